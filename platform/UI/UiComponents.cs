using System.Numerics;

namespace Ulvra.Platform;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A rectangle in pixels, origin at the bottom left of the screen.</summary>
public struct UiRect
{
    public float x, y, width, height;
    public UiRect(float x, float y, float w, float h) { this.x = x; this.y = y; width = w; height = h; }
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public Vector2 Center => new(x + width / 2, y + height / 2);
    public override string ToString() => $"({x:F1}, {y:F1}, {width:F1}, {height:F1})";
}

/// <summary>A screen-space canvas scaled from a reference resolution. Its children are the UI.</summary>
public sealed partial class Canvas : Component
{
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 matches the width, 1 the height, in between blends (logarithmically).</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Higher canvases draw over lower ones and take the pointer first.</summary>
    public int sortOrder;
}

/// <summary>The rectangle of a UI element relative to its parent's rectangle.</summary>
public sealed partial class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchors, in reference pixels.</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size added to the anchors' span, in reference pixels.</summary>
    public Vector2 sizeDelta = new(100, 100);
}

/// <summary>Something drawn in a UI rectangle.</summary>
public abstract partial class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>Whether this element takes the pointer.</summary>
    public bool raycastTarget = true;
}

/// <summary>A coloured rectangle or a picture. Switched through its enabled state.</summary>
public sealed partial class Image : Graphic
{
    /// <summary>Name of a generated sprite ("crosshair", "circle", "icon-key"...) or a resource path of a PNG.</summary>
    public string sprite;
    /// <summary>A picture set from code (a photo); drawn instead of the sprite.</summary>
    public ImageData picture;
    public FillMethod fillMethod = FillMethod.None;
    public float fillAmount = 1f;
    public bool preserveAspect;
}

public sealed partial class Text : Graphic
{
    public string text = "";
    /// <summary>Font name: "sans" (default), "serif", "mono"; Chinese text is drawn by the CJK font.</summary>
    public string font = "sans";
    public int fontSize = 24;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public bool bold;
    public Text() { raycastTarget = false; }
}

/// <summary>A button: tints its target graphic on hover and press and calls its bindings on click.</summary>
public sealed partial class Button : Component
{
    public List<UiBinding> onClick = new();
    public bool interactable = true;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.9f, 0.9f, 0.9f);
    public Color pressedColor = new(0.7f, 0.7f, 0.7f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);
    /// <summary>Code listeners, called after the scene's bindings.</summary>
    public event Action Clicked;
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>Clicks the button as a player would (ignored while not interactable or inactive).</summary>
    public bool Press()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        foreach (var b in onClick.ToArray()) b.Invoke(Engine);
        // Each code listener on its own, so one that throws does not silence the rest.
        if (Clicked != null)
            foreach (Action listener in Clicked.GetInvocationList()) Engine.Guard(this, listener);
        return true;
    }
}

public sealed partial class Slider : Component
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public bool interactable = true;
    /// <summary>The filled part (its anchors follow the value).</summary>
    public RectTransform fillRect;
    public RectTransform handleRect;
    public List<UiBinding> onValueChanged = new();
    public event Action<float> ValueChanged;
    float current;

    public float value
    {
        get => current;
        set
        {
            float v = Math.Clamp(value, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
            if (wholeNumbers) v = MathF.Round(v);
            if (v == current) return;
            current = v;
            if (Engine != null)
            {
                foreach (var b in onValueChanged.ToArray()) b.Invoke(Engine);
                ValueChanged?.Invoke(v);
            }
        }
    }

    public float normalizedValue => maxValue == minValue ? 0f : (current - minValue) / (maxValue - minValue);
    /// <summary>Sets the value without calling the bindings.</summary>
    public void SetValueWithoutNotify(float v) => current = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
}

public sealed partial class Scrollbar : Component
{
    /// <summary>0 is the top (or the left); 1 is the top instead when <see cref="bottomToTop"/> is set.</summary>
    public float value;
    /// <summary>Fraction of the content visible, 0 to 1.</summary>
    public float size = 0.2f;
    public bool vertical = true;
    /// <summary>The value grows upward: 1 is the top of the content.</summary>
    public bool bottomToTop;
}

/// <summary>A long text shown in a rectangle, scrolled by wheel, drag or its scrollbar.</summary>
public sealed partial class ScrollView : Component
{
    public Text content;
    public Scrollbar scrollbar;
    /// <summary>0 shows the top, 1 the bottom.</summary>
    public float scroll;
}

/// <summary>A rectangle that tracks a pointer pressed on it (the look pad, the joystick area).</summary>
public sealed partial class PointerArea : Component
{
    public bool IsPressed { get; internal set; }
    /// <summary>The touch (0 for the mouse) holding the area, or -1.</summary>
    public int PointerId { get; internal set; } = -1;
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
}

/// <summary>The on-screen stick: writes the virtual axes while dragged.</summary>
public sealed partial class Joystick : Component
{
    public string horizontalAxis = "Horizontal";
    public string verticalAxis = "Vertical";
    /// <summary>Drag distance for a full deflection, in reference pixels.</summary>
    public float range = 70f;
    public RectTransform handle;
}

/// <summary>An on-screen button that holds a named input button ("Jump", "Crouchbtn") while pressed.</summary>
public sealed partial class VirtualButton : Component
{
    public string buttonName = "Jump";
}
