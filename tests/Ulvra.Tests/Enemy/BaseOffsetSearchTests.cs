/*
 * Checks how a BaseOffsetHandler gets hold of the NavAgent on its own object and what follows.
 * With no agent it counts its looks and then removes itself; with one it copies the agent's
 * baseOffset and draws a random wait from its frequency's range. The tests advance world time and
 * read the handler's public fields.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Enemy;

public class BaseOffsetSearchTests
{
    [Fact]
    public void WithoutAnAgentItLooksFourTimesThenRemovesItself()
    {
        using var w = new TestWorld();
        var h = new BaseOffsetHandler();
        var o = w.Spawn("Lamp", default, h);
        w.Run(2.95f);
        Assert.False(h.IsDestroyed);
        // The end is bracketed in time: the counter reads 2 at 2.95 s, then 4 at 3.05 s with the
        // component gone.
        Assert.Equal(2, h.iterationCounter);
        w.Run(0.1f);
        Assert.True(h.IsDestroyed);
        Assert.Null(o.GetComponent<BaseOffsetHandler>());
        Assert.Equal(4, h.iterationCounter);
    }

    [Fact]
    public void AnAgentAddedWhileItSearchesIsFoundAtTheNextLook()
    {
        using var w = new TestWorld();
        var h = new BaseOffsetHandler { frequncy = Frequency.High };
        var o = w.Spawn("Ulvra", default, h);
        w.Run(1.5f);
        o.AddComponent(new NavAgent { baseOffset = 0.25f, speed = 0f });
        w.Run(0.6f);
        Assert.Same(o.GetComponent<NavAgent>(), h.agent);
        // The wait starts at 99, so a value in High's range shows it was drawn once the agent was
        // found.
        Assert.InRange(h._wait, 0.5f, 0.75f);
        Assert.Equal(0.25f, h.originalOffset);
        w.Run(3f);
        Assert.False(h.IsDestroyed);
    }

    /// <summary>
    /// The cast value 7 lies outside the enum's 0 to 2 and leaves the wait at its initial 99.
    /// </summary>
    [Theory]
    [InlineData(Frequency.High, 0.5f, 0.75f)]
    [InlineData(Frequency.Normal, 1f, 1.3f)]
    [InlineData(Frequency.Low, 2f, 3f)]
    [InlineData((Frequency)7, 99f, 99f)]
    public void TheIntervalIsDrawnOnceByFrequency(Frequency f, float min, float max)
    {
        using var w = new TestWorld();
        var h = new BaseOffsetHandler { frequncy = f };
        w.Spawn("Ulvra", default, new NavAgent { baseOffset = -0.1f, speed = 0f }, h);
        w.Step();
        float drawn = h._wait;
        Assert.InRange(drawn, min, max);
        Assert.Equal(-0.1f, h.originalOffset);
        // Four seconds outlast even Low's longest wait of 3, so a redraw would have had time to
        // show.
        w.Run(4f);
        Assert.Equal(drawn, h._wait);
    }
}
