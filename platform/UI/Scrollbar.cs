namespace Ulvra.Platform;

public sealed partial class Scrollbar
{
    protected internal override void OnDisabled() => Engine.Ui.LetGo(this);

    /// <summary>The value as a place of the content, whatever the direction: 0 the top (or the left), 1 the bottom.</summary>
    internal float Place
    {
        get => Math.Clamp(bottomToTop ? 1f - value : value, 0f, 1f);
        set => this.value = bottomToTop ? 1f - Math.Clamp(value, 0f, 1f) : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The value the layout last wrote; a different value now was written by the game, and the view follows it.</summary>
    internal float synced = float.NaN;
}
