/*
 * Presses the virtual crouch button twice and then calls OnStand, checking that crouching sets a
 * fixed capsule and that standing brings back the starting one.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Player;

public class CrouchTests
{
    [Fact]
    public void CrouchButtonOnlyCrouchesAndStandRestoresTheStart()
    {
        using var w = new TestWorld();
        var rig = new PlayerRig(w, new Vector3(0, 1.3f, 0));
        w.Step(1);
        // Read before the first press, because the last asserts compare with the body's own
        // starting values, not with constants.
        var height = rig.Body.height;
        var centre = rig.Body.center;

        for (int press = 0; press < 2; press++)   // a second press leaves the player crouched
        {
            w.Input.SetVirtualButton("Crouchbtn", true);
            w.Step(1);
            w.Input.SetVirtualButton("Crouchbtn", false);
            w.Step(1);
            Assert.True(rig.Crouch.isChrouch);
            Assert.Equal(0.9f, rig.Body.height);
            Assert.Equal(Vector3.Zero, rig.Body.center);
        }

        rig.Crouch.OnStand();
        Assert.False(rig.Crouch.isChrouch);
        Assert.Equal(height, rig.Body.height);
        Assert.Equal(centre, rig.Body.center);
    }
}
