/*
 * Loads the real GamePlay1 level and plays it with simulated input, checking positions, eye
 * heights, step sounds and camera motion against the level's tuned numbers. A test gets a fresh
 * world from Level and, where its place matters, puts the player down through Rig and steps a few
 * frames to settle. It then holds keys while frames pass and reads the scene back. Coordinates are
 * the level's own, with the upper floor at about y 3.2, so moving a wall or a piece of furniture
 * means new numbers here.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Player;

/// <summary>The upper floor with the real rig: what the tuning has to allow.</summary>
public class HouseTests
{
    /// <summary>
    /// The caller owns the returned world, which is why the tests put a using on it straight away.
    /// Thirty frames run first so that the level is going before anything is measured.
    /// </summary>
    static (TestWorld w, SceneObject player) Level()
    {
        var w = new TestWorld();
        w.Load("GamePlay1");
        w.Step(30);
        return (w, w.Find("Player"));
    }

    /// <summary>
    /// Yaw is in degrees, 0 along +Z, 90 along +X and 180 along -Z, and a positive pitch looks
    /// down. Teleport places the player's origin, not the feet: y 4.52 is standing on the upper
    /// floor.
    /// </summary>
    static IAutomationPlayer Rig(TestWorld w) => w.Engine.FindComponent<IAutomationPlayer>();

    /// <summary>
    /// The extra frame after the release lets the game see the key up, so a turn or a second walk
    /// that follows starts without W held.
    /// </summary>
    static void Walk(TestWorld w, float seconds)
    {
        w.Input.SetKey(Key.W, true);
        w.Run(seconds);
        w.Input.SetKey(Key.W, false);
        w.Step(1);
    }

    /// <summary>
    /// Both cases start at z 2.8 and walk the same 1.2 seconds towards +Z, so posture alone decides
    /// where the body ends. reachesZ is a lower bound for the crouched case and an upper bound for
    /// the standing one.
    /// </summary>
    [Theory]
    [InlineData(true, 4.0f)]    // crouched: under the desk to the wall side
    [InlineData(false, 3.4f)]   // standing: stopped by the desk top
    public void OnlyACrouchingPlayerGetsUnderTheDesk(bool crouched, float reachesZ)
    {
        var (w, player) = Level();
        using var _ = w;
        Rig(w).Teleport(new Vector3(3.2f, 4.52f, 2.8f), 0f);
        Rig(w).Look(0, 0);
        w.Step(10);
        if (crouched)
        {
            w.Input.SetKey(Key.C, true); w.Step(1); w.Input.SetKey(Key.C, false);
            // Half a second for the crouch to finish; a body still on its way down could catch on
            // the desk top.
            w.Step(30);
            Assert.True(player.GetComponent<Crouch>().isChrouch);
        }
        Walk(w, 1.2f);
        float z = player.Transform.Position.Z;
        if (crouched) Assert.True(z >= reachesZ, $"crouched player stopped at z {z}");
        else Assert.True(z <= reachesZ, $"standing player got to z {z}");
        // 3.2 is the floor's height, so this is the eye over the floor: a camera at y 4.85 gives
        // 1.65, inside the standing range.
        float eye = w.Find("Player/Camera").Transform.Position.Y - 3.2f;
        if (crouched) Assert.InRange(eye, 0.7f, 0.9f);
        else Assert.InRange(eye, 1.55f, 1.75f);
    }

    [Theory]
    [InlineData("X")]          // the stand key
    [InlineData("C")]          // the crouch key again
    [InlineData("StandBtn")]   // the on-screen stand button's handler
    public void StandingUpUnderTheDeskWaitsForHeadRoom(string how)
    {
        var (w, player) = Level();
        using var _ = w;
        var crouch = player.GetComponent<Crouch>();
        Rig(w).Teleport(new Vector3(3.2f, 4.52f, 2.8f), 0f);
        Rig(w).Look(0, 0);
        w.Step(10);
        w.Input.SetKey(Key.C, true); w.Step(1); w.Input.SetKey(Key.C, false);
        w.Step(30);
        Walk(w, 1.2f);
        Assert.True(player.Transform.Position.Z >= 4.0f, $"did not get under the desk: {player.Transform.Position}");

        if (how == "StandBtn") crouch.OnStand();
        else { var k = how == "X" ? Key.X : Key.C; w.Input.SetKey(k, true); w.Step(1); w.Input.SetKey(k, false); }
        // Checked frame by frame, because a body growing inside the desk could be pushed through
        // the wall or the floor and a single look at the end might miss it.
        for (int i = 0; i < 60; i++)
        {
            w.Step(1);
            var p = player.Transform.Position;
            Assert.True(p.Z < 4.925f && p.Y > 3.2f, $"the body left the room at {p}");
        }
        Assert.True(crouch.isChrouch, "stood up under the desk");
        // The collider has to stay low as well, not only the flag.
        Assert.Equal(crouch.crouchingHeight, player.GetComponent<CharacterController>().height);

        // Out from under it the waiting stand is done.
        w.Input.SetKey(Key.S, true);
        // Only S is pressed here, no second stand key, so the request made under the desk has to
        // be remembered until there is head room.
        w.Run(1.2f);
        w.Input.SetKey(Key.S, false);
        w.Step(30);
        Assert.False(crouch.isChrouch, $"still crouched at {player.Transform.Position}");
        float eye = w.Find("Player/Camera").Transform.Position.Y - 3.2f;
        Assert.InRange(eye, 1.55f, 1.75f);
    }

    /// <summary>The padlock's key, dropped (key 1) facing the bedroom's north wall and its corner:
    /// it lands on the bedroom floor inside the house and the look-ray finds it again.</summary>
    [Theory]
    [InlineData(-4.5f, 4.6f, 0f)]
    [InlineData(-5.55f, 4.55f, 315f)]
    public void TheKeyDroppedAtTheBedroomWallStaysInTheRoom(float x, float z, float yaw)
    {
        var (w, player) = Level();
        using var _ = w;
        var pc = player.GetComponent<PlayerController>();
        var key = w.Find("key2");
        // The pick-up takes what rayCastObj marks, so setting it by hand saves aiming at the key.
        // Further down the look-ray has to mark it by itself.
        pc.rayCastObj = key;
        pc.OnPickUpKey3();
        Assert.True(pc.hasKey3);
        Rig(w).Teleport(new Vector3(x, 4.52f, z), yaw);
        Rig(w).Look(yaw, 0);
        w.Step(20);
        w.Input.SetKey(Key.Alpha1, true); w.Step(1); w.Input.SetKey(Key.Alpha1, false);
        w.Step(2);
        Assert.False(pc.hasKey3);
        var p = key.Transform.Position;
        Assert.True(p.Z < 4.92f && p.X > -5.92f, $"the key went through the wall to {p}");
        var eye = w.Find("Player/Camera").Transform.Position;
        Assert.InRange(p.Y, 3.2f, eye.Y - 0.2f);   // on the floor or on the bed or shelf in front, below the eye
        // The ray starts at the key's centre, so the key is switched off for the cast to keep its
        // own collider from answering. The mask leaves out the player's layer so that the body
        // does not count as support.
        key.SetActive(false);
        Assert.True(w.Engine.Physics.Raycast(p, -Vector3.UnitY, out var under, 0.2f, Layers.All & ~(1 << player.Layer), TriggerQuery.Ignore),
            $"the key hangs in the air at {p}");
        key.SetActive(true);
        var d = Vector3.Normalize(p - eye);
        // Turns the direction from eye to key into look angles. Pitch is negated because looking
        // down is positive: d (0, -0.6, 0.8) gives yaw 0 and pitch about 37.
        Rig(w).Look(MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg, -MathF.Asin(d.Y) * MathUtil.Rad2Deg);
        w.Step(3);
        Assert.Same(key, pc.rayCastObj);
        Assert.True(w.Find("HUD/pickUpKey3Btn").ActiveSelf);
    }

    /// <summary>
    /// Walks towards -Z through the door and notes the foot source's clip only when it changes, so
    /// heard is the order of different clips. The tiles' clips are the ones named
    /// player-step-metal.
    /// </summary>
    [Fact]
    public void StepsTurnFromWoodToTilesAtTheBathroomDoor()
    {
        var (w, player) = Level();
        using var _ = w;
        var source = w.Find("Player/FootRay").GetComponent<AudioSource>();
        Rig(w).Teleport(new Vector3(-4f, 4.52f, 0.3f), 180f);
        Rig(w).Look(180, 0);
        w.Step(10);
        w.Input.SetKey(Key.W, true);
        var heard = new List<string>();
        for (int i = 0; i < 90; i++)
        {
            w.Step(1);
            if (source.clip != null && (heard.Count == 0 || heard[^1] != source.clip)) heard.Add(source.clip);
        }
        Assert.True(player.Transform.Position.Z < -1.5f, $"did not get into the bathroom: {player.Transform.Position}");
        Assert.StartsWith("player-step-wood", heard[0]);
        Assert.StartsWith("player-step-metal", heard[^1]);
    }

    /// <summary>
    /// Origin height less OriginOverFeet is the height of the feet: about 1.6 on the landing and
    /// 3.2 upstairs. The same 2.2 seconds of walking must cover the stairs both ways.
    /// </summary>
    [Fact]
    public void TheStairsLeadDownToTheLanding()
    {
        var (w, player) = Level();
        using var _ = w;
        Rig(w).Teleport(new Vector3(-1f, 4.52f, -0.3f), 180f);
        Rig(w).Look(180, 0);
        w.Step(10);
        Walk(w, 2.2f);
        Assert.InRange(player.Transform.Position.Y - PlayerRig.OriginOverFeet, 1.55f, 1.7f);
        Assert.True(player.Transform.Position.Z < -3.5f);
        // and back up
        Rig(w).Look(0, 0);
        Walk(w, 2.2f);
        Assert.InRange(player.Transform.Position.Y - PlayerRig.OriginOverFeet, 3.15f, 3.3f);
    }

    /// <summary>
    /// The player faces +X and walks into the crate, which has to give way by more than 0.4 along
    /// that axis.
    /// </summary>
    [Fact]
    public void TheStudyCrateIsShovedAlong()
    {
        var (w, _) = Level();
        using var __ = w;
        var crate = w.Find("StudyCrate");
        var rest = crate.Transform.Position;
        Rig(w).Teleport(new Vector3(3.6f, 4.52f, 1.6f), 90f);
        Rig(w).Look(90, 0);
        w.Step(5);
        Walk(w, 1.5f);
        Assert.True(crate.Transform.Position.X > rest.X + 0.4f, $"the crate went from {rest} to {crate.Transform.Position}");
    }

    [Fact]
    public void CaughtCameraSinksAndTheReviveStandsItUp()
    {
        var (w, player) = Level();
        using var _ = w;
        var fps = player.GetComponent<FirstPersonController>();
        var cam = w.Find("Player/Camera");
        var anim = cam.GetComponent<Animator>();
        Assert.Equal("Alive", anim.CurrentState);
        fps.isCaught = true;
        w.Run(2f);
        Assert.Equal("Dying", anim.CurrentState);
        Assert.True(cam.Transform.LocalPosition.Y < -0.5f, $"camera at {cam.Transform.LocalPosition}");
        fps.isCaught = false;
        fps.revived = true;
        w.Run(2f);
        // After two seconds the camera is already back at its height of 0.35 while the state is
        // still Reviving; Alive comes only within the four seconds after that.
        Assert.Equal("Reviving", anim.CurrentState);
        Assert.Equal(0.35f, cam.Transform.LocalPosition.Y, 2);
        w.Run(4f);
        Assert.Equal("Alive", anim.CurrentState);
        Assert.False(w.Log.Lines.Any(l => l.Contains("player-camera") || l.Contains("clips/player")), "a player asset did not load");
    }

    [Fact]
    public void TheLevelsHeadBobAndLandingDipKeepTheirTunedRanges()
    {
        var (w, player) = Level();
        using var _ = w;
        var fps = player.GetComponent<FirstPersonController>();
        var camera = w.Find("Player/Camera").Transform;
        var rest = fps.OriginalCameraPosition;
        Rig(w).Teleport(new Vector3(-4f, 4.52f, 0.3f), 180f);
        Rig(w).Look(180, 0);
        w.Step(10);

        // 2.5 cm either side and 3.5 cm up, never below the rest height.
        float minX = 0f, maxX = 0f, minY = 1f, maxY = -1f;
        w.Input.SetKey(Key.W, true);
        for (int i = 0; i < 60; i++)
        {
            w.Step(1);
            var p = camera.LocalPosition - rest;
            // minY and maxY start at 1 and -1, outside the bob, so the first sample replaces both.
            // The X limits can start at 0 because the sway goes to both sides.
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        w.Input.SetKey(Key.W, false);
        // Each range asks that the bob gets near its peak and does not pass it; the last 0.0001 is
        // room for rounding.
        Assert.InRange(maxX, 0.02f, 0.0251f);
        Assert.InRange(minX, -0.0251f, -0.02f);
        Assert.InRange(minY, -1e-4f, 0.005f);
        Assert.InRange(maxY, 0.03f, 0.0351f);

        // Standing still, a jump lands in an 8 cm dip that lasts about a third of a second.
        w.Step(30);
        w.Input.SetKey(Key.Space, true); w.Step(1); w.Input.SetKey(Key.Space, false);
        w.RunUntil(() => fps.JumpBobOffset > 0f, 3f, "the landing dip");
        int frames = 0;
        float deepest = 0f;
        // The cap of 120 frames ends the loop if the dip never does, and the time check then
        // fails. 17 to 21 frames pass: 17 / 60 is 0.283 and 21 / 60 is 0.35.
        while (fps.JumpBobOffset > 0f && frames < 120)
        {
            deepest = MathF.Max(deepest, fps.JumpBobOffset);
            w.Step(1);
            frames++;
        }
        Assert.Equal(0.08f, deepest, 3);
        Assert.InRange(frames / 60f, 0.28f, 0.36f);
    }
}
