using System.Numerics;
using Ulvra.Game;
using Ulvra.Platform;
using Ulvra.Tests.Automation;

namespace Ulvra.Tests.House;

/// <summary>
/// Everything a player has to get to in "GamePlay1" can be got to on foot: from the wake-up spot the
/// character controller walks to every item, lock, hiding place, checkpoint and the front door
/// through the real loop (the automation's walk: view and walk key, nothing placed), with the doors
/// on the way opened by their own handlers. The targets are read from the scene by kind, so every
/// one the house gains is walked too. Ulvra's route is a closed loop her agent walks leg by leg.
/// </summary>
public class WalkabilityTests
{
    static readonly HashSet<string> ItemTags = new() { "interacrablekey1", "Key", "key2", "Hammer", "hammer2", "Axe", "File", "goldenkeylock", "keyholekey" };
    static readonly HashSet<string> LockTags = new() { "Lock1", "Lock2", "lock3", "Plank", "Chain", "plank1", "keyhole", "goldenlock", "Pannel" };
    // The button the probe offers for each ordinary door tag.
    static readonly Dictionary<string, string> OpenButtons = new()
    {
        ["Door"] = "HUD/openBtn", ["Door2"] = "HUD/openBtn1", ["Door3"] = "HUD/openBtn2", ["Door4"] = "HUD/openBtn3",
        ["Door5"] = "HUD/openBtn4", ["Door6"] = "HUD/openBtn5", ["Door7"] = "HUD/openBtn6", ["Door9"] = "HUD/openBtn7",
        ["HouseDoor"] = "HUD/H_DoorBtn",
    };
    // What the upper floor holds today; the house only adds to it.
    static readonly string[] AtLeast = { "key2", "File", "BedroomDoor/Padlock", "BedroomWardrobe/Approach", "StudyWardrobe/Approach", "LandingCupboard/Approach", "DiningCupboard/Approach", "CheckPoint1", "SaveCheckpointHall" };

    static bool UnderPlayer(SceneObject o) => o.Transform.Root.SceneObject.CompareTag("Player");

    static string KindOf(SceneObject o)
    {
        if (UnderPlayer(o)) return null;
        // Layer 11 is "Interactable", the probe's own.
        if (o.Layer == 11 && ItemTags.Contains(o.Tag)) return "item";
        if (LockTags.Contains(o.Tag)) return "lock";
        foreach (var c in o.Components)
        {
            var n = c.GetType().Name;
            if (c is HidingScript) return "hiding place";
            if (c is MainDoor) return "front door";
            if (c is PrefSetTrigger) return "checkpoint";
            if (n.Contains("checkpoint", StringComparison.OrdinalIgnoreCase)) return "checkpoint";
        }
        return null;
    }

    public static TheoryData<string, string> Targets()
    {
        var data = new TheoryData<string, string>();
        using var w = new TestWorld();
        w.Load("GamePlay1");
        foreach (var o in w.Engine.AllObjects().OrderBy(o => o.Path, StringComparer.Ordinal))
            if (KindOf(o) is string kind) data.Add(kind, o.Path);
        return data;
    }

    [Fact]
    public void TheTableHoldsEveryKindOfTarget()
    {
        var paths = Targets().Select(row => (string)row[1]).ToHashSet();
        foreach (var p in AtLeast) Assert.Contains(p, paths);
    }

    /// <summary>Opens every door with its own handler, gives the player every item (so the probe marks
    /// locks) and keeps Ulvra and the checkpoints out of it: this is about the floors, not the game.</summary>
    static void OpenTheWay(TestWorld w, SceneObject target)
    {
        var e = w.Engine;
        var pc = e.FindWithTag("Player").GetComponent<PlayerController>();
        foreach (var c in e.AllObjects().SelectMany(o => o.Components).ToList())
        {
            // A lock is walked to with its door shut: it is unlocked from the near side.
            if (target.Transform.IsChildOf(c.Transform)) continue;
            switch (c)
            {
                case EnemyController ec: ec.SceneObject.SetActive(false); break;
                case CheckPoint1 or CheckPoint2 or CheckPoint3: c.Enabled = false; break;
                case FIrstDoor d: d.OnOpen(); break;
                case FirstFloorMD f: f.isPlankUnlocked = f.isKeyLockUnlocked = f.isLockUnlocked = true; break;
                case BasementDoor b: b.isPannelUnlocked = true; break;
            }
        }
        foreach (var o in e.AllObjects().Where(o => OpenButtons.ContainsKey(o.Tag) && !UnderPlayer(o) && !target.Transform.IsChildOf(o.Transform)).ToList())
        {
            var button = e.Find(OpenButtons[o.Tag]);
            button.SetActive(true);
            pc.rayCastObj = o;
            Assert.True(button.GetComponent<Button>().Press(), $"{button.Path} did not press for {o.Path}");
        }
        pc.hasKey1 = pc.hasKey2 = pc.hasKey3 = pc.hasHammer = pc.hashammer1 = pc.hasAxe = pc.hasFile = true;
        pc.hasGoldlockKey = pc.haskeyholekey = true;
        // In hand as well, as a pick-up leaves them: a lock that has taken its item offers nothing.
        foreach (var model in new[] { pc.key, pc.silverKey, pc.silverKey1, pc.hammer1, pc.axe, pc.File, pc.hammer2, pc.GoldenLockkey, pc.keyholekey })
            model.SetActive(true);
        w.Run(1.5f);
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void TheControllerWalksFromTheWakeUpSpotTo(string kind, string path)
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Step(3);
        var player = w.Engine.FindWithTag("Player");
        var spawn = w.Find("SpawnPoint").Transform.Position;
        Assert.True(Vector3.Distance(player.Transform.Position, spawn) < 0.3f, $"the player does not wake at the spawn point: {player.Transform.Position}");
        var target = w.Find(path);
        OpenTheWay(w, target);

        string then = kind switch
        {
            "item" or "lock" => $"aim {path}\nuntil 1 Player PlayerController.rayCastObj == {path}\n",
            "hiding place" => $"until 1 {target.GetComponent<HidingScript>().hideBtn1.Path} active\n",
            "front door" => $"aim {path}\n",
            _ => "",
        };
        var play = ScriptPlay.Run(w, $"walk {path} 90\n{then}quit\n", 60 * 100);
        Assert.False(play.Failed, $"{kind} {path}: {play.FailureMessage}");

        var feet = player.Transform.Position - new Vector3(0f, 1.3f, 0f);
        if (kind == "checkpoint")
        {
            var b = target.GetComponent<Collider>().bounds;
            Assert.True(feet.X > b.min.X && feet.X < b.max.X && feet.Z > b.min.Z && feet.Z < b.max.Z,
                $"the body stopped at {feet}, outside {path}'s volume {b.min}..{b.max}");
        }
        if (kind is "item" or "lock")
        {
            // Within the probe's reach of the eye.
            var eye = w.Engine.MainCamera.Transform.Position;
            var hit = player.GetComponent<PlayerController>().rayLength;
            Assert.True(Vector3.Distance(eye, target.Transform.Position) < hit, $"{path} is out of the probe's reach from {eye}");
        }
    }

    public static TheoryData<string> Doors()
    {
        var data = new TheoryData<string>();
        using var w = new TestWorld();
        w.Load("GamePlay1");
        foreach (var o in w.Engine.AllObjects().Where(o => OpenButtons.ContainsKey(o.Tag) && !UnderPlayer(o)).OrderBy(o => o.Path, StringComparer.Ordinal))
            data.Add(o.Path);
        return data;
    }

    /// <summary>A door's own box may be replaced by her volume when a scene gives the door one box of
    /// its own: then the shut door is air and the probe, standing inside the volume, cannot mark it.</summary>
    [Theory]
    [MemberData(nameof(Doors))]
    public void EveryDoorHasASolidLeafOnItsTaggedObject(string path)
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        var door = w.Find(path);
        Assert.True(door.GetComponents<Collider>().Any(c => c.Enabled && !c.isTrigger),
            $"{path} (tag \"{door.Tag}\") has no solid collider of its own: the shut door lets the body through and the probe cannot mark it");
    }

    [Fact]
    public void AShutDoorStopsTheWalkAndItsButtonOpensIt()
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Step(3);
        OpenTheWay(w, w.Find("GuestRoomDoor"));
        var shut = ScriptPlay.Run(w, "walk 4.5 -3 20\nquit\n");
        Assert.True(shut.Failed, "the body walked through the shut guest room door");
        Assert.Contains("stuck at (", shut.FailureMessage);
        var open = ScriptPlay.Run(w, "aim GuestRoomDoor\nuntil 2 HUD/H_DoorBtn active\nkey press F\nwait 1\nwalk 4.5 -3 20\nquit\n");
        Assert.False(open.Failed, open.FailureMessage);
    }

    [Fact]
    public void UlvrasRouteIsClosedAndHerAgentWalksEveryLeg()
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Step(2);
        var stops = w.Engine.AllObjects().Where(o => o.GetComponent<Waypoints>() != null).ToList();
        Assert.NotEmpty(stops);
        var ulvra = w.Engine.AllObjects().First(o => o.GetComponent<EnemyController>() != null);
        var agent = ulvra.GetComponent<NavAgent>();

        foreach (var start in stops)
        {
            // Closed: following the next stops comes back to the first.
            var loop = new List<SceneObject> { start };
            var at = start;
            for (int i = 0; i <= stops.Count; i++)
            {
                at = at.GetComponent<Waypoints>().nextpoint?.SceneObject;
                Assert.True(at != null, $"the route breaks after {loop[^1].Path}: no next stop");
                if (at == start) break;
                Assert.True(!loop.Contains(at), $"the route from {start.Path} runs into a loop that leaves it out: {string.Join(" -> ", loop.Select(o => o.Name))} -> {at.Name}");
                loop.Add(at);
            }
            Assert.True(at == start, $"the route from {start.Path} does not come back to it");
        }

        // Walkable: her own agent walks the loop once, leg by leg, through the real loop.
        ulvra.GetComponent<EnemyController>().Enabled = false;
        ulvra.SetActive(true);
        w.Step();
        var first = stops[0];
        agent.Warp(first.Transform.Position);
        var stop = first;
        do
        {
            var next = stop.GetComponent<Waypoints>().nextpoint.SceneObject;
            agent.destination = next.Transform.Position;
            var goal = next.Transform.Position;
            float Flat() { var p = agent.nextPosition; return MathF.Sqrt((p.X - goal.X) * (p.X - goal.X) + (p.Z - goal.Z) * (p.Z - goal.Z)); }
            w.RunUntil(() => Flat() < 0.5f && MathF.Abs(agent.nextPosition.Y - goal.Y) < 0.5f, 60f,
                $"Ulvra walking from {stop.Path} to {next.Path} (she is at {agent.nextPosition})");
            stop = next;
        } while (stop != first);
    }
}
