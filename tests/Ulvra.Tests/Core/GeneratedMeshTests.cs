/*
 * Checks generated meshes by geometry instead of by stored results: which way faces turn, whether
 * edges are shared, and how sharply neighbours bend. Make pairs a shape with a function for the
 * inside point its faces should turn from, and one theory runs the same checks over the named
 * shapes. The edge helpers at the end work on vertex indices and serve both the closedness and the
 * subdivision tests. The last tests load recipes through MeshLibrary and use the log as evidence,
 * clean for the game's own recipes and exact for broken ones.
 */
using Ulvra.Platform;

namespace Ulvra.Tests.Core;

/// <summary>The mesh builder's lathes, lofts and subdivision, and the recipes in resources/meshes.</summary>
public sealed class GeneratedMeshTests
{
    /// <summary>
    /// A point is a height along y followed by two radii. The zero radii at both ends draw the
    /// surface to a point, which is what closes it.
    /// </summary>
    static readonly MeshBuilder.ProfilePoint[] Egg =
    {
        new(-1f, 0f, 0f), new(-0.7f, 0.5f, 0.4f), new(0f, 0.8f, 0.6f), new(0.6f, 0.6f, 0.5f), new(1f, 0f, 0f),
    };

    /// <summary>Shapes with the point each should face away from (per vertex), and whether they are closed.</summary>
    public static TheoryData<string> Shapes => new() { "egg", "open skirt", "bent finger", "ellipsoid", "mirrored egg", "subdivided egg" };

    /// <summary>
    /// A new shape needs its name in Shapes and an arm here. The function must return a point
    /// inside the body near p: the axis at the same height for a lathe, the closest point of the
    /// path for a bent loft, where a single centre could lie outside the body.
    /// </summary>
    static (MeshData mesh, Func<Vector3, Vector3> inside, bool closed) Make(string name) => name switch
    {
        "egg" => (MeshBuilder.Lathe(Egg, 10), p => new Vector3(0, p.Y, 0), true),
        "open skirt" => (MeshBuilder.Lathe(new MeshBuilder.ProfilePoint[] { new(-0.5f, 0.4f, 0.35f), new(0f, 0.25f, 0.22f), new(0.4f, 0.15f, 0.12f) }, 16, ripples: 7, rippleDepth: 0.15f),
            p => new Vector3(0, p.Y, 0), false),
        "bent finger" => (MeshBuilder.Loft(Finger, 5), p => NearestOnPath(Finger, p), true),
        "ellipsoid" => (MeshBuilder.Ellipsoid(new Vector3(0.3f, 0.5f, 0.2f), 12), _ => Vector3.Zero, true),
        "mirrored egg" => (Mirrored(), p => new Vector3(-2f, p.Y, 0), true),
        "subdivided egg" => (MeshBuilder.Lathe(Egg, 8).Subdivide().Subdivide(), p => new Vector3(0, p.Y, 0), true),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Only the tip has radius 0. The start is 0.01 wide, so the shape counts as closed only if the
    /// loft caps that end.
    /// </summary>
    static readonly MeshBuilder.PathPoint[] Finger =
    {
        new(new(0, 0, 0), 0.01f), new(new(0, -0.05f, 0.01f), 0.009f), new(new(0, -0.09f, 0.04f), 0.007f), new(new(0, -0.1f, 0.07f), 0f),
    };

    static Vector3 NearestOnPath(MeshBuilder.PathPoint[] path, Vector3 p)
    {
        var best = path[0].Position;
        for (int i = 0; i + 1 < path.Length; i++)
        {
            var a = path[i].Position; var ab = path[i + 1].Position - a;
            // Projects p onto the segment and clamps to its ends: a factor of 1.4 becomes 1, the
            // far end point. A segment of no length gives NaN, which loses the comparison below
            // and is passed over.
            var q = a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            if (Vector3.DistanceSquared(p, q) < Vector3.DistanceSquared(p, best)) best = q;
        }
        return best;
    }

    static MeshData Mirrored()
    {
        var m = new MeshData();
        // With row vectors the move comes first and the mirroring second, so the axis goes to x =
        // 2 and then to x = -2, the inside point used in Make. Mirroring turns the winding round,
        // so the corner order has to be reversed on the way for faces to look outward.
        m.Append(MeshBuilder.Lathe(Egg, 10), Matrix4x4.CreateTranslation(2, 0, 0) * Matrix4x4.CreateScale(-1, 1, 1));
        m.ComputeNormals();
        return m;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void FacesWindOutwardAndNormalsAgree(string name)
    {
        var (m, inside, closed) = Make(name);
        Assert.True(m.TriangleCount >= 8, $"{name}: {m.TriangleCount} triangles");
        // Two separate faults are counted. Normals computed from inside-out faces would still
        // agree with them, so the agreement check alone would miss a mesh that is wholly turned.
        int inward = 0, disagree = 0, faces = 0;
        for (int i = 0; i < m.Indices.Count; i += 3)
        {
            var a = m.Positions[m.Indices[i]]; var b = m.Positions[m.Indices[i + 1]]; var c = m.Positions[m.Indices[i + 2]];
            var face = MeshData.FaceNormal(a, b, c);
            // A triangle without area has no direction, and normalizing its zero vector would give
            // NaN. The count of faces skips these, and the last assertion makes sure something was
            // left to check.
            if (face.LengthSquared() < 1e-14f) continue;
            faces++;
            var centre = (a + b + c) / 3;
            // A flat end cap lies across its own centre; only a face clearly turned toward the inside counts.
            var outward = centre - inside(centre);
            // Multiplying by the length of outward makes this a test of the angle alone: a cosine
            // under -0.05 means more than about 93 degrees away from outward. An outward vector of
            // zero length never counts.
            if (Vector3.Dot(Vector3.Normalize(face), outward) < -0.05f * outward.Length()) inward++;
            var n = m.Normals[m.Indices[i]] + m.Normals[m.Indices[i + 1]] + m.Normals[m.Indices[i + 2]];
            if (Vector3.Dot(face, n) <= 0) disagree++;
        }
        Assert.Equal(0, inward);
        Assert.Equal(0, disagree);
        Assert.All(m.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        // The open shape must have open edges, which also proves that the edge check can find
        // them.
        if (closed) Assert.Empty(OpenEdges(m));
        else Assert.NotEmpty(OpenEdges(m));
        Assert.True(faces > 0);
    }

    [Fact]
    public void SubdivisionQuadruplesFacesKeepsTheSurfaceClosedAndRoundsIt()
    {
        // A four-sided diamond is small enough to reckon by hand. An octahedron with 6 corners, 12
        // edges and 8 faces becomes 18 corners and 32 faces in one step.
        var coarse = MeshBuilder.Lathe(new MeshBuilder.ProfilePoint[] { new(-1f, 0f, 0f), new(0f, 1f, 1f), new(1f, 0f, 0f) }, 4);
        var edges = EdgeCount(coarse);
        var fine = coarse.Subdivide();
        Assert.Equal(coarse.TriangleCount * 4, fine.TriangleCount);
        // One new vertex per edge: the two faces beside an edge must share its midpoint. A
        // midpoint made once per face would raise this count and open a seam.
        Assert.Equal(coarse.VertexCount + edges, fine.VertexCount);
        Assert.Empty(OpenEdges(fine));
        // A diamond rounds off: the sharpest bend between neighbouring faces softens with every step.
        float before = SharpestBend(coarse), once = SharpestBend(fine), twice = SharpestBend(fine.Subdivide());
        // A step must take off more than 15 percent: from 100 degrees to under 85, then to under
        // 85 percent of that result.
        Assert.True(once < before * 0.85f && twice < once * 0.85f, $"{before:F1} -> {once:F1} -> {twice:F1} degrees");
    }

    [Fact]
    public void AnOpenHemStaysLevelWhenSubdivided()
    {
        var skirt = MeshBuilder.Lathe(new MeshBuilder.ProfilePoint[] { new(-0.5f, 0.4f, 0.4f), new(0f, 0.3f, 0.3f), new(0.5f, 0.2f, 0.2f) }, 12);
        var fine = skirt.Subdivide().Subdivide();
        // Collects the corners on edges that belong to one face, that is both hems, at y = -0.5
        // and y = 0.5. Smoothing may move them within their ring, but not up or down.
        var rim = OpenEdges(fine).SelectMany(e => new[] { e.Item1, e.Item2 }).Distinct().Select(i => fine.Positions[i]).ToList();
        Assert.NotEmpty(rim);
        Assert.All(rim, p => Assert.True(MathF.Abs(MathF.Abs(p.Y) - 0.5f) < 1e-5f, $"a rim corner left its ring: {p}"));
    }

    [Fact]
    public void EveryRecipeInTheGameBuildsCleanlyAndTheCoarseCopyIsSmaller()
    {
        using var w = new TestWorld();
        var library = new MeshLibrary(w.Engine.Resources, w.Log);
        var names = library.Names.ToList();
        Assert.Contains("ulvra-head", names);
        // Taken after the names are read, so the comparison at the end catches any line logged
        // while a recipe is built.
        int before = w.Log.Count;
        foreach (var name in names)
        {
            var m = library.Get(name);
            Assert.NotNull(m);
            Assert.True(m.TriangleCount > 0, name);
            Assert.True(m.Indices.Count < 65535, $"{name}: {m.Indices.Count} corners will not fit one draw");
            Assert.All(m.Normals, n => Assert.True(float.IsFinite(n.X) && float.IsFinite(n.Y) && float.IsFinite(n.Z), name));
            var coarse = library.Get(name, fewerSteps: 1);
            // Equality is allowed here because a recipe need not get smaller with one step fewer;
            // the strict comparison is made for the head alone, after the loop.
            Assert.True(coarse.TriangleCount <= m.TriangleCount, name);
        }
        Assert.Equal(before, w.Log.Count);
        Assert.True(library.Get("ulvra-head", 1).TriangleCount < library.Get("ulvra-head").TriangleCount);
    }

    [Fact]
    public void ABrokenRecipeNamesItsFileMeshAndPartAndTheRestLoads()
    {
        var root = Path.Combine(Path.GetTempPath(), "ulvra-meshes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "meshes"));
        try
        {
            // One fault per level: a bad number in the second part of "good", an unknown shape in
            // "nothing", a mesh that is no object, and a second file that is no JSON. Each must
            // cost no more than its own level, so "good" keeps its ellipsoid and "nothing" is an
            // empty mesh, not null.
            File.WriteAllText(Path.Combine(root, "meshes", "a.json"), """
                { "good": { "parts": [ { "ellipsoid": [1, 1, 1] }, { "loft": [[0, 0, 0, 1], [0, "x", 0, 1]] } ] },
                  "nothing": { "parts": [ { "cube": 1 } ] },
                  "flat": 3 }
                """);
            File.WriteAllText(Path.Combine(root, "meshes", "b.json"), "{ not json");
            var log = new Log { ToConsole = false };
            var library = new MeshLibrary(new Resources(root), log);
            Assert.True(library.Get("good").TriangleCount > 0);
            Assert.Equal(0, library.Get("nothing").TriangleCount);
            Assert.Null(library.Get("missing"));
            // Asked for twice on purpose: the Single check below demands that a missing name is
            // logged once, not at each request.
            Assert.Null(library.Get("missing"));
            var lines = log.Lines;
            Assert.Contains(lines, l => l.Contains("resources/meshes/a.json: mesh \"good\", part 2") && l.Contains("[x, y, z, radius]"));
            Assert.Contains(lines, l => l.Contains("resources/meshes/a.json: mesh \"nothing\", part 1") && l.Contains("names no shape"));
            Assert.Contains(lines, l => l.Contains("resources/meshes/a.json: mesh \"flat\" is not an object"));
            Assert.Contains(lines, l => l.StartsWith("Cannot read resources/meshes/b.json"));
            Assert.Single(lines, l => l.Contains("\"missing\""));
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>The largest angle, in degrees, between the normals of two faces that share an edge.</summary>
    static float SharpestBend(MeshData m)
    {
        // Gathers face normals by edge. Two neighbours run along their common edge in opposite
        // directions, so the smaller index goes first to give both the same key.
        var faces = new Dictionary<(int, int), List<Vector3>>();
        for (int i = 0; i < m.Indices.Count; i += 3)
        {
            var n = Vector3.Normalize(MeshData.FaceNormal(m.Positions[m.Indices[i]], m.Positions[m.Indices[i + 1]], m.Positions[m.Indices[i + 2]]));
            for (int k = 0; k < 3; k++)
            {
                int a = m.Indices[i + k], b = m.Indices[i + (k + 1) % 3];
                var key = a < b ? (a, b) : (b, a);
                if (!faces.TryGetValue(key, out var l)) faces[key] = l = new();
                l.Add(n);
            }
        }
        // Edges with one face have no bend and are left out; a mesh without a shared edge would
        // make Max throw. Rounding can push the dot product of unit vectors just past 1, where
        // Acos gives NaN, hence the clamp.
        return faces.Values.Where(l => l.Count == 2).Max(l => MathF.Acos(Math.Clamp(Vector3.Dot(l[0], l[1]), -1f, 1f))) * 180f / MathF.PI;
    }

    static int EdgeCount(MeshData m) => EdgeUses(m).Count;

    /// <summary>
    /// An edge used by a single triangle is a border of the surface; a closed mesh has none.
    /// </summary>
    static List<(int, int)> OpenEdges(MeshData m) => EdgeUses(m).Where(kv => kv.Value == 1).Select(kv => kv.Key).ToList();

    /// <summary>
    /// Counts triangles per edge. Triangles (0,1,2) and (0,2,3) give edge (0,2) twice and the other
    /// four once. Edges are told apart by index, not by position, so two vertices at the same spot
    /// with different indices count as a gap.
    /// </summary>
    static Dictionary<(int, int), int> EdgeUses(MeshData m)
    {
        var uses = new Dictionary<(int, int), int>();
        for (int i = 0; i < m.Indices.Count; i += 3)
            for (int k = 0; k < 3; k++)
            {
                int a = m.Indices[i + k], b = m.Indices[i + (k + 1) % 3];
                var key = a < b ? (a, b) : (b, a);
                uses[key] = uses.GetValueOrDefault(key) + 1;
            }
        return uses;
    }
}
