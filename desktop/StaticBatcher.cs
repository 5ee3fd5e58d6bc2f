using System.Numerics;
using Raylib_cs;
using Ulvra.Platform;
using PColor = Ulvra.Platform.Color;

namespace Ulvra.Desktop;

/// <summary>
/// Merges the registry's static shapes by material into a few meshes per floor cell, so each cell
/// culls on its own, with the reach of the fixed lamps worked out at their corners. The merge is redone
/// when the registry's static version moves (a static shape shown, hidden, added or destroyed, a scene
/// loaded), the quality switches to or from the lowest, or a fixed lamp moves or changes its range or cone.
/// </summary>
internal sealed class StaticBatcher : IDisposable
{
    /// <summary>Static shapes are grouped into square cells of this many metres, so each cell culls on its own.
    /// Smaller cells cull more but cost more draw calls; on a software renderer the fill dominates.</summary>
    public const float CellSize = 16f;
    /// <summary>Merged meshes are cut at the 16-bit index limit (counted before shared corners are merged).</summary>
    public const int MaxBatchVertices = 65535;

    /// <summary>Fixed lamps a batch carries the light of in its corners (four in the tangent channel, two in the second
    /// uv channel). A shape reached by more is cut into triangles grouped by the lamps that reach each one.</summary>
    public const int BakedSlots = 6;
    /// <summary>A lamp whose light (its reach times its strongest colour channel) at every corner of a triangle stays
    /// under this, half a step of an 8-bit colour, adds nothing worth a slot there.</summary>
    const float NoReach = 1f / 512f;

    readonly Engine engine;
    readonly MaterialTextures textures;
    readonly MeshLibrary generated;
    readonly List<StaticBatch> batches = new();
    /// <summary>The fixed lamps of the last build in the drawing frame, as the shader sees them.</summary>
    readonly List<BakedLamp> lamps = new();
    readonly HashSet<Light> bakedLights = new(ReferenceEqualityComparer.Instance);
    /// <summary>The lamps that reach the shape being merged.</summary>
    readonly List<int> near = new();
    int builtVersion = -1;
    bool builtFine;
    int shapeCount;

    /// <summary>A fixed lamp as it was when the batches took its reach: what changes later (its colour, its
    /// intensity, whether it is on) is handed to the shader per draw; a change of place, range or cone builds anew.</summary>
    readonly struct BakedLamp
    {
        public readonly Light Light;
        public readonly Vector3 Position, Direction;
        public readonly float Range, CosOuter, CosInner;
        public readonly LightKind Kind;
        public readonly float SpotAngle;
        public readonly Vector3 Source;
        /// <summary>The lamp's strongest colour channel (its intensity left out: a sputtering lamp may be dark while the batches are built).</summary>
        public readonly float Brightest;

        public BakedLamp(Light l)
        {
            Light = l;
            var t = l.SceneObject.Transform;
            Source = t.Position;
            Position = Geometry.ToDraw(t.Position);
            Direction = Geometry.ToDraw(t.Forward);
            Range = Math.Max(0.01f, l.range);
            Kind = l.kind;
            SpotAngle = l.spotAngle;
            (CosOuter, CosInner) = LightSet.Cone(l);
            Brightest = Math.Max(l.color.r, Math.Max(l.color.g, l.color.b));
        }

        public bool Moved => Light.SceneObject == null || Light.SceneObject.Transform.Position != Source || Math.Max(0.01f, Light.range) != Range
            || Light.kind != Kind || Light.spotAngle != SpotAngle;

        /// <summary>The lamp's reach at a corner (drawing frame), as the lit shader works it out per pixel.</summary>
        public float Reach(Vector3 p, Vector3 n)
        {
            var toLight = Position - p;
            float d2 = toLight.LengthSquared();
            float k = MathF.Max(1f - d2 / (Range * Range), 0f);
            if (k <= 0f) return 0f;
            float inv = 1f / MathF.Sqrt(MathF.Max(d2, 1e-8f));
            float ndl = MathF.Max(Vector3.Dot(n, toLight), 0f) * inv;
            float c = -Vector3.Dot(toLight, Direction) * inv;
            float x = Math.Clamp((c - CosOuter) / (CosInner - CosOuter), 0f, 1f);
            return ndl * k * k * x * x * (3f - 2f * x);
        }
    }

    public StaticBatcher(Engine engine, MaterialTextures textures, MeshLibrary generated)
    {
        this.engine = engine;
        this.textures = textures;
        this.generated = generated;
    }

    // The list itself, not an interface over it: the renderer walks it several times a frame, and a foreach
    // over IReadOnlyList boxes its enumerator each time.
    public List<StaticBatch> Batches => batches;
    /// <summary>The fixed lamps of the last build: their light on the batches is all in the corners (where a lamp
    /// reached no corner of a batch, or was the weakest of too many, it adds nothing there), so the shader's loop leaves them out.</summary>
    public HashSet<Light> BakedLights => bakedLights;
    /// <summary>Static shapes the merge was built from.</summary>
    public int ShapeCount => shapeCount;

    /// <summary>Builds the merge again if the static set, the lighting mode or a fixed lamp's place, range or cone changed since the last build.</summary>
    public void Refresh(bool vertexLit)
    {
        if (builtVersion == engine.Rendering.StaticVersion && builtFine == vertexLit && !LampsMoved()) return;
        Rebuild(vertexLit);
    }

    bool LampsMoved()
    {
        for (int i = 0; i < lamps.Count; i++) if (lamps[i].Moved) return true;
        return false;
    }

    void Rebuild(bool vertexLit)
    {
        foreach (var b in batches) Raylib.UnloadMesh(b.Mesh);
        batches.Clear();
        var shapes = engine.Rendering.StaticShapes;
        shapeCount = shapes.Count;
        var groups = new Dictionary<(string, bool, int, int, ulong, int), (Geometry geo, int shapes)>();
        // The light of the fixed lamps is worked out here, once, at the corners of the (finely cut) static shapes; the
        // shader then only weighs each lamp's reach by its colour of the moment, so a lamp can still dim, sputter or die.
        // Shapes are grouped by the lamps that reach them, so a batch's bounds stay within the rooms those lamps light.
        lamps.Clear();
        bakedLights.Clear();
        foreach (var l in engine.Rendering.Lights)
            if (lamps.Count < 64 && RenderRegistry.IsStaticInTree(l.SceneObject)) { lamps.Add(new BakedLamp(l)); bakedLights.Add(l); }
        var localCache = new Dictionary<(Primitive, string, Vector3, float, Vector3), Geometry>();
        builtFine = vertexLit;
        var world = new Geometry();
        var scratch = new Geometry();
        var reach = new float[64];
        var tiles = new Dictionary<(int, int, int), List<int>>();
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var t = s.SceneObject.Transform;
            var scale = t.LossyScale;
            var key = (s.shape, s.mesh, s.size, s.tiling, scale);
            if (!localCache.TryGetValue(key, out var local))
                localCache[key] = local = s.mesh != null ? Geometry.FromMesh(generated.Get(s.mesh, builtFine ? 1 : 0), s.size, s.tiling)
                    : Geometry.Build(s.shape, s.size, s.tiling, Vector3.Abs(scale), true);
            var pos = t.Position;
            world.Clear();
            // The lowest quality samples no texture: the material's mean colour goes into the vertices, so every
            // material of a cell shares one mesh.
            local.AppendMapped(world, t.LocalToWorld, Geometry.Pack(builtFine ? textures.Tint(s.color, s.material) : s.color));
            // Only the lamps whose range reaches the shape are looked at for it.
            var (bmin, bmax) = world.Bounds();
            near.Clear();
            for (int l = 0; l < lamps.Count; l++)
                if (Vector3.DistanceSquared(Vector3.Clamp(lamps[l].Position, bmin, bmax), lamps[l].Position) < lamps[l].Range * lamps[l].Range) near.Add(l);
            // A glowing shade glows as brightly as its lamp shines: the batch remembers which lamp that is.
            int glow = s.emissive ? LampOf(s.SceneObject) : -1;
            string mat = builtFine ? "" : MaterialTextures.Normalize(s.material);
            int cx = (int)MathF.Floor(pos.X / CellSize), cz = (int)MathF.Floor(pos.Z / CellSize);
            // The lowest quality lights every corner by every lamp in the vertex stage (its pixels cost little, its
            // draw calls and corners much): one batch per material of a cell, not cut near lamps or split by them.
            if (builtFine)
            {
                Append((mat, s.emissive, cx, cz, 0UL, glow), world, 0, world.VertexCount, groups, true);
                continue;
            }
            Refine(world, scratch);
            ulong shapeMask = 0;
            for (int v = 0; v < world.VertexCount; v++) shapeMask |= Lit(world.Positions[v], world.Normals[v], 1);
            if (BitCount(shapeMask) <= BakedSlots)
            {
                Append((mat, s.emissive, cx, cz, shapeMask, glow), world, 0, world.VertexCount, groups, true);
                continue;
            }
            // Reached by more lamps than a batch carries: the shape is cut into tiles, each with the few lamps that
            // light it most (a lamp left out of a tile adds the least light there of all that reach it).
            tiles.Clear();
            for (int v = 0; v + 2 < world.VertexCount; v += 3)
            {
                var c = (world.Positions[v] + world.Positions[v + 1] + world.Positions[v + 2]) / (3f * TileSize);
                var tk = ((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Floor(c.Z));
                if (!tiles.TryGetValue(tk, out var list)) tiles[tk] = list = new List<int>();
                list.Add(v);
            }
            bool first = true;
            foreach (var list in tiles.Values)
            {
                ulong m = 0;
                foreach (int v in list) m |= Lit(world.Positions[v], world.Normals[v], 1) | Lit(world.Positions[v + 1], world.Normals[v + 1], 1) | Lit(world.Positions[v + 2], world.Normals[v + 2], 1);
                if (BitCount(m) > BakedSlots) m = Strongest(world, list, m, reach);
                foreach (int v in list) { Append((mat, s.emissive, cx, cz, m, glow), world, v, 3, groups, first); first = false; }
            }
        }
        Pack(groups);
        builtVersion = engine.Rendering.StaticVersion;
    }

    /// <summary>
    /// Merges the groups of one material, cell and glow whose lamps fit one batch: a group whose lamps another's
    /// include joins it, and groups that share a lamp (the same room's light) join while their lamps together fit
    /// the slots. Groups lit by no lamp in common stay apart, so a batch's bounds keep to the rooms its lamps light.
    /// </summary>
    void Pack(Dictionary<(string, bool, int, int, ulong, int), (Geometry geo, int shapes)> groups)
    {
        var byPlace = new Dictionary<(string, bool, int, int, int), List<ulong>>();
        foreach (var k in groups.Keys)
        {
            if (groups[k].geo.VertexCount == 0) continue;
            var place = (k.Item1, k.Item2, k.Item3, k.Item4, k.Item6);
            if (!byPlace.TryGetValue(place, out var masks)) byPlace[place] = masks = new List<ulong>();
            masks.Add(k.Item5);
        }
        var bins = new List<(ulong mask, List<ulong> members)>();
        foreach (var (place, masks) in byPlace)
        {
            // Most lamps first, so the wide groups open the bins the narrow ones fall into; ties by mask, so a build repeats.
            masks.Sort((a, b) => BitCount(a) != BitCount(b) ? BitCount(b).CompareTo(BitCount(a)) : a.CompareTo(b));
            bins.Clear();
            foreach (var m in masks)
            {
                int best = -1, bestShared = 0;
                for (int i = 0; i < bins.Count; i++)
                {
                    ulong union = bins[i].mask | m;
                    if (union == bins[i].mask) { best = i; break; }
                    int shared = BitCount(bins[i].mask & m);
                    if (shared > bestShared && BitCount(union) <= BakedSlots) (best, bestShared) = (i, shared);
                }
                if (best < 0) bins.Add((m, new List<ulong> { m }));
                else { bins[best].members.Add(m); bins[best] = (bins[best].mask | m, bins[best].members); }
            }
            foreach (var (mask, members) in bins)
            {
                var geo = new Geometry();
                int count = 0;
                foreach (var m in members)
                {
                    var g = groups[(place.Item1, place.Item2, place.Item3, place.Item4, m, place.Item5)];
                    if (geo.VertexCount + g.geo.VertexCount > MaxBatchVertices && geo.VertexCount > 0)
                    {
                        Flush(place.Item1, place.Item2, mask, place.Item5, geo, count);
                        (geo, count) = (new Geometry(), 0);
                    }
                    g.geo.CopyTo(geo, 0, g.geo.VertexCount);
                    count += g.shapes;
                }
                if (geo.VertexCount > 0) Flush(place.Item1, place.Item2, mask, place.Item5, geo, count);
            }
        }
    }

    /// <summary>Finest edge the refinement near a lamp makes, metres, and how many times it halves an edge at most.</summary>
    const float FinestEdge = 0.2f;
    const int RefineLevels = 3;

    /// <summary>
    /// Light is worked out at the corners and blended across each face, so a lamp close to a large face would leave
    /// its bright spot between the corners: edges near a lamp are halved (up to three times) until they are short
    /// next to their distance from it. Whether an edge is halved depends on the edge alone, so the two faces that
    /// share it cut it alike and no crack opens between them.
    /// </summary>
    void Refine(Geometry g, Geometry scratch)
    {
        for (int level = 0; level < RefineLevels; level++)
        {
            bool any = false;
            scratch.Clear();
            // Halfway corners are added behind the triangles while they are walked.
            int count = g.VertexCount;
            for (int v = 0; v + 2 < count; v += 3)
            {
                bool ab = Split(g.Positions[v], g.Positions[v + 1]), bc = Split(g.Positions[v + 1], g.Positions[v + 2]), ca = Split(g.Positions[v + 2], g.Positions[v]);
                int cuts = (ab ? 1 : 0) + (bc ? 1 : 0) + (ca ? 1 : 0);
                if (cuts == 0) { g.CopyTo(scratch, v, 3); continue; }
                any = true;
                // Rotated so the cut edges come first: a-b (and b-c) for one (two) cuts.
                int a = v, b = v + 1, c = v + 2;
                if (cuts == 1) { if (bc) (a, b, c) = (v + 1, v + 2, v); else if (ca) (a, b, c) = (v + 2, v, v + 1); }
                else if (cuts == 2) { if (!ab) (a, b, c) = (v + 1, v + 2, v); else if (!bc) (a, b, c) = (v + 2, v, v + 1); }
                int mab = g.Midpoint(a, b), mbc = cuts >= 2 ? g.Midpoint(b, c) : -1, mca = cuts == 3 ? g.Midpoint(c, a) : -1;
                if (cuts == 1) { scratch.CopyTri(g, a, mab, c); scratch.CopyTri(g, mab, b, c); }
                else if (cuts == 2) { scratch.CopyTri(g, mab, b, mbc); scratch.CopyTri(g, a, mab, mbc); scratch.CopyTri(g, a, mbc, c); }
                else { scratch.CopyTri(g, a, mab, mca); scratch.CopyTri(g, mab, b, mbc); scratch.CopyTri(g, mca, mbc, c); scratch.CopyTri(g, mab, mbc, mca); }
            }
            g.Clear();
            scratch.CopyTo(g, 0, scratch.VertexCount);
            if (!any) return;
        }
    }

    /// <summary>Whether an edge is long next to its distance from some lamp that reaches it.</summary>
    bool Split(Vector3 p, Vector3 q)
    {
        // The same edge seen from its other face comes the other way round: put its ends in one order first.
        if (p.X > q.X || (p.X == q.X && (p.Y > q.Y || (p.Y == q.Y && p.Z > q.Z)))) (p, q) = (q, p);
        var d = q - p;
        float len2 = d.LengthSquared();
        if (len2 < FinestEdge * FinestEdge * 4f) return false;
        float len = MathF.Sqrt(len2);
        foreach (int i in near)
        {
            var l = lamps[i].Position;
            float t = Math.Clamp(Vector3.Dot(l - p, d) / len2, 0f, 1f);
            float dist = Vector3.Distance(p + d * t, l);
            if (dist < lamps[i].Range && dist < len * 1.5f) return true;
        }
        return false;
    }

    void Append((string, bool, int, int, ulong, int) gkey, Geometry from, int start, int count,
                Dictionary<(string, bool, int, int, ulong, int), (Geometry geo, int shapes)> groups, bool newShape)
    {
        if (!groups.TryGetValue(gkey, out var g)) g = (new Geometry(), 0);
        if (g.geo.VertexCount + count > MaxBatchVertices && g.geo.VertexCount > 0)
        {
            Flush(gkey.Item1, gkey.Item2, gkey.Item5, gkey.Item6, g.geo, g.shapes);
            g = (new Geometry(), 0);
        }
        from.CopyTo(g.geo, start, count);
        groups[gkey] = (g.geo, g.shapes + (newShape ? 1 : 0));
    }

    /// <summary>Which of the fixed lamps reach a corner (by more than <paramref name="atLeast"/> times the least worth a slot).</summary>
    ulong Lit(Vector3 p, Vector3 n, float atLeast)
    {
        ulong mask = 0;
        foreach (int i in near)
            if (lamps[i].Reach(p, n) * lamps[i].Brightest > NoReach * atLeast) mask |= 1UL << i;
        return mask;
    }

    /// <summary>Tiles a shape reached by too many lamps is cut into, metres.</summary>
    const float TileSize = 2f;

    /// <summary>The lamps of a tile's mask that light it most (at their brightest corner), as many as a batch carries.</summary>
    ulong Strongest(Geometry g, List<int> triangles, ulong mask, float[] weight)
    {
        for (int i = 0; i < lamps.Count; i++)
        {
            weight[i] = -1f;
            if ((mask & (1UL << i)) == 0) continue;
            var l = lamps[i].Light;
            float bright = l.intensity * (l.color.r + l.color.g + l.color.b);
            foreach (int v in triangles)
                for (int c = 0; c < 3; c++) weight[i] = MathF.Max(weight[i], lamps[i].Reach(g.Positions[v + c], g.Normals[v + c]) * bright);
        }
        ulong kept = 0;
        for (int n = 0; n < BakedSlots; n++)
        {
            int best = -1;
            for (int i = 0; i < lamps.Count; i++) if (weight[i] >= 0f && (best < 0 || weight[i] > weight[best])) best = i;
            if (best < 0) break;
            kept |= 1UL << best;
            weight[best] = -1f;
        }
        return kept;
    }

    static int BitCount(ulong m) => System.Numerics.BitOperations.PopCount(m);

    /// <summary>The fixed lamp a glowing shape belongs to (the nearest light on it or above it), -1 for none.</summary>
    int LampOf(SceneObject o)
    {
        var light = o.GetComponentInParent<Light>();
        if (light == null) return -1;
        for (int i = 0; i < lamps.Count; i++) if (ReferenceEquals(lamps[i].Light, light)) return i;
        return -1;
    }

    void Flush(string mat, bool emissive, ulong mask, int glow, Geometry geo, int shapes)
    {
        var (min, max) = geo.Bounds();
        var slots = new Light[BitCount(mask)];
        var baked = new BakedLamp[slots.Length];
        for (int i = 0, k = 0; i < lamps.Count; i++)
            if ((mask & (1UL << i)) != 0) { baked[k] = lamps[i]; slots[k++] = lamps[i].Light; }
        var near = new Vector4[geo.VertexCount];
        var far = new Vector2[geo.VertexCount];
        Span<float> r = stackalloc float[BakedSlots];
        for (int v = 0; v < geo.VertexCount; v++)
        {
            r.Clear();
            for (int k = 0; k < baked.Length; k++) r[k] = baked[k].Reach(geo.Positions[v], geo.Normals[v]);
            near[v] = new Vector4(r[0], r[1], r[2], r[3]);
            far[v] = new Vector2(r[4], r[5]);
        }
        batches.Add(new StaticBatch
        {
            Mesh = MeshUpload.Upload(geo, near, far), Material = mat, Emissive = emissive, Min = min, Max = max, ShapeCount = shapes,
            Lamps = slots, Glow = glow >= 0 ? lamps[glow].Light : null,
        });
    }

    public void Dispose()
    {
        foreach (var b in batches) Raylib.UnloadMesh(b.Mesh);
        batches.Clear();
    }
}
