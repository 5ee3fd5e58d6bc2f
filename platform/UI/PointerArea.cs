using System.Numerics;

namespace Ulvra.Platform;

/// <summary>A rectangle that tracks a pointer pressed on it (the look pad, the joystick area).</summary>
public sealed class PointerArea : Component
{
    public bool IsPressed { get; internal set; }
    /// <summary>The touch (0 for the mouse) holding the area, or -1.</summary>
    public int PointerId { get; internal set; } = -1;
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }

    internal void Begin(int pointer, Vector2 position)
    {
        IsPressed = true;
        PointerId = pointer;
        PressPosition = position;
        Position = position;
        Delta = Vector2.Zero;
    }

    internal void Move(Vector2 position)
    {
        Delta = position - Position;
        Position = position;
    }

    internal void Release()
    {
        IsPressed = false;
        PointerId = -1;
        Delta = Vector2.Zero;
    }

    protected internal override void OnDisabled()
    {
        Engine.Ui.LetGo(this);
        Release();
    }
}
