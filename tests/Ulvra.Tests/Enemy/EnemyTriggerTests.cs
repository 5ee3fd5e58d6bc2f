using Ulvra.Game;

namespace Ulvra.Tests.Enemy;

public class EnemyTriggerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThePlayerWalkingInSetsStoppingRangeAndIsChasedUnlessHidden(bool hidden)
    {
        // Far beyond the look radius, so only the entry can set where she goes.
        using var r = new EnemyRig(new Vector3(15f, 0f, 0f), stoppingDistance: 0f, hidden: hidden);
        r.Step();
        var before = r.Agent.destination;
        EnemyRig.Enter(r.Ulvra, r.Player);
        Assert.Equal(2f, r.Agent.stoppingDistance);
        Assert.Equal(hidden ? before : r.Player.Transform.Position, r.Agent.destination);
    }

    [Fact]
    public void ReachingAWaypointSendsHerToTheNextWithNoStoppingRange()
    {
        using var r = new EnemyRig(new Vector3(15f, 0f, 0f));
        r.Step();
        r.Log.Clear();
        EnemyRig.Enter(r.WaypointA, r.Ulvra);
        Assert.Equal(0f, r.Agent.stoppingDistance);
        Assert.Equal(r.WaypointB.Transform.Position, r.Agent.destination);
        Assert.True(r.WaypointB.ActiveSelf);
        Assert.Equal(1, r.Log.CountOf("next point is WaypointB (Transform)"));
    }

    [Fact]
    public void LosingThePlayerGoesToWhereSheWasSeenThenBackToThePathThreeSecondsLater()
    {
        using var r = new EnemyRig(new Vector3(15f, 0f, 0f));
        r.Step();
        r.Log.Clear();
        var lastSeen = r.Player.Transform.Position;
        EnemyRig.Exit(r.Ulvra, r.Player);
        Assert.Equal(1, r.Log.CountOf("player detected"));
        Assert.Equal(lastSeen, r.Enemy.temp);
        Assert.Equal(lastSeen, r.Agent.destination);

        r.Player.Transform.Position = new Vector3(16f, 0f, 0f);
        r.Run(2.9f);
        Assert.Equal(lastSeen, r.Agent.destination);
        Assert.False(r.WaypointB.ActiveSelf);
        r.Run(0.15f);
        Assert.Equal(r.WaypointB.Transform.Position, r.Agent.destination);
        Assert.True(r.WaypointB.ActiveSelf);
        Assert.Equal(1, r.Log.CountOf("Back To Path Called"));
        Assert.False(r.Enemy.goAway);
    }

    [Fact]
    public void OtherCollidersLeavingHerVolumeChangeNothing()
    {
        using var r = new EnemyRig(new Vector3(15f, 0f, 0f));
        r.Step();
        var before = r.Agent.destination;
        EnemyRig.Exit(r.Ulvra, r.WaypointA);
        r.Run(3.5f);
        Assert.Equal(before, r.Agent.destination);
        Assert.False(r.Log.Contains("player detected"));
    }

    [Fact]
    public void TheCallsThatSendHerSomewhere()
    {
        using var r = new EnemyRig(new Vector3(15f, 0f, 0f));
        r.Step();
        var spot = r.W.Add("Spot", new Vector3(3f, 0f, 4f));
        r.Enemy.SetDestinationUlvra(spot.Transform);
        Assert.Equal(spot.Transform.Position, r.Agent.destination);

        r.Enemy.ToWayPoints(r.WaypointB.Transform);
        Assert.Equal(r.WaypointB.Transform.Position, r.Agent.destination);
        Assert.True(r.Log.Contains("nextont = (8.00, 0.00, -8.00)"));

        r.Enemy.StartWalking();
        Assert.Equal(r.Player.Transform.Position, r.Agent.destination);

        r.Enemy.WalkAway();
        Assert.True(r.Anim.GetBool("WalkAway"));
        Assert.True(r.Log.Contains("in walkaway"));
        Assert.False(r.Log.Contains("Back To Path Called"));
        r.Step();
        Assert.Equal(r.WaypointB.Transform.Position, r.Agent.destination);
        Assert.True(r.Log.Contains("Back To Path Called"));
    }
}
