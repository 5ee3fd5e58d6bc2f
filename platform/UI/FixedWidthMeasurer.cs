namespace Ulvra.Platform;

/// <summary>The headless measure: half the font size per character.</summary>
public sealed class FixedWidthMeasurer : ITextMeasurer
{
    public float Width(string text, float fontSize, string font, bool bold) => (text?.Length ?? 0) * 0.5f * fontSize;
}
