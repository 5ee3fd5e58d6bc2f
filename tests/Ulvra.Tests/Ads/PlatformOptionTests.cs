/*
 * Checks the command line in two stages: parsing on its own, then whole headless runs in which a
 * script requests a native ad and expects a certain log line. The script's verdict comes back as
 * the exit code of Program.Run.
 */
namespace Ulvra.Tests.Ads;

/// <summary>The program's --platform and --no-ads options reach the game through the stand-in host.</summary>
public class PlatformOptionTests
{
    [Fact]
    public void TheOptionsAreReadAndAPlatformOptionNeedsAValue()
    {
        var o = Ulvra.Program.Parse(new[] { "--platform", "OPPO", "--no-ads" });
        Assert.Equal(("OPPO", true), (o.Platform, o.NoAds));
        var d = Ulvra.Program.Parse(Array.Empty<string>());
        Assert.Equal(("VIVO", false), (d.Platform, d.NoAds));
        // An option left without its value at the end of the line must throw, not fall back to
        // VIVO.
        Assert.Throws<ArgumentException>(() => Ulvra.Program.Parse(new[] { "--platform" }));
    }

    /// <summary>A native ad without insisting: only the MI build asks the host; the others write the refusal.</summary>
    [Theory]
    [InlineData("MI", false, "host: ADShowNative()")]
    [InlineData("VIVO", false, "非小米平台，原生已禁用")]
    [InlineData("HUAWEI", false, "非小米平台，原生已禁用")]
    [InlineData("MI", true, "host: ADShowNative()")]
    public void ThePlatformOptionDecidesTheGamesRule(string platform, bool noAds, string expected)
    {
        // A fresh GUID keeps the theory's cases out of each other's script and data.
        var dir = Path.Combine(Path.GetTempPath(), "ulvra-platform-" + Guid.NewGuid().ToString("N"));
        var script = Path.Combine(dir, "native.txt");
        Directory.CreateDirectory(dir);
        // The extra frame after the call comes before the log is searched.
        File.WriteAllText(script, $"frames 2\ncall AdManager AdEmpty.ADShowNative false\nframes 1\nexpect log \"{expected}\"\nquit\n");
        try
        {
            var o = new Ulvra.Program.Options
            {
                Headless = true, DataDir = Path.Combine(dir, "data"), Scene = "ads-manager", Script = script,
                Platform = platform, NoAds = noAds, Frames = 600,
            };
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = Ulvra.Program.Run(o, stdout, stderr);
            Assert.True(code == 0, $"exited {code}\n{stdout}\n{stderr}");
        }
        finally
        {
            // A file still in use must not fail a passed case or mask the assertion's own message.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
