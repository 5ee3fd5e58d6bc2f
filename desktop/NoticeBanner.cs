using Raylib_cs;
using Ulvra.Platform;
using RColor = Raylib_cs.Color;

namespace Ulvra.Desktop;

/// <summary>
/// Shows the messages the player must see (a save that cannot be written, a log that cannot be
/// kept) across the top of the window for a while; the log has the same lines for later.
/// </summary>
internal sealed class NoticeBanner
{
    const double ShownFor = 10.0;
    const int FontSize = 18, Pad = 8;
    readonly List<(string text, double until)> shown = new();
    int seen;

    public void Draw(Engine engine, int width)
    {
        var log = engine.Log;
        double now = engine.Time.UnscaledNow;
        if (log.NoticeCount > seen)
        {
            var all = log.Notices;
            for (int i = seen; i < all.Count; i++) shown.Add((all[i], now + ShownFor));
            seen = all.Count;
        }
        // By hand: a RemoveAll lambda over `now` would be made on every frame.
        for (int i = shown.Count - 1; i >= 0; i--) if (shown[i].until <= now) shown.RemoveAt(i);
        if (shown.Count == 0) return;

        var lines = new List<string>();
        foreach (var (text, _) in shown.TakeLast(3)) lines.AddRange(Wrap(text, width - 4 * Pad));
        int height = lines.Count * (FontSize + 4) + 2 * Pad;
        Raylib.DrawRectangle(0, 0, width, height, new RColor(60, 0, 0, 210));
        for (int i = 0; i < lines.Count; i++)
            Raylib.DrawText(lines[i], 2 * Pad, Pad + i * (FontSize + 4), FontSize, RColor.RayWhite);
    }

    static IEnumerable<string> Wrap(string text, int width)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureText(next, FontSize) > width) { yield return line; line = word; }
            else line = next;
        }
        if (line.Length > 0) yield return line;
    }
}
