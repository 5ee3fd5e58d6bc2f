using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Tests.Navigation;

/// <summary>
/// A door leaf that stands open is cut out of the navigation mesh once it comes to rest, so paths
/// go round it; a shut one is left in its doorway so the agents that open doors walk up to it.
/// Fixture: scenes/fixtures/nav-door.json.
/// </summary>
public class DoorLeafCarvingTests
{
    // From the south room to the north room's west side, where a leaf standing out from the
    // west jamb is in the straight way.
    static readonly Vector3 South = new(0.2f, 0f, -1.5f), NorthWest = new(-1.0f, 0f, 1.2f);

    static TestWorld Rooms(float yaw)
    {
        var w = new TestWorld();
        w.Load("fixtures/nav-door");
        w.Find("Door").Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        w.Run(0.5f);
        return w;
    }

    /// <summary>Least ground distance from a path to the leaf's box (a thin box along its own x).</summary>
    static float Clearance(List<Vector3> path, SceneObject door)
    {
        var box = door.GetComponent<BoxCollider>();
        float least = float.MaxValue;
        for (int i = 1; i < path.Count; i++)
            for (float t = 0f; t <= 1f; t += 0.02f)
            {
                var p = door.Transform.InverseTransformPoint(Vector3.Lerp(path[i - 1], path[i], t)) - box.center;
                float a = MathF.Max(0f, MathF.Abs(p.X) - box.size.X / 2), c = MathF.Max(0f, MathF.Abs(p.Z) - box.size.Z / 2);
                least = MathF.Min(least, MathF.Sqrt(a * a + c * c));
            }
        return least;
    }

    [Theory]
    [InlineData(0f, "shut", 0, true)]
    [InlineData(-90f, "standing out into the north room", 1, true)]
    [InlineData(180f, "flat against the wall", 1, true)]
    // 0.64 m between its edge and the far jamb, no room for a body of 0.6: the way goes on past
    // the leaf (as it did before leaves were known) rather than stopping short for good.
    [InlineData(-40f, "40 degrees open", 1, false)]
    public void ALeafAtRestIsCutOutUnlessItIsShut(float yaw, string how, int carved, bool roundIt)
    {
        using var w = Rooms(yaw);
        var nav = w.Engine.Navigation;
        Assert.True(nav.CarvedCount == carved, $"the leaf {how}: {nav.CarvedCount} boxes cut out, not {carved}");
        var path = new List<Vector3>();
        Assert.True(nav.FindPath(South, NorthWest, path), $"no way at all with the leaf {how}");
        Assert.True(Vector3.Distance(path[^1], NorthWest) < 0.05f, $"the way ends at {MathUtil.Format(path[^1])} with the leaf {how}");
        // Half a cell under the radius: a straight run between corners may pass that much nearer.
        float clear = Clearance(path, w.Find("Door"));
        if (roundIt && carved > 0) Assert.True(clear >= 0.25f, $"the way passes {clear:F2} m from the leaf {how}");
        if (!roundIt) Assert.True(clear < 0.05f, $"the way round a leaf {how} keeps {clear:F2} m from it: there is no room");
    }

    [Fact]
    public void TheMeshFollowsTheLeafOnlyOnceItHasStoodStill()
    {
        using var w = Rooms(0f);
        var nav = w.Engine.Navigation;
        var door = w.Find("Door");
        int bakes = nav.ObstacleBakes;
        var shutPath = new List<Vector3>();
        Assert.True(nav.FindPath(South, NorthWest, shutPath));
        // Swinging: a little more every frame for a second.
        for (int i = 1; i <= 60; i++) { door.Transform.EulerAngles = new Vector3(0f, -1.5f * i, 0f); w.Step(); }
        Assert.Equal(bakes, nav.ObstacleBakes);
        Assert.Equal(0, nav.CarvedCount);
        w.Run(0.3f);
        Assert.Equal(bakes + 1, nav.ObstacleBakes);
        Assert.Equal(1, nav.CarvedCount);
        // Shut again: the doorway is given back; gone: so is the leaf's place.
        door.Transform.EulerAngles = Vector3.Zero;
        w.Run(0.3f);
        Assert.Equal(0, nav.CarvedCount);
        door.Transform.EulerAngles = new Vector3(0f, -90f, 0f);
        w.Run(0.3f);
        Assert.Equal(1, nav.CarvedCount);
        door.SetActive(false);
        w.Step();
        Assert.Equal(0, nav.CarvedCount);
        var path = new List<Vector3>();
        Assert.True(nav.FindPath(South, NorthWest, path));
        Assert.Equal(shutPath, path);
    }

    [Fact]
    public void AnAgentBesideALeafThatComesToRestStaysPutAndWalksRoundIt()
    {
        using var w = Rooms(0f);
        var agent = new NavAgent { speed = 1.6f, acceleration = 6f, angularSpeed = 360f };
        // Just north of the doorway, where the leaf will stand.
        w.Spawn("Agent", new Vector3(-0.3f, 0f, 0.6f), agent);
        w.Step();
        Assert.True(agent.isOnNavMesh);
        agent.isStopped = true;
        agent.SetDestination(South);
        w.Find("Door").Transform.EulerAngles = new Vector3(0f, -90f, 0f);
        var before = agent.Transform.Position;
        w.Run(0.5f);
        Assert.Equal(1, w.Engine.Navigation.CarvedCount);
        Assert.True(Vector3.Distance(before, agent.Transform.Position) < 1e-4f, $"the agent jumped to {MathUtil.Format(agent.Transform.Position)} when the leaf came to rest");
        agent.isStopped = false;
        w.RunUntil(() => agent.remainingDistance == 0f && agent.hasPath, 10f, "the agent's walk back through the doorway");
        Assert.True(Vector3.Distance(agent.nextPosition, South) < 0.1f);
    }
}
