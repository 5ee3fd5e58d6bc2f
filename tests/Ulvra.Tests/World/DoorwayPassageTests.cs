using System.Numerics;
using Ulvra.Game;
using Ulvra.Platform;
using Ulvra.Tests.Automation;

namespace Ulvra.Tests.World;

/// <summary>
/// Open door leaves stand in the way of nobody: Ulvra walks each of her three loops with the doors
/// as the house starts, as the player's buttons leave them and as they are left when pushed shut
/// again, and never walks into a leaf at rest; the player walks through every doorway and back with
/// the door as the player's button leaves it and as her swing leaves it, and never runs into its leaf.
/// </summary>
public class DoorwayPassageTests
{
    // The button the probe offers for each ordinary door tag.
    static readonly Dictionary<string, string> OpenButtons = new()
    {
        ["Door"] = "HUD/openBtn", ["Door2"] = "HUD/openBtn1", ["Door3"] = "HUD/openBtn2", ["Door4"] = "HUD/openBtn3",
        ["Door5"] = "HUD/openBtn4", ["Door6"] = "HUD/openBtn5", ["Door7"] = "HUD/openBtn6", ["Door9"] = "HUD/openBtn7",
        ["HouseDoor"] = "HUD/H_DoorBtn",
    };

    /// <summary>A door's leaf and how long it has stood still.</summary>
    sealed class Leaf
    {
        public SceneObject door;
        public BoxCollider box;
        public Quaternion rotation;
        public Vector3 position;
        public int stillFrames;

        /// <summary>Ground distance from a point on the floor to the leaf's box, taken at the leaf's middle height.</summary>
        public float Clearance(Vector3 feet)
        {
            var mid = door.Transform.TransformPoint(box.center);
            var p = door.Transform.InverseTransformPoint(new Vector3(feet.X, mid.Y, feet.Z)) - box.center;
            var h = box.size / 2f;
            float a = MathF.Max(0f, MathF.Abs(p.X) - h.X), b = MathF.Max(0f, MathF.Abs(p.Y) - h.Y), c = MathF.Max(0f, MathF.Abs(p.Z) - h.Z);
            return MathF.Sqrt(a * a + b * b + c * c);
        }
    }

    /// <summary>Counts the body's knocks against one door's leaf (the controller's hits on its box).</summary>
    public sealed class LeafKnocks : Component
    {
        public Collider leaf;
        public int knocks;
        public Vector3 at;
        protected override void OnControllerHit(ControllerHit hit)
        {
            if (hit.collider != leaf) return;
            knocks++;
            at = hit.point;
        }
    }

    static List<Leaf> Leaves(TestWorld w) => w.Engine.FindComponents<NavMeshObstacle>()
        .Select(o => new Leaf { door = o.SceneObject, box = o.SceneObject.GetComponents<BoxCollider>().First(c => !c.isTrigger) }).ToList();

    // Physics steps of contact with a leaf that count as brushing past it.
    const int MaxBrushes = 40;

    // Half a second at rest: a leaf still swinging, or just swung by her as she comes through, is not held against anyone.
    const int RestFrames = 30;

    /// <summary>The nearest leaf at rest to a point, after noting this frame's poses.</summary>
    static (float clearance, string door) NearestLeafAtRest(List<Leaf> leaves, Vector3 feet)
    {
        float least = float.MaxValue; string which = null;
        foreach (var l in leaves)
        {
            var r = l.door.Transform.Rotation; var p = l.door.Transform.Position;
            if (MathF.Abs(Quaternion.Dot(r, l.rotation)) > 1f - 1e-7f && Vector3.DistanceSquared(p, l.position) < 1e-8f) l.stillFrames++;
            else { l.stillFrames = 0; l.rotation = r; l.position = p; }
            // Shut in its doorway a leaf is hers to swing (UlvraDoorTests); here it is the open ones.
            var mid = l.door.Transform.TransformPoint(l.box.center);
            if (l.stillFrames < RestFrames || !l.door.ActiveInHierarchy || !IsOpen(l.door.Name, mid)) continue;
            if (MathF.Abs(feet.Y + 1.1f - mid.Y) > 1.3f) continue;
            float d = l.Clearance(feet);
            if (d < least) { least = d; which = l.door.Path; }
        }
        return (least, which);
    }

    /// <summary>Off its doorway: the middle of the leaf has come away from the middle of the doorway.</summary>
    static bool IsOpen(string door, Vector3 leafMiddle)
    {
        var s = Sides.First(x => x.door == door);
        return new Vector2(leafMiddle.X - (s.ax + s.bx) / 2f, leafMiddle.Z - (s.az + s.bz) / 2f).Length() > 0.3f;
    }

    // door, floor height, one side (x, z), the other side (x, z): 0.7 to 0.9 m either side of the doorway's middle.
    static readonly (string door, float y, float ax, float az, float bx, float bz)[] Sides =
    {
        ("BedroomDoor", 3.2f, -3f, 0.2f, -3f, 1.9f),
        ("StudyDoor", 3.2f, 3f, 0.2f, 3f, 1.9f),
        ("BathroomDoor", 3.2f, -4f, -0.2f, -4f, -1.9f),
        ("GuestRoomDoor", 3.2f, 4f, -0.2f, 4f, -1.9f),
        ("BasementDoor", 0f, -1f, -0.2f, -1f, -1.3f),
        ("FrontDoor", 0f, 0f, 4.2f, 0f, 5.9f),
        ("LivingRoomDoor", 0f, -1.2f, 3f, -2.9f, 3f),
        ("KitchenDoor", 0f, 1.2f, 3f, 2.9f, 3f),
        ("PantryDoor", 0f, 3.35f, 0.8f, 3.35f, -0.8f),
        ("DiningRoomDoor", 0f, -4f, 0.8f, -4f, -0.8f),
        ("CellarDoor", 0f, 5.35f, 0.8f, 5.35f, -0.6f),
        ("WorkshopDoor", -2.6f, -1.2f, -5.75f, -2.9f, -5.75f),
        ("AisleDoor", -2.6f, 2.35f, -5.8f, 2.35f, -4.2f),
        ("CellarDoorW", -2.6f, -4f, -1.8f, -4f, -0.2f),
        ("StorageDoor", -2.6f, -2.9f, 2f, -1.2f, 2f),
    };

    static void Press(TestWorld w, SceneObject door)
    {
        var pc = w.Engine.FindWithTag("Player").GetComponent<PlayerController>();
        var button = w.Find(OpenButtons[door.Tag]);
        button.SetActive(true);
        pc.rayCastObj = door;
        Assert.True(button.GetComponent<Button>().Press(), $"{button.Path} did not press for {door.Path}");
    }

    /// <summary>Opens a door the way the game's own handler does: its button, its unlock, its code.</summary>
    static bool OpenAsThePlayerDoes(TestWorld w, SceneObject door)
    {
        if (OpenButtons.ContainsKey(door.Tag)) { Press(w, door); return true; }
        if (door.GetComponent<FIrstDoor>() is { } first) { first.OnOpen(); return true; }
        if (door.GetComponent<FirstFloorMD>() is { } cellar) { cellar.isPlankUnlocked = cellar.isKeyLockUnlocked = cellar.isLockUnlocked = true; return true; }
        if (door.GetComponent<BasementDoor>() is { } basement) { basement.isPannelUnlocked = true; return true; }
        if (door.GetComponent<MainDoor>() is { } front) { front.isPlankUnlocked = front.isLock1Unlocked = front.isLock2Unlocked = front.isChainUnlocked = true; front.gameEndPannel = true; return true; }
        return false;
    }

    public static TheoryData<string, string> Loops()
    {
        var data = new TheoryData<string, string>();
        foreach (var route in new[] { "UlvraRoute", "UlvraBasementRoute", "UlvraGroundRoute" })
            foreach (var doors in new[] { "as the house starts", "opened by the player", "opened and pushed shut again" })
                data.Add(route, doors);
        return data;
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void SheWalksHerLoopWithoutWalkingIntoALeaf(string route, string doors)
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Step(3);
        w.Find("Player").Transform.Position = new Vector3(0f, 60f, 30f);
        foreach (var c in w.Engine.FindComponents<Component>().Where(c => c is CheckPoint1 or CheckPoint2 or CheckPoint3)) c.Enabled = false;
        var leaves = Leaves(w);
        int presses = doors switch { "opened by the player" => 1, "opened and pushed shut again" => 2, _ => 0 };
        for (int i = 0; i < presses; i++)
        {
            foreach (var l in leaves) if (OpenButtons.ContainsKey(l.door.Tag)) Press(w, l.door);
            w.Run(1f);
        }
        if (presses > 0) foreach (var l in leaves) if (!OpenButtons.ContainsKey(l.door.Tag)) OpenAsThePlayerDoes(w, l.door);
        w.Run(6f);

        var ulvra = w.Engine.AllObjects().First(o => o.GetComponent<EnemyController>() != null);
        ulvra.GetComponent<EnemyController>().Enabled = false;
        ulvra.SetActive(true);
        w.Step();
        var agent = ulvra.GetComponent<NavAgent>();
        var stops = w.Find(route).Transform.Children.Select(t => t.SceneObject).Where(o => o.GetComponent<Waypoints>() != null).ToList();
        Assert.True(stops.Count >= 3, $"{route} has {stops.Count} stops");
        var first = stops[0];
        agent.Warp(first.Transform.Position);
        w.Step();
        var nav = w.Engine.Navigation;
        var stop = first;
        float least = float.MaxValue; string nearest = null; Vector3 where = default;
        var shutIn = new List<(string leg, string door)>();
        do
        {
            var next = stop.GetComponent<Waypoints>().nextpoint.SceneObject;
            var goal = next.Transform.Position;
            int pastBefore = nav.WaysPastLeaves;
            agent.destination = goal;
            float legLeast = float.MaxValue; string legDoor = null; Vector3 legWhere = default;
            float Flat() { var p = agent.nextPosition; return new Vector2(p.X - goal.X, p.Z - goal.Z).Length(); }
            w.RunUntil(() =>
            {
                var (d, door) = NearestLeafAtRest(leaves, agent.nextPosition);
                if (d < legLeast) { legLeast = d; legDoor = door; legWhere = agent.nextPosition; }
                return Flat() < 0.5f && MathF.Abs(agent.nextPosition.Y - goal.Y) < 0.5f;
            }, 60f, $"Ulvra walking from {stop.Path} to {next.Path} with the doors {doors} (she is at {MathUtil.Format(agent.nextPosition)})");
            // Where a leaf she left ajar and the furniture beside it leave no room for a body, her way goes on
            // through the leaf as it did before leaves were known (she is never shut in); that is noted, not held
            // against the leg.
            if (nav.WaysPastLeaves > pastBefore) shutIn.Add(($"{stop.Name} -> {next.Name}", legDoor));
            else if (legLeast < least) { least = legLeast; nearest = legDoor; where = legWhere; }
            stop = next;
        } while (stop != first);
        // Her body is 0.3 m round; a straight run may pass half a navigation cell nearer.
        Assert.True(least >= 0.2f, $"with the doors {doors} she came within {least:F2} m of {nearest}'s open leaf at {MathUtil.Format(where)}");
        // No leaf she leaves ajar comes within a body's width of the furniture beside it (the kitchen and
        // dining tables once stood 0.3 m from theirs, and her way went on through the leaf).
        foreach (var (leg, door) in shutIn)
            Assert.True(door is null, $"with the doors {doors} her way went through {door}'s leaf on {leg}");
    }

    public static TheoryData<string, string, float, float, float, float, float> Doorways()
    {
        var data = new TheoryData<string, string, float, float, float, float, float>();
        var sides = Sides;
        // Doors she swings open as she comes (the guest room's only nudges and is sent back; the
        // locked ones and the front door she never opens). The kitchen and dining tables stand clear of
        // the leaf she leaves ajar: they once left 0.3 m, and the corner past the leaf was reached only
        // once the player had swung the door on with its button.
        var hers = new HashSet<string> { "BedroomDoor", "StudyDoor", "BathroomDoor", "LivingRoomDoor", "KitchenDoor", "PantryDoor", "DiningRoomDoor", "WorkshopDoor", "AisleDoor", "CellarDoorW", "StorageDoor" };
        foreach (var s in sides)
        {
            data.Add(s.door, "as the player's button leaves it", s.y, s.ax, s.az, s.bx, s.bz);
            if (hers.Contains(s.door)) data.Add(s.door, "as her swing leaves it", s.y, s.ax, s.az, s.bx, s.bz);
        }
        return data;
    }

    /// <summary>Where her own swing leaves a door: a roll to 0, a yaw to 0, or (the guest room's nudge) back where it rests.</summary>
    static void SwingAsSheDoes(SceneObject door)
    {
        var e = door.Transform.EulerAngles;
        if (door.GetComponent<AnimationController>() != null || door.GetComponent<BasementDoorTrigger>() != null) door.Transform.EulerAngles = new Vector3(e.X, e.Y, 0f);
        else if (door.GetComponent<BrownDoorEnemy>() != null) door.Transform.EulerAngles = new Vector3(e.X, 0f, e.Z);
    }

    [Theory]
    [MemberData(nameof(Doorways))]
    public void ThePlayerWalksThroughTheDoorwayAndBackWithoutMeetingTheLeaf(string door, string how, float y, float ax, float az, float bx, float bz)
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Step(3);
        foreach (var c in w.Engine.FindComponents<Component>().ToList())
            if (c is EnemyController) c.SceneObject.SetActive(false);
            else if (c is CheckPoint1 or CheckPoint2 or CheckPoint3 or LevelEndTrigger or LockDoor or DoorLocker or BasementDoorLocker) c.Enabled = false;
        var target = w.Find(door);
        if (how.StartsWith("as the player's")) OpenAsThePlayerDoes(w, target);
        else SwingAsSheDoes(target);
        w.Run(6f);
        // From the side the leaf does not stand on, through the doorway to a spot just past the leaf on its
        // hinge side, and back: a body going straight for it would run into a leaf standing out into the room.
        var leaves = Leaves(w).Where(l => l.door == target).ToList();
        var centre = new Vector2((ax + bx) / 2f, (az + bz) / 2f);
        var across = Vector2.Normalize(new Vector2(bx - ax, bz - az));
        var mid3 = target.Transform.TransformPoint(leaves[0].box.center);
        var leaf = new Vector2(mid3.X, mid3.Z);
        var hinge = new Vector2(target.Transform.Position.X, target.Transform.Position.Z);
        var along = hinge - centre - Vector2.Dot(hinge - centre, across) * across;
        along = along.LengthSquared() > 1e-6f ? Vector2.Normalize(along) : Vector2.Zero;
        float side = Vector2.Dot(leaf - centre, across) >= 0f ? 1f : -1f;
        var start = side > 0f ? new Vector2(ax, az) : new Vector2(bx, bz);
        // The first such spot that is floor in the same room (a short way from the start), else the far side.
        var past = side > 0f ? new Vector2(bx, bz) : new Vector2(ax, az);
        var way = new List<Vector3>();
        foreach (float deep in new[] { 0.5f, 0.7f, 0.9f })
            foreach (float off in new[] { 0.7f, 0.5f, 0.9f })
            {
                var p = leaf + along * off + across * side * deep;
                var p3 = new Vector3(p.X, y, p.Y);
                if (!w.Engine.Navigation.FindPath(new Vector3(start.X, y, start.Y), p3, way)) continue;
                float len = 0f;
                for (int i = 1; i < way.Count; i++) len += Vector3.Distance(way[i - 1], way[i]);
                if (Vector3.Distance(way[^1], p3) < 0.1f && len < 3.5f) { past = p; goto found; }
            }
        found:
        var player = w.Engine.FindWithTag("Player");
        player.Transform.Position = new Vector3(start.X, y + 1.3f, start.Y);
        w.Step(2);
        var knocks = new LeafKnocks { leaf = leaves[0].box };
        player.AddComponent(knocks);
        var play = ScriptPlay.Run(w, FormattableString.Invariant($"walk {past.X:F2} {past.Y:F2} 20\nwalk {start.X} {start.Y} 20\nquit\n"), 60 * 60);
        Assert.False(play.Failed, $"{door} {how}: {play.FailureMessage}");
        // Brushing the leaf's edge (the navigation keeps the body's middle 0.3 m off, its skin reaches a
        // few centimetres further) is not running into it: that is pressing against it for seconds, some
        // 250 steps and more when the navigation did not know where a leaf stood.
        Assert.True(knocks.knocks <= MaxBrushes, $"{door} {how}: the body ran into the leaf {knocks.knocks} times, last at {MathUtil.Format(knocks.at)} (walking from {MathUtil.Format(start)} to {MathUtil.Format(past)})");
    }
}
