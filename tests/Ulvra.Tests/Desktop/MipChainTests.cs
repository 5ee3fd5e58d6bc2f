using Ulvra.Desktop;

namespace Ulvra.Tests.Desktop;

public class MipChainTests
{
    static byte[] Picture(int size, Func<int, int, (byte r, byte g, byte b, byte a)> at)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var (r, g, b, a) = at(x, y);
                int i = (y * size + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
        return px;
    }

    // The levels the upload reads one after the other: each half the last, down to one pixel, each pixel
    // the mean of the four under it. A wrong offset or stride shows as a level that is not the expected flat colour.
    public static TheoryData<string, int, int, byte> Cases => new()
    {
        // picture, size, level to check, the value every channel of that level must hold
        { "flat", 8, 3, 200 },
        { "checker", 8, 1, 128 },
        { "checker", 8, 3, 128 },
        { "left half white", 4, 1, 255 },   // checked on its left column only, see below
        { "flat", 256, 8, 200 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachLevelIsTheMeanOfTheOneAbove(string picture, int size, int level, byte expected)
    {
        byte V(int x, int y) => picture switch
        {
            "flat" => 200,
            "checker" => (byte)((x + y) % 2 == 0 ? 255 : 0),
            _ => (byte)(x < size / 2 ? 255 : 0),
        };
        var chain = MaterialTextures.MipChain(Picture(size, (x, y) => (V(x, y), V(x, y), V(x, y), 255)), size);

        int offset = 0, side = size;
        for (int l = 0; l < level; l++) { offset += side * side * 4; side /= 2; }
        int total = 0;
        for (int s = size; s >= 1; s /= 2) total += s * s * 4;
        Assert.Equal(total, chain.Length);
        for (int y = 0; y < side; y++)
            for (int x = 0; x < (picture == "left half white" ? side / 2 : side); x++)
                for (int c = 0; c < 4; c++)
                    Assert.Equal(c == 3 ? 255 : expected, chain[offset + (y * side + x) * 4 + c]);
    }

    [Fact]
    public void TheFirstLevelIsThePictureItself()
    {
        var px = Picture(16, (x, y) => ((byte)(x * 16), (byte)(y * 16), (byte)(x ^ y), 255));
        var chain = MaterialTextures.MipChain(px, 16);
        Assert.Equal(px, chain[..px.Length]);
        // The last level is the mean of the whole picture: x*16 over 0..15 averages 120.
        Assert.InRange(chain[^4], 119, 121);
    }
}

/// <summary>The painted textures are kept in the data folder and read back only whole.</summary>
public sealed class TextureCacheTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "ulvra-texcache-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Theory]
    [InlineData("nothing", true)]
    [InlineData("cut short", false)]
    [InlineData("a pixel changed", false)]
    public void PaintedOnceThenReadUnlessDamaged(string between, bool readsCache)
    {
        var cache = new DataCache(dir, new Log { ToConsole = false });
        var painted = MaterialTextures.Painted(cache, out bool first);
        Assert.False(first);
        var file = Path.Combine(cache.Folder, "textures.bin");
        if (between == "cut short") File.WriteAllBytes(file, File.ReadAllBytes(file)[..^4096]);
        if (between == "a pixel changed") { var b = File.ReadAllBytes(file); b[^5000] ^= 0x08; File.WriteAllBytes(file, b); }

        var again = MaterialTextures.Painted(cache, out bool fromCache);
        Assert.Equal(readsCache, fromCache);
        Assert.Equal(painted.Length, again.Length);
        for (int i = 0; i < painted.Length; i++) Assert.Equal(painted[i], again[i]);
    }
}
