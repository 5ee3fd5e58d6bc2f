using System.Numerics;
using Raylib_cs;
using Ulvra.Platform;
using PColor = Ulvra.Platform.Color;

namespace Ulvra.Desktop;

/// <summary>
/// Merges the registry's static shapes by material into a few meshes per floor cell, so each cell
/// culls on its own. The merge is redone when the registry's static version moves (a static shape
/// shown, hidden, added or destroyed, a scene loaded) or the quality switches between lighting at
/// the pixels and at the corners.
/// </summary>
internal sealed class StaticBatcher : IDisposable
{
    /// <summary>Static shapes are grouped into square cells of this many metres, so each cell culls on its own.
    /// Smaller cells cull more but cost more draw calls; on a software renderer the fill dominates.</summary>
    public const float CellSize = 16f;
    /// <summary>Merged meshes are cut at the 16-bit index limit (counted before shared corners are merged).</summary>
    public const int MaxBatchVertices = 65535;

    readonly Engine engine;
    readonly MaterialTextures textures;
    readonly MeshLibrary generated;
    readonly List<StaticBatch> batches = new();
    readonly List<(Vector3 position, float range)> lamps = new();
    int builtVersion = -1;
    bool builtFine;
    int shapeCount;

    public StaticBatcher(Engine engine, MaterialTextures textures, MeshLibrary generated)
    {
        this.engine = engine;
        this.textures = textures;
        this.generated = generated;
    }

    // The list itself, not an interface over it: the renderer walks it several times a frame, and a foreach
    // over IReadOnlyList boxes its enumerator each time.
    public List<StaticBatch> Batches => batches;
    /// <summary>Static shapes the merge was built from.</summary>
    public int ShapeCount => shapeCount;

    /// <summary>Builds the merge again if the static set or the lighting mode changed since the last build.</summary>
    public void Refresh(bool vertexLit)
    {
        if (builtVersion == engine.Rendering.StaticVersion && builtFine == vertexLit) return;
        Rebuild(vertexLit);
    }

    void Rebuild(bool vertexLit)
    {
        foreach (var b in batches) Raylib.UnloadMesh(b.Mesh);
        batches.Clear();
        var shapes = engine.Rendering.StaticShapes;
        shapeCount = shapes.Count;
        var groups = new Dictionary<(string, bool, int, int, ulong), (Geometry geo, int shapes)>();
        // Above the lowest quality shapes are also grouped by the fixed lamps that reach them, so a batch's bounds (and with them the
        // lights the shader loops over for each of its pixels) stay within the rooms those lamps light.
        lamps.Clear();
        foreach (var l in engine.Rendering.Lights)
            if (lamps.Count < 64 && RenderRegistry.IsStaticInTree(l.SceneObject)) lamps.Add((l.SceneObject.Transform.Position, Math.Max(0.01f, l.range)));
        var localCache = new Dictionary<(Primitive, string, Vector3, float, Vector3), Geometry>();
        builtFine = vertexLit;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var t = s.SceneObject.Transform;
            var scale = t.LossyScale;
            var key = (s.shape, s.mesh, s.size, s.tiling, scale);
            if (!localCache.TryGetValue(key, out var local))
                localCache[key] = local = s.mesh != null ? Geometry.FromMesh(generated.Get(s.mesh, builtFine ? 1 : 0), s.size, s.tiling)
                    : Geometry.Build(s.shape, s.size, s.tiling, Vector3.Abs(scale), builtFine);
            var pos = t.Position;
            // The lowest quality samples no texture: the material's mean colour goes into the vertices, so every
            // material of a cell shares one mesh. It lights at the corners, where looping over every lamp of the
            // cell costs little, so it is not split by lamps either (the house's upper floor: 13 draws -> 4).
            var gkey = (builtFine ? "" : MaterialTextures.Normalize(s.material), s.emissive, (int)MathF.Floor(pos.X / CellSize), (int)MathF.Floor(pos.Z / CellSize),
                s.emissive || builtFine ? 0UL : LampMask(pos, (s.size * Vector3.Abs(scale)).Length() * 0.5f));
            if (!groups.TryGetValue(gkey, out var g)) g = (new Geometry(), 0);
            if (g.geo.VertexCount + local.VertexCount > MaxBatchVertices && g.geo.VertexCount > 0)
            {
                Flush(gkey.Item1, gkey.Item2, g.geo, g.shapes);
                g = (new Geometry(), 0);
            }
            local.AppendMapped(g.geo, t.LocalToWorld, Geometry.Pack(builtFine ? textures.Tint(s.color, s.material) : s.color));
            groups[gkey] = (g.geo, g.shapes + 1);
        }
        foreach (var (k, g) in groups) if (g.geo.VertexCount > 0) Flush(k.Item1, k.Item2, g.geo, g.shapes);
        builtVersion = engine.Rendering.StaticVersion;
    }

    /// <summary>Which of the fixed lamps reach a shape's bounding sphere (the shape's origin is its centre).</summary>
    ulong LampMask(Vector3 center, float radius)
    {
        ulong mask = 0;
        for (int i = 0; i < lamps.Count; i++)
        {
            float r = lamps[i].range + radius;
            if (Vector3.DistanceSquared(center, lamps[i].position) < r * r) mask |= 1UL << i;
        }
        return mask;
    }

    void Flush(string mat, bool emissive, Geometry geo, int shapes)
    {
        var (min, max) = geo.Bounds();
        batches.Add(new StaticBatch { Mesh = MeshUpload.Upload(geo), Material = mat, Emissive = emissive, Min = min, Max = max, ShapeCount = shapes });
    }

    public void Dispose()
    {
        foreach (var b in batches) Raylib.UnloadMesh(b.Mesh);
        batches.Clear();
    }
}
