using System.Globalization;
using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Tests.Navigation;

/// <summary>
/// The mesh cut out round obstacles in play is carved again and again into arrays it keeps. Whatever
/// was cut out before must leave no trace: after any run of obstacles coming to rest, moving and going,
/// the mesh is the very one a fresh bake cuts out for the same obstacles (same cells, links, pieces and
/// portals, so every agent is led the same way), and once the arrays are grown a carve allocates nothing.
/// Fixture: scenes/fixtures/nav-door.json with a crate of our own added.
/// </summary>
public class KeptCarveTests
{
    static TestWorld Rooms()
    {
        var w = new TestWorld();
        w.Load("fixtures/nav-door");
        w.Run(0.5f);
        return w;
    }

    /// <summary>One move: "door YAW", "crate X Z [YAW]" (brought in where it is not there yet) or "crate gone".</summary>
    static void Apply(TestWorld w, string move)
    {
        var p = move.Split(' ');
        float F(int i) => float.Parse(p[i], CultureInfo.InvariantCulture);
        if (p[0] == "door") { w.Find("Door").Transform.EulerAngles = new Vector3(0f, F(1), 0f); return; }
        var crate = w.Find("Crate");
        if (p[1] == "gone") { crate.SetActive(false); return; }
        var at = new Vector3(F(1), 0f, F(2));
        if (crate == null)
            crate = w.Spawn("Crate", at, new BoxCollider { center = new Vector3(0f, 0.4f, 0f), size = new Vector3(0.6f, 0.8f, 0.4f) }, new NavMeshObstacle());
        crate.SetActive(true);
        crate.Transform.Position = at;
        crate.Transform.EulerAngles = new Vector3(0f, p.Length > 3 ? F(3) : 0f, 0f);
    }

    [Theory]
    [InlineData("door -90; door 180; door 0; door -90")]
    [InlineData("crate 1.0 -1.5; crate -1.2 1.4; crate -1.2 1.4 30; crate gone; crate 0.8 1.0")]
    // Both at once, the crate pushed against the open leaf, then each taken away in turn.
    [InlineData("door -90; crate 1.0 -1.5; crate -0.3 0.9 45; door 180; crate gone; door 0; crate 0.2 -0.8")]
    public void EveryCarveInPlayIsTheMeshAFreshBakeCutsOut(string moves)
    {
        using var kept = Rooms();
        using var fresh = Rooms();
        var nav = kept.Engine.Navigation;
        var seen = new HashSet<ulong> { nav.MeshFingerprint() };
        foreach (var move in moves.Split("; "))
        {
            int carves = nav.ObstacleBakes;
            Apply(kept, move);
            Apply(fresh, move);
            kept.Run(0.4f);
            fresh.Run(0.4f);
            Assert.True(nav.ObstacleBakes > carves, $"after \"{move}\" the mesh did not follow the obstacles");
            // A bake works the mesh out anew, cut out from scratch for the obstacles where they stand.
            fresh.Engine.Navigation.Bake();
            var other = fresh.Engine.Navigation;
            Assert.True(nav.CarvedCount == other.CarvedCount, $"after \"{move}\": {nav.CarvedCount} boxes cut out, a bake cuts out {other.CarvedCount}");
            Assert.True(nav.MeshFingerprint() == other.MeshFingerprint(),
                $"after \"{move}\" the mesh carved in play ({nav.CellCount} cells, {nav.PolygonCount} pieces) differs from a fresh one ({other.CellCount} cells, {other.PolygonCount} pieces)");
            seen.Add(nav.MeshFingerprint());
        }
        // The fingerprint tells meshes apart: the moves made more than the mesh without obstacles.
        Assert.True(seen.Count > 1, $"only {seen.Count} different meshes over \"{moves}\"");
    }

    [Fact]
    public void ACarveInPlayAllocatesNothingFromTheFirst()
    {
        string[] cycle = { "door -90", "crate 1.0 -1.5", "door 180", "crate -1.2 1.4 30", "crate gone", "door 0" };
        // The first scene runs the carving code once (the runtime's own first-call costs); in the second,
        // freshly loaded, every carve is measured, its first one too.
        for (int scene = 0; scene < 2; scene++)
        {
            using var w = Rooms();
            var nav = w.Engine.Navigation;
            foreach (var move in cycle)
            {
                int carves = nav.ObstacleBakes;
                Apply(w, move);
                w.Run(0.4f);
                Assert.True(nav.ObstacleBakes == carves + 1, $"\"{move}\": {nav.ObstacleBakes - carves} carves, not one");
                if (scene == 1) Assert.True(nav.LastCarveAllocatedBytes == 0, $"\"{move}\": the carve allocated {nav.LastCarveAllocatedBytes} B");
            }
        }
    }
}
