using System.Numerics;

namespace Ulvra.Platform;

/// <summary>The on-screen stick: writes the virtual axes while dragged.</summary>
public sealed class Joystick : Component
{
    public string horizontalAxis = "Horizontal";
    public string verticalAxis = "Vertical";
    /// <summary>Drag distance for a full deflection, in reference pixels.</summary>
    public float range = 70f;
    public RectTransform handle;

    /// <summary>The deflection written to the axes, inside the unit circle.</summary>
    public Vector2 Value { get; internal set; }
    public bool IsPressed { get; internal set; }
    /// <summary>The touch holding the stick, or -1.</summary>
    public int PointerId { get; internal set; } = -1;

    /// <summary>Deflects the stick by an offset from its centre in reference pixels.</summary>
    internal void Drag(Vector2 offset)
    {
        var v = range > 0f ? offset / range : Vector2.Zero;
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        Write(v);
    }

    internal void Release()
    {
        IsPressed = false;
        PointerId = -1;
        Write(Vector2.Zero);
    }

    void Write(Vector2 v)
    {
        Value = v;
        Input.SetVirtualAxis(horizontalAxis, v.X);
        Input.SetVirtualAxis(verticalAxis, v.Y);
        if (handle != null) handle.anchoredPosition = v * range;
    }

    // A stick hidden mid-drag (death, hiding) must not keep the player walking.
    protected internal override void OnDisabled()
    {
        Engine.Ui.LetGo(this);
        if (IsPressed || Value != Vector2.Zero) Release();
    }
}
