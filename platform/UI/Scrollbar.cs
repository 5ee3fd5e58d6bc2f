namespace Ulvra.Platform;

public sealed class Scrollbar : Component
{
    public float value;
    /// <summary>Fraction of the content visible, 0 to 1.</summary>
    public float size = 0.2f;
    public bool vertical = true;

    protected internal override void OnDisabled() => Engine.Ui.LetGo(this);
}
