using System.Numerics;
using Raylib_cs;
using Ulvra.Platform;
using PColor = Ulvra.Platform.Color;
using RColor = Raylib_cs.Color;
using Image = Ulvra.Platform.Image;
using Transform = Ulvra.Platform.Transform;

namespace Ulvra.Desktop;

/// <summary>
/// Draws the screen-space canvases over the 3D picture: images (sprites, PNG resources, pictures
/// from code, fill amounts), texts in the system's fonts, button tints, scrollbars and scroll views
/// clipped to their rectangles. Layout comes from the UI system; this only paints it.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    readonly Engine engine;
    readonly Sprites sprites = new();
    internal readonly FontSet Fonts;
    readonly Dictionary<ImageData, Texture2D> pictures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, Texture2D?> pngs = new();
    readonly Dictionary<(string, int, float, string, bool), List<string>> wrapCache = new();
    int screenHeight;

    public int DrawCalls { get; private set; }

    public UiRenderer(Engine engine, FontSet fonts = null)
    {
        this.engine = engine;
        Fonts = fonts ?? new FontSet(engine.Log);
        engine.Scenes.Loaded += _ => SceneLoaded();
        // TODO(ui): set engine.Ui.TextMeasurer here once the UI system defines ITextMeasurer, so its
        // wrapping agrees with drawing: `engine.Ui.TextMeasurer = new RaylibTextMeasurer(Fonts);`
        SceneLoaded();
    }

    void SceneLoaded()
    {
        foreach (var t in engine.FindComponents<Text>(includeInactive: true)) Fonts.Require(t.text);
        foreach (var tex in pictures.Values) Raylib.UnloadTexture(tex);
        pictures.Clear();
        wrapCache.Clear();
    }

    public void Draw(int width, int height)
    {
        DrawCalls = 0;
        screenHeight = height;
        foreach (var canvas in engine.Ui.Canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            float scale = engine.Ui.ScaleOf(canvas);
            foreach (var child in canvas.SceneObject.Transform.Children) DrawTree(child, scale);
        }
    }

    Rectangle ToWindow(UiRect r) => new(r.x, screenHeight - r.y - r.height, r.width, r.height);

    void DrawTree(Transform t, float scale)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var rt = o.GetComponent<RectTransform>();
        var scroll = o.GetComponent<ScrollView>();
        if (rt != null)
        {
            var rect = ToWindow(engine.Ui.ScreenRect(rt));
            var image = o.GetComponent<Image>();
            if (image != null && image.Enabled) DrawImage(image, rect, Tint(o, image.color));
            var text = o.GetComponent<Text>();
            if (text != null && text.Enabled) DrawText(text, rect, scale, Tint(o, text.color), 0f);
            var bar = o.GetComponent<Scrollbar>();
            if (bar != null && bar.Enabled) DrawScrollbar(bar, rect);
            // The layout moves a scroll view's content; drawing only clips it to the view.
            if (scroll != null && scroll.Enabled)
            {
                Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
                foreach (var child in t.Children) DrawTree(child, scale);
                Raylib.EndScissorMode();
                return;
            }
        }
        foreach (var child in t.Children) DrawTree(child, scale);
    }

    /// <summary>The colour a graphic is drawn in: its own, tinted by a button on the same object.</summary>
    PColor Tint(SceneObject o, PColor c)
    {
        // TODO(ui): take the UI system's effective colour (canvas fades, inherited alpha) once it exposes one.
        var b = o.GetComponent<Button>();
        if (b == null || !b.Enabled) return c;
        var tint = !b.interactable ? b.disabledColor : b.IsPressed ? b.pressedColor : b.IsHovered ? b.highlightedColor : b.normalColor;
        return c * tint;
    }

    // ---- Images ---------------------------------------------------------------------------------

    void DrawImage(Image image, Rectangle rect, PColor color)
    {
        if (color.a <= 0f || rect.Width <= 0 || rect.Height <= 0) return;
        var col = SceneRenderer.ToRl(color);
        Texture2D? tex = image.picture != null ? Picture(image.picture) : Sprite(image.sprite);
        if (tex is Texture2D t && image.preserveAspect && t.Height > 0)
        {
            float aspect = t.Width / (float)t.Height;
            float w = MathF.Min(rect.Width, rect.Height * aspect), h = w / aspect;
            rect = new Rectangle(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
        }
        float fill = Math.Clamp(image.fillAmount, 0f, 1f);
        switch (image.fillMethod)
        {
            case FillMethod.Horizontal:
                Quad(tex, rect, new Rectangle(0, 0, fill, 1), col);
                break;
            case FillMethod.Vertical:
                // Vertical fills grow from the bottom.
                Quad(tex, rect, new Rectangle(0, 1 - fill, 1, fill), col);
                break;
            case FillMethod.Radial360:
                if (fill <= 0f) break;
                var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
                float radius = MathF.Min(rect.Width, rect.Height) / 2;
                // Clockwise from the top, as a clock hand sweeps.
                Raylib.DrawCircleSector(centre, radius, -90f, -90f + 360f * fill, Math.Max(8, (int)(64 * fill)), col);
                DrawCalls++;
                break;
            default:
                Quad(tex, rect, new Rectangle(0, 0, 1, 1), col);
                break;
        }
    }

    /// <summary>Draws the part <paramref name="uv"/> (0..1, from the top left) of a texture, or of a plain rectangle.</summary>
    void Quad(Texture2D? tex, Rectangle rect, Rectangle uv, RColor col)
    {
        var dst = new Rectangle(rect.X + uv.X * rect.Width, rect.Y + uv.Y * rect.Height, uv.Width * rect.Width, uv.Height * rect.Height);
        if (dst.Width <= 0 || dst.Height <= 0) return;
        if (tex is Texture2D t)
            Raylib.DrawTexturePro(t, new Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height), dst, Vector2.Zero, 0f, col);
        else
            Raylib.DrawRectangleRec(dst, col);
        DrawCalls++;
    }

    Texture2D? Sprite(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (sprites.TryGet(name, out var t)) return t;
        if (pngs.TryGetValue(name, out var cached)) return cached;
        Texture2D? tex = null;
        var path = engine.Resources.Resolve(name);
        if (path != null && File.Exists(path))
        {
            var img = Raylib.LoadImage(path);
            unsafe
            {
                if (img.Data != null) { tex = Raylib.LoadTextureFromImage(img); Raylib.SetTextureFilter(tex.Value, TextureFilter.Bilinear); }
            }
            Raylib.UnloadImage(img);
        }
        if (tex == null) engine.Log.Error($"UI sprite \"{name}\" is neither a generated sprite nor a readable PNG under resources/; drawn as a plain rectangle.");
        pngs[name] = tex;
        return tex;
    }

    unsafe Texture2D Picture(ImageData data)
    {
        if (pictures.TryGetValue(data, out var tex)) return tex;
        fixed (byte* p = data.Rgb)
        {
            var img = new Raylib_cs.Image { Data = p, Width = data.Width, Height = data.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        // Photos come and go with the viewer; keep only the recent ones on the card.
        if (pictures.Count > 32) { foreach (var t in pictures.Values) Raylib.UnloadTexture(t); pictures.Clear(); }
        pictures[data] = tex;
        return tex;
    }

    void DrawScrollbar(Scrollbar bar, Rectangle rect)
    {
        float size = Math.Clamp(bar.size, 0.05f, 1f), value = Math.Clamp(bar.value, 0f, 1f);
        Rectangle handle = bar.vertical
            ? new Rectangle(rect.X, rect.Y + (1 - size) * rect.Height * value, rect.Width, rect.Height * size)
            : new Rectangle(rect.X + (1 - size) * rect.Width * value, rect.Y, rect.Width * size, rect.Height);
        Raylib.DrawRectangleRec(handle, new RColor(200, 200, 200, 200));
        DrawCalls++;
    }

    // ---- Text -----------------------------------------------------------------------------------

    const float LineSpacing = 1.2f;
    const float Spacing = 0f;

    void DrawText(Text text, Rectangle rect, float scale, PColor color, float scrollOffset)
    {
        if (string.IsNullOrEmpty(text.text) || color.a <= 0f) return;
        Fonts.Require(text.text);
        var font = Fonts.For(text.font, text.bold, text.text);
        float size = Math.Max(1f, text.fontSize * scale);
        var lines = Wrap(text.text, font, size, rect.Width, text.wrap, text.font, text.bold);
        DrawLines(lines, font, size, rect, text.alignment, color);
    }

    void DrawLines(List<string> lines, Font font, float size, Rectangle rect, TextAnchor align, PColor color)
    {
        var col = SceneRenderer.ToRl(color);
        float lineH = size * LineSpacing;
        float total = lines.Count * lineH;
        int row = (int)align / 3, column = (int)align % 3;
        float y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - total) / 2, _ => rect.Y + rect.Height - total };
        foreach (var line in lines)
        {
            float w = Raylib.MeasureTextEx(font, line, size, Spacing).X;
            float x = column switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2, _ => rect.X + rect.Width - w };
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y + (lineH - size) / 2)), size, Spacing, col);
            DrawCalls++;
            y += lineH;
        }
    }

    /// <summary>Width of a text in pixels in the font drawn for it.</summary>
    internal float Measure(string text, string fontName, bool bold, float size)
        => Raylib.MeasureTextEx(Fonts.For(fontName, bold, text), text, size, Spacing).X;

    /// <summary>Breaks a text into lines that fit a width: at spaces, or between any two wide characters.</summary>
    internal List<string> Wrap(string text, Font font, float size, float width, bool wrap, string fontName, bool bold)
    {
        var key = (text, (int)(size * 10), MathF.Round(width), fontName, bold && wrap);
        if (wrapCache.TryGetValue(key, out var cached)) return cached;
        var lines = new List<string>();
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            if (!wrap || width <= 0) { lines.Add(para); continue; }
            var tokens = Tokens(para);
            var line = "";
            foreach (var tok in tokens)
            {
                var candidate = line + tok;
                if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate.TrimEnd(), size, Spacing).X > width)
                {
                    lines.Add(line.TrimEnd());
                    line = tok.TrimStart();
                }
                else line = candidate;
            }
            lines.Add(line.TrimEnd());
        }
        if (wrapCache.Count > 4096) wrapCache.Clear();
        wrapCache[key] = lines;
        return lines;
    }

    /// <summary>Words with their following spaces; every wide character is a token of its own.</summary>
    static List<string> Tokens(string s)
    {
        var list = new List<string>();
        var cur = new System.Text.StringBuilder();
        foreach (var r in s.EnumerateRunes())
        {
            if (FontSet.IsWide(r.Value))
            {
                if (cur.Length > 0) { list.Add(cur.ToString()); cur.Clear(); }
                list.Add(r.ToString());
                continue;
            }
            if (r.Value != ' ' && cur.Length > 0 && cur[^1] == ' ') { list.Add(cur.ToString()); cur.Clear(); }
            cur.Append(r.ToString());
        }
        if (cur.Length > 0) list.Add(cur.ToString());
        return list;
    }

    public void Dispose()
    {
        foreach (var t in pictures.Values) Raylib.UnloadTexture(t);
        pictures.Clear();
        foreach (var t in pngs.Values) if (t is Texture2D tex) Raylib.UnloadTexture(tex);
        pngs.Clear();
        sprites.Dispose();
        Fonts.Dispose();
    }
}
