using Ulvra.Game;
using Ulvra.Tests.Automation;
using Ulvra.Tests.Qa;

namespace Ulvra.Tests.Audio;

/// <summary>
/// The rooms' beds (the clocks, the wind at the windows, the boiler) start with the scene, before the
/// captions listen: a player who cannot hear them still reads them while they are heard, on a fresh
/// start, after a slot is loaded, and once the captions are switched on in the options.
/// </summary>
public sealed class BedCaptionTests
{
    static void StandAt(TestWorld w, Vector3 at, float yaw)
    {
        w.Engine.FindComponent<IAutomationPlayer>().Teleport(at, yaw);
        w.Step(3);
    }

    static IEnumerable<string> Lines(TestWorld w) => w.Engine.FindComponent<Subtitles>().Lines;

    [Theory]
    // how the level began, where the player stands (body) and faces, the line the bed there gives
    [InlineData("fresh", -0.5f, 1.32f, 3.0f, 0f, "[a clock ticks, left]")]
    [InlineData("fresh", 3.2f, 4.52f, 0.2f, 0f, "[a clock ticks, left]")]
    [InlineData("fresh", 4.6f, 4.52f, 3.6f, 50f, "[wind at the window, ahead]")]
    [InlineData("fresh", 0.5f, -1.28f, -6.2f, 0f, "[the boiler rumbles, right]")]
    [InlineData("slot", -0.5f, 1.32f, 3.0f, 0f, "[a clock ticks, left]")]
    [InlineData("slot", 0.5f, -1.28f, -6.2f, 0f, "[the boiler rumbles, right]")]
    [InlineData("switched on", -0.5f, 1.32f, 3.0f, 0f, "[a clock ticks, left]")]
    public void ABedAlreadySoundingIsCaptionedWhileItIsHeard(string how, float x, float y, float z, float yaw, string line)
    {
        using var w = new TestWorld();
        if (how == "switched on") w.Engine.Store.SetInt(Subtitles.StoreKey, 0);
        w.Load("GamePlay1");
        w.Run(1f);
        StandAt(w, new Vector3(x, y, z), yaw);
        if (how == "slot")
        {
            SlotTrip.SaveAndLoad(w, 3);
            StandAt(w, new Vector3(x, y, z), yaw);
        }
        if (how == "switched on")
        {
            w.Run(5f);
            Assert.Empty(Lines(w));
            // Switched on in the Escape menu's options, as a player does; the lines come as the menu closes.
            var menu = ScriptPlay.Run(w, "key press Escape\nclick GameMenu/Main/OptionsBtn\nclick GameMenu/Options/Subtitles\n"
                + "click GameMenu/Options/BackBtn\nframes 2\nquit\n", 60 * 10);
            Assert.False(menu.Failed, menu.FailureMessage);
            Assert.Equal(1, w.Engine.Store.GetInt(Subtitles.StoreKey));
        }
        else w.Run(4.5f);   // the lines of the place before have gone
        Assert.True(Lines(w).Contains(line), $"{line} among {string.Join(" ", Lines(w))}");
        // Still heard later: the line comes back while it is.
        w.Run(6f);
        Assert.True(Lines(w).Contains(line), $"{line} still among {string.Join(" ", Lines(w))}");
    }

    [Fact]
    public void ABedComesUpTheMomentThePlayerComesIntoEarshot()
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Run(1f);
        // Upstairs in the bedroom the basement's boiler is out of earshot.
        StandAt(w, new Vector3(-3.6f, 4.52f, 3.0f), 0f);
        w.Run(1f);
        Assert.DoesNotContain(Lines(w), l => l.StartsWith("[the boiler"));
        StandAt(w, new Vector3(0.5f, -1.28f, -6.2f), 0f);
        Assert.Contains("[the boiler rumbles, right]", Lines(w));
    }
}
