using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Tests.Physics;

public class TriggerTests
{
    /// <summary>The triggers fixture with both the zone and the player logging into one list.</summary>
    static (TestWorld w, List<string> log, TriggerLog zone, TriggerLog player, Walker walker) Fixture()
    {
        var w = new TestWorld();
        w.Load("fixtures/physics-triggers");
        var log = new List<string>();
        var zone = new TriggerLog { lines = log };
        var pl = new TriggerLog { lines = log };
        var pillar = new TriggerLog { lines = log };
        w.Find("Zone").AddComponent(zone);
        w.Find("Player").AddComponent(pl);
        w.Find("Pillar").AddComponent(pillar);
        var walker = new Walker();
        w.Find("Player").AddComponent(walker);
        return (w, log, zone, pl, walker);
    }

    static List<string> Without(List<string> log, string kind) => log.Where(l => !l.Contains(" " + kind + " ")).ToList();

    [Fact]
    public void EnterStayAndLeaveReachBothSides()
    {
        var (w, log, _, _, walker) = Fixture();
        using var _w = w;
        walker.velocity = new Vector3(0, 0, 2f);
        w.Run(4f);
        Assert.Equal(new[] { "Zone enter Player", "Player enter Zone", "Zone exit Player", "Player exit Zone" }, Without(log, "stay"));
        int zoneStays = log.Count(l => l == "Zone stay Player");
        Assert.Equal(zoneStays, log.Count(l => l == "Player stay Zone"));
        // Inside for (2 m zone + 0.8 m capsule) / 2 m/s = 1.4 s: about 70 fixed steps.
        Assert.InRange(zoneStays, 60, 75);
        // The static pillar in the volume has no body: no notes for it, ever.
        Assert.DoesNotContain(log, l => l.Contains("Pillar"));
        Assert.Equal(0, w.Engine.Physics.PairCount);
    }

    [Theory]
    [InlineData(false, "Zone", new[] { "Zone enter Player", "Player enter Zone", "Player exit Zone" })]
    [InlineData(true, "Player", new[] { "Zone enter Player", "Zone exit Player" })]
    public void DeactivatingEitherSideInsideAnEnterHandlerGivesTheSideStillThereALeave(bool other, string gone, string[] expected)
    {
        var (w, log, zone, _, walker) = Fixture();
        using var _w = w;
        if (other) zone.deactivateOtherOnEnter = true; else zone.deactivateSelfOnEnter = true;
        walker.velocity = new Vector3(0, 0, 2f);
        w.Run(4f);
        Assert.Equal(expected, log);
        Assert.False(w.Find(gone).ActiveInHierarchy);
        Assert.Equal(0, w.Engine.Physics.PairCount);
    }

    [Fact]
    public void AVolumeThatDeactivatesItselfOnLeaveEndsCleanly()
    {
        var (w, log, zone, _, walker) = Fixture();
        using var _w = w;
        zone.deactivateSelfOnExit = true;
        walker.velocity = new Vector3(0, 0, 2f);
        w.Run(4f);
        Assert.Equal(new[] { "Zone enter Player", "Player enter Zone", "Zone exit Player", "Player exit Zone" }, Without(log, "stay"));
        // Walking back through where it was: nothing, it is gone.
        log.Clear();
        walker.velocity = new Vector3(0, 0, -2f);
        w.Run(3f);
        Assert.Empty(log);
        Assert.Equal(0, w.Engine.Physics.PairCount);
    }

    [Theory]
    [InlineData("Player", "Zone exit Player")]
    [InlineData("Zone", "Player exit Zone")]
    public void DestroyingOneSideInsideGivesTheOtherOneLeaveAndNothingReachesTheDestroyed(string destroyed, string leave)
    {
        var (w, log, _, _, walker) = Fixture();
        using var _w = w;
        w.Find("Player").Transform.Position = new Vector3(0, 0, 3);
        w.Run(0.5f);
        Assert.Contains("Zone enter Player", log);
        var gone = w.Find(destroyed);
        w.Engine.Destroy(gone);
        w.Step();
        log.Clear();
        w.Run(1f);
        Assert.Equal(new[] { leave }, log);
        Assert.True(gone.IsDestroyed);
        Assert.Equal(0, w.Engine.Physics.PairCount);
    }

    [Fact]
    public void AFailingHandlerDoesNotStopTheOthers()
    {
        var (w, log, zone, _, walker) = Fixture();
        using var _w = w;
        zone.throwOnEnter = true;
        w.Find("Player").Transform.Position = new Vector3(0, 0, 3);
        w.Run(0.2f);
        Assert.Contains("Zone enter Player", log);
        Assert.Contains("Player enter Zone", log);
        Assert.Contains(w.Log.Lines, l => l.Contains("handler failed on purpose"));
    }

    [Fact]
    public void AColliderOnAChildOfABodyReportsToTheBodyToo()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var zone = w.Box("Zone", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), trigger: true);
        zone.AddComponent(new TriggerLog { lines = log });
        var ball = w.Spawn("Ball", new Vector3(0, 3, 0), new Rigidbody(), new TriggerLog { lines = log });
        var part = new SceneObject("Part");
        part.AddComponent(new SphereCollider { radius = 0.2f });
        part.AddComponent(new TriggerLog { lines = log });
        part.Transform.SetParent(ball.Transform, false);
        w.Engine.Add(part);
        w.Run(2f);
        Assert.Equal(new[] { "Zone enter Part", "Part enter Zone", "Ball enter Zone" }, Without(log, "stay").Take(3));
        Assert.True(ball.Transform.Position.Y < 0.3f);
    }

    [Fact]
    public void ThePlayersOwnVolumeMeetsOthersButNeverItsOwnBody()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var (player, cc, walker) = w.Player(Vector3.Zero);
        player.AddComponent(new TriggerLog { lines = log });
        // A volume on the player's own object and one on a child: both ride with the controller.
        player.AddComponent(new CapsuleCollider { isTrigger = true, radius = 0.6f, height = 2f, center = new Vector3(0, 0.9f, 0) });
        var reach = new SceneObject("Reach");
        reach.AddComponent(new SphereCollider { isTrigger = true, radius = 0.3f });
        reach.Transform.SetParent(player.Transform, false);
        reach.Transform.LocalPosition = new Vector3(0, 1, 0.8f);
        w.Engine.Add(reach);
        // A solid thing carried in front of the player, in the way of the walk below.
        var lamp = new SceneObject("Lamp");
        lamp.AddComponent(new BoxCollider { size = new Vector3(0.3f, 0.3f, 0.3f) });
        lamp.Transform.SetParent(player.Transform, false);
        lamp.Transform.LocalPosition = new Vector3(0.55f, 1f, 0);
        w.Engine.Add(lamp);
        // She is a kinematic body, not a volume.
        var her = w.Spawn("Ulvra", new Vector3(0, 0, 5), new CapsuleCollider { radius = 0.3f, height = 1.8f, center = new Vector3(0, 0.9f, 0) },
            new Rigidbody { isKinematic = true }, new TriggerLog { lines = log });
        w.Run(0.5f);
        // The floor is static geometry: a volume riding with a body meets it, as a body's volume does.
        Assert.True(log.Contains("Player enter Floor"), string.Join("; ", log.Distinct()));
        Assert.DoesNotContain(log, l => l.EndsWith(" Player") && l.StartsWith("Player"));
        log.Clear();
        her.Transform.Position = new Vector3(0, 0, 0.85f);
        w.Run(0.2f);
        // The controller, its own volume and the child's volume all touch her: their overlaps are
        // the controller's, one enter for each side.
        Assert.Equal(1, log.Count(l => l == "Player enter Ulvra"));
        Assert.Equal(1, log.Count(l => l == "Ulvra enter Player"));
        Assert.DoesNotContain("Ulvra enter Reach", log);
        // The player's move is not blocked by what it carries: walk on freely.
        walker.velocity = new Vector3(2f, 0, 0);
        w.Run(0.5f);
        Assert.True(player.Transform.Position.X > 0.8f, MathUtil.Format(player.Transform.Position));
        Assert.DoesNotContain(log, l => l.Contains("Lamp"));
    }
}

/// <summary>When trigger events come: on the entering step, once per body, and not missed between steps.</summary>
public class TriggerTimingTests
{
    /// <summary>A zone and a player whose controller carries a wider trigger capsule, as the game's rig does.</summary>
    static (TestWorld w, List<string> log, List<(string line, double at)> timed, SceneObject player, Walker walker) Rig(bool rider = true)
    {
        var w = new TestWorld();
        var log = new List<string>();
        var timed = new List<(string, double)>();
        w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var zone = w.Box("Zone", new Vector3(0, 1f, 3f), new Vector3(2, 2, 2), trigger: true);
        zone.AddComponent(new TriggerLog { lines = log, timed = timed });
        var (player, _, walker) = w.Player(Vector3.Zero);
        if (rider) player.AddComponent(new CapsuleCollider { isTrigger = true, radius = 0.55f, height = 1.9f, center = new Vector3(0, 0.9f, 0) });
        player.AddComponent(new TriggerLog { lines = log, timed = timed });
        w.Step(2);
        return (w, log, timed, player, walker);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFirstStayComesInTheStepOfTheEnter(bool rider)
    {
        var (w, _, timed, _, walker) = Rig(rider);
        using var _w = w;
        walker.velocity = new Vector3(0, 0, 2f);
        w.Run(1.5f);
        var enter = timed.First(t => t.line == "Zone enter Player");
        var stay = timed.First(t => t.line == "Zone stay Player");
        Assert.Equal(enter.at, stay.at);
        Assert.True(timed.IndexOf(enter) < timed.IndexOf(stay), "the stay came before the enter");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AControllerAndTheVolumeRidingWithItMakeOneEventPerVolume(bool rider)
    {
        var (w, log, timed, _, walker) = Rig(rider);
        using var _w = w;
        walker.velocity = new Vector3(0, 0, 2f);
        w.Run(4f);
        Assert.Equal(new[] { "Zone enter Player", "Player enter Zone", "Zone exit Player", "Player exit Zone" },
            log.Where(l => l.Contains("Zone") && !l.Contains(" stay ")).ToArray());
        // One stay per fixed step inside, never two in a step.
        var stays = timed.Where(t => t.line == "Zone stay Player").Select(t => t.at).ToList();
        Assert.Equal(stays.Count, stays.Distinct().Count());
        Assert.Equal(stays.Count, timed.Count(t => t.line == "Player stay Zone"));
    }

    /// <summary>Frame code puts a body in a volume for a single frame; at 60 frames a second one frame
    /// in six has no fixed step, so each phase of the six is tried.</summary>
    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)]
    public void AOneFrameVisitIsNeverMissed(int phase)
    {
        var (w, log, _, player, _) = Rig();
        using var _w = w;
        var hop = player.AddComponent(new FrameHop { inside = new Vector3(0, 0, 3f), outside = Vector3.Zero });
        w.Step(6 + phase);
        ((FrameHop)hop).go = true;
        w.Step(4);
        Assert.Contains("Zone enter Player", log);
        Assert.Contains("Zone exit Player", log);
    }

    /// <summary>Puts its object at one place in one frame and back in the next, from the frame moment.</summary>
    sealed class FrameHop : Component
    {
        public Vector3 inside, outside;
        public bool go;
        int frames;

        protected override void OnFrame()
        {
            if (!go) return;
            frames++;
            if (frames == 1) Transform.Position = inside;
            else if (frames == 2) Transform.Position = outside;
        }
    }
}
