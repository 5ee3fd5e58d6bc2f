/*
 * The first two tests call DurableFile.WriteNew directly, once with numbers already taken and once
 * from many threads, and the third runs the whole program on a folder with a leftover file. All
 * three work in a scratch folder and end by checking that no file with DurableFile.TempSuffix
 * remains. Name is the naming function handed to WriteNew, which turns a number into a file name.
 */
namespace Ulvra.Tests.Reliability;

/// <summary>Photo files are written whole under their own temporary name and never replace one another.</summary>
public sealed class PhotoFileTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "ulvra-photos-" + Guid.NewGuid().ToString("N"));
    public PhotoFileTests() { Directory.CreateDirectory(dir); }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    static string Name(int n) => "IMG_" + n + ".png";

    [Fact]
    public void ANewFileTakesTheFirstFreeNumberAndReplacesNothing()
    {
        File.WriteAllText(Path.Combine(dir, Name(2)), "older photo");
        File.WriteAllText(Path.Combine(dir, Name(3)), "another game's photo");
        // The search starts at 2, finds 2 and 3 taken and settles on 4. Numbers 0 and 1 are free
        // but lie below the start, so they are not used.
        var path = DurableFile.WriteNew(dir, Name, 2, new byte[] { 1, 2, 3 }, out var n);
        Assert.Equal(4, n);
        Assert.Equal(Path.Combine(dir, Name(4)), path);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        Assert.Equal("older photo", File.ReadAllText(Path.Combine(dir, Name(2))));
        Assert.Equal("another game's photo", File.ReadAllText(Path.Combine(dir, Name(3))));
        Assert.Empty(Directory.GetFiles(dir, "*" + DurableFile.TempSuffix));
    }

    [Fact]
    public void TwoWritersAtOnceEachKeepTheirPhoto()
    {
        // Payload i is 5000 bytes of value i, so the first byte of a file tells whose photo it is.
        // All 16 writers start from number 0 and compete for the same names; the sorted first
        // bytes must be 0 to 15, with none lost and none doubled.
        var payloads = Enumerable.Range(0, 16).Select(i => Enumerable.Repeat((byte)i, 5000).ToArray()).ToArray();
        Parallel.For(0, payloads.Length, i => DurableFile.WriteNew(dir, Name, 0, payloads[i], out _));
        var written = Directory.GetFiles(dir, "IMG_*.png").Select(File.ReadAllBytes).Select(b => (int)b[0]).OrderBy(b => b);
        Assert.Equal(Enumerable.Range(0, 16), written);
        Assert.Empty(Directory.GetFiles(dir, "*" + DurableFile.TempSuffix));
    }

    [Fact]
    public void TheProgramRemovesWhatACrashLeftHalfWrittenAndKeepsThePhotos()
    {
        File.WriteAllText(Path.Combine(dir, "IMG_0.png"), "a photo");
        // The name has to end in DurableFile.TempSuffix for the search below to look for it. The
        // finished photo beside it shows that the clean-up removes only the leftover.
        File.WriteAllText(Path.Combine(dir, "IMG_1.png.4242-0123456789abcdef.part"), "half a photo");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Ulvra.Program.Run(new[] { "--headless", "--frames", "1", "--scene", "fixtures/empty", "--data-dir", dir }, stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        Assert.Empty(Directory.GetFiles(dir, "*" + DurableFile.TempSuffix));
        Assert.Equal("a photo", File.ReadAllText(Path.Combine(dir, "IMG_0.png")));
    }
}
