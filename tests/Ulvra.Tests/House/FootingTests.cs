/*
 * Measures the level as axis-aligned world boxes and turns each misplaced one into a line of text.
 * StaticPieces collects the boxes, ShapeFaults compares them with each other, and ItemFaults
 * compares the loose items with them; an empty list is a pass. The house tests expect no lines,
 * while the fixture test runs the same two checks on a scene with known faults. ItemFaults also
 * lets the physics run, so it changes the world it is given and takes its measurements first.
 */
using System.Numerics;
using Ulvra.Game;
using Ulvra.Platform;

namespace Ulvra.Tests.House;

/// <summary>
/// Nothing in "GamePlay1" floats, sinks into a floor or stands in a wall. Every static shape and
/// solid box is measured as a box in the world: a piece of furniture has to touch something (it
/// stands on a floor or on another piece, hangs on a wall or from a ceiling); nothing but the
/// structure itself may reach down through a floor's top; no solid piece may stand inside a wall.
/// Every item lies on something and is still there once the physics has run for a while.
/// </summary>
public class FootingTests
{
    // Gaps and overlaps up to this are a touch, not a fault.
    const float Touch = 0.015f;
    // Furniture pushed flush against a wall may go this far into it: no gap shows, nothing pokes out.
    const float IntoWall = 0.03f;

    /// <summary>
    /// One object can give several pieces, one for each mesh shape and each solid box. Solid is
    /// true only for those made from a collider.
    /// </summary>
    sealed record Piece(SceneObject Obj, Vector3 Min, Vector3 Max, bool Solid)
    {
        public string Path => Obj.Path;
        /// <summary>
        /// The name of the topmost object decides what counts as floor or wall, however deep the
        /// piece lies below it.
        /// </summary>
        public string Group => Obj.Transform.Root.SceneObject.Name;
    }

    static readonly HashSet<string> ItemTags = new() { "interacrablekey1", "Key", "key2", "Hammer", "hammer2", "Axe", "File", "goldenkeylock", "keyholekey" };

    /// <summary>The structure: floors, walls, ceilings and stairs are what the rest stands on.</summary>
    static bool Structural(Piece p) => p.Group is "Floors" or "Walls" or "Stairs" or "Ceilings" or "Ceiling";
    static bool IsFloor(Piece p) => p.Group == "Floors";
    static bool IsWall(Piece p) => p.Group == "Walls";

    /// <summary>
    /// Encloses the eight transformed corners, so a turned box measures larger than it is: a 1 m
    /// square turned 45 degrees about Y comes out 1.41 m wide.
    /// </summary>
    static (Vector3 min, Vector3 max) WorldBox(Transform t, Vector3 center, Vector3 size)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose the side on X, Y and Z: i = 5 gives (0.5, -0.5, 0.5)
            // times the size.
            var local = center + new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * size;
            var p = t.TransformPoint(local);
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    static List<Piece> StaticPieces(Engine e)
    {
        var list = new List<Piece>();
        foreach (var o in e.AllObjects())
        {
            if (!o.IsStatic || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
            {
                if (c is MeshShape m && m.Enabled) { var (a, b) = WorldBox(o.Transform, Vector3.Zero, m.size); list.Add(new Piece(o, a, b, false)); }
                else if (c is BoxCollider bc && bc.Enabled && !bc.isTrigger) { var (a, b) = WorldBox(o.Transform, bc.center, bc.size); list.Add(new Piece(o, a, b, true)); }
            }
        }
        return list;
    }

    /// <summary>
    /// Positive is the length shared, negative the gap between: 0..1 and 1.2..2 give 1 - 1.2 =
    /// -0.2.
    /// </summary>
    static float Overlap(float aMin, float aMax, float bMin, float bMax) => MathF.Min(aMax, bMax) - MathF.Max(aMin, bMin);

    /// <summary>
    /// All three axes must meet, each with a gap below Touch, so pieces level with each other but
    /// across the room do not count.
    /// </summary>
    static bool Touches(Piece a, Piece b)
    {
        float ox = Overlap(a.Min.X, a.Max.X, b.Min.X, b.Max.X), oy = Overlap(a.Min.Y, a.Max.Y, b.Min.Y, b.Max.Y), oz = Overlap(a.Min.Z, a.Max.Z, b.Min.Z, b.Max.Z);
        return ox > -Touch && oy > -Touch && oz > -Touch;
    }

    /// <summary>
    /// The smallest of the three overlaps, which is the shortest way out: 0.5, 1.8 and 0.1 m give
    /// 0.1. It is negative as soon as one axis has a gap.
    /// </summary>
    static float Penetration(Piece a, Piece b)
        => MathF.Min(Overlap(a.Min.X, a.Max.X, b.Min.X, b.Max.X), MathF.Min(Overlap(a.Min.Y, a.Max.Y, b.Min.Y, b.Max.Y), Overlap(a.Min.Z, a.Max.Z, b.Min.Z, b.Max.Z)));

    /// <summary>The piece reaches past both faces of the wall's thin side.</summary>
    static bool PokesThrough(Piece p, Piece wall)
    {
        // The shorter horizontal side is taken as the wall's thickness, so a wall running along Z
        // is tested on X.
        var size = wall.Max - wall.Min;
        return size.X < size.Z ? p.Min.X < wall.Min.X && p.Max.X > wall.Max.X : p.Min.Z < wall.Min.Z && p.Max.Z > wall.Max.Z;
    }

    static TestWorld House()
    {
        var w = new TestWorld();
        w.Load("GamePlay1");
        w.Step(2);
        return w;
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("GamePlay1")]
    public void EveryBuiltSceneHasNoFaults(string scene)
    {
        using var w = new TestWorld();
        Assert.Empty(w.Engine.Scenes.Validate(scene));
    }

    [Fact]
    public void NoStaticShapeFloatsSinksOrStandsInAWall()
    {
        using var w = House();
        var faults = ShapeFaults(w.Engine);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void EveryItemLiesOnSomethingAndStaysThere()
    {
        using var w = House();
        var faults = ItemFaults(w);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Guards the checks themselves: a check that stopped finding anything would let the house
    /// pass. The figures are matched as printed, to the millimetre.
    /// </summary>
    [Fact]
    public void TheChecksFindEachKindOfFaultInAFixture()
    {
        using var w = new TestWorld();
        w.Load("fixtures/footing-faults");
        w.Step(2);
        var shapes = string.Join("\n", ShapeFaults(w.Engine));
        Assert.Contains("Room/Shelf floats 0.100 m over Floors/Floor", shapes);
        Assert.Contains("Room/Chest sinks 0.080 m into Floors/Floor", shapes);
        Assert.Contains("Room/Wardrobe stands 0.100 m inside Walls/WallEast", shapes);
        Assert.Contains("Room/Beam pokes through Walls/WallEast", shapes);
        Assert.Contains("Room/Lamp floats 1.850 m over Floors/Floor", shapes);
        // Searched for in the whole text, so none of these may be named as the thing under another
        // piece either.
        foreach (var fine in new[] { "Room/Table", "Room/Vase", "Room/Mirror", "Room/Flush" }) Assert.DoesNotContain(fine, shapes);
        var items = string.Join("\n", ItemFaults(w));
        Assert.Contains("Hovering floats 0.050 m over Floors/Floor", items);
        Assert.Contains("Buried sinks 0.020 m into Floors/Floor", items);
        Assert.Contains("Falling does not rest where it lies", items);
        Assert.DoesNotContain("Resting", items);
    }

    static List<string> ShapeFaults(Engine e)
    {
        var pieces = StaticPieces(e);
        // With no pieces the loop below would find nothing and the test would pass on an empty
        // scene.
        Assert.NotEmpty(pieces);
        var faults = new List<string>();
        foreach (var p in pieces)
        {
            if (Structural(p)) continue;
            // A piece is held up by touching another object, or by touching a piece of its own
            // object that does. A mesh resting on its own collider box thus passes if the box
            // stands on the floor. Only one such link is followed.
            if (!pieces.Any(q => q != p && q.Obj != p.Obj && Touches(p, q)) && !pieces.Any(q => q != p && q.Obj == p.Obj && Touches(p, q) && pieces.Any(r => r.Obj != p.Obj && Touches(q, r))))
            {
                // Serves the message only: the highest top beneath the piece's footprint gives the
                // height it floats at.
                var below = pieces.Where(q => q.Obj != p.Obj && Overlap(p.Min.X, p.Max.X, q.Min.X, q.Max.X) > 0 && Overlap(p.Min.Z, p.Max.Z, q.Min.Z, q.Max.Z) > 0 && q.Max.Y <= p.Min.Y + Touch)
                    .OrderByDescending(q => q.Max.Y).FirstOrDefault();
                faults.Add(below == null ? $"{p.Path} floats: it touches nothing and nothing is under it"
                    : $"{p.Path} floats {p.Min.Y - below.Max.Y:0.000} m over {below.Path}");
            }
            foreach (var f in pieces.Where(IsFloor))
            {
                // The footprints must share more than Touch both ways, so a piece that merely
                // meets the floor's edge is not over it.
                bool over = Overlap(p.Min.X, p.Max.X, f.Min.X, f.Max.X) > Touch && Overlap(p.Min.Z, p.Max.Z, f.Min.Z, f.Max.Z) > Touch;
                // The second condition leaves out pieces wholly under the slab, such as those a
                // storey below. A bottom at -0.08 under a top at 0 reads as 0.080 m.
                if (over && p.Min.Y < f.Max.Y - Touch && p.Max.Y > f.Min.Y)
                    faults.Add($"{p.Path} sinks {f.Max.Y - p.Min.Y:0.000} m into {f.Path}");
            }
            if (p.Solid)
                foreach (var wall in pieces.Where(q => IsWall(q) && q.Solid))
                {
                    float depth = Penetration(p, wall);
                    // Poking through is tested first and at any depth, since a thin beam may
                    // overlap the wall only slightly on its smallest axis. Otherwise up to
                    // IntoWall passes as flush.
                    if (depth > 0f && PokesThrough(p, wall)) faults.Add($"{p.Path} pokes through {wall.Path}");
                    else if (depth > IntoWall) faults.Add($"{p.Path} stands {depth:0.000} m inside {wall.Path}");
                }
        }
        // A mesh and a collider of the same size on one object give the same line twice.
        return faults.Distinct().ToList();
    }

    static List<string> ItemFaults(TestWorld w)
    {
        var pieces = StaticPieces(w.Engine);
        // Items under the player are left out, since those are carried and need not lie on
        // anything.
        var items = w.Engine.AllObjects().Where(o => o.Layer == 11 && ItemTags.Contains(o.Tag) && !o.Transform.Root.SceneObject.CompareTag("Player")).ToList();
        Assert.NotEmpty(items);
        var start = items.ToDictionary(o => o, o => o.Transform.Position);
        var faults = new List<string>();
        foreach (var item in items)
        {
            Assert.True(item.GetComponent<Collider>() != null, $"{item.Path} has no collider for the probe to hit");
            // What the player sees of it; the collider is a larger grip for the probe on purpose.
            var shapes = item.GetComponentsInChildren<MeshShape>().Select(m => WorldBox(m.Transform, Vector3.Zero, m.size)).ToList();
            Assert.True(shapes.Count > 0, $"{item.Path} has nothing to see");
            // One box round all the item's meshes, children included.
            var seen = new Piece(item, shapes.Select(x => x.min).Aggregate(Vector3.Min), shapes.Select(x => x.max).Aggregate(Vector3.Max), false);
            var under = pieces
                .Where(q => Overlap(seen.Min.X, seen.Max.X, q.Min.X, q.Max.X) > 0 && Overlap(seen.Min.Z, seen.Max.Z, q.Min.Z, q.Max.Z) > 0 && q.Max.Y <= seen.Min.Y + Touch)
                .OrderByDescending(q => q.Max.Y).FirstOrDefault();
            if (under == null) faults.Add($"{item.Path} at {item.Transform.Position} has nothing under it");
            else if (seen.Min.Y - under.Max.Y > Touch) faults.Add($"{item.Path} floats {seen.Min.Y - under.Max.Y:0.000} m over {under.Path}");
            // Any static piece counts here, furniture too, and the tolerance is Touch: 0.020 m is
            // reported, 0.010 m is not.
            foreach (var q in pieces.Where(q => Penetration(seen, q) > Touch))
                faults.Add($"{item.Path} sinks {Penetration(seen, q):0.000} m into {q.Path}");
        }
        // Runs once, after every item has been measured where the scene put it; a later shift of
        // more than 2 cm in any direction is a fault.
        w.Run(3f);
        foreach (var item in items)
            if (Vector3.Distance(item.Transform.Position, start[item]) > 0.02f)
                faults.Add($"{item.Path} does not rest where it lies: {start[item]} -> {item.Transform.Position}");
        return faults;
    }
}
