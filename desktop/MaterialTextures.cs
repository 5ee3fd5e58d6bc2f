using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ulvra.Desktop;

/// <summary>
/// The procedural surface textures, painted pixel by pixel at start from seeded, tileable noise,
/// so the window needs no image files. Colours are kept light: the shape's colour tints them.
/// </summary>
internal sealed class MaterialTextures : IDisposable
{
    public const int Size = 256;
    public static readonly string[] Names = { "plain", "woodfloor", "wallpaper", "plaster", "concrete", "tiles", "grass", "metal", "grate", "fabric", "wood", "skin" };
    readonly Dictionary<string, Texture2D> textures = new();
    readonly Dictionary<string, Vector3> averages = new();
    readonly Dictionary<string, Texture2D> byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector3> averageByName = new(StringComparer.Ordinal);

    // Bumped when the stored form changes; the code's own version is in the key as well.
    const int StoredFormat = 1;

    /// <summary>Whether the pictures were read from the data folder's cache rather than painted.</summary>
    public bool FromCache { get; }

    public MaterialTextures(Ulvra.Platform.DataCache cache = null)
    {
        var chains = Painted(cache, out bool fromCache);
        FromCache = fromCache;
        for (int i = 0; i < Names.Length; i++)
        {
            textures[Names[i]] = Upload(chains[i]);
            averages[Names[i]] = Average(chains[i].AsSpan(0, Size * Size * 4));
        }
    }

    /// <summary>Every material's levels, largest first (see <see cref="MipChain"/>): from the data folder's
    /// cache when this code painted them before, else painted (and kept for the next start).</summary>
    internal static byte[][] Painted(Ulvra.Platform.DataCache cache, out bool fromCache)
    {
        string key = Ulvra.Platform.DataCache.Key("textures", StoredFormat, Size, string.Join(",", Names), Ulvra.Platform.DataCache.CodeVersion(typeof(MaterialTextures)));
        int chainLength = ChainLength(Size);
        var chains = new byte[Names.Length][];
        if (cache?.Read("textures", key) is { } stored && stored.Length == chainLength * Names.Length)
        {
            for (int i = 0; i < Names.Length; i++) chains[i] = stored.AsSpan(i * chainLength, chainLength).ToArray();
            fromCache = true;
            return chains;
        }
        // Painting is plain arithmetic on seeded noise, so the textures are painted side by side; only the
        // uploads need the window's thread. The smaller levels are made here too: the driver's own mipmap
        // pass took longer than the painting.
        Parallel.For(0, Names.Length, i => chains[i] = MipChain(Paint(Names[i]), Size));
        fromCache = false;
        var all = new byte[chainLength * Names.Length];
        for (int i = 0; i < Names.Length; i++) chains[i].CopyTo(all, i * chainLength);
        cache?.Write("textures", key, all);
        return chains;
    }

    static int ChainLength(int size)
    {
        int total = 0;
        for (int s = size; s >= 1; s /= 2) total += s * s * 4;
        return total;
    }

    /// <summary>A material's mean colour (0-1 per channel): the lowest quality paints it into the vertices instead of sampling the texture.</summary>
    public Vector3 AverageColor(string material)
    {
        if (material == null) return averages["plain"];
        if (!averageByName.TryGetValue(material, out var a)) averageByName[material] = a = averages[Normalize(material)];
        return a;
    }

    /// <summary>A shape's colour times its material's mean colour (the lowest quality's albedo).</summary>
    public Ulvra.Platform.Color Tint(Ulvra.Platform.Color c, string material)
    {
        var a = AverageColor(material);
        return new Ulvra.Platform.Color(c.r * a.X, c.g * a.Y, c.b * a.Z, c.a);
    }

    internal static Vector3 Average(ReadOnlySpan<byte> rgba)
    {
        long r = 0, g = 0, b = 0;
        for (int i = 0; i < rgba.Length; i += 4) { r += rgba[i]; g += rgba[i + 1]; b += rgba[i + 2]; }
        float n = rgba.Length / 4 * 255f;
        return new Vector3(r / n, g / n, b / n);
    }

    /// <summary>The texture of a material name; unknown names draw plain.</summary>
    public Texture2D Get(string material)
    {
        if (material == null) return textures["plain"];
        // Asked for every shape every frame: the name as written is remembered, so "Wood" is not lower-cased anew each time.
        if (!byName.TryGetValue(material, out var t))
            byName[material] = t = textures.TryGetValue(Normalize(material), out var found) ? found : textures["plain"];
        return t;
    }

    /// <summary>The name a material is grouped under ("Wood" and "wood" are one).</summary>
    public static string Normalize(string material)
    {
        var m = (material ?? "plain").Trim().ToLowerInvariant();
        return Array.IndexOf(Names, m) >= 0 ? m : "plain";
    }

    /// <summary>Levels of a square RGBA picture, each half the last down to 1x1, one after the other
    /// (the layout the upload takes): every pixel the mean of the four beneath it.</summary>
    internal static byte[] MipChain(byte[] rgba, int size)
    {
        var chain = new byte[ChainLength(size)];
        Buffer.BlockCopy(rgba, 0, chain, 0, size * size * 4);
        int from = 0, to = size * size * 4;
        for (int s = size / 2; s >= 1; s /= 2)
        {
            int above = s * 2;
            for (int y = 0; y < s; y++)
                for (int x = 0; x < s; x++)
                {
                    int a = from + ((2 * y) * above + 2 * x) * 4, b = a + above * 4, o = to + (y * s + x) * 4;
                    for (int c = 0; c < 4; c++)
                        chain[o + c] = (byte)((chain[a + c] + chain[a + 4 + c] + chain[b + c] + chain[b + 4 + c] + 2) >> 2);
                }
            from = to;
            to += s * s * 4;
        }
        return chain;
    }

    static int Levels(int size) { int n = 0; for (int s = size; s >= 1; s /= 2) n++; return n; }

    static unsafe Texture2D Upload(byte[] chain)
    {
        var data = (byte*)Raylib.MemAlloc((uint)chain.Length);
        Marshal.Copy(chain, 0, (IntPtr)data, chain.Length);
        var img = new Image { Data = data, Width = Size, Height = Size, Mipmaps = Levels(Size), Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        // Bilinear with the nearest mipmap: trilinear costs a second fetch per pixel on software renderers.
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    /// <summary>The pixels of one material, RGBA, rows from the top.</summary>
    internal static byte[] Paint(string name)
    {
        var px = new byte[Size * Size * 4];
        int seed = name.Aggregate(17, (h, ch) => h * 31 + ch);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = (float)x / Size, v = (float)y / Size;
                var (r, g, b) = Shade(name, u, v, seed);
                int i = (y * Size + x) * 4;
                px[i] = ToByte(r); px[i + 1] = ToByte(g); px[i + 2] = ToByte(b); px[i + 3] = 255;
            }
        return px;
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f), 0, 255);

    static (float, float, float) Shade(string name, float u, float v, int seed)
    {
        float n1 = Noise(u, v, 8, seed), n2 = Noise(u, v, 32, seed + 1), fine = Noise(u, v, 128, seed + 2);
        switch (name)
        {
            case "woodfloor":
            {
                // Planks a quarter of the tile wide, each with its own tone and grain along its length.
                int plank = (int)(u * 4);
                float pu = u * 4 - plank;
                float tone = 0.75f + 0.25f * Hash(plank, (int)((v + plank * 0.37f) * 2), seed);
                float grain = 0.85f + 0.15f * MathF.Sin((pu * 30f + Noise(u, v, 16, seed) * 6f) * 3.1f);
                float seam = pu < 0.03f || (v + plank * 0.37f) % 0.5f < 0.008f ? 0.45f : 1f;
                float k = tone * grain * seam * (0.9f + 0.1f * fine);
                return (0.62f * k, 0.45f * k, 0.30f * k);
            }
            case "wood":
            {
                float grain = 0.8f + 0.2f * MathF.Sin((u * 40f + n1 * 8f) * 2f);
                float k = grain * (0.9f + 0.1f * fine);
                return (0.58f * k, 0.42f * k, 0.28f * k);
            }
            case "wallpaper":
            {
                // Faded vertical stripes with a small repeating figure.
                float stripe = (u * 8) % 1f < 0.5f ? 1f : 0.9f;
                float fx = (u * 8) % 1f - 0.75f, fy = (v * 8) % 1f - 0.5f;
                float figure = fx * fx + fy * fy < 0.012f ? 0.8f : 1f;
                float k = stripe * figure * (0.88f + 0.12f * n2) * (0.95f + 0.05f * fine);
                return (0.86f * k, 0.80f * k, 0.66f * k);
            }
            case "plaster":
            {
                float k = 0.86f + 0.08f * n1 + 0.06f * fine;
                return (k, k * 0.98f, k * 0.94f);
            }
            case "concrete":
            {
                float pit = fine > 0.93f ? 0.7f : 1f;
                float k = (0.6f + 0.15f * n1 + 0.1f * n2 + 0.05f * fine) * pit;
                return (k, k, k * 0.98f);
            }
            case "tiles":
            {
                float tu = (u * 4) % 1f, tv = (v * 4) % 1f;
                bool grout = tu < 0.04f || tv < 0.04f;
                float k = grout ? 0.55f : 0.92f + 0.05f * Hash((int)(u * 4), (int)(v * 4), seed) + 0.03f * fine;
                return (k, k, k * 1.02f);
            }
            case "grass":
            {
                float blade = 0.7f + 0.3f * fine;
                float k = (0.6f + 0.4f * n2) * blade;
                return (0.35f * k, 0.6f * k, 0.25f * k);
            }
            case "metal":
            {
                float brushed = 0.85f + 0.1f * Noise(u * 0.05f, v, 128, seed);
                float k = brushed * (0.9f + 0.1f * n1);
                return (0.7f * k, 0.72f * k, 0.75f * k);
            }
            case "grate":
            {
                float gu = (u * 8) % 1f, gv = (v * 8) % 1f;
                bool bar = gu < 0.2f || gv < 0.2f;
                float k = bar ? 0.75f + 0.1f * n1 : 0.12f;
                return (k, k, k * 1.05f);
            }
            case "fabric":
            {
                float weave = ((int)(u * Size / 2) + (int)(v * Size / 2)) % 2 == 0 ? 1f : 0.88f;
                float k = weave * (0.85f + 0.15f * n2);
                return (0.8f * k, 0.78f * k, 0.76f * k);
            }
            case "skin":
            {
                float k = 0.92f + 0.08f * n1;
                return (0.95f * k, 0.8f * k, 0.7f * k);
            }
            default:
            {
                float k = 0.94f + 0.06f * fine;
                return (k, k, k);
            }
        }
    }

    /// <summary>Value noise on a lattice that wraps at the tile's edge.</summary>
    static float Noise(float u, float v, int cells, int seed)
    {
        float x = u * cells, y = v * cells;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Hash(Mod(x0, cells), Mod(y0, cells), seed), b = Hash(Mod(x0 + 1, cells), Mod(y0, cells), seed);
        float c = Hash(Mod(x0, cells), Mod(y0 + 1, cells), seed), d = Hash(Mod(x0 + 1, cells), Mod(y0 + 1, cells), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    static int Mod(int a, int m) => ((a % m) + m) % m;

    static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        byName.Clear();
    }
}
