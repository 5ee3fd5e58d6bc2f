/*
 * Moves bodies into and out of the stops' volumes and reads back which stops are active and where
 * her agent is sent. Entering with the tag Enemy switches the next stop on, and leaving switches
 * the left one off, so two stops linked in a loop take turns.
 */
namespace Ulvra.Tests.Enemy;

public class WaypointsTests
{
    [Theory]
    [InlineData("Enemy", true)]
    [InlineData("Player", false)]
    [InlineData("Untagged", false)]
    public void OnlyUlvraSwitchesTheNextOnAndAnyoneLeavingSwitchesItselfOff(string tag, bool nextOn)
    {
        using var r = new EnemyRig(new Vector3(15f, 0f, 0f));
        // Kinematic and without gravity, so it stays where MoveTo puts it, and it starts well away
        // from the stop it is to enter.
        var visitor = r.W.Spawn("Visitor", new Vector3(0f, 0f, -12f), new SphereCollider { radius = 0.1f }, new Rigidbody { isKinematic = true, useGravity = false });
        visitor.Tag = tag;
        r.Step();

        r.MoveTo(visitor, r.WaypointA.Transform.Position);
        Assert.Equal(nextOn, r.WaypointB.ActiveSelf);
        Assert.True(r.WaypointA.ActiveSelf);
        r.MoveTo(visitor, new Vector3(0f, 0f, -12f));
        Assert.False(r.WaypointA.ActiveSelf);
        Assert.Equal(nextOn, r.WaypointB.ActiveSelf);
    }

    [Fact]
    public void SheWalksTheLoopOneStopAtATime()
    {
        using var r = new EnemyRig(new Vector3(15f, 0f, 0f));
        r.Step();
        r.MoveTo(r.Ulvra, r.WaypointA.Transform.Position);
        Assert.Equal(r.WaypointB.Transform.Position, r.Agent.destination);
        Assert.Equal(0f, r.Agent.stoppingDistance);
        // Both stops are on while she stands in A; only her leaving it makes B the single active
        // one.
        r.MoveTo(r.Ulvra, new Vector3(4f, 0f, -4f));
        Assert.Equal((false, true), (r.WaypointA.ActiveSelf, r.WaypointB.ActiveSelf));

        r.MoveTo(r.Ulvra, r.WaypointB.Transform.Position);
        Assert.Equal(r.WaypointA.Transform.Position, r.Agent.destination);
        r.MoveTo(r.Ulvra, new Vector3(4f, 0f, -4f));
        Assert.Equal((true, false), (r.WaypointA.ActiveSelf, r.WaypointB.ActiveSelf));
        Assert.Equal(new[] { "next point is WaypointB (Transform)", "next point is WaypointA (Transform)" },
            r.Log.Lines.Where(l => l.StartsWith("next point is ")));
    }
}
