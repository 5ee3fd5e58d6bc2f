/*
 * Checks three services a TestWorld can be set up with or exposes: seeded random numbers, the log
 * with its debug switch and file, and a clock that stands still. Each test builds its own world,
 * so seeds, switches and log files do not mix.
 */
namespace Ulvra.Tests.Core;

public class ServicesTests
{
    [Fact]
    public void TheSameSeedGivesTheSameNumbers()
    {
        using var a = new TestWorld(seed: 42);
        using var b = new TestWorld(seed: 42);
        using var c = new TestWorld(seed: 43);
        var sa = Enumerable.Range(0, 20).Select(_ => a.Engine.Random.Range(0f, 10f)).ToArray();
        var sb = Enumerable.Range(0, 20).Select(_ => b.Engine.Random.Range(0f, 10f)).ToArray();
        var sc = Enumerable.Range(0, 20).Select(_ => c.Engine.Random.Range(0f, 10f)).ToArray();
        Assert.Equal(sa, sb);
        Assert.NotEqual(sa, sc);
        // For whole numbers the upper bound is excluded: Range(3, 5) gives 3 or 4.
        Assert.All(Enumerable.Range(0, 200).Select(_ => a.Engine.Random.Range(3, 5)), v => Assert.InRange(v, 3, 4));
    }

    [Fact]
    public void DebugLinesCanBeSwitchedOffErrorsAlwaysPassAndEverythingReachesTheFile()
    {
        using var w = new TestWorld();
        w.Log.DebugToOutputs = true;   // as --debug does
        // The test world keeps debug lines for other tests; this one looks at the switch itself.
        w.Log.KeepDebugLines = false;
        w.Log.Debug("one");
        // Affects only debug lines written from here on: "one" stays, "two" is dropped, and the
        // error still passes.
        w.Log.DebugEnabled = false;
        w.Log.Debug("two");
        w.Log.Error("three");
        Assert.Equal(new[] { "one", "three" }, w.Log.Lines.Where(l => l is "one" or "two" or "three"));
        // The world still has the log open for writing, so the reader must allow shared write
        // access.
        using var fs = new FileStream(Path.Combine(w.DataDir, "ulvra.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var text = new StreamReader(fs).ReadToEnd();
        Assert.Contains("one", text);
        Assert.DoesNotContain("two", text);
        Assert.Contains("[error] three", text);
    }

    [Fact]
    public void TheLocalClockCanBeFixed()
    {
        var clock = new FixedClock(new DateTime(2026, 12, 22, 23, 5, 0));
        using var w = new TestWorld(clock: clock);
        Assert.Equal(23, w.Engine.Clock.Now.Hour);
    }
}
