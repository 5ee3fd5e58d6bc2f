using Ulvra.Platform;

namespace Ulvra.Tests.Automation;

/// <summary>
/// A script walks and aims in the same game time whatever the frame rate, so a playthrough that
/// passes headless at 60 frames a second passes in a window that draws 12 to 60 frames a second
/// (a software renderer under load). The view's turn was counted in degrees per frame: at 15 frames
/// a second each aim took four times as long, and Ulvra came back to the front door and caught the
/// player between its locks.
/// </summary>
public class SlowWindowSteeringTests
{
    [Theory]
    [InlineData("house-stage4.txt", 1, 15f, 60f)]
    [InlineData("house-stage4.txt", 2, 20f, 40f)]
    [InlineData("house-stage4.txt", 4, 12f, 45f)]
    [InlineData("house-stage3.txt", 10, 15f, 60f)]
    [InlineData("house-stage4.txt", 5, 24f, 24f)]
    [InlineData("house-stage4.txt", 6, 20f, 28f)]
    [InlineData("house-stage4-dining.txt", 7, 20f, 28f)]
    [InlineData("house-escape.txt", 8, 20f, 28f)]
    public void APlaythroughPassesAtAnUnsteadyFrameRate(string name, int seed, float minFps, float maxFps)
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        var text = File.ReadAllText(Path.Combine(Resources.FindDataRoot(), "scripts", name));
        var runner = new AutomationRunner(w.Engine, AutomationScript.Parse(text, name));
        // The window's frame times, drawn from a seeded spread: the same run every time.
        var rnd = new Random(seed);
        int frames = 0;
        while (frames < 60 * 600)
        {
            runner.BeforeFrame();
            if (runner.Finished) break;
            GameLoop.Step(w.Engine, 1f / (minFps + (float)rnd.NextDouble() * (maxFps - minFps)));
            frames++;
        }
        if (!runner.Finished) runner.StoppedBy("the test's frame limit");
        runner.Finish();
        Assert.False(runner.Failed, $"{name} at {minFps}-{maxFps} frames a second: {runner.FailureMessage}");
    }
}
