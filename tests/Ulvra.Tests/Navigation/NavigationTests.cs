/*
 * Checks path finding and agent movement over meshes baked from boxes, mostly in the house fixture
 * and once on a floor built by hand. Path tests ask the navigation system for corners and measure
 * them; agent tests spawn a NavAgent, give it a destination and step the world until its remaining
 * distance is exactly 0. Several wait conditions hold asserts too, so a rule is checked during the
 * walk and not only at its end. The rest cover which boxes carve the floor and how scene data
 * changes the bake settings.
 */
using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Tests.Navigation;

/// <summary>The three-storey house fixture: stairs between the storeys, a doorway, a wardrobe, a ramp.</summary>
public class NavigationTests
{
    /// <summary>
    /// The floors lie at y 3, 0 and -3, so a way between these two points has to use both stairs.
    /// </summary>
    static readonly Vector3 UpperWest = new(5f, 3f, 15f);
    static readonly Vector3 BasementEast = new(25f, -3f, 15f);

    /// <summary>
    /// The mesh is checked here so that a fixture without one fails at once, not later as a missing
    /// path. The caller disposes the world.
    /// </summary>
    static TestWorld House()
    {
        var w = new TestWorld();
        w.Load("fixtures/nav-house");
        Assert.True(w.Engine.Navigation.HasMesh);
        return w;
    }

    /// <summary>
    /// Sums the straight runs between corners; a path of fewer than two corners has length 0.
    /// </summary>
    static float Length(List<Vector3> path)
    {
        float sum = 0f;
        for (int i = 1; i < path.Count; i++) sum += Vector3.Distance(path[i - 1], path[i]);
        return sum;
    }

    /// <summary>Every point along the path lies over the mesh (no corner cutting through a wall or off a stair).</summary>
    static void AssertOnMesh(NavigationSystem nav, List<Vector3> path)
    {
        // Each run is sampled at twentieths of its length, so the spacing grows with the run: a 10
        // m run is tested every 0.5 m.
        for (int i = 1; i < path.Count; i++)
            for (float t = 0f; t <= 1f; t += 0.05f)
            {
                var p = Vector3.Lerp(path[i - 1], path[i], t);
                // The 0.6 m search leaves room for height differences, as on stairs; the next
                // check then holds the sideways offset to 0.11 m.
                Assert.True(nav.SamplePosition(p, out var q, 0.6f), $"{MathUtil.Format(p)} is off the mesh");
                Assert.True(new Vector2(p.X - q.X, p.Z - q.Z).Length() < 0.11f, $"{MathUtil.Format(p)} is beside the mesh at {MathUtil.Format(q)}");
            }
    }

    static NavAgent SpawnAgent(TestWorld w, Vector3 at, float stoppingDistance = 0f, float baseOffset = 0f)
    {
        var agent = new NavAgent { speed = 3.5f, acceleration = 8f, angularSpeed = 360f, stoppingDistance = stoppingDistance, baseOffset = baseOffset };
        // Lifted by baseOffset so that the navigation position, which lies that far below the
        // object, starts at the given point.
        w.Spawn("Agent", at + Vector3.UnitY * baseOffset, agent);
        return agent;
    }

    [Fact]
    public void PathFromTopFloorToBasementTakesBothStairsAndTheDoorway()
    {
        using var w = House();
        var nav = w.Engine.Navigation;
        var path = new List<Vector3>();

        Assert.True(nav.FindPath(UpperWest, BasementEast, path));

        Assert.True(Vector3.Distance(path[0], UpperWest) < 0.05f);
        Assert.True(Vector3.Distance(path[^1], BasementEast) < 0.05f);
        // Down the west stair, across the ground floor through the doorway at x 15, down the east stair.
        Assert.Contains(path, p => MathF.Abs(p.Y) < 0.3f);
        // A corner must fall in the doorway itself, which rules out a path that reaches the ground
        // floor but crosses the wall elsewhere.
        Assert.Contains(path, p => MathF.Abs(p.X - 15f) < 0.6f && p.Z is > 13.9f and < 15.6f);
        AssertOnMesh(nav, path);
        // The straight line between the ends is about 20.9 m (20 across, 6 down), so a path
        // cutting through floors falls well short of 45.
        Assert.InRange(Length(path), 45f, 70f);
    }

    [Fact]
    public void AgentWalksFromTopFloorToBasementDrawnAtItsBaseOffset()
    {
        using var w = House();
        var agent = SpawnAgent(w, UpperWest, baseOffset: 1f);
        Assert.True(agent.isOnNavMesh);
        Assert.True(agent.SetDestination(BasementEast));
        Assert.True(agent.hasPath);
        float lowest = float.MaxValue;

        w.RunUntil(() =>
        {
            lowest = MathF.Min(lowest, agent.nextPosition.Y);
            // The object always stands baseOffset over the navigation position.
            Assert.Equal(agent.nextPosition.Y + 1f, agent.Transform.Position.Y, 3);
            return agent.remainingDistance == 0f;
        }, 40f, "arrival in the basement");

        Assert.True(Vector3.Distance(agent.nextPosition, BasementEast) < 0.05f, MathUtil.Format(agent.nextPosition));
        Assert.Equal(Vector3.Zero, agent.velocity);
        // The basement floor is at -3, so the agent may sink at most 5 cm below it on the way.
        Assert.True(lowest > -3.05f);
    }

    /// <summary>
    /// The third value is the expected floor point: its height must match closely, its ground
    /// position only roughly.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> OffMesh => new()
    {
        // Inside the wardrobe: the nearest floor beside it.
        { "inside an obstacle", new Vector3(5f, 1f, 10f), new Vector3(5f, 0f, 10f) },
        // Outside the house: the ground floor along the east wall.
        { "beyond the walls", new Vector3(40f, 0f, 10f), new Vector3(29.6f, 0f, 10f) },
        // Under the house: the basement floor straight above, down the stairs.
        { "below the basement", new Vector3(15f, -6f, 10f), new Vector3(15f, -3f, 10f) },
    };

    [Theory]
    [MemberData(nameof(OffMesh))]
    public void OffMeshDestinationGoesToTheNearestReachablePoint(string what, Vector3 asked, Vector3 near)
    {
        using var w = House();
        var agent = SpawnAgent(w, new Vector3(8f, 0f, 5f));

        Assert.True(agent.SetDestination(asked), what);
        // destination keeps the point that was asked for, while pathEndPosition holds the
        // reachable point the agent really walks to.
        Assert.Equal(asked, agent.destination);
        var dest = agent.pathEndPosition;
        Assert.Equal(near.Y, dest.Y, 2);
        // From the wardrobe's centre to its side is 1 m, plus the agent's radius of 0.4 makes 1.4
        // m to the nearest free floor, within the 1.65 allowed.
        Assert.True(new Vector2(dest.X - near.X, dest.Z - near.Z).Length() < 1.65f, $"{what}: {MathUtil.Format(dest)}");
        Assert.True(w.Engine.Navigation.SamplePosition(dest, out var onMesh, 0.01f), what);

        w.RunUntil(() => agent.remainingDistance == 0f, 20f, what);
        Assert.True(Vector3.Distance(agent.nextPosition, dest) < 0.05f, what);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    [InlineData(3f)]
    public void AgentStopsWithinItsStoppingDistanceFacingItsWay(float stoppingDistance)
    {
        // The way is 8 m along +x. Speeding up at 8 to 3.5 takes about 0.44 s, so after half a
        // second the agent has gone roughly 1 m and is still walking even with a stopping distance
        // of 3.
        using var w = House();
        var start = new Vector3(18f, 0f, 8f);
        var goal = new Vector3(26f, 0f, 8f);
        var agent = SpawnAgent(w, start, stoppingDistance);
        agent.SetDestination(goal);

        w.Run(0.5f);
        Assert.True(agent.remainingDistance > stoppingDistance);
        Assert.True(agent.velocity.X > 0.5f);
        w.RunUntil(() => agent.remainingDistance == 0f, 10f, "arrival");
        // Half a second more would reveal an agent that drifts on after arriving.
        w.Run(0.5f);

        // remainingDistance reads 0 at the stopping point, not at the goal: with a stopping
        // distance of 3 the agent rests near x 23, 3 m short of 26.
        float left = Vector3.Distance(agent.Transform.Position, goal);
        Assert.InRange(left, stoppingDistance - 0.05f, stoppingDistance + 0.05f);
        Assert.Equal(Vector3.Zero, agent.velocity);
        // Turned toward its motion (+x), about the vertical only.
        var e = agent.Transform.EulerAngles;
        Assert.Equal(90f, e.Y, 0);
        // Wrapping turns an angle just under 360 into one just under 0, so a tiny backward tilt
        // does not fail the check.
        Assert.Equal(0f, MathUtil.WrapSigned(e.X), 2);
        Assert.Equal(0f, MathUtil.WrapSigned(e.Z), 2);
    }

    [Fact]
    public void AgentWalksAroundAnObstacleAtItsRadius()
    {
        using var w = House();
        var nav = w.Engine.Navigation;
        var from = new Vector3(5f, 0f, 7f);
        var to = new Vector3(5f, 0f, 13f);
        var path = new List<Vector3>();
        Assert.True(nav.FindPath(from, to, path));
        Assert.True(path.Count >= 3, "the path bends round the wardrobe");
        // The straight line is 6 m, so the detour must add at least half a metre.
        Assert.True(Length(path) > 6.5f);
        AssertOnMesh(nav, path);

        // The wardrobe spans x 4..6, z 9..11; the agent's centre keeps its radius off it all the way.
        var agent = SpawnAgent(w, from);
        agent.SetDestination(to);
        w.RunUntil(() =>
        {
            var p = agent.Transform.Position;
            // Distance from the agent's centre to the wardrobe's rectangle, each part being 0
            // inside the span. At (3.6, 10) dx is 0.4 and dz 0, giving 0.4, which just passes.
            float dx = MathF.Max(0f, MathF.Max(4f - p.X, p.X - 6f)), dz = MathF.Max(0f, MathF.Max(9f - p.Z, p.Z - 11f));
            Assert.True(MathF.Sqrt(dx * dx + dz * dz) >= 0.399f, $"too close to the wardrobe at {MathUtil.Format(p)}");
            return agent.remainingDistance == 0f;
        }, 10f, "arrival behind the wardrobe");
    }

    [Theory]
    [InlineData("Curtain", 8f, 13f, true)]   // trigger volume
    [InlineData("Crate", 8f, 16f, true)]     // moved by a rigid body
    [InlineData("Door", 15f, 14.75f, true)]  // on the "NavIgnored" layer
    [InlineData("Stool", 8f, 10f, true)]     // not marked static: it may be moved
    [InlineData("Wardrobe", 5f, 10f, false)] // a static box above knee height
    [InlineData("Doormat", 2.5f, 3.5f, true)] // a box below knee height is a step
    public void OnlyStaticSolidBoxesCarveTheFloor(string name, float x, float z, bool walkable)
    {
        using var w = House();
        // Without this a name missing from the fixture would pass the walkable rows, since bare
        // floor is walkable too.
        Assert.NotNull(w.Find(name));
        var probe = new Vector3(x, 0f, z);
        // The search reaches 5 m so that a probe inside a carved box still finds floor, and how
        // far it was moved tells the two cases apart.
        Assert.True(w.Engine.Navigation.SamplePosition(probe, out var onMesh, 5f));
        float off = new Vector2(onMesh.X - x, onMesh.Z - z).Length();
        if (walkable) Assert.True(off < 0.01f, $"{name}: moved {off:F2} m");
        else Assert.True(off > 1.3f, $"{name}: moved only {off:F2} m");
    }

    [Fact]
    public void TiltedBoxIsARampUpToThePlatform()
    {
        using var w = House();
        var path = new List<Vector3>();
        var top = new Vector3(26f, 0.6f, 16f);
        Assert.True(w.Engine.Navigation.FindPath(new Vector3(26f, 0f, 9f), top, path));
        Assert.True(Vector3.Distance(path[^1], top) < 0.05f, MathUtil.Format(path[^1]));

        var agent = SpawnAgent(w, new Vector3(26f, 0f, 9f));
        agent.SetDestination(top);
        // By then the agent has gone about 3.4 m from z 9, to around z 12.4, in the middle of the
        // ramp.
        w.Run(1.2f);
        // Part way up the ramp (z 11..14 rises 0..0.6) the agent follows its slope.
        float y = agent.Transform.Position.Y, zz = agent.Transform.Position.Z;
        Assert.InRange(zz, 11.5f, 13.5f);
        // The ramp rises 0.6 over 3 m, a slope of 0.2, so at z 12.4 the floor is 0.28 m high.
        Assert.True(MathF.Abs((zz - 11f) * 0.2f - y) < 0.06f, $"{y:F2} m high at z {zz:F2}");
        w.RunUntil(() => agent.remainingDistance == 0f, 10f, "arrival on the platform");
        Assert.Equal(0.6f, agent.Transform.Position.Y, 2);
    }

    /// <summary>
    /// The gap runs from x -0.4 to 0.4. A radius of 0.2 leaves a strip 0.4 m wide for the centre;
    /// 0.45 would need 0.9 m.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.45f, false)]
    public void AGapNarrowerThanTheAgentIsClosedToIt(float radius, bool passes)
    {
        // A floor split from side to side by a wall with a gap of 0.8 m in its middle.
        using var w = new TestWorld();
        Box(w, "Floor", new Vector3(0f, -0.1f, 0f), new Vector3(20f, 0.2f, 20f));
        Box(w, "WallLeft", new Vector3(-5.2f, 1f, 0f), new Vector3(9.6f, 2f, 0.2f));
        Box(w, "WallRight", new Vector3(5.2f, 1f, 0f), new Vector3(9.6f, 2f, 0.2f));
        var nav = w.Engine.Navigation;
        // The radius shapes the mesh as it is baked, so it has to be set before Bake, and the
        // boxes have to be in place by then too.
        nav.DefaultSettings.agentRadius = radius;
        nav.Bake();

        var path = new List<Vector3>();
        // FindPath also returns true for a path that stops short, so only the last corner tells
        // whether the goal was reached.
        Assert.True(nav.FindPath(new Vector3(0f, 0f, -3f), new Vector3(0f, 0f, 3f), path));
        // Through the gap the way is 6 m; closed, the path ends at the nearest reachable point, short of the wall.
        Assert.Equal(passes, Vector3.Distance(path[^1], new Vector3(0f, 0f, 3f)) < 0.05f);
        if (passes) Assert.InRange(Length(path), 5.99f, 6.01f);
        else
        {
            // Short of the wall, its centre at least the radius from both wall ends (x -0.4 and 0.4, z -0.1 .. 0.1).
            var end = path[^1];
            // Distance from the end point to the nearer wall end. For an end at x 0, dx is 0.4, so
            // a radius of 0.45 needs dz of at least about 0.21, which puts z near -0.31 or lower.
            float dz = MathF.Max(0f, -0.1f - end.Z), dx = MathF.Max(0f, 0.4f - MathF.Abs(end.X));
            Assert.True(end.Z < -0.1f && MathF.Sqrt(dx * dx + dz * dz) >= radius - 0.001f, MathUtil.Format(end));
        }
    }

    /// <summary>
    /// The values are the expected radius, climb and log text. A wrong type or an unknown name
    /// leaves both settings at their default of 0.4 and is logged; a null error means the log must
    /// stay empty.
    /// </summary>
    [Theory]
    [InlineData("""{ "navigation": { "agentRadius": 0.25, "maxClimb": 0.3 } }""", 0.25f, 0.3f, null)]
    [InlineData("""{ "navigation": { "agentRadius": "wide" } }""", 0.4f, 0.4f, "\"agentRadius\" is not a number")]
    [InlineData("""{ "navigation": { "agentRaduis": 0.2 } }""", 0.4f, 0.4f, "Unknown navigation setting \"agentRaduis\"")]
    [InlineData("""{ "other": 1 }""", 0.4f, 0.4f, null)]
    public void SceneDataOverridesBakeSettingsAndBadValuesAreReported(string data, float radius, float climb, string error)
    {
        using var w = new TestWorld();
        var settings = NavBakeSettings.FromSceneData(new NavBakeSettings(), System.Text.Json.Nodes.JsonNode.Parse(data)!.AsObject(), w.Log);
        Assert.Equal(radius, settings.agentRadius);
        Assert.Equal(climb, settings.maxClimb);
        if (error == null) Assert.Empty(w.Log.Lines);
        else Assert.Contains(w.Log.Lines, l => l.Contains(error));
    }

    /// <summary>
    /// Marked static because only static boxes carve the mesh. The mark is set after the spawn, so
    /// a bake has to follow.
    /// </summary>
    static void Box(TestWorld w, string name, Vector3 at, Vector3 size)
        => w.Spawn(name, at, new BoxCollider { size = size }).IsStatic = true;

    [Fact]
    public void DisabledAgentStandsStillAndAMovedObjectWalksOnFromWhereItIs()
    {
        using var w = House();
        var agent = SpawnAgent(w, new Vector3(18f, 0f, 8f));
        agent.SetDestination(new Vector3(26f, 0f, 8f));
        // Switched off after it was given a destination, so standing still is due to the switch
        // and not to having nowhere to go.
        agent.Enabled = false;
        w.Run(1f);
        Assert.Equal(new Vector3(18f, 0f, 8f), agent.Transform.Position);

        agent.Enabled = true;
        // The object is moved directly, without telling the agent; the next step must take up the
        // new place. The 0.2 m allowed below covers what it walks in that step.
        agent.Transform.Position = new Vector3(22f, 0f, 4f);
        w.Step();
        Assert.True(Vector3.Distance(agent.nextPosition, new Vector3(22f, 0f, 4f)) < 0.2f);
        // No new destination is given: the one set before the agent was disabled and moved must
        // still hold.
        w.RunUntil(() => agent.remainingDistance == 0f, 10f, "arrival");
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(26f, 0f, 8f)) < 0.05f);
    }
}
