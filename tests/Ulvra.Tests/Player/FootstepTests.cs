/*
 * Checks which footstep clip plays for the floor under the player, when it is cut or left to
 * finish, and at what pitch. Rig lays two tagged floors that meet at x = 0 and starts the player
 * over the western one. Each test disables Fps, so a held key asks for steps without walking the
 * body; changes of floor come from setting the position directly. The results are read from
 * StepSource after stepping.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Player;

public class FootstepTests
{
    // Two floors side by side under the player: x < 0 and x > 0.
    static PlayerRig Rig(TestWorld w, string west, string east)
    {
        // Both floor tops are at -0.1 + 0.1 = 0, so this height puts the feet right on them.
        var rig = new PlayerRig(w, new Vector3(-1f, PlayerRig.OriginOverFeet, 0));
        rig.Box("West", new Vector3(-5, -0.1f, 0), new Vector3(10, 0.2f, 10), west);
        rig.Box("East", new Vector3(5, -0.1f, 0), new Vector3(10, 0.2f, 10), east);
        w.Step(2);
        return rig;
    }

    static void Hold(TestWorld w, Key k, bool down) => w.Input.SetKey(k, down);

    [Fact]
    public void ClipsOfTheSurfacePlayBackToBack()
    {
        using var w = new TestWorld();
        var rig = Rig(w, "Grass", "Grass");
        rig.Fps.Enabled = false;           // stand still on the grass
        Hold(w, Key.W, true);
        var played = new List<string>();
        int silent = 0;
        // At 60 frames a second, 300 frames make the 5 s named in the last message.
        for (int i = 0; i < 300; i++)
        {
            w.Step(1);
            // A step that ends in a frame is followed by the next in the frame after.
            silent = rig.StepSource.isPlaying ? 0 : silent + 1;
            Assert.True(silent <= 1, $"silent for {silent} frames at frame {i}");
            // A playback time under 0.02 s, little more than one frame, marks a fresh start, so
            // the same clip played twice running counts as two steps.
            if (rig.StepSource.isPlaying && (played.Count == 0 || rig.StepSource.time < 0.02f)) played.Add(rig.StepSource.clip);
        }
        Assert.All(played, c => Assert.StartsWith("player-step-grass-", c));
        Assert.True(played.Count >= 3, $"only {played.Count} steps in 5 s");
    }

    [Fact]
    public void ASurfaceChangeCutsTheStepAndReleasingStops()
    {
        using var w = new TestWorld();
        var rig = Rig(w, "Grass", "Metal");
        rig.Fps.Enabled = false;
        Hold(w, Key.W, true);
        w.Step(3);
        Assert.StartsWith("player-step-grass-", rig.StepSource.clip);
        Assert.True(rig.StepSource.isPlaying);

        rig.Player.Transform.Position = new Vector3(1f, PlayerRig.OriginOverFeet, 0);
        w.Step(1);
        Assert.StartsWith("player-step-metal-", rig.StepSource.clip);
        // A time near zero shows that the metal clip began anew and did not take over the grass
        // clip's position.
        Assert.True(rig.StepSource.time < 0.05f);

        Hold(w, Key.W, false);
        w.Step(1);
        Assert.False(rig.StepSource.isPlaying);
        // Releasing the key also clears the clip, beyond stopping playback.
        Assert.Null(rig.StepSource.clip);
    }

    [Fact]
    public void AnUntaggedFloorStopsTheStepNothingBelowLetsItRunOut()
    {
        using var w = new TestWorld();
        var rig = Rig(w, "Tree", "Untagged");
        rig.Fps.Enabled = false;
        Hold(w, Key.D, true);
        w.Step(2);
        Assert.True(rig.StepSource.isPlaying);
        rig.Player.Transform.Position = new Vector3(1f, PlayerRig.OriginOverFeet, 0);
        w.Step(1);
        Assert.False(rig.StepSource.isPlaying);

        // Back over the tagged floor to get a step playing again before the floor is taken away.
        rig.Player.Transform.Position = new Vector3(-1f, PlayerRig.OriginOverFeet, 0);
        w.Step(1);
        Assert.True(rig.StepSource.isPlaying);
        var clip = rig.StepSource.clip;
        rig.Player.Transform.Position = new Vector3(-1f, 30f, 0);    // nothing within reach below
        w.Step(1);
        Assert.True(rig.StepSource.isPlaying);
        // The same clip is still set, so losing the floor neither cut the step nor started
        // another.
        Assert.Equal(clip, rig.StepSource.clip);
    }

    [Theory]
    [InlineData(true, Key.W, 1.3f)]
    [InlineData(true, Key.S, 1f)]
    [InlineData(false, Key.W, 1f)]
    public void RunPitchOnlyWithShiftAndW(bool shift, Key key, float pitch)
    {
        using var w = new TestWorld();
        var rig = Rig(w, "Tree", "Tree");
        // Fixed here so that the expected pitches do not hang on the component's defaults. Shift
        // with S must still give the walking pitch.
        rig.Steps.PitchWalk = 1f; rig.Steps.PitchRun = 1.3f;
        rig.Fps.Enabled = false;
        Hold(w, Key.LeftShift, shift);
        Hold(w, key, true);
        w.Step(1);
        Assert.Equal(pitch, rig.StepSource.pitch);
    }
}
