using System.Numerics;
using System.Text.Json.Nodes;
using Ulvra.Platform;

namespace Ulvra.Tests.Navigation;

/// <summary>The bake at every cell size: a house-like stair flight joins its landing to the hall, a doorway
/// stays open while it leaves a cell's width beside the radius, and paths keep the radius off its frame.</summary>
public class StairsAndDoorwayTests
{
    static readonly Vector3 Landing = new(-1f, 0f, -4.2f);
    static readonly Vector3 Hall = new(-1f, 1.6f, 0f);
    static readonly Vector3 Room = new(-1f, 1.6f, 3f);
    static readonly Vector3 RoomEast = new(1.5f, 1.6f, 2.2f);
    const float DoorWidth = 0.9f, DoorWest = -1.45f, DoorEast = -0.55f, WallSouth = 0.925f, WallNorth = 1.075f;

    /// <summary>Every cell size with bodies that step over the crack, and a narrow body on the flight with its last tread laid.</summary>
    public static TheoryData<float, float, bool> CellsAndRadii()
    {
        var data = new TheoryData<float, float, bool>();
        foreach (var cell in new[] { 0.05f, 0.1f, 0.15f, 0.2f, 0.25f })
        {
            foreach (var radius in new[] { 0.25f, 0.3f, 0.35f, 0.5f })
                data.Add(cell, radius, false);
            data.Add(cell, 0.2f, true);
        }
        return data;
    }

    static NavigationSystem Bake(TestWorld w, float cell, float radius, bool lastTread = false)
    {
        w.Load("fixtures/nav-stairs");
        // The ninth tread, level with the landing, closes the crack.
        if (lastTread) w.Spawn("Step9", new Vector3(-1f, -0.15f, -3.3615f), new BoxCollider { size = new Vector3(2f, 0.3f, 0.277f) }).IsStatic = true;
        var nav = w.Engine.Navigation;
        nav.DefaultSettings.cellSize = cell;
        nav.DefaultSettings.agentRadius = radius;
        nav.Bake();
        Assert.True(nav.HasMesh);
        return nav;
    }

    /// <summary>Ground distance from a point to the door frame: the two wall pieces beside the doorway.</summary>
    static float FrameDistance(Vector3 p)
    {
        float dz = MathF.Max(0f, MathF.Max(WallSouth - p.Z, p.Z - WallNorth));
        float dxWest = MathF.Max(0f, p.X - DoorWest), dxEast = MathF.Max(0f, DoorEast - p.X);
        return MathF.Min(MathF.Sqrt(dxWest * dxWest + dz * dz), MathF.Sqrt(dxEast * dxEast + dz * dz));
    }

    [Theory]
    [MemberData(nameof(CellsAndRadii))]
    public void StairsJoinAndTheDoorwayStaysOpenWhileALaneIsLeft(float cell, float radius, bool lastTread)
    {
        using var w = new TestWorld();
        var nav = Bake(w, cell, radius, lastTread);
        var path = new List<Vector3>();

        // Up the whole flight, over the crack where the last tread is missing.
        Assert.True(nav.FindPath(Landing, Hall, path));
        Assert.True(Vector3.Distance(path[^1], Hall) < 0.05f, $"the stairs end at {MathUtil.Format(path[^1])}");

        Assert.True(nav.FindPath(Landing, Room, path));
        bool through = Vector3.Distance(path[^1], Room) < 0.05f;
        float lane = DoorWidth - 2f * radius;
        if (lane >= cell - 1e-4f) Assert.True(through, $"a {lane:F2} m lane closed, the path ends at {MathUtil.Format(path[^1])}");
        else if (lane < 0f) Assert.True(!through && path[^1].Z < WallSouth && FrameDistance(path[^1]) >= radius - 0.005f, MathUtil.Format(path[^1]));
    }

    [Theory]
    [InlineData(0.05f, 0.3f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(0.15f, 0.25f)]
    [InlineData(0.2f, 0.25f)]
    [InlineData(0.1f, 0.4f)]
    [InlineData(0.25f, 0.3f)]
    public void PathRoundTheDoorFrameKeepsItsCornersAtTheRadius(float cell, float radius)
    {
        using var w = new TestWorld();
        var nav = Bake(w, cell, radius);
        var path = new List<Vector3>();

        Assert.True(nav.FindPath(Hall, RoomEast, path));
        Assert.True(Vector3.Distance(path[^1], RoomEast) < 0.05f);
        Assert.True(path.Count >= 3, "the path bends round the east jamb");
        // Cells are kept by their centres, so a straight run may pass within half a cell of the radius.
        for (int i = 1; i < path.Count; i++)
            for (float t = 0f; t <= 1f; t += 0.02f)
            {
                var p = Vector3.Lerp(path[i - 1], path[i], t);
                Assert.True(FrameDistance(p) >= radius - cell * 0.5f, $"{MathUtil.Format(p)} is {FrameDistance(p):F3} m from the door frame");
            }
        foreach (var corner in path) Assert.True(FrameDistance(corner) >= radius - 0.001f, $"corner {MathUtil.Format(corner)} is {FrameDistance(corner):F3} m from the door frame");
    }

    [Fact]
    public void ACrackWiderThanTheRadiusStaysADrop()
    {
        // The missing tread is 0.278 m: a 0.2 m agent does not step over it, so the flight ends short of the landing.
        using var w = new TestWorld();
        var nav = Bake(w, 0.05f, 0.2f);
        var path = new List<Vector3>();
        Assert.True(nav.FindPath(Landing, Hall, path));
        Assert.True(path[^1].Y < 0.01f && path[^1].Z < -3.5f + 0.01f, MathUtil.Format(path[^1]));
    }

    public static TheoryData<string, Vector3> HouseTargets => new()
    {
        { "bedroom", new Vector3(-3f, 3.2f, 3f) },
        { "study", new Vector3(3f, 3.2f, 3f) },
        { "bathroom", new Vector3(-4f, 3.2f, -3f) },
        { "guest room", new Vector3(4f, 3.2f, -3f) },
        { "hallway", new Vector3(0f, 3.2f, 0f) },
    };

    [Fact]
    public void EveryRoomOfTheHouseIsReachableFromTheLanding()
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        var nav = w.Engine.Navigation;
        var from = new Vector3(-1f, 1.6f, -4.2f);
        var path = new List<Vector3>();
        // The scene's own bake, then the same cell with a 0.3 m body.
        foreach (var radius in new float?[] { null, 0.3f })
        {
            if (radius is float r) ((JsonObject)w.Engine.Scenes.Active.Data["navigation"]!)["agentRadius"] = r;
            nav.Bake();
            foreach (var row in HouseTargets)
            {
                var (name, target) = ((string)row[0], (Vector3)row[1]);
                Assert.True(nav.FindPath(from, target, path), name);
                Assert.True(Vector3.Distance(path[^1], target) < 0.05f, $"radius {nav.Settings.agentRadius}: the way to the {name} ends at {MathUtil.Format(path[^1])}");
            }
        }
    }
}
