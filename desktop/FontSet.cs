using System.Buffers.Binary;
using Raylib_cs;
using Ulvra.Platform;

namespace Ulvra.Desktop;

/// <summary>
/// The fonts the UI draws with, loaded from the system's font files at run time: a Latin face per
/// name ("sans", "serif", "mono", bold) and a CJK face that holds every Chinese character the
/// scene's texts use. A missing file falls back to Raylib's built-in font with one message.
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled when drawn.</summary>
    public const int AtlasSize = 48;

    public static readonly string[] CjkCandidates =
    {
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    };
    public static readonly Dictionary<string, string[]> LatinCandidates = new()
    {
        ["sans"] = new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" },
        ["sans-bold"] = new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" },
        ["serif"] = new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSerif.ttf" },
        ["serif-bold"] = new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSerif-Bold.ttf" },
        ["mono"] = new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf" },
        ["mono-bold"] = new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSansMono-Bold.ttf" },
    };

    readonly Log log;
    readonly string[] cjkCandidates;
    readonly Dictionary<string, string[]> latinCandidates;
    readonly Dictionary<string, Font> latin = new();
    readonly Dictionary<(string name, bool bold), Font> faces = new();
    readonly HashSet<string> reportedMissing = new();
    readonly SortedSet<int> cjkCodepoints = new();
    Font? cjk;
    bool cjkDirty = true;

    public FontSet(Log log, string[] cjkCandidates = null, Dictionary<string, string[]> latinCandidates = null)
    {
        this.log = log;
        this.cjkCandidates = cjkCandidates ?? CjkCandidates;
        this.latinCandidates = latinCandidates ?? LatinCandidates;
    }

    static readonly int[] LatinCodepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA0, 0x60))
        .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2022, 0x20AC }).ToArray();

    public static bool IsWide(int cp) => cp >= 0x2E80;

    /// <summary>Adds the characters of a text to the CJK face (reloaded before the next draw).</summary>
    public void Require(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CharExtensions.ConvertToUtf32IfPossible(text, i, out bool pair);
            if (pair) i++;
            if (IsWide(cp) && cjkCodepoints.Add(cp)) cjkDirty = true;
        }
    }

    public bool NeedsWideFace(string text)
    {
        foreach (var r in text.EnumerateRunes()) if (IsWide(r.Value)) return true;
        return false;
    }

    /// <summary>Whether the Latin face a name and weight come to is loaded already.</summary>
    internal bool HasFace(string name, bool bold) => faces.ContainsKey((name, bold));

    /// <summary>The font for a text: the CJK face when it holds wide characters, else the named Latin face.</summary>
    public Font For(string name, bool bold, string text)
    {
        if (NeedsWideFace(text))
        {
            if (cjkDirty) ReloadCjk();
            if (cjk is Font f) return f;
        }
        // Every text asks on every frame: the face a name and weight come to is remembered, not worked out from a new key string.
        if (faces.TryGetValue((name, bold), out var known)) return known;
        var key = (name ?? "sans").ToLowerInvariant() + (bold ? "-bold" : "");
        if (!latinCandidates.ContainsKey(key)) key = bold ? "sans-bold" : "sans";
        if (latin.TryGetValue(key, out var font)) { faces[(name, bold)] = font; return font; }
        var path = latinCandidates.TryGetValue(key, out var list) ? list.FirstOrDefault(File.Exists) : null;
        font = path != null ? LoadTtf(path, LatinCodepoints) ?? Fallback(key) : Fallback(key);
        latin[key] = font;
        faces[(name, bold)] = font;
        return font;
    }

    Font Fallback(string key)
    {
        if (reportedMissing.Add(key)) log.Error($"No font file for \"{key}\" was found; the UI draws with the built-in font instead.");
        return Raylib.GetFontDefault();
    }

    void ReloadCjk()
    {
        cjkDirty = false;
        if (cjk is Font old && old.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(old);
        cjk = null;
        var path = cjkCandidates.FirstOrDefault(File.Exists);
        if (path == null)
        {
            if (reportedMissing.Add("cjk")) log.Error("No CJK font was found (tried " + string.Join(", ", cjkCandidates) + "); Chinese text is drawn with the built-in font and shows as boxes.");
            return;
        }
        var cps = LatinCodepoints.Concat(cjkCodepoints).Distinct().ToArray();
        cjk = LoadTtf(path, cps);
        if (cjk == null && reportedMissing.Add("cjk")) log.Error($"The CJK font {path} could not be read; Chinese text is drawn with the built-in font.");
    }

    /// <summary>Where loading the faces is counted (the start-up's "fonts"), when someone asks.</summary>
    public PhaseTimes Phases { get; set; }

    Font? LoadTtf(string path, int[] codepoints)
    {
        using var _ = Phases is { } phases ? phases.Measure("fonts") : default;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); } catch (IOException) { return null; }
        if (path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)) bytes = FirstFaceOfCollection(bytes);
        if (bytes == null) return null;
        var font = Raylib.LoadFontFromMemory(".ttf", bytes, AtlasSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) return null;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>
    /// A font collection's first face as a file of its own: the font loader reads single faces only,
    /// and a collection's table offsets count from the start of the collection, so the tables are copied out.
    /// </summary>
    internal static byte[] FirstFaceOfCollection(byte[] ttc)
    {
        if (ttc.Length < 16 || BinaryPrimitives.ReadUInt32BigEndian(ttc) != 0x74746366) return ttc; // not "ttcf"
        int face = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(12));
        if (face < 0 || face + 12 > ttc.Length) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttc.AsSpan(face + 4));
        if (face + 12 + tables * 16 > ttc.Length) return null;
        int header = 12 + tables * 16;
        var records = new List<(int rec, int off, int len)>();
        int total = header;
        for (int i = 0; i < tables; i++)
        {
            int rec = face + 12 + i * 16;
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(rec + 8));
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(rec + 12));
            if (off < 0 || len < 0 || off + len > ttc.Length) return null;
            records.Add((rec, off, len));
            total += (len + 3) & ~3;
        }
        var output = new byte[total];
        ttc.AsSpan(face, 12).CopyTo(output);
        int at = header;
        for (int i = 0; i < records.Count; i++)
        {
            var (rec, off, len) = records[i];
            ttc.AsSpan(rec, 16).CopyTo(output.AsSpan(12 + i * 16));
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + i * 16 + 8), (uint)at);
            ttc.AsSpan(off, len).CopyTo(output.AsSpan(at));
            at += (len + 3) & ~3;
        }
        return output;
    }

    public void Dispose()
    {
        int def = Raylib.GetFontDefault().Texture.Id is var d ? (int)d : 0;
        foreach (var f in latin.Values) if (f.Texture.Id != def) Raylib.UnloadFont(f);
        latin.Clear();
        faces.Clear();
        if (cjk is Font c && c.Texture.Id != def) Raylib.UnloadFont(c);
        cjk = null;
    }
}
