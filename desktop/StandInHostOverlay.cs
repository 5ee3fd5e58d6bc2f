/*
 * Paints the host's overlays in list order, so a later one covers an earlier one. For each, Draw
 * takes the box and button from StandInHost.Layout, flips them into window coordinates with
 * ToWindow, and paints the panel, its text and then the button. It only reads the overlays:
 * StandInHost.Update advances their ages, and clicks are handled there too.
 */
using System.Numerics;
using Raylib_cs;
using Ulvra.Platform;
using RColor = Raylib_cs.Color;

namespace Ulvra.Desktop;

/// <summary>
/// Paints the stand-in host's overlays over the game, the way a phone's ad layer covers the app:
/// plain panels, each marked "advertisement" in its corner so nobody takes it for the game. Where
/// everything sits comes from <see cref="StandInHost.Layout"/>, which the clicks use too.
/// </summary>
internal static class StandInHostOverlay
{
    static readonly RColor Panel = new(24, 26, 32, 235);
    static readonly RColor Edge = new(200, 190, 150, 255);
    static readonly RColor Ink = new(236, 232, 220, 255);
    static readonly RColor Dim = new(150, 146, 136, 255);
    static readonly RColor ButtonFace = new(70, 74, 86, 255);
    static readonly RColor ButtonOff = new(46, 48, 56, 255);

    public static void Draw(StandInHost host, FontSet fonts, int width, int height)
    {
        foreach (var o in host.Overlays)
        {
            // Click hit-tests this same layout, so both need the same width and height or the
            // painted button and the clickable one drift apart.
            var (box, button) = StandInHost.Layout(o, width, height);
            var r = ToWindow(box, height);
            bool full = o.Modal;
            Raylib.DrawRectangleRec(r, full ? new RColor(12, 13, 16, 255) : Panel);
            Raylib.DrawRectangleLinesEx(r, 2f, Edge);
            Label(fonts, "advertisement", new Vector2(r.X + 10, r.Y + 8), 16, Dim);

            if (full)
            {
                float cx = r.X + r.Width / 2;
                Centred(fonts, o.Title, cx, r.Y + r.Height * 0.38f, 40, Ink);
                Centred(fonts, o.Text, cx, r.Y + r.Height * 0.38f + 60, 22, Dim);
                if (o.Kind == HostOverlayKind.RewardedVideo)
                {
                    // Rounded up, so 4.2 seconds remaining shows as 5 and 0 appears only when no
                    // time is left.
                    Centred(fonts, $"{MathF.Ceiling(o.Remaining):0}", cx, r.Y + r.Height * 0.58f, 72, Ink);
                    // Share of the video already played: an age of 2 s out of 5 s gives 0.4. A
                    // zero lifetime counts as finished instead of dividing by zero.
                    float frac = o.Lifetime > 0 ? Math.Clamp(o.Age / o.Lifetime, 0f, 1f) : 1f;
                    var bar = new Rectangle(r.X + r.Width * 0.25f, r.Y + r.Height * 0.72f, r.Width * 0.5f, 10);
                    Raylib.DrawRectangleRec(bar, ButtonOff);
                    Raylib.DrawRectangleRec(new Rectangle(bar.X, bar.Y, bar.Width * frac, bar.Height), Edge);
                }
            }
            else
            {
                Label(fonts, o.Title, new Vector2(r.X + 14, r.Y + 30), 22, Ink);
                // The banner is only 64 pixels high, so text starting 62 pixels down would fall
                // out of it.
                if (o.Kind != HostOverlayKind.Banner) Wrapped(fonts, o.Text, r.X + 14, r.Y + 62, r.Width - 28, 18, Dim);
            }

            // The order of the arms matters: a video keeps its Skip caption whatever CanClose
            // says, and the countdown comes before the two close captions. With CloseAfter 3 and
            // an age of 0.5, it reads "Close in 3".
            string caption = o.Kind switch
            {
                HostOverlayKind.RewardedVideo => "Skip (no reward)",
                _ when !o.CanClose => $"Close in {MathF.Ceiling(o.CloseAfter - o.Age):0}",
                _ when !full => "x",
                _ => "Close",
            };
            var b = ToWindow(button, height);
            Raylib.DrawRectangleRec(b, o.CanClose ? ButtonFace : ButtonOff);
            Raylib.DrawRectangleLinesEx(b, 1f, Edge);
            Centred(fonts, caption, b.X + b.Width / 2, b.Y + (b.Height - (full ? 22 : 18)) / 2, full ? 22 : 18, o.CanClose ? Ink : Dim);
        }
    }

    /// <summary>
    /// Layout's y is the bottom edge measured upwards, while Raylib wants the top edge measured
    /// downwards, hence the height is subtracted too. A 64-pixel banner at y 0 in a 720-pixel
    /// window lands at 656.
    /// </summary>
    static Rectangle ToWindow(UiRect r, int height) => new(r.x, height - r.y - r.height, r.width, r.height);

    static void Label(FontSet fonts, string text, Vector2 at, float size, RColor color)
    {
        fonts.Require(text);
        Raylib.DrawTextEx(fonts.For("sans", false, text), text, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), size, 0f, color);
    }

    /// <summary>
    /// Here cx is the middle of the text but y is its top. The width is measured with the font,
    /// size and spacing used for drawing, otherwise the text would sit off centre.
    /// </summary>
    static void Centred(FontSet fonts, string text, float cx, float y, float size, RColor color)
    {
        fonts.Require(text);
        var font = fonts.For("sans", false, text);
        float w = Raylib.MeasureTextEx(font, text, size, 0f).X;
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(cx - w / 2), MathF.Round(y)), size, 0f, color);
    }

    /// <summary>
    /// Breaks lines greedily at spaces. A single word wider than the width gets its own line and
    /// sticks out, and nothing limits the number of lines.
    /// </summary>
    static void Wrapped(FontSet fonts, string text, float x, float y, float width, float size, RColor color)
    {
        fonts.Require(text);
        var font = fonts.For("sans", false, text);
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureTextEx(font, next, size, 0f).X > width)
            {
                Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, color);
                y += size * 1.25f;
                line = word;
            }
            else line = next;
        }
        // The loop draws a line only when the next word overflows it, so the last one is still
        // pending here.
        if (line.Length > 0) Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, color);
    }
}
