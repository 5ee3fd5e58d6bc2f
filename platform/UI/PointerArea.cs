using System.Numerics;

namespace Ulvra.Platform;

public sealed partial class PointerArea
{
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
