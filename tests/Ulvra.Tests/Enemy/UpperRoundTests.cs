using Ulvra.Game;

namespace Ulvra.Tests.Enemy;

/// <summary>Her round of the upper floor, walked by her own agent: she gets to every stop, not just
/// near it, and a storey is told apart by the feet.</summary>
public class UpperRoundTests
{
    static readonly string[] Stops = { "StairHead", "HallEast", "GuestRoom", "Bedroom", "HallWest" };

    /// <summary>Her trigger volume reaches 1.2 m round her; she used to be sent on as soon as it
    /// touched a stop, so she turned in the doorways, 1.5 m short of the guest room and the bedroom
    /// stops and of the hall's east end.</summary>
    [Fact]
    public void SheStandsOnEveryStopOfHerRound()
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Run(0.5f);
        // Far above the house, out of her sight.
        w.Find("Player").Transform.Position = new Vector3(0f, 60f, 30f);
        var ulvra = w.Find("Ulvra");
        ulvra.SetActive(true);
        w.Step();
        ulvra.GetComponent<EnemyController>().SetDestinationUlvra(w.Find("UlvraRoute/HallEast").Transform);
        var nearest = Stops.ToDictionary(s => s, _ => float.MaxValue);
        var centres = Stops.ToDictionary(s => s, s => w.Find("UlvraRoute/" + s).Transform.Position);
        for (int i = 0; i < 60 * 45; i++)
        {
            w.Step();
            var p = ulvra.Transform.Position;
            foreach (var s in Stops)
            {
                var d = p - centres[s];
                nearest[s] = MathF.Min(nearest[s], MathF.Sqrt(d.X * d.X + d.Z * d.Z));
            }
        }
        // A stop is 0.6 m across and she is 0.3 m wide: on it, her centre is within 0.6 m of its middle.
        var missed = Stops.Where(s => nearest[s] > 0.65f).Select(s => $"{s} {nearest[s]:0.00} m").ToList();
        Assert.True(missed.Count == 0, "she turned short of " + string.Join(", ", missed));
        Assert.True(w.Log.CountOf("next point is GuestRoom (Transform)") >= 2, "fewer than two rounds in 45 s");
    }

    /// <summary>She stands in the upper hall; where the player stands decides whether she gives chase.
    /// Measured eyes to her body, the back hall was 2.2 m under her and still within her reach.</summary>
    [Theory]
    [InlineData(-0.6f, 0f, -0.5f, false)]   // the back hall, a storey under her
    [InlineData(0.2f, 1.6f, -4.2f, true)]   // the landing, half a storey down
    [InlineData(-3.0f, 3.2f, 0f, true)]     // the upper hall beside her
    public void ThePlayerAStoreyBelowHerIsOutOfReach(float x, float floor, float z, bool chased)
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Run(0.5f);
        var player = w.Find("Player").GetComponent<AutomationPlayer>();
        player.Teleport(new Vector3(x, floor + 1.3f, z), null);
        var ulvra = w.Find("Ulvra");
        ulvra.SetActive(true);
        ulvra.Transform.Position = new Vector3(-1.0f, 3.8f, 0.3f);
        var agent = ulvra.GetComponent<NavAgent>();
        // Her height corrector has let her down 0.3 m, as it does on her way over the stairs.
        agent.baseOffset = 0.3f;
        w.Step(2);
        agent.destination = new Vector3(5.3f, 3.2f, 0.3f);
        w.Step(2);
        var d = agent.destination;
        bool toPlayer = MathF.Abs(d.X - x) < 0.5f && MathF.Abs(d.Z - z) < 0.5f;
        Assert.True(chased == toPlayer, $"her way leads to {MathUtil.Format(d)}; she stands at {MathUtil.Format(ulvra.Transform.Position)}, feet {agent.nextPosition.Y:0.00}; the player at {MathUtil.Format(w.Find("Player").Transform.Position)}, hidden {w.Find("Player").GetComponent<PlayerController>().isHidden}, {ulvra.GetComponent<EnemyController>().distance:0.00} m");
    }

    /// <summary>Seen and then out of her reach (outrun, or gone a storey down) without passing through
    /// her volume: she goes to where she saw the player last and then back to her route; she used to
    /// stand on that spot for good.</summary>
    [Fact]
    public void LosingSightOfThePlayerSheGoesBackToHerRound()
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Run(0.5f);
        var player = w.Find("Player").GetComponent<AutomationPlayer>();
        player.Teleport(new Vector3(3.5f, 4.5f, 0.3f), null);
        var ulvra = w.Find("Ulvra");
        ulvra.SetActive(true);
        ulvra.Transform.Position = new Vector3(-1.0f, 3.8f, 0.3f);
        var agent = ulvra.GetComponent<NavAgent>();
        w.Step(10);
        var seenAt = w.Find("Player").Transform.Position;
        Assert.Equal(seenAt.X, agent.destination.X, 1);
        player.Teleport(new Vector3(0f, 60f, 30f), null);
        w.Run(6f);
        var goal = agent.destination;
        var stop = Stops.Select(n => w.Find("UlvraRoute/" + n).Transform.Position)
            .Where(p => MathF.Abs(p.X - goal.X) < 0.05f && MathF.Abs(p.Z - goal.Z) < 0.05f);
        Assert.True(stop.Any(), $"she is still making for {MathUtil.Format(goal)}, where she saw the player");
        Assert.False(w.Find("Player").GetComponent<FirstPersonController>().isCaught);
    }
}
