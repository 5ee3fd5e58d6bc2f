namespace Ulvra.Platform;

/// <summary>
/// Text measurement and wrapping shared by the model and the renderer, so a scroll view's content
/// is as tall headless as in the window. Sizes are screen pixels: a text is drawn at its font size
/// times its canvas's scale (<see cref="DrawnFontSize"/>), one line every <see cref="LineHeight"/>.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>Line advance as a multiple of the drawn font size.</summary>
    public const float LineSpacing = 1.2f;

    static readonly ITextMeasurer headlessMeasurer = new FixedWidthMeasurer();
    ITextMeasurer measurer;
    readonly Dictionary<(string text, float width, float size, string font, bool bold, bool wrap), string[]> wrapCache = new();

    /// <summary>Set by the window host from its fonts; headless it measures 0.5 x font size per character.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => measurer ?? headlessMeasurer;
        set { measurer = value; wrapCache.Clear(); }
    }

    /// <summary>The pixel size a text is drawn at: its font size times its canvas's scale.</summary>
    public float DrawnFontSize(Text text) => text.fontSize * ScaleOf(text.SceneObject);

    /// <summary>The distance between two lines of a text, in screen pixels.</summary>
    public float LineHeight(Text text) => DrawnFontSize(text) * LineSpacing;

    /// <summary>The lines of a text wrapped to <paramref name="width"/> screen pixels at its drawn size
    /// (only at its line breaks when <see cref="Text.wrap"/> is off). The renderer draws these lines.</summary>
    public IReadOnlyList<string> WrapLines(Text text, float width) => Wrap(text.text, width, DrawnFontSize(text), text.font, text.bold, text.wrap);

    float TextHeight(Text text, float width, float scale)
    {
        float size = text.fontSize * scale;
        return Wrap(text.text, width, size, text.font, text.bold, text.wrap).Count * size * LineSpacing;
    }

    /// <summary>Greedy wrapping at spaces; a word wider than the line (or text without spaces, such as
    /// Chinese) breaks between characters. Explicit line breaks always start a new line.</summary>
    public IReadOnlyList<string> Wrap(string text, float width, float fontSize, string font, bool bold = false, bool wrap = true)
    {
        if (string.IsNullOrEmpty(text)) return Array.Empty<string>();
        var key = (text, width, fontSize, font, bold, wrap);
        if (wrapCache.TryGetValue(key, out var cached)) return cached;
        var m = TextMeasurer;
        // Most texts are one line that fits (a caption, a label): its only line is the text itself.
        if (text.AsSpan().IndexOfAny('\n', '\r') < 0 && (!wrap || width <= 0f || m.Width(text, fontSize, font, bold) <= width))
            return Keep(key, new[] { text });
        var lines = new List<string>();
        foreach (var raw in text.Split('\n'))
        {
            var paragraph = raw.TrimEnd('\r');
            if (!wrap || width <= 0f || m.Width(paragraph, fontSize, font, bold) <= width) { lines.Add(paragraph); continue; }
            string line = "";
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (m.Width(candidate, fontSize, font, bold) <= width) { line = candidate; continue; }
                if (line.Length > 0) lines.Add(line);
                line = word;
                // Too long for a line of its own: break it where it runs out of room.
                while (line.Length > 1 && m.Width(line, fontSize, font, bold) > width)
                {
                    int fit = 1;
                    while (fit < line.Length && m.Width(line[..(fit + 1)], fontSize, font, bold) <= width) fit++;
                    lines.Add(line[..fit]);
                    line = line[fit..];
                }
            }
            lines.Add(line);
        }
        return Keep(key, lines.ToArray());
    }

    string[] Keep((string, float, float, string, bool, bool) key, string[] result)
    {
        if (wrapCache.Count > 512) wrapCache.Clear();
        wrapCache[key] = result;
        return result;
    }
}
