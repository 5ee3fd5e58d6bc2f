/*
 * Damages a cache file in one chosen way per case, then checks that reading yields null and that a
 * fresh write repairs the entry. The damage is done on the raw bytes, so the test depends on the
 * file layout: a header that holds a length and a hash, with the payload at the very end. Further
 * tests cover a cache without a folder, names that try to climb out of it, and how keys are built
 * from parts.
 */
namespace Ulvra.Tests.Core;

/// <summary>The data folder's cache gives back an entry only when it is whole and made under the same key.</summary>
public sealed class DataCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test case, so each row of the theory works in a folder of its
    /// own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "ulvra-cache-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// DirectoryNotFoundException is an IOException, so a test that never created the folder passes
    /// through here quietly.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// The cast keeps the low eight bits: i = 37 gives 259, stored as 3. Neighbouring bytes differ,
    /// so a shifted or cut payload cannot equal the whole one.
    /// </summary>
    static readonly byte[] Payload = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();

    // What happened to the file between the write and the read; none of them may give bytes back.
    public static TheoryData<string> Damage => new()
    {
        "cut in the header", "cut in the payload", "one byte short", "bytes appended", "a payload byte changed",
        "a hash byte changed", "empty", "a foreign file", "another key", "a length beyond the file",
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedForeignOrStaleEntryIsIgnoredAndTheNextWriteIsReadBack(string damage)
    {
        var log = new Log { ToConsole = false };
        var cache = new DataCache(dir, log);
        cache.Write("navigation-house", "K1", Payload);
        var path = Directory.GetFiles(cache.Folder).Single();
        var file = File.ReadAllBytes(path);
        string key = "K1";
        switch (damage)
        {
            case "cut in the header": file = file[..20]; break;
            case "cut in the payload": file = file[..(file.Length - 1000)]; break;
            case "one byte short": file = file[..^1]; break;
            case "bytes appended": file = file.Concat(new byte[] { 1, 2, 3 }).ToArray(); break;
            case "a payload byte changed": file[^100] ^= 0x40; break;
            // Offsets are taken back from the payload's start, file.Length - Payload.Length; five
            // bytes before it lies inside the hash. A change to the header's layout has to be
            // followed here and in the length case below.
            case "a hash byte changed": file[file.Length - Payload.Length - 5] ^= 1; break;
            case "empty": file = Array.Empty<byte>(); break;
            case "a foreign file": file = "{ \"not\": \"ours\" }"u8.ToArray(); break;
            // The file stays whole; the read below asks under K2 for what was written under K1.
            case "another key": key = "K2"; break;
            // The cast to long comes before the multiplication, giving 8589934588 where int
            // arithmetic would overflow. A length this large must be rejected, not used to size a
            // read.
            case "a length beyond the file": BitConverter.GetBytes((long)int.MaxValue * 4).CopyTo(file, file.Length - Payload.Length - 40); break;
        }
        File.WriteAllBytes(path, file);

        Assert.Null(cache.Read("navigation-house", key));
        cache.Write("navigation-house", key, Payload);
        Assert.Equal(Payload, cache.Read("navigation-house", key));
        Assert.Single(Directory.GetFiles(cache.Folder));   // rewritten in place, no temporary file left
    }

    [Fact]
    public void WithoutADataFolderNothingIsKeptAndNamesStayInTheCacheFolder()
    {
        var none = new DataCache(null, new Log { ToConsole = false });
        none.Write("x", "K", Payload);
        Assert.Null(none.Read("x", "K"));

        var cache = new DataCache(dir, new Log { ToConsole = false });
        // The name still works as an identity for reading back, but its "../" parts must not steer
        // where the file lands.
        cache.Write("../../escape/scene", "K", Payload);
        Assert.Equal(Payload, cache.Read("../../escape/scene", "K"));
        Assert.All(Directory.GetFiles(dir, "*", SearchOption.AllDirectories), f => Assert.Equal(cache.Folder, Path.GetDirectoryName(f)));
    }

    [Fact]
    public void KeysTellTheirPartsApart()
    {
        Assert.Equal(DataCache.Key("a", 1, new byte[] { 2 }), DataCache.Key("a", 1, new byte[] { 2 }));
        // Both pairs join to "abc", so a key made by plain concatenation would confuse them. The
        // line above shows that byte arrays count by content, as two separate arrays give equal
        // keys.
        Assert.NotEqual(DataCache.Key("ab", "c"), DataCache.Key("a", "bc"));
        Assert.NotEqual(DataCache.Key("a", 1.5f), DataCache.Key("a", 1.25f));
    }
}
