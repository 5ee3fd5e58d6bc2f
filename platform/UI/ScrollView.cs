namespace Ulvra.Platform;

/// <summary>A long text shown in a rectangle, scrolled by wheel, drag or its scrollbar.</summary>
public sealed class ScrollView : Component
{
    public Text content;
    public Scrollbar scrollbar;
    /// <summary>0 shows the top, 1 the bottom.</summary>
    public float scroll;

    /// <summary>How far one notch of the mouse wheel moves the content, in reference pixels.</summary>
    public float wheelStep = 60f;

    /// <summary>Height of the content as last laid out (its text's wrapped lines), in screen pixels.</summary>
    public float ContentHeight { get; internal set; }
    /// <summary>Height of the view's own rectangle as last laid out, in screen pixels.</summary>
    public float ViewportHeight { get; internal set; }
    /// <summary>How far the content can move: content height minus viewport height, never negative.</summary>
    public float Overflow => Math.Max(0f, ContentHeight - ViewportHeight);

    protected internal override void OnDisabled() => Engine.Ui.LetGo(this);

    /// <summary>Shows a place of the content: 0 the top, 1 the bottom (for a "back to top" button).</summary>
    public void ScrollTo(float position) => scroll = Math.Clamp(position, 0f, 1f);

    /// <summary>Moves the content by screen pixels (positive shows more of the bottom).</summary>
    internal void ScrollBy(float pixels)
    {
        if (Overflow <= 0f) return;
        scroll = Math.Clamp(scroll + pixels / Overflow, 0f, 1f);
    }
}
