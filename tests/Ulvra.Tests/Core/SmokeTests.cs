/*
 * Loads the empty fixture, runs ten frames and checks the camera and the frame count.
 */
namespace Ulvra.Tests.Core;

public class SmokeTests
{
    [Fact]
    public void EmptyFixtureLoadsAndRuns()
    {
        using var w = new TestWorld();
        w.Load("fixtures/empty");
        w.Step(10);
        Assert.NotNull(w.Find("Camera"));
        Assert.Equal(10, w.Engine.Time.FrameCount);
    }
}
