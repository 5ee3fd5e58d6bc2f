/*
 * Checks jumping, landing, crate pushing and the caught camera by stepping a TestWorld and reading
 * the player's state back. OnFloor builds a PlayerRig over a tagged floor and lets it settle, so
 * the tests start from a grounded body. Input then goes in through w.Input, time advances with
 * Step, Run or RunUntil, and the asserts read the controller, its audio source, the crate or the
 * camera. Input stays as set until the test changes it, so keys and axes have to be released by
 * hand.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Player;

public class MotorPhysicsTests
{
    /// <summary>
    /// The floor's centre is at y -0.1 and it is 0.2 thick, so its top is y 0 and a settled origin
    /// sits near OriginOverFeet. The check for ground makes a bad spawn fail here instead of in a
    /// later assert.
    /// </summary>
    static PlayerRig OnFloor(TestWorld w, Vector3 spawn)
    {
        var rig = new PlayerRig(w, spawn);
        rig.Box("Floor", new Vector3(0, -0.1f, 0), new Vector3(60, 0.2f, 60), "Tree");
        w.Step(30);
        Assert.True(rig.Body.isGrounded, "the rig did not settle on the floor");
        return rig;
    }

    [Fact]
    public void AJumpPressedInTheAirWaitsForTheGround()
    {
        using var w = new TestWorld();
        var rig = OnFloor(w, new Vector3(0, PlayerRig.OriginOverFeet, 0));
        // Lifting the body 1.2 m puts it in the air without using a jump, so the press below is
        // the first one the controller sees.
        rig.Player.Transform.Position += new Vector3(0, 1.2f, 0);
        w.Step(2);
        Assert.False(rig.Body.isGrounded);
        // The key is down for one step and up for the next, so only the latch can carry the jump
        // to the landing.
        w.Input.SetKey(Key.Space, true); w.Step(1);
        w.Input.SetKey(Key.Space, false); w.Step(1);
        Assert.True(rig.Fps.JumpLatched);
        Assert.False(rig.Fps.IsJumping);

        w.RunUntil(() => rig.Fps.IsJumping, 3f, "the latched jump");
        Assert.False(rig.Fps.JumpLatched);
        Assert.True(rig.Fps.MoveDir.Y > 0);
        Assert.Equal("player-jump", rig.Player.GetComponent<AudioSource>().clip);
        w.Run(0.2f);
        Assert.True(rig.Player.Transform.Position.Y > PlayerRig.OriginOverFeet + 0.1f, "the body did not rise");
    }

    [Theory]
    [InlineData(true)]    // landing after a jump
    [InlineData(false)]   // walking off a ledge
    public void OneLandingSoundAndOneDip(bool jump)
    {
        using var w = new TestWorld();
        PlayerRig rig;
        if (jump) rig = OnFloor(w, new Vector3(0, PlayerRig.OriginOverFeet, 0));
        else
        {
            // The body first falls the extra metre to the floor. The ledge, whose top is at y 1,
            // is then added and the body is set 2 cm above it to settle again.
            rig = OnFloor(w, new Vector3(0, PlayerRig.OriginOverFeet + 1f, 0));
            rig.Box("Ledge", new Vector3(0, 0.5f, 0), new Vector3(1.2f, 1f, 1.2f));
            rig.Player.Transform.Position = new Vector3(0, PlayerRig.OriginOverFeet + 1.02f, 0);
            w.Step(20);
            Assert.True(rig.Body.isGrounded);
        }
        var source = rig.Player.GetComponent<AudioSource>();
        // A jump needs just one step with the key down. The ledge case walks forward off a box
        // that reaches 0.6 m from its centre.
        if (jump) { w.Input.SetKey(Key.Space, true); w.Step(1); w.Input.SetKey(Key.Space, false); }
        else w.Input.SetVirtualAxis("Vertical", 1f);

        int landings = 0, dips = 0;
        // Seeded from the present state, so a landing sound still playing from the settling above
        // is not counted as a new one.
        bool wasAir = false, wasLand = source.clip == "player-land" && source.isPlaying;
        float lastOffset = rig.Fps.JumpBobOffset;
        for (int i = 0; i < 150; i++)
        {
            w.Step(1);
            // The stick is let go after 31 steps, leaving the rest of the loop for the fall, the
            // landing and the dip to finish.
            if (!jump && i == 30) w.Input.SetVirtualAxis("Vertical", 0f);
            bool air = !rig.Body.isGrounded;
            bool land = source.clip == "player-land" && source.isPlaying;
            // Only the change from silent to playing counts, so a sound lasting many steps is one
            // landing. Dips are counted the same way, from exactly 0 to above 0.
            if (land && !wasLand) landings++;
            if (rig.Fps.JumpBobOffset > 0f && lastOffset == 0f) dips++;
            if (air) wasAir = true;
            wasLand = land;
            lastOffset = rig.Fps.JumpBobOffset;
        }
        Assert.True(wasAir);
        Assert.Equal(1, landings);
        Assert.Equal(1, dips);
        Assert.Equal(0f, rig.Fps.JumpBobOffset);
        Assert.True(rig.Body.isGrounded);
    }

    [Fact]
    public void WalkingIntoACratePushesItStandingOnItDoesNot()
    {
        using var w = new TestWorld();
        var rig = OnFloor(w, new Vector3(0, PlayerRig.OriginOverFeet, 0));
        var crate = Crate(w, new Vector3(0, 0.25f, 1.2f), new Vector3(0.5f, 0.5f, 0.5f));
        w.Step(20);
        var rest = crate.Transform.Position;
        var body = crate.GetComponent<Rigidbody>();
        w.Input.SetVirtualAxis("Vertical", 1f);
        // Stops at the first step in which the crate moves, before further pushes can add to its
        // speed. With mass 1 the expected value is 0.1 * 2.2 / 1 = 0.22, compared to two decimals.
        w.RunUntil(() => body.velocity.Z > 0.01f, 2f, "the first push");
        Assert.Equal(0.1f * 2.2f / body.mass, body.velocity.Z, 2);   // one impulse of a tenth of the walk
        w.Run(1f);
        w.Input.SetVirtualAxis("Vertical", 0f);
        Assert.True(crate.Transform.Position.Z > rest.Z + 0.3f, $"the crate stayed at {crate.Transform.Position}");

        // On top of a crate too heavy to slide, standing still: contact only below.
        using var w2 = new TestWorld();
        var rig2 = OnFloor(w2, new Vector3(0, PlayerRig.OriginOverFeet, 0));
        var crate2 = Crate(w2, new Vector3(0, 0.25f, 0), new Vector3(1.2f, 0.5f, 1.2f));
        // The crate's top is at y 0.5, so the feet start 5 cm above it and drop on. Its resting
        // place is read only after 30 steps, which keeps the settling out of the measurement.
        rig2.Player.Transform.Position = new Vector3(0, PlayerRig.OriginOverFeet + 0.55f, 0);
        w2.Step(30);
        var top = crate2.Transform.Position;
        w2.Run(1f);
        Assert.True(Vector3.Distance(top, crate2.Transform.Position) < 0.005f, $"moved from {top} to {crate2.Transform.Position}");
    }

    static SceneObject Crate(TestWorld w, Vector3 at, Vector3 size)
    {
        var o = new SceneObject("Crate");
        o.Transform.Position = at;
        o.With(new Rigidbody { mass = 1f });
        o.With(new BoxCollider { size = size });
        w.Engine.Add(o);
        return o;
    }

    [Fact]
    public void CaughtStopsTheHeadBob()
    {
        using var w = new TestWorld();
        var rig = OnFloor(w, new Vector3(0, PlayerRig.OriginOverFeet, 0));
        rig.CameraAnimator.Enabled = false;   // the death clip would move the camera itself
        w.Input.SetVirtualAxis("Vertical", 1f);
        w.Run(0.5f);
        Assert.NotEqual(PlayerRig.EyeOverOrigin, rig.Camera.Transform.LocalPosition.Y);   // bobbing while walking
        rig.Fps.enemy.Transform.Position = new Vector3(0, 1, 10);
        rig.Fps.isCaught = true;
        w.Step(2);                         // the camera is placed in the fixed step
        for (int i = 0; i < 30; i++)
        {
            w.Step(1);
            // With the walk bob gone, only the landing dip may lower the camera from its original
            // height. The stick is still held forward here, so the stillness comes from being
            // caught and not from standing.
            Assert.Equal(rig.Fps.OriginalCameraPosition.Y - rig.Fps.JumpBobOffset, rig.Camera.Transform.LocalPosition.Y, 4);
        }
    }
}
