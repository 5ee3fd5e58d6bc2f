namespace Ulvra.Platform;

public sealed partial class Scrollbar
{
    protected internal override void OnDisabled() => Engine.Ui.LetGo(this);
}
