/*
 * Moves the player to set distances from the enemy, or sets the hidden and caught flags directly,
 * and checks what UlvraDread does with its four sounds, its distortion and the death image. The
 * Dread fixture builds the rig, the audio sources and the image, and hands them to the component
 * before it is spawned. Tests then alternate a change with some run time, since the volumes and
 * the red move over several frames. Stings are counted through the audio engine's Started event,
 * because a short sound may be over when a test looks.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Enemy;

/// <summary>The drone, the heartbeat, the stings and the red after the catch follow how near she is and what she sees.</summary>
public sealed class UlvraDreadTests
{
    sealed class Dread : IDisposable
    {
        public readonly EnemyRig Rig;
        public readonly UlvraDread D;
        public readonly AudioSource Drone, Heart, Sting, Catch;
        public readonly Image Death;

        public Dread(float playerZ)
        {
            // No attack unless a test sets the motor's flag: she stops at 0.3 and may strike only within 0.1.
            Rig = new EnemyRig(new Vector3(0f, 0f, playerZ), lookRadius: 5f, attackRadius: 0.1f, stoppingDistance: 0f);
            var w = Rig.W;
            foreach (var c in new[] { "drone", "heart", "sting", "catch" }) w.Engine.Audio.AddClip(c, c.Length > 5 ? 1f : 2f);
            // Sources start silent, so any volume in the drone or the heartbeat comes from the
            // component. The two stings are set to full volume just below.
            AudioSource Src(string clip, bool loop) => (AudioSource)w.Spawn(clip, default, new AudioSource { clip = clip, loop = loop, volume = 0f }).GetComponent<AudioSource>();
            Drone = Src("drone", true); Heart = Src("heart", true); Sting = Src("sting", false); Catch = Src("catch", false);
            Sting.volume = Catch.volume = 1f;
            Death = (Image)w.Spawn("DeathImage", default, new Image { color = new Color(0.35f, 0f, 0f, 0.55f) }).GetComponent<Image>();
            D = new UlvraDread
            {
                enemy = Rig.Enemy, motor = Rig.Motor, drone = Drone, heartbeat = Heart, sting = Sting, catchSting = Catch, deathImage = Death,
                droneRadius = 16f, stingCooldown = 10f,
            };
            w.Spawn("Dread", default, D);
            Rig.Run(0.1f);
        }

        public void PlayerAt(float z) => Rig.Player.Transform.Position = new Vector3(0f, 0f, z);
        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void TheDroneSwellsAsSheNearsAndTheHeartBeatsOnlyWithinHerLookRadius()
    {
        using var d = new Dread(30f);
        var drone = new List<float>();
        var heart = new List<bool>();
        // The steps straddle both radii: 30 is beyond the drone's 16, 14 and 9 are inside it but
        // beyond the look radius of 5, and 4.5 and 2 are inside both. Hence a silent first step
        // and a heartbeat only in the last two.
        foreach (var z in new[] { 30f, 14f, 9f, 4.5f, 2f })
        {
            d.PlayerAt(z);
            d.Rig.Run(3f);
            // A stopped source counts as 0 whatever volume it still holds.
            drone.Add(d.Drone.isPlaying ? d.Drone.volume : 0f);
            heart.Add(d.Heart.isPlaying);
        }
        Assert.Equal(0f, drone[0]);
        for (int i = 1; i < drone.Count; i++) Assert.True(drone[i] > drone[i - 1], $"the drone at step {i}: {string.Join(", ", drone)}");
        Assert.Equal(new[] { false, false, false, true, true }, heart);
        Assert.True(d.Heart.pitch > 1.2f, "the heart quickens when she is close");
        d.PlayerAt(30f);
        d.Rig.Run(4f);
        Assert.False(d.Drone.isPlaying || d.Heart.isPlaying, "both die away once she is far");
    }

    [Fact]
    public void TheStingComesWhenSheFirstSeesThePlayerAndAgainOnlyAfterALongWhileUnseen()
    {
        using var d = new Dread(12f);
        int stings = 0;
        // Started fires for other sources as well, so the handler counts only this one.
        d.Rig.W.Engine.Audio.Started += (s, c) => { if (s == d.Sting) stings++; };
        d.PlayerAt(4f);
        d.Rig.Step(2);
        Assert.Equal(1, stings);
        Assert.True(d.D.distortion > 0.2f, "the picture warps at the sting");
        d.Rig.Run(1.5f);
        Assert.Equal(0f, d.D.distortion);
        // Out of her sight for a moment, then back: no second sting.
        d.PlayerAt(8f); d.Rig.Run(3f); d.PlayerAt(4f); d.Rig.Run(1f);
        // She lost sight of the player for only about three seconds, less than the ten-second
        // stingCooldown.
        Assert.Equal(1, stings);
        // Hidden in her radius: she does not see the player.
        d.Rig.Flags.isHidden = true; d.PlayerAt(8f); d.Rig.Run(11f); d.PlayerAt(4f); d.Rig.Run(1f);
        // By now the player has gone some twelve seconds unseen, longer than the cooldown, yet
        // being within her radius brings no sting while hidden. Clearing the flag is what lets the
        // second one sound.
        Assert.Equal(1, stings);
        d.Rig.Flags.isHidden = false; d.Rig.Step(2);
        Assert.Equal(2, stings);
    }

    [Fact]
    public void AtTheCatchTheStingSoundsAndTheRedComesUpAfterABeatThenGoesBackOnRevive()
    {
        using var d = new Dread(4f);
        d.Rig.Run(1f);
        int catches = 0;
        d.Rig.W.Engine.Audio.Started += (s, c) => { if (s == d.Catch) catches++; };
        // Set by hand, because the fixture's attack radius of 0.1 is meant to keep her from
        // striking on her own.
        d.Rig.Motor.isCaught = true;
        d.Rig.Step(2);
        Assert.Equal(1, catches);
        Assert.True(d.D.distortion > 0.8f);
        // The image had alpha 0.55 until now; the catch first drops it to 0 and then fades it up,
        // which is partway after 0.7 s and complete after 1.7 s.
        Assert.Equal(0f, d.Death.color.a, 3);
        d.Rig.Run(0.7f);
        Assert.InRange(d.Death.color.a, 0.01f, 0.54f);
        d.Rig.Run(1f);
        Assert.Equal(0.55f, d.Death.color.a, 3);
        Assert.Equal((0.35f, 0f, 0f), (d.Death.color.r, d.Death.color.g, d.Death.color.b));
        // The flag stays true for three more seconds, and the sting must not repeat while it does.
        d.Rig.Run(3f);
        Assert.Equal(1, catches);
        d.Rig.Motor.isCaught = false;
        d.Rig.Step();
        Assert.Equal(0.55f, d.Death.color.a, 3);
    }

    /// <summary>Another fade of the image (a brightness or a menu dimming it) outside the catch is
    /// not undone, and the revive gives back the alpha it had when she struck.</summary>
    [Fact]
    public void OutsideTheCatchTheDeathImageKeepsWhatOthersWriteToIt()
    {
        using var d = new Dread(4f);
        var fader = new Fader { image = d.Death };
        d.Rig.W.Spawn("Fader", default, fader);
        fader.alpha = 0.2f;
        d.Rig.Run(0.5f);
        // A negative alpha stops the fader. Nobody else writes for the next half second, so 0.2
        // surviving shows that the component does not put 0.55 back.
        fader.alpha = -1f;
        d.Rig.Run(0.5f);
        Assert.Equal(0.2f, d.Death.color.a, 3);

        d.Rig.Motor.isCaught = true;
        d.Rig.Run(0.3f);
        Assert.Equal(0f, d.Death.color.a, 3);
        d.Rig.Run(2f);
        // The fade rises to the 0.2 found at the catch, not to the 0.55 the image was created
        // with.
        Assert.Equal(0.2f, d.Death.color.a, 3);
        d.Rig.Motor.isCaught = false;
        d.Rig.Run(0.5f);
        Assert.Equal(0.2f, d.Death.color.a, 3);
    }

    /// <summary>Writes an alpha into an image each frame while <see cref="alpha"/> is 0 or more.</summary>
    public sealed class Fader : Component
    {
        public Image image;
        public float alpha = -1f;

        protected override void OnFrame()
        {
            // Negative means off, while 0 still counts as a value to write, so the image can be
            // faded out fully.
            if (alpha < 0f) return;
            var c = image.color;
            image.color = new Color(c.r, c.g, c.b, alpha);
        }
    }
}
