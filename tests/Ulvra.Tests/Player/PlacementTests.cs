/*
 * Checks that the first step places the player at the stored checkpoint only when PrefCheck is 1,
 * otherwise at the spawn point, and leaves the rotation alone.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Player;

public class PlacementTests
{
    [Theory]
    [InlineData(0, false)]     // new game
    [InlineData(1, true)]      // a checkpoint was passed
    [InlineData(-1, false)]    // no key at all
    public void StartsAtCheckpointOrSpawn(int prefCheck, bool atCheckpoint)
    {
        using var w = new TestWorld();
        var checkpoint = new Vector3(4.5f, 4.52f, -0.25f);
        // A value of -1 leaves the key unwritten. The coordinates are stored in all three cases,
        // so they alone must not trigger a restore.
        if (prefCheck >= 0) w.Engine.Store.SetInt("PrefCheck", prefCheck);
        w.Engine.Store.SetFloat("playerPref.x", checkpoint.X);
        w.Engine.Store.SetFloat("playerPref.y", checkpoint.Y);
        w.Engine.Store.SetFloat("playerPref.z", checkpoint.Z);
        var spawn = new Vector3(-3.6f, 4.52f, 3f);
        // The body is moved far from both places before it joins the engine, so neither expected
        // position can be met by leaving it where it was.
        var rig = new PlayerRig(w, spawn, r => r.Player.Transform.Position = new Vector3(50, 50, 50));
        rig.Player.Transform.EulerAngles = new Vector3(0, 30, 0);
        w.Step(1);
        Assert.Equal(atCheckpoint ? checkpoint : spawn, rig.Player.Transform.Position);
        Assert.Equal(30f, rig.Player.Transform.EulerAngles.Y, 2);   // the rotation is not restored
    }
}
