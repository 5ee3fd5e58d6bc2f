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
    int screenHeight;

    public int DrawCalls { get; private set; }

    public UiRenderer(Engine engine, FontSet fonts = null)
    {
        this.engine = engine;
        Fonts = fonts ?? new FontSet(engine.Log);
        Fonts.Phases = engine.Phases;
        // Wrapping in the UI model measures with the fonts that draw, so lines break where they are drawn.
        engine.Ui.TextMeasurer = new FontMeasurer(this);
        engine.Scenes.Loaded += _ => SceneLoaded();
        SceneLoaded();
    }

    sealed class FontMeasurer : ITextMeasurer
    {
        readonly UiRenderer r;
        public FontMeasurer(UiRenderer r) { this.r = r; }
        public float Width(string text, float fontSize, string font, bool bold)
            => string.IsNullOrEmpty(text) ? 0f : r.Measure(text, font, bold, fontSize);
    }

    void SceneLoaded()
    {
        foreach (var t in engine.FindComponents<Text>(includeInactive: true)) Fonts.Require(t.text);
        // Every face the scene's texts name is read and laid out now, not in the frame its first text shows (a face is
        // a few hundred kilobytes read and an atlas drawn: a hitch in the middle of play).
        foreach (var t in engine.FindComponents<Text>(includeInactive: true)) Fonts.For(t.font, t.bold, t.text);
        foreach (var tex in pictures.Values) Raylib.UnloadTexture(tex);
        pictures.Clear();
    }

    /// <summary>Paints the UI model's draw list, bottom first, each item clipped as the list says.</summary>
    public void Draw(int width, int height)
    {
        DrawCalls = 0;
        screenHeight = height;
        bool scissor = false;
        UiRect lastClip = default;
        // By index: a foreach over the read-only list boxes its enumerator on every frame.
        var drawList = engine.Ui.BuildDrawList();
        for (int n = 0; n < drawList.Count; n++)
        {
            var item = drawList[n];
            if (item.Clipped != scissor || (item.Clipped && !Same(item.Clip, lastClip)))
            {
                if (scissor) Raylib.EndScissorMode();
                scissor = item.Clipped;
                lastClip = item.Clip;
                if (scissor)
                {
                    var c = ToWindow(item.Clip);
                    Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                }
            }
            var rect = ToWindow(item.Rect);
            switch (item.Graphic)
            {
                case Image image: DrawImage(image, rect, item.Color); break;
                case Text text: DrawText(text, rect, item.Color); break;
            }
            var bar = item.Element.GetComponent<Scrollbar>();
            if (bar != null && bar.Enabled && item.Graphic == item.Element.GetComponent<Graphic>())
                DrawScrollbarHandle(bar, item.Color);
        }
        if (scissor) Raylib.EndScissorMode();
    }

    static bool Same(UiRect a, UiRect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;

    Rectangle ToWindow(UiRect r) => new(r.x, screenHeight - r.y - r.height, r.width, r.height);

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

    void DrawScrollbarHandle(Scrollbar bar, PColor trackColor)
    {
        var handle = ToWindow(engine.Ui.ScrollbarHandleRect(bar));
        // The handle is a lighter shade of its track, so it shows on any track colour.
        var c = PColor.Lerp(trackColor, PColor.White, 0.6f);
        c.a = MathF.Max(trackColor.a, 0.6f);
        Raylib.DrawRectangleRec(handle, SceneRenderer.ToRl(c));
        DrawCalls++;
    }

    // ---- Text -----------------------------------------------------------------------------------

    const float Spacing = 0f;

    void DrawText(Text text, Rectangle rect, PColor color)
    {
        if (string.IsNullOrEmpty(text.text) || color.a <= 0f) return;
        Fonts.Require(text.text);
        var font = Fonts.For(text.font, text.bold, text.text);
        float size = Math.Max(1f, engine.Ui.DrawnFontSize(text));
        DrawLines(engine.Ui.WrapLines(text, rect.Width), font, size, engine.Ui.LineHeight(text), rect, text.alignment, color);
    }

    void DrawLines(IReadOnlyList<string> lines, Font font, float size, float lineH, Rectangle rect, TextAnchor align, PColor color)
    {
        var col = SceneRenderer.ToRl(color);
        float total = lines.Count * lineH;
        int row = (int)align / 3, column = (int)align % 3;
        float y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - total) / 2, _ => rect.Y + rect.Height - total };
        for (int n = 0; n < lines.Count; n++)
        {
            var line = lines[n];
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
