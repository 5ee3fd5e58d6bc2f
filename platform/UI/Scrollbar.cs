namespace Ulvra.Platform;

public sealed class Scrollbar : Component
{
    /// <summary>0 is the top (or the left); 1 is the top instead when <see cref="bottomToTop"/> is set.</summary>
    public float value;
    /// <summary>Fraction of the content visible, 0 to 1.</summary>
    public float size = 0.2f;
    public bool vertical = true;
    /// <summary>The value grows upward: 1 is the top of the content.</summary>
    public bool bottomToTop;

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
