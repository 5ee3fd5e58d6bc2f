using System.Numerics;
using Raylib_cs;
using Ulvra.Platform;

namespace Ulvra.Desktop;

/// <summary>
/// Merges the registry's static shapes into one mesh per material and cell of space, so each cell culls on
/// its own, with the reach of the fixed lamps worked out at their corners. Each corner names the lamps that
/// reach it (a lamp's number and its reach packed into one float, up to six a corner) and the shader weighs
/// them by the colours of the moment from one array of all fixed lamps, set once a frame: so shapes lit by
/// different lamps share a batch, and the batch count follows materials and space, not lamp groups.
/// The merge is redone when the registry's static version moves (a static shape shown, hidden, added or
/// destroyed, a scene loaded), the quality switches to or from the lowest, or a fixed lamp moves or changes
/// its range or cone.
/// </summary>
internal sealed class StaticBatcher : IDisposable
{
    /// <summary>Static shapes of one material are merged per storey of this many metres, then halved in space (across
    /// the longer side, at the middle of their corners) while a batch would hold more than <see cref="SplitCorners"/>
    /// corners and reach over <see cref="MinSpan"/> metres: a batch with many corners keeps to a room or two and culls
    /// (and is occluded) on its own, while a material with few corners stays one draw however far it is spread, as a
    /// draw costs the main thread about what the vertex stage pays for a few hundred corners. (500 corners and 2 m
    /// measured a little cheaper in the house, but made 656 batches of the 2,000-shape furnished fixture.)</summary>
    public const float StoreyHeight = 3f;
    public const int SplitCorners = 1500;
    public const float MinSpan = 3f;
    /// <summary>Merged meshes are cut at the 16-bit index limit (counted before shared corners are merged).</summary>
    public const int MaxBatchVertices = 65535;

    /// <summary>Fixed lamps a corner carries the light of (four in the tangent channel, two in the second uv
    /// channel); where more reach a corner, the ones that light it least are left out there.</summary>
    public const int CornerSlots = 6;
    /// <summary>Fixed lamps the shader's colour array holds; lamps past these are lit per pixel like moving ones.</summary>
    public const int MaxFixedLamps = 64;
    /// <summary>A lamp whose light (its reach times its strongest colour channel) at a corner stays under this,
    /// half a step of an 8-bit colour, adds nothing worth a slot there.</summary>
    const float NoReach = 1f / 512f;
    /// <summary>A slot holds the lamp's number plus its reach, so the reach must stay under one.</summary>
    const float MaxReach = 0.99995f;

    readonly Engine engine;
    readonly MaterialTextures textures;
    readonly MeshLibrary generated;
    readonly List<StaticBatch> batches = new();
    /// <summary>The fixed lamps of the last build in the drawing frame, in the order the shader numbers them.</summary>
    readonly List<BakedLamp> lamps = new();
    readonly List<Light> fixedLamps = new();
    readonly Dictionary<Light, int> bakedLights = new(ReferenceEqualityComparer.Instance);
    /// <summary>The lamps that reach the shape being merged.</summary>
    readonly List<int> near = new();
    int builtVersion = -1;
    bool builtLowest;
    int shapeCount;

    /// <summary>A fixed lamp as it was when the batches took its reach: what changes later (its colour, its
    /// intensity, whether it is on) is handed to the shader each frame; a change of place, range or cone builds anew.</summary>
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
        /// <summary>How much light it throws, for choosing the lamps a crowded corner keeps (a lamp dark at the build still counts a little).</summary>
        public readonly float Strength;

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
            Strength = (l.color.r + l.color.g + l.color.b) * Math.Max(l.intensity, 0.25f);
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

    /// <summary>One shape's corners in the drawing frame, each with its packed lamps, and which lamps any of them names.</summary>
    sealed class Part
    {
        public readonly Geometry Geo = new();
        public readonly List<Vector4> Near = new();
        public readonly List<Vector2> Far = new();
        public ulong Lamps;
        public Vector3 Min, Max, Centre;
        public int Order;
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
    /// <summary>The fixed lamps of the last build and their numbers in the shader's colour array: their light on the
    /// batches is all in the corners (where a lamp reached no corner, or was the weakest of too many, it adds nothing
    /// there), so the shader's loop leaves them out.</summary>
    public Dictionary<Light, int> BakedLights => bakedLights;
    /// <summary>The same lamps in number order.</summary>
    public List<Light> FixedLamps => fixedLamps;
    /// <summary>Static shapes the merge was built from.</summary>
    public int ShapeCount => shapeCount;

    /// <summary>Builds the merge again if the static set, the lighting mode or a fixed lamp's place, range or cone changed since the last build.</summary>
    public void Refresh(bool lowest)
    {
        if (builtVersion == engine.Rendering.StaticVersion && builtLowest == lowest && !LampsMoved()) return;
        Rebuild(lowest);
    }

    bool LampsMoved()
    {
        for (int i = 0; i < lamps.Count; i++) if (lamps[i].Moved) return true;
        return false;
    }

    void Rebuild(bool lowest)
    {
        foreach (var b in batches) Raylib.UnloadMesh(b.Mesh);
        batches.Clear();
        var shapes = engine.Rendering.StaticShapes;
        shapeCount = shapes.Count;
        var groups = new Dictionary<(string mat, bool emissive, int glow, int storey, bool seeThrough), List<Part>>();
        // The light of the fixed lamps is worked out here, once, at the corners of the (finely cut) static shapes; the
        // shader then only weighs each lamp's reach by its colour of the moment, so a lamp can still dim, sputter or die.
        lamps.Clear();
        fixedLamps.Clear();
        bakedLights.Clear();
        foreach (var l in engine.Rendering.Lights)
            if (lamps.Count < MaxFixedLamps && RenderRegistry.IsStaticInTree(l.SceneObject))
            {
                bakedLights[l] = lamps.Count;
                lamps.Add(new BakedLamp(l));
                fixedLamps.Add(l);
            }
        var localCache = new Dictionary<(Primitive, string, Vector3, float, Vector3), Geometry>();
        builtLowest = lowest;
        var world = new Geometry();
        var scratch = new Geometry();
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var t = s.SceneObject.Transform;
            var scale = t.LossyScale;
            var key = (s.shape, s.mesh, s.size, s.tiling, scale);
            if (!localCache.TryGetValue(key, out var local))
                localCache[key] = local = s.mesh != null ? Geometry.FromMesh(generated.Get(s.mesh, lowest ? 1 : 0), s.size, s.tiling)
                    : Geometry.Build(s.shape, s.size, s.tiling, Vector3.Abs(scale), true);
            var pos = t.Position;
            world.Clear();
            // The lowest quality samples no texture: the material's mean colour goes into the vertices, so every
            // material of a cell shares one mesh.
            local.AppendMapped(world, t.LocalToWorld, Geometry.Pack(lowest ? textures.Tint(s.color, s.material) : s.color));
            // Only the lamps whose range reaches the shape are looked at for it.
            var (bmin, bmax) = world.Bounds();
            near.Clear();
            for (int l = 0; l < lamps.Count; l++)
                if (Vector3.DistanceSquared(Vector3.Clamp(lamps[l].Position, bmin, bmax), lamps[l].Position) < lamps[l].Range * lamps[l].Range) near.Add(l);
            // A glowing shade glows as brightly as its lamp shines: the batch remembers which lamp that is.
            int glow = s.emissive ? LampOf(s.SceneObject) : -1;
            string mat = lowest ? "" : MaterialTextures.Normalize(s.material);
            // A see-through shape never shares a batch with opaque ones: the batch would be drawn last and blended as a
            // whole, the floor under the bathroom's puddle after the puddle itself where the lowest quality merges them.
            var cell = (mat, s.emissive, glow, (int)MathF.Floor(pos.Y / StoreyHeight), s.color.a < 1f);
            // The lowest quality's corners stay in the metre cells of the flat faces (its light is coarse anyway, and its
            // cost is per corner); the others are cut finer near the lamps.
            if (!lowest) Refine(world, scratch);
            var part = new Part { Order = i };
            world.CopyTo(part.Geo, 0, world.VertexCount);
            for (int c = 0; c < world.VertexCount; c++)
            {
                var (a, b) = PackLamps(world.Positions[c], world.Normals[c], ref part.Lamps);
                part.Near.Add(a); part.Far.Add(b);
            }
            if (part.Geo.VertexCount == 0) continue;
            (part.Min, part.Max) = part.Geo.Bounds();
            part.Centre = (part.Min + part.Max) * 0.5f;
            if (!groups.TryGetValue(cell, out var list)) groups[cell] = list = new List<Part>();
            list.Add(part);
        }
        // No key is ever removed, so the groups come in the order they were first met: a scene builds its batches alike each time.
        foreach (var (cell, list) in groups) Split(cell.mat, cell.emissive, cell.glow, list, 0, list.Count);
        builtVersion = engine.Rendering.StaticVersion;
    }

    /// <summary>The lamps that light a corner most, at most <see cref="CornerSlots"/>, each as its number plus its reach.</summary>
    (Vector4, Vector2) PackLamps(Vector3 p, Vector3 n, ref ulong mask)
    {
        Span<int> index = stackalloc int[CornerSlots];
        Span<float> reach = stackalloc float[CornerSlots], weight = stackalloc float[CornerSlots];
        int count = 0;
        foreach (int l in near)
        {
            float r = lamps[l].Reach(p, n);
            if (r * lamps[l].Brightest <= NoReach) continue;
            float w = r * lamps[l].Strength;
            // Kept strongest first; a weaker lamp than all of a full corner's is left out.
            int at = count;
            while (at > 0 && weight[at - 1] < w) at--;
            if (at >= CornerSlots) continue;
            for (int k = Math.Min(count, CornerSlots - 1); k > at; k--) { index[k] = index[k - 1]; reach[k] = reach[k - 1]; weight[k] = weight[k - 1]; }
            index[at] = l; reach[at] = r; weight[at] = w;
            if (count < CornerSlots) count++;
        }
        Span<float> slot = stackalloc float[CornerSlots];
        for (int k = 0; k < count; k++)
        {
            slot[k] = index[k] + Math.Min(reach[k], MaxReach);
            mask |= 1UL << index[k];
        }
        return (new Vector4(slot[0], slot[1], slot[2], slot[3]), new Vector2(slot[4], slot[5]));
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

    /// <summary>The fixed lamp a glowing shape belongs to (the nearest light on it or above it), -1 for none.</summary>
    int LampOf(SceneObject o)
    {
        var light = o.GetComponentInParent<Light>();
        if (light == null) return -1;
        return bakedLights.TryGetValue(light, out int i) ? i : -1;
    }

    /// <summary>Halves a run of parts across the longer side of their bounds until each half is few corners or small.</summary>
    void Split(string mat, bool emissive, int glow, List<Part> parts, int start, int count)
    {
        int corners = 0;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = start; i < start + count; i++) { corners += parts[i].Geo.VertexCount; min = Vector3.Min(min, parts[i].Min); max = Vector3.Max(max, parts[i].Max); }
        float spanX = max.X - min.X, spanZ = max.Z - min.Z;
        if (count == 1 || corners <= SplitCorners || MathF.Max(spanX, spanZ) <= MinSpan)
        {
            Emit(mat, emissive, glow, parts, start, count);
            return;
        }
        int half = SortAndHalve(parts, start, count, spanX >= spanZ, corners);
        Split(mat, emissive, glow, parts, start, half);
        Split(mat, emissive, glow, parts, start + half, count - half);
    }

    /// <summary>A batch is cut further into pieces of at most this many corners or this span (metres), each one a
    /// range of its index list: culling then leaves out the rooms of a batch that are out of view or behind a wall,
    /// while the pieces left in view still go in one call where they lie next to each other in the list.</summary>
    public const int PieceCorners = 400;
    public const float PieceSpan = 2f;

    /// <summary>Merges a run of parts into batches, a new one wherever the 16-bit index limit would be passed.</summary>
    void Emit(string mat, bool emissive, int glow, List<Part> parts, int start, int count)
    {
        runs.Clear();
        Halve(parts, start, count, PieceCorners, PieceSpan, runs);
        var geo = new Geometry();
        var near = new List<Vector4>();
        var far = new List<Vector2>();
        var pieces = new List<StaticPiece>();
        ulong named = 0;
        int shapes = 0;
        int pieceFirst = 0;
        var pieceMin = new Vector3(float.MaxValue); var pieceMax = new Vector3(float.MinValue);
        void ClosePiece()
        {
            int tris = geo.VertexCount / 3;
            if (tris > pieceFirst) pieces.Add(new StaticPiece { Min = pieceMin, Max = pieceMax, First = pieceFirst * 3, Count = (tris - pieceFirst) * 3 });
            pieceFirst = tris;
            (pieceMin, pieceMax) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        }
        foreach (var (runStart, runCount) in runs)
        {
            ClosePiece();
            for (int i = runStart; i < runStart + runCount; i++)
            {
                var p = parts[i];
                shapes++;
                for (int v = 0; v + 2 < p.Geo.VertexCount; v += 3)
                {
                    if (geo.VertexCount + 3 > MaxBatchVertices)
                    {
                        ClosePiece();
                        Flush(mat, emissive, glow, geo, near, far, named, shapes, pieces);
                        (geo, near, far, named, shapes, pieces, pieceFirst) = (new Geometry(), new List<Vector4>(), new List<Vector2>(), 0UL, 1, new List<StaticPiece>(), 0);
                    }
                    p.Geo.CopyTo(geo, v, 3);
                    for (int c = v; c < v + 3; c++)
                    {
                        near.Add(p.Near[c]); far.Add(p.Far[c]);
                        pieceMin = Vector3.Min(pieceMin, p.Geo.Positions[c]); pieceMax = Vector3.Max(pieceMax, p.Geo.Positions[c]);
                    }
                }
                named |= p.Lamps;
            }
        }
        ClosePiece();
        if (geo.VertexCount > 0) Flush(mat, emissive, glow, geo, near, far, named, shapes, pieces);
    }

    readonly List<(int start, int count)> runs = new();

    /// <summary>Halves a run of parts (as <see cref="Split"/> does) into runs of few corners or a small span, in order.</summary>
    static void Halve(List<Part> parts, int start, int count, int maxCorners, float maxSpan, List<(int, int)> into)
    {
        int corners = 0;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = start; i < start + count; i++) { corners += parts[i].Geo.VertexCount; min = Vector3.Min(min, parts[i].Min); max = Vector3.Max(max, parts[i].Max); }
        float spanX = max.X - min.X, spanZ = max.Z - min.Z;
        if (count == 1 || corners <= maxCorners || MathF.Max(spanX, spanZ) <= maxSpan)
        {
            into.Add((start, count));
            return;
        }
        int half = SortAndHalve(parts, start, count, spanX >= spanZ, corners);
        Halve(parts, start, half, maxCorners, maxSpan, into);
        Halve(parts, start + half, count - half, maxCorners, maxSpan, into);
    }

    /// <summary>Sorts a run of parts along one axis by centre (then by scene order, so a build repeats) and returns
    /// how many of them make the first half of its corners.</summary>
    static int SortAndHalve(List<Part> parts, int start, int count, bool alongX, int corners)
    {
        parts.Sort(start, count, Comparer<Part>.Create((p, q) =>
        {
            float a = alongX ? p.Centre.X : p.Centre.Z, b = alongX ? q.Centre.X : q.Centre.Z;
            return a != b ? a.CompareTo(b) : p.Order.CompareTo(q.Order);
        }));
        int half = 0, taken = 0;
        while (half < count - 1 && taken + parts[start + half].Geo.VertexCount <= corners / 2) taken += parts[start + half++].Geo.VertexCount;
        return half == 0 ? 1 : half;
    }

    void Flush(string mat, bool emissive, int glow, Geometry geo, List<Vector4> near, List<Vector2> far, ulong named, int shapes, List<StaticPiece> pieces)
    {
        var (min, max) = geo.Bounds();
        var lit = new Light[System.Numerics.BitOperations.PopCount(named)];
        for (int i = 0, k = 0; i < lamps.Count; i++)
            if ((named & (1UL << i)) != 0) lit[k++] = lamps[i].Light;
        bool opaque = true;
        foreach (uint c in geo.Colors) if (c >> 24 != 0xFF) { opaque = false; break; }
        var mesh = MeshUpload.Upload(geo, near, far);
        var cut = pieces.ToArray();
        int indexCount = CountCorners(mesh, cut);
        batches.Add(new StaticBatch
        {
            Mesh = mesh, Material = mat, Emissive = emissive, Min = min, Max = max, ShapeCount = shapes,
            Lamps = lit, Glow = glow >= 0 ? lamps[glow].Light : null, Order = batches.Count, Pieces = cut, IndexCount = indexCount, Opaque = opaque,
        });
    }

    /// <summary>Counts the distinct corners each piece's triangles use (what the vertex stage shades when it is drawn);
    /// returns what a draw of the whole mesh takes.</summary>
    static unsafe int CountCorners(Mesh mesh, StaticPiece[] pieces)
    {
        if (mesh.Indices == null) { for (int k = 0; k < pieces.Length; k++) pieces[k].Corners = pieces[k].Count; return mesh.VertexCount; }
        var seen = new int[mesh.VertexCount];
        var indices = mesh.IndicesAs<ushort>();
        for (int k = 0; k < pieces.Length; k++)
        {
            int n = 0;
            for (int i = pieces[k].First; i < pieces[k].First + pieces[k].Count; i++)
                if (seen[indices[i]] != k + 1) { seen[indices[i]] = k + 1; n++; }
            pieces[k].Corners = n;
        }
        return mesh.TriangleCount * 3;
    }

    public void Dispose()
    {
        foreach (var b in batches) Raylib.UnloadMesh(b.Mesh);
        batches.Clear();
    }
}
