using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Ulvra.Desktop;

/// <summary>The UI's generated sprites: white icons on a clear ground, tinted by the image's colour when drawn.</summary>
internal sealed class Sprites : IDisposable
{
    /// <summary>Icons are designed on a 64-unit grid, painted four times larger and scaled down to 128 pixels, so their edges are smooth.</summary>
    public const int Size = 128;
    const int Grid = 64, Paint4 = 4;
    public static readonly string[] Names = Ulvra.Platform.SpriteNames.BuiltIn;
    readonly Dictionary<string, Texture2D> textures = new();
    // Clear pixels are white with no alpha, so scaling down blends the edges toward white, not into a dark fringe.
    static readonly RColor ClearWhite = new(255, 255, 255, 0);

    public Sprites()
    {
        foreach (var n in Names)
        {
            canvas = Raylib.GenImageColor(Grid * Paint4, Grid * Paint4, ClearWhite);
            Paint(n);
            Raylib.ImageResize(ref canvas, Size, Size);
            var img = canvas;
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.UnloadImage(img);
            textures[n] = tex;
        }
    }

    /// <summary>A generated sprite by name ("key" or "icon-key"); false for other names.</summary>
    public bool TryGet(string name, out Texture2D tex)
    {
        tex = default;
        if (string.IsNullOrEmpty(name)) return false;
        // Asked for every icon on every frame: look the short name up as a span, not a new string.
        var n = name.StartsWith("icon-", StringComparison.Ordinal) ? name.AsSpan(5) : name.AsSpan();
        return textures.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(n, out tex);
    }

    Image canvas;

    void Paint(string name)
    {
        var w = RColor.White;
        const int k = Paint4;
        Vector2 V(float x, float y) => new(x * k, y * k);
        void Rect(int x, int y, int ww, int hh) => Raylib.ImageDrawRectangle(ref canvas, x * k, y * k, ww * k, hh * k, w);
        void ClearRect(int x, int y, int ww, int hh) => Raylib.ImageDrawRectangle(ref canvas, x * k, y * k, ww * k, hh * k, ClearWhite);
        void Circle(int x, int y, int r) => Raylib.ImageDrawCircle(ref canvas, x * k, y * k, r * k, w);
        void Clear(int x, int y, int r) => Raylib.ImageDrawCircle(ref canvas, x * k, y * k, r * k, ClearWhite);
        void Triangle(float x0, float y0, float x1, float y1, float x2, float y2) => Raylib.ImageDrawTriangle(ref canvas, V(x0, y0), V(x1, y1), V(x2, y2), w);
        switch (name)
        {
            case "crosshair": Rect(30, 8, 4, 18); Rect(30, 38, 4, 18); Rect(8, 30, 18, 4); Rect(38, 30, 18, 4); break;
            case "circle": Circle(32, 32, 30); break;
            case "ring": Circle(32, 32, 30); Clear(32, 32, 24); break;
            case "arrow":
                Rect(8, 26, 30, 12);
                Triangle(36, 10, 36, 54, 58, 32);
                break;
            case "key": Circle(18, 32, 12); Clear(18, 32, 5); Rect(28, 29, 30, 6); Rect(48, 35, 5, 9); Rect(40, 35, 4, 7); break;
            case "hand": Rect(18, 30, 28, 26); for (int i = 0; i < 4; i++) Rect(18 + i * 7, 10 + (i == 0 || i == 3 ? 6 : 0), 6, 24); Rect(44, 30, 14, 6); break;
            case "eye":
                Triangle(4, 32, 60, 32, 32, 14);
                Triangle(4, 32, 32, 50, 60, 32);
                Clear(32, 32, 11); Circle(32, 32, 6); break;
            case "door": Rect(14, 4, 36, 56); ClearRect(19, 9, 26, 51); Rect(19, 9, 26, 51); Clear(40, 34, 3); break;
            case "lock": Circle(32, 22, 14); Clear(32, 22, 8); ClearRect(24, 22, 16, 10); Rect(14, 28, 36, 30); Clear(32, 42, 4); break;
            case "file": Rect(14, 6, 28, 52); Triangle(42, 6, 42, 20, 52, 20); Rect(42, 20, 10, 38); break;
            case "hammer": Rect(12, 10, 36, 14); Rect(28, 24, 8, 34); break;
            case "axe": Rect(29, 8, 6, 50); Circle(22, 20, 13); ClearRect(22, 4, 20, 34); Rect(29, 8, 6, 50); break;
            case "camera": Rect(6, 18, 52, 34); Rect(14, 12, 14, 8); Clear(32, 35, 12); Circle(32, 35, 8); break;
            case "bar": Rect(0, 0, Grid, Grid); break;
            case "frame": Rect(0, 0, Grid, Grid); ClearRect(5, 5, Grid - 10, Grid - 10); break;
            case "flash": Triangle(36, 2, 14, 36, 34, 36); Triangle(30, 28, 50, 28, 26, 62); break;
            case "photo": Rect(4, 10, 56, 44); ClearRect(9, 15, 46, 34); Triangle(12, 46, 28, 24, 40, 46); Triangle(30, 46, 42, 32, 52, 46); Circle(46, 22, 5); break;
        }
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
