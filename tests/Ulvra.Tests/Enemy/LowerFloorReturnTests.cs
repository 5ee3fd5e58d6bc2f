using Ulvra.Game;

namespace Ulvra.Tests.Enemy;

/// <summary>Let out on a lower floor and losing the player to a hiding place, she goes back to that
/// floor's loop, not up to the route she walked upstairs.</summary>
public class LowerFloorReturnTests
{
    [Theory]
    [InlineData("BasementRelease", "UlvraBasementRoute", -2.6f)]
    [InlineData("GroundRelease", "UlvraGroundRoute", 0f)]
    public void AfterAHidingPlayerSheReturnsToHerFloorsLoop(string release, string loop, float floorY)
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Run(0.5f);
        // Armed by its stage switch, walked into by the player.
        w.Find(release).SetActive(true);
        w.Find("Player").GetComponent<AutomationPlayer>().Teleport(w.Find(release).Transform.Position, null);
        w.RunUntil(() => w.Find("Ulvra").ActiveSelf, 6f, "Ulvra released");
        w.Run(0.5f);
        var player = w.Find("Player").GetComponent<PlayerController>();
        player.isHidden = true;
        w.Step(3);
        var enemy = w.Find("Ulvra").GetComponent<EnemyController>();
        Assert.Contains(w.Engine.Log.Lines, l => l.Contains("Back To Path Called"));
        Assert.Equal(loop, enemy.waypoints.Transform.Parent.SceneObject.Name);
        var goal = w.Find("Ulvra").GetComponent<NavAgent>().destination;
        Assert.Equal(floorY, goal.Y, 1);
    }
}
