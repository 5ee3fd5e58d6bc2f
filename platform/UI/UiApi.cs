using System.Numerics;

namespace Ulvra.Platform;

public sealed partial class UiSystem
{
    /// <summary>Scale from reference pixels to screen pixels for a canvas.</summary>
    public float ScaleOf(Canvas canvas) => ScaleCore(canvas);
    /// <summary>The screen rectangle of an element, in pixels from the bottom left.</summary>
    public UiRect ScreenRect(RectTransform rect) => ScreenRectCore(rect);
    /// <summary>Whether a screen position lies inside an element's rectangle, whatever is drawn over it
    /// (a look pad's own hit test).</summary>
    public bool Contains(RectTransform rect, Vector2 screenPosition) => rect != null && ScreenRectCore(rect).Contains(screenPosition);
    /// <summary>The topmost active element that takes the pointer at a screen position, or null.</summary>
    public SceneObject ElementAt(Vector2 screenPosition) => ElementAtCore(screenPosition);
    /// <summary>Whether the pointer at a screen position is over an element that takes it.</summary>
    public bool IsOverUi(Vector2 screenPosition) => ElementAt(screenPosition) != null;
    /// <summary>Canvases in drawing order (lowest sort order first).</summary>
    public IReadOnlyList<Canvas> Canvases => CanvasesCore();
}
