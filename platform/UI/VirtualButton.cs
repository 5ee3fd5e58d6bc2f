namespace Ulvra.Platform;

/// <summary>An on-screen button that holds a named input button ("Jump", "Crouchbtn") while pressed.</summary>
public sealed class VirtualButton : Component
{
    public string buttonName = "Jump";

    /// <summary>The touch holding the button, or -1.</summary>
    public int PointerId { get; internal set; } = -1;
    public bool IsPressed => PointerId >= 0;

    internal void Hold(int pointer)
    {
        PointerId = pointer;
        Input.SetVirtualButton(buttonName, true);
    }

    internal void Release()
    {
        if (PointerId < 0) return;
        PointerId = -1;
        Input.SetVirtualButton(buttonName, false);
    }

    protected internal override void OnDisabled()
    {
        Engine.Ui.LetGo(this);
        Release();
    }
}
