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

    /// <summary>Hidden in a cupboard or wardrobe she walks past, the player stays hidden and she walks
    /// on round her loop; she used to turn back to the spot each time she left it and stand over it.</summary>
    [Theory]
    [InlineData("LivingRoomWardrobe")]
    [InlineData("PantryCupboard")]
    public void SheWalksOnPastAHiddenPlayer(string place)
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Run(0.5f);
        var release = w.Find("GroundRelease");
        release.SetActive(true);
        var mover = w.Find("Player").GetComponent<AutomationPlayer>();
        mover.Teleport(release.Transform.Position, null);
        w.Step(3);
        var spot = w.Find(place + "/HideSpot").Transform.Position;
        mover.Teleport(spot, null);
        w.Find("Player").GetComponent<PlayerController>().isHidden = true;
        w.RunUntil(() => w.Find("Ulvra").ActiveSelf, 6f, "Ulvra released");

        var ulvra = w.Find("Ulvra").Transform;
        float near = 0f, farthest = 0f;
        for (int i = 0; i < 60 * 40; i++)
        {
            w.Step();
            var d = ulvra.Position - spot;
            float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            if (flat < 1.5f) near += 1f / 60f;
            farthest = MathF.Max(farthest, flat);
        }
        Assert.False(w.Find("Player").GetComponent<FirstPersonController>().isCaught);
        Assert.True(near < 8f, $"she stood by the hidden player for {near:0.0} s of 40");
        Assert.True(farthest > 5f, $"she never went more than {farthest:0.0} m from the hiding place");
    }
}
