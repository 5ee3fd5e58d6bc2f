/*
 * Checks what the enemy does when something enters or leaves her own trigger volume, and what the
 * public calls that send her somewhere do. The rig's agent has speed 0, so she moves only when a
 * test places her, and the agent's destination shows her decision. MoveTo steps the frames in
 * which contacts are reported. Where a test passes Blind, the distance-based chase is out of play.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Enemy;

public class EnemyTriggerTests
{
    // Her look radius is shrunk to nothing here, so only her volume's rules set where she goes.
    const float Blind = 0.001f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThePlayerWalkingInSetsStoppingRangeAndIsChasedUnlessHidden(bool hidden)
    {
        // The agent starts with stopping distance 0, so the 2 expected below can only come from
        // the player's entry.
        using var r = new EnemyRig(new Vector3(15f, 0f, 0f), lookRadius: Blind, stoppingDistance: 0f, hidden: hidden);
        r.Step();
        r.MoveTo(r.Player, new Vector3(0.05f, 0f, 0f));
        // Hidden, she walks on to her stop as she was sent, with her route's stopping range.
        Assert.Equal(hidden ? 0f : 2f, r.Agent.stoppingDistance);
        Assert.Equal(hidden ? r.WaypointB.Transform.Position : r.Player.Transform.Position, r.Agent.destination);
        // At 0.05 the player is well inside the attack radius of 4 but outside the look radius of
        // 0.001, so no attack follows.
        Assert.False(r.Motor.isCaught);
    }

    [Fact]
    public void ReachingAWaypointSendsHerToTheNextWithNoStoppingRange()
    {
        using var r = new EnemyRig(new Vector3(15f, 0f, 0f));
        r.Step();
        r.Log.Clear();
        // She is 17 units from the player here, beyond her look radius of 5, so a chase can't
        // overwrite the destination.
        r.MoveTo(r.Ulvra, r.WaypointA.Transform.Position);
        Assert.Equal(0f, r.Agent.stoppingDistance);
        Assert.Equal(r.WaypointB.Transform.Position, r.Agent.destination);
        Assert.True(r.WaypointB.ActiveSelf);
        Assert.Equal(1, r.Log.CountOf("next point is WaypointB (Transform)"));
    }

    [Fact]
    public void LosingThePlayerGoesToWhereSheWasSeenThenBackToThePathThreeSecondsLater()
    {
        // The player starts inside her volume: the two radii, 0.05 and 0.1, reach further than the
        // 0.05 between them. The three steps let that contact register, since leaving needs an
        // entry first.
        using var r = new EnemyRig(new Vector3(0.05f, 0f, 0f), lookRadius: Blind);
        r.Step(3);
        r.Log.Clear();
        r.MoveTo(r.Player, new Vector3(6f, 0f, 0f));
        double left = r.W.Engine.Time.Now;
        var lastSeen = r.Player.Transform.Position;
        Assert.Equal(1, r.Log.CountOf("player detected"));
        Assert.Equal(lastSeen, r.Enemy.temp);
        Assert.Equal(lastSeen, r.Agent.destination);

        // Moved on after being lost, so the return is shown not to depend on where the player is
        // now.
        r.Player.Transform.Position = new Vector3(9f, 0f, 0f);
        r.W.RunUntil(() => r.WaypointB.ActiveSelf, 4f, "the return");
        Assert.InRange(r.W.Engine.Time.Now - left, 2.95, 3.05);
        Assert.Equal(r.WaypointB.Transform.Position, r.Agent.destination);
        Assert.Equal(1, r.Log.CountOf("Back To Path Called"));
        Assert.False(r.Enemy.goAway);
    }

    [Fact]
    public void OtherBodiesLeavingHerVolumeChangeNothing()
    {
        using var r = new EnemyRig(new Vector3(15f, 0f, 0f), lookRadius: Blind);
        var visitor = r.W.Spawn("Visitor", Vector3.Zero, new CharacterController { radius = 0.1f, height = 1f });
        r.Step(3);
        var before = r.Agent.destination;
        r.MoveTo(visitor, new Vector3(3f, 0f, 3f));
        // Longer than the three seconds after which losing the player would send her back to her
        // path.
        r.Run(3.5f);
        Assert.Equal(before, r.Agent.destination);
        Assert.False(r.Log.Contains("player detected") || r.Log.Contains("Back To Path Called"));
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

        // Also moves the destination off WaypointB, so finding it there again at the end proves
        // that WalkAway led her back.
        r.Enemy.StartWalking();
        Assert.Equal(r.Player.Transform.Position, r.Agent.destination);

        r.Enemy.WalkAway();
        Assert.True(r.Anim.GetBool("WalkAway"));
        Assert.True(r.Log.Contains("in walkaway"));
        Assert.False(r.Log.Contains("Back To Path Called"));
        // WalkAway sets the animator flag and logs at once, but the return to the path happens in
        // the next frame, so its log line is absent before this step and present after it.
        r.Step();
        Assert.Equal(r.WaypointB.Transform.Position, r.Agent.destination);
        Assert.True(r.Log.Contains("Back To Path Called"));
    }
}
