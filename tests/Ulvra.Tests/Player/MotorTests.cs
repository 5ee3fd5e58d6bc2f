/*
 * Checks how the player walks, what being caught blocks, how a revival restores things, and how
 * the enemy marker is kept in place. Each test builds a PlayerRig on a floor, steps it so that the
 * components start, then changes input or the controller's public fields and steps again before
 * asserting. The caught tests depend on order: isCaught is set first, a step lets the controller
 * react, and only then is the state read or the next flag changed.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Player;

public class MotorTests
{
    static readonly Vector3 Spawn = new(0, PlayerRig.OriginOverFeet, 0);

    /// <summary>
    /// Does no stepping of its own, so each test has to step before it relies on started components
    /// or on ground contact.
    /// </summary>
    static PlayerRig OnFloor(TestWorld w)
    {
        var rig = new PlayerRig(w, Spawn);
        rig.Box("Floor", new Vector3(0, -0.1f, 0), new Vector3(60, 0.2f, 60), "Tree");
        return rig;
    }

    /// <summary>
    /// Drops the height and puts world z in the vector's Y, matching a stick whose Y is forward.
    /// </summary>
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Speed does not scale with the stick: 0.1 to one side covers about 2.2 m in a second, and so
    /// does the diagonal (1, 1), where unnormalised axes would give about 3.1 m.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 2.2f)]
    [InlineData(0f, 1f, 2.2f)]
    [InlineData(-0.05f, -0.05f, 2.2f)]
    [InlineData(1f, 1f, 2.2f)]
    [InlineData(0f, 0f, 0f)]
    public void AnyStickDeflectionWalksAtFullSpeed(float h, float v, float speed)
    {
        using var w = new TestWorld();
        var rig = OnFloor(w);
        w.Step(10);
        w.Input.SetVirtualAxis("Horizontal", h);
        w.Input.SetVirtualAxis("Vertical", v);
        var before = Flat(rig.Player.Transform.Position);
        w.Run(1f);
        float moved = (Flat(rig.Player.Transform.Position) - before).Length();
        Assert.InRange(moved, speed - 0.1f, speed + 0.1f);
        // A centred stick has no direction, and normalising a zero vector would give NaN.
        if (speed > 0)
        {
            var dir = Vector2.Normalize(Flat(rig.Player.Transform.Position) - before);
            var want = Vector2.Normalize(new Vector2(h, v));
            // A dot product above 0.99 allows about 8 degrees between the path and the stick.
            Assert.True(Vector2.Dot(dir, want) > 0.99f, $"walked {dir}, stick {want}");
        }

        w.Input.SetVirtualAxis("Horizontal", 0);
        w.Input.SetVirtualAxis("Vertical", 0);
        w.Step(2);
        // Exactly zero is expected, so the walk must end without any glide.
        Assert.Equal(Vector2.Zero, Flat(rig.Fps.MoveDir));
    }

    /// <summary>
    /// JumpLatchedBefore is the odd one out: its key press happens before the catch, and it has no
    /// case in the input loop, which then only lets time pass.
    /// </summary>
    public enum Device { Keys, PadSticks, Joystick, JumpKey, JumpPad, JumpLatchedBefore, MouseLook }

    /// <summary>Caught, the body is Ulvra's: no device walks, jumps or turns it.</summary>
    [Theory]
    [InlineData(Device.Keys)]
    [InlineData(Device.PadSticks)]
    [InlineData(Device.Joystick)]
    [InlineData(Device.JumpKey)]
    [InlineData(Device.JumpPad)]
    [InlineData(Device.JumpLatchedBefore)]
    [InlineData(Device.MouseLook)]
    public void ACaughtPlayerCannotMove(Device device)
    {
        using var w = new TestWorld();
        var rig = OnFloor(w);
        rig.Fps.enemy.Transform.Position = new Vector3(0, 1.3f, 5);   // straight ahead: no turn of her own
        w.Step(10);
        if (device == Device.JumpLatchedBefore)
        {
            // A jump pressed in mid-air stays latched; a catch before landing drops it.
            rig.Player.Transform.Position += new Vector3(0, 1.5f, 0);
            w.Step(1);
            w.Input.SetKey(Key.Space, true); w.Step(1); w.Input.SetKey(Key.Space, false);
        }
        rig.Fps.isCaught = true;
        w.Step(1);
        // Taken one step after the catch, so the movement measured below belongs to a player who
        // is already caught.
        var start = rig.Player.Transform.Position;
        float yaw = rig.Player.Transform.EulerAngles.Y;
        rig.Desktop.SetCursorLock(true);
        w.Step(3);
        for (int i = 0; i < 90; i++)
        {
            switch (device)
            {
                case Device.Keys: w.Input.SetKey(Key.W, true); w.Input.SetKey(Key.D, true); break;
                case Device.PadSticks: w.Input.SetPad(true, new Vector2(0.3f, 1f), new Vector2(1f, 0f)); break;
                case Device.Joystick: w.Input.SetVirtualAxis("Vertical", 1f); break;
                // The key is down on even steps and up on odd ones, giving 45 fresh presses in 90
                // steps. A key simply held would test a single press.
                case Device.JumpKey: w.Input.SetKey(Key.Space, i % 2 == 0); break;
                case Device.JumpPad: w.Input.SetPadButton(PadButton.South, i % 2 == 0); break;
                case Device.MouseLook: w.Input.AddMouseDelta(new Vector2(40, 0)); break;
            }
            w.Step(1);
        }
        var end = rig.Player.Transform.Position;
        // Height is left out because the latched case is caught in mid-air and still has to fall.
        // The next assert covers height: the origin must end below 1.35, so a body still rising or
        // hanging fails.
        Assert.True(Flat(end - start).Length() < 0.02f, $"{device}: walked from {start} to {end}");
        Assert.True(end.Y < PlayerRig.OriginOverFeet + 0.05f, $"{device}: jumped to y {end.Y}");
        Assert.Equal(yaw, rig.Player.Transform.EulerAngles.Y, 1);
        Assert.False(rig.Fps.JumpLatched);
    }

    [Fact]
    public void CaughtThenRevived()
    {
        using var w = new TestWorld();
        var rig = OnFloor(w);
        var ulvra = new SceneObject("Ulvra");
        var enemyAnim = ulvra.With(new Animator { controller = "player-enemy-standin" });
        w.Engine.Add(ulvra);
        // The rig leaves enemyAC unset, so the test supplies an animator in which the controller's
        // flag can be read.
        rig.Fps.enemyAC = enemyAnim;
        rig.Fps.enemy.Transform.Position = new Vector3(5, 1, 0);   // to the right
        w.Step(3);

        rig.Fps.isCaught = true;
        w.Run(1f);
        // The marker lies along +x from the player, which is a yaw of 90 degrees, and one second
        // must be enough to finish the turn.
        Assert.InRange(rig.Player.Transform.EulerAngles.Y, 89f, 91f);
        Assert.True(enemyAnim.GetBool("IsCameraFacing"));
        Assert.True(rig.CameraAnimator.GetBool("HasDied"));
        Assert.False(rig.CameraAnimator.GetBool("ReadyToDie"));
        Assert.True(rig.DeathImage.Enabled);
        Assert.False(rig.Knob.Enabled);
        Assert.False(rig.JoystickBg.Enabled);
        Assert.False(rig.LookPad.ActiveSelf);

        w.Run(5f);                // the image fades after five seconds and stays out
        Assert.False(rig.DeathImage.Enabled);
        w.Step(3);
        Assert.False(rig.DeathImage.Enabled);
        Assert.True(rig.Fps.isCaught);

        rig.Fps.onHide();         // even a hiding place's hidden stick comes back
        // Both flags change before the next step, so the controller sees a revival and not just
        // the end of a catch. It clears revived itself, as asserted below.
        rig.Fps.revived = true;
        rig.Fps.isCaught = false;
        // Emptied so that the line looked for below can only come from the step that handles the
        // revival.
        w.Log.Clear();
        w.Step(1);
        Assert.True(rig.CameraAnimator.GetBool("HasWatchedVideo"));
        Assert.False(rig.CameraAnimator.GetBool("HasDied"));
        Assert.False(enemyAnim.GetBool("IsCameraFacing"));
        Assert.True(rig.Knob.Enabled);
        Assert.True(rig.JoystickBg.Enabled);
        Assert.True(rig.LookPad.ActiveSelf);
        Assert.False(rig.Fps.revived);
        Assert.False(rig.Fps.isCaught);
        Assert.Contains(w.Log.Lines, l => l.EndsWith("revived is False"));

        // Just over five seconds pass before the camera's animator is ready for another death,
        // with both earlier flags cleared.
        w.Run(5.1f);              // re-armed
        Assert.True(rig.CameraAnimator.GetBool("ReadyToDie"));
        Assert.False(rig.CameraAnimator.GetBool("HasDied"));
        Assert.False(rig.CameraAnimator.GetBool("HasWatchedVideo"));
    }

    [Fact]
    public void HideAndUnhideTheStick()
    {
        using var w = new TestWorld();
        var rig = OnFloor(w);
        w.Step(1);
        rig.Fps.onHide();
        // The negated "or" requires both images to be off; the check after onUnhide requires both
        // to be on.
        Assert.False(rig.Knob.Enabled || rig.JoystickBg.Enabled);
        rig.Fps.onUnhide();
        Assert.True(rig.Knob.Enabled && rig.JoystickBg.Enabled);
    }

    [Fact]
    public void EnemyColliderMovesTheMarker()
    {
        using var w = new TestWorld();
        var rig = OnFloor(w);
        w.Step(2);
        var her = new SceneObject("UlvraBody") { Tag = "Enemy", Layer = 10 };
        // About 0.36 m from the player's axis, well inside the 0.75 m at which her 0.3 radius
        // meets the rig's 0.45 trigger. Being kinematic and free of gravity she stays put, so the
        // positions can be compared exactly.
        her.Transform.Position = new Vector3(0.3f, 1, 0.2f);
        her.With(new CapsuleCollider { height = 2f, radius = 0.3f });
        her.With(new Rigidbody { isKinematic = true, useGravity = false });
        w.Engine.Add(her);
        w.Step(3);
        Assert.Equal(her.Transform.Position, rig.Fps.enemy.Transform.Position);
    }
}
