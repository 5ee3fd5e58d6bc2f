/*
 * Checks which colliders raycasts, sphere casts and overlap queries report, and at what distance.
 * Lane lines up boxes along +Z, each one hidden from some queries by its state, layer or trigger
 * flag, so the name of the nearest hit tells which rule was applied. Other tests move a collider
 * and query again without a step, or load scenes to check their trigger default. Global trigger
 * handling belongs to the world's Physics, and a query can override it through its TriggerQuery
 * argument.
 */
using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Tests.Physics;

public class QueryTests
{
    // Along +Z from the origin: a disabled collider at 1, an inactive object at 1.5, "Ignore Raycast"
    // at 2, a trigger at 3, an "Interactable" box at 4 and a wall at 6. Boxes are 1 m deep.
    static TestWorld Lane(bool queriesHitTriggers = true)
    {
        // The caller owns the returned world and has to dispose it. One step is run after building
        // so that queries start from a world that has been simulated.
        var w = new TestWorld();
        w.Engine.Physics.QueriesHitTriggers = queriesHitTriggers;
        w.Box("Disabled", new Vector3(0, 0, 1), new Vector3(1, 1, 0.2f)).GetComponent<BoxCollider>().Enabled = false;
        w.Box("Inactive", new Vector3(0, 0, 1.5f), new Vector3(1, 1, 0.2f)).SetActive(false);
        w.Box("Ignored", new Vector3(0, 0, 2), new Vector3(1, 1, 0.2f), layer: Layers.IgnoreRaycast);
        w.Box("Zone", new Vector3(0, 0, 3), new Vector3(1, 1, 1), trigger: true);
        w.Box("Key", new Vector3(0, 0, 4), new Vector3(1, 1, 1), layer: Layers.ByName("Interactable"));
        w.Box("Wall", new Vector3(0, 0, 6), new Vector3(4, 4, 1));
        w.Step();
        return w;
    }

    public static TheoryData<string, bool, int, TriggerQuery, string, float> Cases()
    {
        // The default mask leaves out "Ignore Raycast" but includes "Interactable": with triggers
        // ignored, it passes the box at 2 and stops at the key, while Layers.All stops at the box.
        int all = Layers.All, dflt = Layers.DefaultQueryMask, onlyDefault = Layers.Mask("Default");
        // Ray distances are front faces: the zone's is 3 - 0.5 = 2.5, and the 0.2 deep ignored
        // box's is 2 - 0.1 = 1.9. A sphere's distance is how far its centre travels, so its radius
        // of 0.25 comes off: 2.5 - 0.25 = 2.25.
        return new()
        {
            // kind, global trigger setting, mask, trigger query, expected object, distance (ray)
            { "ray", true, dflt, TriggerQuery.UseGlobal, "Zone", 2.5f },
            { "ray", false, dflt, TriggerQuery.UseGlobal, "Key", 3.5f },
            { "ray", false, dflt, TriggerQuery.Collide, "Zone", 2.5f },
            { "ray", true, dflt, TriggerQuery.Ignore, "Key", 3.5f },
            { "ray", true, all, TriggerQuery.Ignore, "Ignored", 1.9f },
            { "ray", true, onlyDefault, TriggerQuery.Ignore, "Wall", 5.5f },
            { "ray", true, Layers.Mask("Interactable"), TriggerQuery.Collide, "Key", 3.5f },
            { "ray", true, Layers.Mask("Enemy"), TriggerQuery.Collide, null, 0f },
            { "sphere", true, dflt, TriggerQuery.UseGlobal, "Zone", 2.25f },
            { "sphere", false, dflt, TriggerQuery.UseGlobal, "Key", 3.25f },
            { "sphere", true, all, TriggerQuery.Ignore, "Ignored", 1.65f },
            { "sphere", true, onlyDefault, TriggerQuery.Ignore, "Wall", 5.25f },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void CastsReturnTheNearestHitTheMaskAndTriggerRulesAllow(string kind, bool global, int mask, TriggerQuery triggers, string expected, float distance)
    {
        using var w = Lane(global);
        var physics = w.Engine.Physics;
        RaycastHit hit;
        bool found = kind == "ray"
            ? physics.Raycast(Vector3.Zero, Vector3.UnitZ * 3f, out hit, 100f, mask, triggers)
            : physics.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitZ, out hit, 100f, mask, triggers);
        // A null name marks a row where nothing may be hit; the remaining checks would have no
        // collider to read.
        if (expected == null) { Assert.False(found); return; }
        Assert.True(found);
        Assert.Equal(expected, hit.collider.Name);
        Assert.Equal(distance, hit.distance, 2);
        Assert.Equal(-1f, hit.normal.Z, 2);
        // The contact point lies on the box's face for both kinds, so the sphere's radius is added
        // back: 2.25 + 0.25 = 2.5.
        Assert.Equal(distance + (kind == "ray" ? 0f : 0.25f), hit.point.Z, 2);
    }

    [Fact]
    public void RaysStopAtTheirLengthAndIgnoreTheShapeTheyStartIn()
    {
        using var w = Lane();
        var physics = w.Engine.Physics;
        // All layers are allowed, so length is what keeps the ray from the ignored box at 1.9. The
        // disabled and inactive boxes lie within 1.5 and must not count either.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 1.5f, Layers.All));
        // This ray starts inside the wall, which spans 5.5 to 6.5, and nothing stands behind it.
        // The reverse ray must leave the wall unreported and reach the key's far face at 4.5.
        Assert.False(physics.Raycast(new Vector3(0, 0, 6), Vector3.UnitZ, out _, 100f));
        Assert.True(physics.Raycast(new Vector3(0, 0, 6), -Vector3.UnitZ, out var back, 100f, Layers.DefaultQueryMask, TriggerQuery.Ignore));
        Assert.Equal("Key", back.collider.Name);
        // A zero direction cannot be normalised; the query answers with no hit.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Fact]
    public void OverlapSphereFindsWhatTouchesItByTheSameRules()
    {
        using var w = Lane();
        var physics = w.Engine.Physics;
        var found = new List<Collider>();
        // The sphere spans z 3.4 to 3.8 and so touches both the zone, which ends at 3.5, and the
        // key, which begins there.
        int n = physics.OverlapSphere(new Vector3(0, 0, 3.6f), 0.2f, found);
        Assert.Equal(2, n);
        // Names are sorted before comparing, so the test does not depend on the order in which the
        // query lists colliders.
        Assert.Equal(new[] { "Key", "Zone" }, found.Select(c => c.Name).OrderBy(x => x));
        found.Clear();
        Assert.Equal(1, physics.OverlapSphere(new Vector3(0, 0, 3.6f), 0.2f, found, Layers.All, TriggerQuery.Ignore));
        found.Clear();
        // The sphere, from 0.7 to 1.3, encloses the disabled box and ends short of the inactive
        // one at 1.4.
        Assert.Equal(0, physics.OverlapSphere(new Vector3(0, 0, 1f), 0.3f, found));
    }

    [Fact]
    public void StaticCollidersFollowTheirTransformsWithoutAStep()
    {
        using var w = new TestWorld();
        var door = w.Box("Door", new Vector3(0, 1, 3), new Vector3(1, 2, 0.1f));
        // This is the only step in the test. Every later change to the door must reach queries and
        // bounds through the transform alone.
        w.Step();
        var physics = w.Engine.Physics;
        var eye = new Vector3(0, 1, 0);
        Assert.True(physics.Raycast(eye, Vector3.UnitZ, out var hit));
        Assert.Equal(2.95f, hit.distance, 2);

        // The door swings open about its hinge: the ray now passes.
        door.Transform.Position = new Vector3(0.5f, 1, 3.5f);
        // With the turn, the 1 m width lies along z from 3 to 4 and the 0.1 m thickness along x
        // from 0.45 to 0.55, which clears the ray at x 0. The bounds must swap their x and z sizes
        // accordingly.
        door.Transform.EulerAngles = new Vector3(0, 90, 0);
        Assert.False(physics.Raycast(eye, Vector3.UnitZ, out _, 3.2f));
        var b = door.GetComponent<BoxCollider>().bounds;
        Assert.Equal(0.1f, b.size.X, 2);
        Assert.Equal(1f, b.size.Z, 2);

        // Scale counts too.
        door.Transform.EulerAngles = Vector3.Zero;
        door.Transform.Position = new Vector3(0, 1, 3);
        // Ten times the 0.1 m thickness makes the door 1 m deep, which brings its front face to 3
        // - 0.5 = 2.5.
        door.Transform.LocalScale = new Vector3(1, 1, 10);
        Assert.True(physics.Raycast(eye, Vector3.UnitZ, out hit));
        Assert.Equal(2.5f, hit.distance, 2);
        Assert.Equal(new Vector3(1, 2, 1), door.GetComponent<BoxCollider>().bounds.size);

        // Deactivated, it is gone from queries; back again when reactivated.
        door.SetActive(false);
        Assert.False(physics.Raycast(eye, Vector3.UnitZ, out _));
        door.SetActive(true);
        Assert.True(physics.Raycast(eye, Vector3.UnitZ, out _));
    }
}

/// <summary>
/// Covers the trigger default of loaded scenes, whereas the lane above sets QueriesHitTriggers
/// itself.
/// </summary>
public class QueryDefaultTests
{
    /// <summary>Casts pass through trigger volumes unless the scene (or the query) asks otherwise:
    /// the triggers fixture says nothing, and its ray toward the pillar crosses the zone first.</summary>
    [Theory]
    [InlineData(null, "Pillar")]
    [InlineData(TriggerQuery.UseGlobal, "Pillar")]
    [InlineData(TriggerQuery.Collide, "Zone")]
    public void CastsSkipTriggerVolumesUnlessAsked(TriggerQuery? query, string expected)
    {
        using var w = new TestWorld();
        w.Load("fixtures/physics-triggers");
        w.Step();
        Assert.False(w.Engine.Physics.QueriesHitTriggers);
        var from = new Vector3(0.6f, 1f, 0f);
        // A null row stands for a query that states no preference and maps to UseGlobal, so the
        // first two rows must give the same result.
        var q = query ?? TriggerQuery.UseGlobal;
        Assert.True(w.Engine.Physics.Raycast(from, Vector3.UnitZ, out var hit, 100f, Layers.DefaultQueryMask, q));
        Assert.Equal(expected, hit.collider.Name);
        // The sphere cast repeats the check because both kinds of cast have to follow the same
        // trigger rule; its small radius keeps it on nearly the same line as the ray.
        Assert.True(w.Engine.Physics.SphereCast(from, 0.05f, Vector3.UnitZ, out hit, 100f, Layers.DefaultQueryMask, q));
        Assert.Equal(expected, hit.collider.Name);
    }

    [Fact]
    public void TheHouseLeavesItsLookRayToSolidThings()
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        Assert.False(w.Engine.Physics.QueriesHitTriggers);
    }
}
