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
        r.Step();
        var visitor = r.W.Spawn("Visitor", new Vector3(0f, 0f, -8f), new SphereCollider());
        visitor.Tag = tag;
        r.Step();

        EnemyRig.Enter(r.WaypointA, visitor);
        Assert.Equal(nextOn, r.WaypointB.ActiveSelf);
        Assert.True(r.WaypointA.ActiveSelf);
        EnemyRig.Exit(r.WaypointA, visitor);
        Assert.False(r.WaypointA.ActiveSelf);
        Assert.Equal(nextOn, r.WaypointB.ActiveSelf);
    }

    [Fact]
    public void SheWalksTheLoopOneStopAtATime()
    {
        using var r = new EnemyRig(new Vector3(15f, 0f, 0f));
        r.Step();
        EnemyRig.Enter(r.WaypointA, r.Ulvra);
        EnemyRig.Exit(r.WaypointA, r.Ulvra);
        Assert.Equal((false, true), (r.WaypointA.ActiveSelf, r.WaypointB.ActiveSelf));
        Assert.Equal(r.WaypointB.Transform.Position, r.Agent.destination);

        EnemyRig.Enter(r.WaypointB, r.Ulvra);
        EnemyRig.Exit(r.WaypointB, r.Ulvra);
        Assert.Equal((true, false), (r.WaypointA.ActiveSelf, r.WaypointB.ActiveSelf));
        Assert.Equal(r.WaypointA.Transform.Position, r.Agent.destination);
    }
}
