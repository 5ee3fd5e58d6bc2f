using System.Numerics;

namespace Ulvra.Platform;

/// <summary>
/// Bakes a <see cref="NavMesh"/> from solid boxes: a column grid of solid spans, the walkable tops
/// with head room, links between neighbouring tops within climb, erosion by the agent radius, then
/// greedy rectangles of linked cells with portals between them.
/// </summary>
internal static class NavMeshBuilder
{
    /// <summary>A solid box in world space: centre, unit axes, half extents.</summary>
    internal struct SolidBox
    {
        public Vector3 center;
        public Vector3 ax, ay, az;
        public Vector3 half;
    }

    struct RawSpan { public float min, max; public bool walkable; public int box; }

    /// <summary>The ground plan of a box for measuring distances: centre, unit axes in the plane and half
    /// sizes along them. Only boxes standing upright have one; a tilted box is measured by its cells.</summary>
    struct Plan { public bool upright; public float cx, cz, ux, uz, hu, vx, vz, hv; }

    const float MergeGap = 0.01f;

    /// <summary>The static, solid boxes of the running game: on objects marked static (or under one), not
    /// triggers, not on "NavIgnored", not moved by a body. Doors, planks and pick-ups are not static, so
    /// a closed door does not cut the way through its doorway.</summary>
    public static List<SolidBox> CollectBoxes(Engine engine, out int skipped)
    {
        var boxes = new List<SolidBox>();
        skipped = 0;
        foreach (var c in engine.FindComponents<BoxCollider>())
        {
            if (!c.Enabled || c.isTrigger || c.SceneObject.Layer == Layers.NavIgnored || c.AttachedRigidbody != null) continue;
            if (!IsStatic(c.SceneObject)) { skipped++; continue; }
            boxes.Add(BoxOf(c));
        }
        return boxes;
    }

    /// <summary>A collider's box in world space as it stands now.</summary>
    public static SolidBox BoxOf(BoxCollider c)
    {
        var t = c.Transform;
        var rot = t.Rotation;
        return new SolidBox
        {
            center = t.TransformPoint(c.center),
            ax = Vector3.Transform(Vector3.UnitX, rot),
            ay = Vector3.Transform(Vector3.UnitY, rot),
            az = Vector3.Transform(Vector3.UnitZ, rot),
            half = Vector3.Abs(c.size * t.LossyScale) * 0.5f,
        };
    }

    // How far past each end of a moving box the walls are looked for, and how near they must be.
    const float GapProbe = 0.2f, GapTouch = 0.1f;

    /// <summary>
    /// Whether a moving box stands across a gap between fixed boxes: a little past both ends of its
    /// longest flat side there is something fixed (a shut door between its jambs). A door standing
    /// out into a room, or flat against the wall beside its doorway, has air past one end.
    /// </summary>
    public static bool SpansGap(in SolidBox b, List<SolidBox> fixedBoxes)
    {
        Vector3 u = b.ax; float hu = b.half.X, score = hu * (1f - MathF.Abs(b.ax.Y));
        if (b.half.Y * (1f - MathF.Abs(b.ay.Y)) > score) { u = b.ay; hu = b.half.Y; score = hu * (1f - MathF.Abs(b.ay.Y)); }
        if (b.half.Z * (1f - MathF.Abs(b.az.Y)) > score) { u = b.az; hu = b.half.Z; }
        u = new Vector3(u.X, 0f, u.Z);
        if (u.LengthSquared() < 1e-6f) return false;
        u = Vector3.Normalize(u);
        var ends = new[] { b.center + u * (hu + GapProbe), b.center - u * (hu + GapProbe) };
        foreach (var end in ends)
        {
            bool touches = false;
            foreach (var f in fixedBoxes)
                if (Distance2(f, end) < GapTouch * GapTouch) { touches = true; break; }
            if (!touches) return false;
        }
        return true;
    }

    static float Distance2(in SolidBox b, Vector3 p)
    {
        var d = p - b.center;
        float a = MathF.Max(0f, MathF.Abs(Vector3.Dot(d, b.ax)) - b.half.X);
        float c = MathF.Max(0f, MathF.Abs(Vector3.Dot(d, b.ay)) - b.half.Y);
        float e = MathF.Max(0f, MathF.Abs(Vector3.Dot(d, b.az)) - b.half.Z);
        return a * a + c * c + e * e;
    }

    static bool IsStatic(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject.IsStatic) return true;
        return false;
    }

    public static NavMesh Build(List<SolidBox> boxes, NavBakeSettings s)
    {
        if (boxes.Count == 0) return NavMesh.Empty(s);

        // Grid bounds over every box's world bounds.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var b in boxes)
        {
            var e = Extent(b);
            min = Vector3.Min(min, b.center - e); max = Vector3.Max(max, b.center + e);
        }
        float cs = s.cellSize;
        float side = MathF.Max(max.X - min.X, max.Z - min.Z);
        if (side / cs > s.maxGridSide) cs = side / s.maxGridSide;
        float ox = MathF.Floor(min.X / cs) * cs, oz = MathF.Floor(min.Z / cs) * cs;
        int w = (int)MathF.Ceiling((max.X - ox) / cs) + 1, h = (int)MathF.Ceiling((max.Z - oz) / cs) + 1;

        var columns = new List<RawSpan>[w * h];
        float cosSlope = MathF.Cos(s.maxSlope * MathUtil.Deg2Rad);
        for (int bi = 0; bi < boxes.Count; bi++) Rasterize(boxes[bi], bi, columns, w, h, ox, oz, cs, cosSlope);
        var plans = new Plan[boxes.Count];
        for (int bi = 0; bi < boxes.Count; bi++) plans[bi] = PlanOf(boxes[bi]);

        // Solid spans per column, overlapping or touching ones merged.
        var solid = new List<RawSpan>[w * h];
        for (int i = 0; i < columns.Length; i++)
        {
            var col = columns[i];
            if (col == null) continue;
            col.Sort((a, b) => a.min.CompareTo(b.min));
            var merged = solid[i] = new List<RawSpan>(col.Count);
            foreach (var sp in col)
            {
                if (merged.Count > 0 && sp.min <= merged[^1].max + MergeGap)
                {
                    var last = merged[^1];
                    if (sp.max > last.max + 1e-4f) { last.max = sp.max; last.walkable = sp.walkable; }
                    else if (MathF.Abs(sp.max - last.max) <= 1e-4f) last.walkable |= sp.walkable;
                    merged[^1] = last;
                }
                else merged.Add(sp);
            }
        }
        BridgeCracks(solid, w, h, s, cs);

        // Walkable tops with head room, column by column (CSR arrays).
        var colStart = new int[w * h + 1];
        var ys = new List<float>(w * h);
        var ceils = new List<float>(w * h);
        for (int i = 0; i < solid.Length; i++)
        {
            colStart[i] = ys.Count;
            var merged = solid[i];
            if (merged == null) continue;
            for (int k = 0; k < merged.Count; k++)
            {
                if (!merged[k].walkable) continue;
                float ceil = k + 1 < merged.Count ? merged[k + 1].min : float.PositiveInfinity;
                if (ceil - merged[k].max < s.agentHeight) continue;
                ys.Add(merged[k].max);
                ceils.Add(ceil);
            }
        }
        colStart[w * h] = ys.Count;
        int n = ys.Count;
        var y = ys.ToArray();
        var ceiling = ceils.ToArray();

        var links = BuildLinks(w, h, colStart, y, ceiling, s);
        var alive = Erode(w, h, colStart, links, y, columns, plans, s, cs, ox, oz);
        for (int i = 0; i < n; i++)
            if (!alive[i])
                for (int d = 0; d < 4; d++)
                {
                    int o = links[i * 4 + d];
                    if (o >= 0) links[o * 4 + ((d + 2) & 3)] = -1;
                    links[i * 4 + d] = -1;
                }

        var mesh = new NavMesh(s, cs, ox, oz, w, h, colStart, y, alive, links);
        BuildRects(mesh);
        return mesh;
    }

    /// <summary>
    /// The mesh with the cells an agent's centre cannot stand in round some more boxes taken out:
    /// those within the agent radius of a box's ground plan, on floors the box stands in the way
    /// on. Much cheaper than a bake (no rasterising, no erosion), for boxes that come and go.
    /// A carve of its own; in play a <see cref="Carver"/> keeps one mesh and carves it again.
    /// </summary>
    public static NavMesh Carve(NavMesh baseMesh, List<SolidBox> boxes) => new Carver(baseMesh).Carve(boxes);

    /// <summary>
    /// Carves one base mesh again and again into a mesh of its own, which it keeps: every carve
    /// starts from the base's cells and links copied into the kept arrays, so a door coming to rest
    /// in play allocates nothing once the arrays are as large as the graph has been. The mesh it
    /// returns is the same object each time, changed in place; it is only read on the main thread,
    /// between frames, and the agents keep no piece of it across a carve (they hold corners).
    /// </summary>
    internal sealed class Carver
    {
        readonly NavMesh baseMesh, mesh;

        public Carver(NavMesh baseMesh)
        {
            this.baseMesh = baseMesh;
            mesh = new NavMesh(baseMesh.Settings, baseMesh.CellSize, baseMesh.OriginX, baseMesh.OriginZ, baseMesh.W, baseMesh.H,
                baseMesh.ColStart, baseMesh.Y, new bool[baseMesh.Alive.Length], new int[baseMesh.Links.Length]);
            // Boxes cut pieces in two and make portals round themselves: room for twice the base's and some,
            // so that even the first leaf to come to rest in play allocates nothing.
            mesh.Reserve(baseMesh.RectCount * 2 + 32, baseMesh.PortalCount * 2 + 64);
        }

        public NavMesh Base => baseMesh;

        public NavMesh Carve(List<SolidBox> boxes)
        {
            Array.Copy(baseMesh.Alive, mesh.Alive, mesh.Alive.Length);
            Array.Copy(baseMesh.Links, mesh.Links, mesh.Links.Length);
            Cut(baseMesh, mesh.Alive, mesh.Links, boxes);
            BuildRects(mesh);
            return mesh;
        }
    }

    // A scene carves a few dozen times in a playthrough, too seldom for the runtime to get round to
    // optimising the loops on its own; they are compiled optimised from the first call.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void Cut(NavMesh baseMesh, bool[] alive, int[] links, List<SolidBox> boxes)
    {
        var s = baseMesh.Settings;
        float cs = baseMesh.CellSize, r = s.agentRadius, r2 = r * r - 1e-6f;
        int w = baseMesh.W, h = baseMesh.H;
        foreach (var b in boxes)
        {
            var e = Extent(b);
            var plan = PlanOf(b);
            float bottom = b.center.Y - e.Y, top = b.center.Y + e.Y;
            int x0 = Math.Max(0, (int)MathF.Floor((b.center.X - e.X - r - baseMesh.OriginX) / cs));
            int x1 = Math.Min(w - 1, (int)MathF.Floor((b.center.X + e.X + r - baseMesh.OriginX) / cs));
            int z0 = Math.Max(0, (int)MathF.Floor((b.center.Z - e.Z - r - baseMesh.OriginZ) / cs));
            int z1 = Math.Min(h - 1, (int)MathF.Floor((b.center.Z + e.Z + r - baseMesh.OriginZ) / cs));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = z * w + x;
                    float px = baseMesh.OriginX + (x + 0.5f) * cs, pz = baseMesh.OriginZ + (z + 0.5f) * cs;
                    for (int i = baseMesh.ColStart[c]; i < baseMesh.ColStart[c + 1]; i++)
                    {
                        float y = baseMesh.Y[i];
                        if (!alive[i] || top <= y + s.maxClimb || bottom >= y + s.agentHeight) continue;
                        float d2 = plan.upright ? PlanDistance2(plan, px, pz)
                            : MathF.Pow(MathF.Max(0f, MathF.Abs(px - b.center.X) - e.X), 2) + MathF.Pow(MathF.Max(0f, MathF.Abs(pz - b.center.Z) - e.Z), 2);
                        if (d2 >= r2) continue;
                        alive[i] = false;
                        for (int d = 0; d < 4; d++)
                        {
                            int o = links[i * 4 + d];
                            if (o >= 0) links[o * 4 + ((d + 2) & 3)] = -1;
                            links[i * 4 + d] = -1;
                        }
                    }
                }
        }
    }

    static Vector3 Extent(in SolidBox b)
        => Vector3.Abs(b.ax) * b.half.X + Vector3.Abs(b.ay) * b.half.Y + Vector3.Abs(b.az) * b.half.Z;

    static void Rasterize(in SolidBox b, int index, List<RawSpan>[] columns, int w, int h, float ox, float oz, float cs, float cosSlope)
    {
        var e = Extent(b);
        int x0 = Math.Max(0, (int)MathF.Floor((b.center.X - e.X - ox) / cs)), x1 = Math.Min(w - 1, (int)MathF.Floor((b.center.X + e.X - ox) / cs));
        int z0 = Math.Max(0, (int)MathF.Floor((b.center.Z - e.Z - oz) / cs)), z1 = Math.Min(h - 1, (int)MathF.Floor((b.center.Z + e.Z - oz) / cs));

        // An upright box (floor, wall, step, yawed furniture) fills every cell its footprint touches,
        // so a wall thinner than a cell still blocks.
        Vector3 up = Vector3.Zero, u = Vector3.Zero, v = Vector3.Zero; float hu = 0, hv = 0, hUp = 0;
        bool upright = true;
        if (MathF.Abs(b.ay.Y) > 0.9999f) { up = b.ay; hUp = b.half.Y; u = b.ax; hu = b.half.X; v = b.az; hv = b.half.Z; }
        else if (MathF.Abs(b.ax.Y) > 0.9999f) { up = b.ax; hUp = b.half.X; u = b.ay; hu = b.half.Y; v = b.az; hv = b.half.Z; }
        else if (MathF.Abs(b.az.Y) > 0.9999f) { up = b.az; hUp = b.half.Z; u = b.ax; hu = b.half.X; v = b.ay; hv = b.half.Y; }
        else upright = false;

        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float cx = ox + (x + 0.5f) * cs, cz = oz + (z + 0.5f) * cs;
                RawSpan span;
                if (upright)
                {
                    if (!FootprintOverlapsCell(b.center, u, hu, v, hv, cx, cz, cs * 0.5f)) continue;
                    span = new RawSpan { min = b.center.Y - hUp, max = b.center.Y + hUp, walkable = true, box = index };
                }
                else if (!VerticalLineSpan(b, cx, cz, cosSlope, out span)) continue;
                else span.box = index;
                (columns[z * w + x] ??= new List<RawSpan>(4)).Add(span);
            }
    }

    /// <summary>Separating-axis test of a box footprint (centre, horizontal axes and half sizes) against a square cell.</summary>
    static bool FootprintOverlapsCell(Vector3 c, Vector3 u, float hu, Vector3 v, float hv, float cx, float cz, float hc)
    {
        float dx = cx - c.X, dz = cz - c.Z;
        float ux = u.X, uz = u.Z, vx = v.X, vz = v.Z;
        // World axes.
        if (MathF.Abs(dx) > hc + MathF.Abs(ux) * hu + MathF.Abs(vx) * hv - 1e-5f) return false;
        if (MathF.Abs(dz) > hc + MathF.Abs(uz) * hu + MathF.Abs(vz) * hv - 1e-5f) return false;
        // Box axes (normalised in the plane).
        float lu = MathF.Sqrt(ux * ux + uz * uz), lv = MathF.Sqrt(vx * vx + vz * vz);
        if (lu > 1e-6f)
        {
            float px = ux / lu, pz = uz / lu;
            float r = hu * lu + MathF.Abs(vx * px + vz * pz) * hv + hc * (MathF.Abs(px) + MathF.Abs(pz));
            if (MathF.Abs(dx * px + dz * pz) > r - 1e-5f) return false;
        }
        if (lv > 1e-6f)
        {
            float px = vx / lv, pz = vz / lv;
            float r = hv * lv + MathF.Abs(ux * px + uz * pz) * hu + hc * (MathF.Abs(px) + MathF.Abs(pz));
            if (MathF.Abs(dx * px + dz * pz) > r - 1e-5f) return false;
        }
        return true;
    }

    /// <summary>Where the vertical line through (x, z) crosses a tilted box; the top is walkable when the face it leaves by is flat enough.</summary>
    static bool VerticalLineSpan(in SolidBox b, float x, float z, float cosSlope, out RawSpan span)
    {
        span = default;
        var d = new Vector3(x, 0f, z) - b.center;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int topAxis = -1;
        for (int i = 0; i < 3; i++)
        {
            var axis = i == 0 ? b.ax : i == 1 ? b.ay : b.az;
            float half = i == 0 ? b.half.X : i == 1 ? b.half.Y : b.half.Z;
            float a = Vector3.Dot(d, axis), k = axis.Y;
            if (MathF.Abs(k) < 1e-6f)
            {
                if (MathF.Abs(a) > half) return false;
                continue;
            }
            float t0 = (-half - a) / k, t1 = (half - a) / k;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > tMin) tMin = t0;
            if (t1 < tMax) { tMax = t1; topAxis = i; }
        }
        if (tMin > tMax) return false;
        var top = topAxis == 0 ? b.ax : topAxis == 1 ? b.ay : b.az;
        span = new RawSpan { min = tMin, max = tMax, walkable = MathF.Abs(top.Y) >= cosSlope };
        return true;
    }

    static readonly int[] Dx = { -1, 0, 1, 0 };
    static readonly int[] Dz = { 0, 1, 0, -1 };

    /// <summary>Per span and direction (-x, +z, +x, -z) the linked span of the neighbouring column, or -1.</summary>
    static int[] BuildLinks(int w, int h, int[] colStart, float[] y, float[] ceiling, NavBakeSettings s)
    {
        var links = new int[y.Length * 4];
        Array.Fill(links, -1);
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                int c = z * w + x;
                for (int i = colStart[c]; i < colStart[c + 1]; i++)
                    for (int d = 0; d < 4; d++)
                    {
                        int nx = x + Dx[d], nz = z + Dz[d];
                        if (nx < 0 || nz < 0 || nx >= w || nz >= h) continue;
                        int nc = nz * w + nx, best = -1; float bestDy = float.MaxValue;
                        for (int j = colStart[nc]; j < colStart[nc + 1]; j++)
                        {
                            float dy = MathF.Abs(y[j] - y[i]);
                            if (dy > s.maxClimb) continue;
                            if (MathF.Min(ceiling[i], ceiling[j]) - MathF.Max(y[i], y[j]) < s.agentHeight) continue;
                            if (dy < bestDy) { bestDy = dy; best = j; }
                        }
                        links[i * 4 + d] = best;
                    }
            }
        return links;
    }

    static Plan PlanOf(in SolidBox b)
    {
        Vector3 u, v; float hu, hv;
        if (MathF.Abs(b.ay.Y) > 0.9999f) { u = b.ax; hu = b.half.X; v = b.az; hv = b.half.Z; }
        else if (MathF.Abs(b.ax.Y) > 0.9999f) { u = b.ay; hu = b.half.Y; v = b.az; hv = b.half.Z; }
        else if (MathF.Abs(b.az.Y) > 0.9999f) { u = b.ax; hu = b.half.X; v = b.ay; hv = b.half.Y; }
        else return default;
        float lu = MathF.Sqrt(u.X * u.X + u.Z * u.Z), lv = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        return new Plan { upright = true, cx = b.center.X, cz = b.center.Z, ux = u.X / lu, uz = u.Z / lu, hu = hu, vx = v.X / lv, vz = v.Z / lv, hv = hv };
    }

    /// <summary>
    /// Fills a crack in a floor no wider than the agent radius (a missing tread between a flight and its
    /// landing, a seam between two slabs) when the floor on its far side is within climb: a body that
    /// wide stands on both lips. The crack must be empty from a climb below the floor to head height.
    /// </summary>
    static void BridgeCracks(List<RawSpan>[] solid, int w, int h, NavBakeSettings s, float cs)
    {
        int maxCells = (int)MathF.Floor(s.agentRadius / cs + 1e-3f);
        if (maxCells < 1) return;
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                var col = solid[z * w + x];
                if (col == null) continue;
                for (int k = 0; k < col.Count; k++)
                {
                    if (!col[k].walkable) continue;
                    float y0 = col[k].max;
                    if ((k + 1 < col.Count ? col[k + 1].min : float.PositiveInfinity) - y0 < s.agentHeight) continue;
                    for (int axis = 0; axis < 2; axis++)
                    {
                        int dx = axis == 0 ? 1 : 0, dz = 1 - dx;
                        int n = 1;
                        for (; n <= maxCells + 1; n++)
                        {
                            int nx = x + dx * n, nz = z + dz * n;
                            if (nx >= w || nz >= h) { n = -1; break; }
                            if (!EmptyAt(solid[nz * w + nx], y0, s)) break;
                        }
                        if (n <= 1 || n > maxCells + 1) continue;
                        int far = (z + dz * n) * w + x + dx * n;
                        if (!FloorNear(solid[far], y0, s, out float y1)) continue;
                        for (int j = 1; j < n; j++)
                        {
                            float yy = y0 + (y1 - y0) * j / n;
                            ref var cell = ref solid[(z + dz * j) * w + x + dx * j];
                            cell ??= new List<RawSpan>(1);
                            int at = 0;
                            while (at < cell.Count && cell[at].min < yy) at++;
                            cell.Insert(at, new RawSpan { min = yy - 0.02f, max = yy, walkable = true, box = -1 });
                        }
                    }
                }
            }
    }

    /// <summary>Nothing solid in the column from a climb below y up to head height over y.</summary>
    static bool EmptyAt(List<RawSpan> col, float y, NavBakeSettings s)
    {
        if (col == null) return true;
        foreach (var sp in col)
            if (sp.max >= y - s.maxClimb && sp.min < y + s.agentHeight) return false;
        return true;
    }

    /// <summary>A walkable top with head room within climb of y.</summary>
    static bool FloorNear(List<RawSpan> col, float y, NavBakeSettings s, out float top)
    {
        top = 0f;
        if (col == null) return false;
        for (int k = 0; k < col.Count; k++)
        {
            if (!col[k].walkable || MathF.Abs(col[k].max - y) > s.maxClimb) continue;
            if ((k + 1 < col.Count ? col[k + 1].min : float.PositiveInfinity) - col[k].max < s.agentHeight) continue;
            top = col[k].max;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Removes the cells an agent's centre may not stand in. A cell stays when its centre is at least the
    /// agent radius from every obstacle, measured to the obstacle's own ground plan rather than to the
    /// cells it touches (so a doorway of width W stays open while W - 2 x radius leaves a cell, and
    /// outside corners are rounded at the full radius), and when all of the cell is at least the radius
    /// from a drop. The funnel then keeps paths on the cell centres where a lane narrows (see AddPortal).
    /// </summary>
    static bool[] Erode(int w, int h, int[] colStart, int[] links, float[] y, List<RawSpan>[] columns, Plan[] plans,
        NavBakeSettings s, float cs, float ox, float oz)
    {
        int n = colStart[w * h];
        var alive = new bool[n];
        if (s.agentRadius <= 0f) { Array.Fill(alive, true); return alive; }
        // Column coordinates of every span.
        var sx = new int[n]; var sz = new int[n];
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
                for (int i = colStart[z * w + x]; i < colStart[z * w + x + 1]; i++) { sx[i] = x; sz[i] = z; }
        bool[] edge = new bool[n];
        for (int i = 0; i < n; i++)
            for (int d = 0; d < 4; d++) if (links[i * 4 + d] < 0) { edge[i] = true; break; }

        int reach = (int)MathF.Ceiling(s.agentRadius / cs) + 1;
        float r2 = s.agentRadius * s.agentRadius - 1e-6f;
        var seen = new int[n];
        var queue = new int[(2 * reach + 3) * (2 * reach + 3) * 4];
        int stamp = 0;
        for (int i = 0; i < n; i++)
        {
            stamp++;
            int head = 0, tail = 0;
            queue[tail++] = i; seen[i] = stamp;
            float px = ox + (sx[i] + 0.5f) * cs, pz = oz + (sz[i] + 0.5f) * cs;
            bool clear = true;
            while (head < tail && clear)
            {
                int c = queue[head++];
                int dx = sx[c] - sx[i], dz = sz[c] - sz[i];
                if (edge[c])
                    for (int d = 0; d < 4 && clear; d++)
                    {
                        if (links[c * 4 + d] >= 0) continue;
                        int nx = sx[c] + Dx[d], nz = sz[c] + Dz[d];
                        var col = nx < 0 || nz < 0 || nx >= w || nz >= h ? null : columns[nz * w + nx];
                        bool obstacle = false;
                        if (col != null)
                            foreach (var sp in col)
                            {
                                // Something standing in the way between a climb over the floor and head height.
                                if (sp.max <= y[c] + s.maxClimb || sp.min >= y[c] + s.agentHeight) continue;
                                obstacle = true;
                                float d2 = plans[sp.box].upright ? PlanDistance2(plans[sp.box], px, pz) : CellDistance2(dx + Dx[d], dz + Dz[d], cs);
                                if (d2 < r2) { clear = false; break; }
                            }
                        if (!obstacle && SideDistance2(dx, dz, d, cs) < r2) clear = false;
                    }
                for (int d = 0; d < 4; d++)
                {
                    int o = links[c * 4 + d];
                    if (o < 0 || seen[o] == stamp) continue;
                    if (Math.Abs(sx[o] - sx[i]) > reach || Math.Abs(sz[o] - sz[i]) > reach) continue;
                    seen[o] = stamp;
                    if (tail < queue.Length) queue[tail++] = o;
                }
            }
            alive[i] = clear;
        }
        return alive;
    }

    /// <summary>Squared distance on the ground from (x, z) to a box's ground plan.</summary>
    static float PlanDistance2(in Plan p, float x, float z)
    {
        float dx = x - p.cx, dz = z - p.cz;
        float a = MathF.Max(0f, MathF.Abs(dx * p.ux + dz * p.uz) - p.hu);
        float b = MathF.Max(0f, MathF.Abs(dx * p.vx + dz * p.vz) - p.hv);
        return a * a + b * b;
    }

    /// <summary>Squared distance from the centre of the cell at the origin to the cell (dx, dz).</summary>
    static float CellDistance2(int dx, int dz, float cs)
    {
        float gx = MathF.Max(0f, MathF.Abs(dx) - 0.5f), gz = MathF.Max(0f, MathF.Abs(dz) - 0.5f);
        return (gx * gx + gz * gz) * cs * cs;
    }

    /// <summary>Squared distance from the cell at the origin to side d (-x, +z, +x, -z) of the cell (dx, dz).</summary>
    static float SideDistance2(int dx, int dz, int d, float cs)
    {
        // The side as a segment in cell units, the origin cell spanning [0, 1] on both axes.
        float x0, x1, z0, z1;
        switch (d)
        {
            case 0: x0 = x1 = dx; z0 = dz; z1 = dz + 1; break;
            case 2: x0 = x1 = dx + 1; z0 = dz; z1 = dz + 1; break;
            case 3: z0 = z1 = dz; x0 = dx; x1 = dx + 1; break;
            default: z0 = z1 = dz + 1; x0 = dx; x1 = dx + 1; break;
        }
        float gx = MathF.Max(0f, MathF.Max(x0 - 1f, -x1)), gz = MathF.Max(0f, MathF.Max(z0 - 1f, -z1));
        return (gx * gx + gz * gz) * cs * cs;
    }

    /// <summary>What <see cref="BuildRects"/> works in, kept with a mesh that is carved again and again.</summary>
    internal sealed class GraphScratch
    {
        public int[] rowA = Array.Empty<int>(), rowB = Array.Empty<int>();
        public int[] comp = Array.Empty<int>(), stack = Array.Empty<int>();

        public void Reserve(int width, int rectCapacity)
        {
            Grow(ref rowA, width); Grow(ref rowB, width);
            Grow(ref comp, rectCapacity); Grow(ref stack, rectCapacity);
        }
    }

    static void Grow<T>(ref T[] a, int need)
    {
        if (a.Length < need) Array.Resize(ref a, Math.Max(need, a.Length * 2));
    }

    /// <summary>Greedy rectangles of linked, live cells; then the portals between rectangles and the connected parts.
    /// Written into the mesh's own arrays, which grow when they must and are kept when the graph shrinks.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void BuildRects(NavMesh m)
    {
        int w = m.W, h = m.H;
        var rectOf = m.RectOf;
        Array.Fill(rectOf, -1);
        var sc = m.scratch ??= new GraphScratch();
        Grow(ref sc.rowA, w);
        Grow(ref sc.rowB, w);
        int[] row = sc.rowA, next = sc.rowB;
        var rects = m.rects;
        int rectCount = 0;
        var colStart = m.ColStart; var alive = m.Alive; var links = m.Links; var ys = m.Y;

        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                int c = z * w + x;
                for (int i = colStart[c], end = colStart[c + 1]; i < end; i++)
                {
                    if (!alive[i] || rectOf[i] >= 0) continue;
                    int id = rectCount;
                    // Grow along +x.
                    int width = 0;
                    row[width++] = i;
                    rectOf[i] = id;
                    float minY = ys[i], maxY = ys[i];
                    for (int cur = i; ;)
                    {
                        int nx = links[cur * 4 + 2];
                        if (nx < 0 || rectOf[nx] >= 0) break;
                        row[width++] = nx; rectOf[nx] = id; cur = nx;
                        minY = MathF.Min(minY, ys[nx]); maxY = MathF.Max(maxY, ys[nx]);
                    }
                    int depth = 1;
                    // Grow along +z while a whole row links up from the row below and along itself.
                    while (z + depth < h)
                    {
                        bool ok = true;
                        for (int k = 0; k < width; k++)
                        {
                            int up = links[row[k] * 4 + 1];
                            if (up < 0 || rectOf[up] >= 0 || (k > 0 && links[next[k - 1] * 4 + 2] != up)) { ok = false; break; }
                            next[k] = up;
                        }
                        if (!ok) break;
                        for (int k = 0; k < width; k++) { int sp = next[k]; rectOf[sp] = id; minY = MathF.Min(minY, ys[sp]); maxY = MathF.Max(maxY, ys[sp]); }
                        (row, next) = (next, row);
                        depth++;
                    }
                    Grow(ref rects, rectCount + 1);
                    rects[rectCount++] = new NavMesh.Rect { x0 = x, z0 = z, w = width, h = depth, minY = minY, maxY = maxY, firstSpan = i };
                }
            }

        // Portals: walk each rectangle's four sides, one segment per run of cells facing the same neighbour.
        // A rectangle's portals are the ones made while its sides are walked, so they lie together in the list.
        var portals = m.portals;
        int portalCount = 0;
        var starts = m.RectPortalStarts;
        Grow(ref starts, rectCount + 1);
        for (int r = 0; r < rectCount; r++)
        {
            starts[r] = portalCount;
            var rc = rects[r];
            // The corners of the rectangle's cells: within it every cell links to the next along +x and +z
            // (it was grown that way), so its sides are walked by the links.
            int corner00 = rc.firstSpan, corner10 = corner00, corner01 = corner00;
            for (int k = 1; k < rc.w; k++) corner10 = links[corner10 * 4 + 2];
            for (int k = 1; k < rc.h; k++) corner01 = links[corner01 * 4 + 1];
            for (int d = 0; d < 4; d++)
            {
                bool alongX = d == 1 || d == 3;
                int len = alongX ? rc.w : rc.h;
                // Along x from the near or far row, along z from the near or far column.
                int sp = d switch { 0 => corner00, 2 => corner10, 3 => corner00, _ => corner01 }, step = alongX ? 2 : 1;
                int runTo = -1, runStart = 0; float runY0 = 0, runY1 = 0;
                for (int k = 0; k <= len; k++)
                {
                    int to = -1; float yHere = 0, yThere = 0;
                    if (k < len)
                    {
                        if (k > 0) sp = links[sp * 4 + step];
                        int o = links[sp * 4 + d];
                        if (o >= 0 && rectOf[o] != r) { to = rectOf[o]; yHere = ys[sp]; yThere = ys[o]; }
                    }
                    float yEdge = (yHere + yThere) * 0.5f;
                    if (to != runTo)
                    {
                        if (runTo >= 0)
                        {
                            Grow(ref portals, portalCount + 1);
                            portals[portalCount++] = PortalOf(m, rc, d, r, runTo, runStart, k, runY0, runY1);
                        }
                        runTo = to; runStart = k; runY0 = yEdge;
                    }
                    if (to >= 0) runY1 = yEdge;
                }
            }
        }
        starts[rectCount] = portalCount;
        var flat = m.RectPortalList;
        if (flat.Length < portalCount)
        {
            Grow(ref flat, portalCount);
            for (int k = 0; k < flat.Length; k++) flat[k] = k;
        }

        // Connected parts, flooding over portals.
        Grow(ref sc.comp, rectCount);
        Grow(ref sc.stack, rectCount);
        var comp = sc.comp; var stack = sc.stack;
        Array.Fill(comp, -1, 0, rectCount);
        int parts = 0;
        for (int r = 0; r < rectCount; r++)
        {
            if (comp[r] >= 0) continue;
            comp[r] = parts;
            int top = 0;
            stack[top++] = r;
            while (top > 0)
            {
                int a = stack[--top];
                for (int p = starts[a]; p < starts[a + 1]; p++)
                {
                    int b = portals[p].to;
                    // Each rectangle goes on the stack once, when it is first reached.
                    if (comp[b] < 0) { comp[b] = parts; stack[top++] = b; }
                }
            }
            parts++;
        }
        for (int r = 0; r < rectCount; r++) rects[r].component = comp[r];

        m.SetGraph(rects, rectCount, portals, portalCount, starts, flat);
    }

    /// <summary>Whether the floor goes on past the end of a portal: the cell k of the rectangle's side d has a
    /// neighbour along the side (direction toward) that links across d too.</summary>
    static bool OpenEnd(NavMesh m, NavMesh.Rect rc, int r, int d, int k, int toward)
    {
        bool alongX = d == 1 || d == 3;
        int cx = alongX ? rc.x0 + k : (d == 0 ? rc.x0 : rc.x0 + rc.w - 1);
        int cz = alongX ? (d == 3 ? rc.z0 : rc.z0 + rc.h - 1) : rc.z0 + k;
        int sp = m.SpanInRect(cx, cz, r);
        if (sp < 0) return false;
        int next = m.Links[sp * 4 + toward];
        return next >= 0 && m.Alive[next] && m.Links[next * 4 + d] >= 0;
    }

    static NavMesh.Portal PortalOf(NavMesh m, NavMesh.Rect rc, int d, int from, int to, int k0, int k1, float y0, float y1)
    {
        float cs = m.CellSize;
        Vector3 a, b;
        switch (d)
        {
            case 0: { float x = m.OriginX + rc.x0 * cs; a = new(x, y0, m.OriginZ + (rc.z0 + k0) * cs); b = new(x, y1, m.OriginZ + (rc.z0 + k1) * cs); break; }
            case 2: { float x = m.OriginX + (rc.x0 + rc.w) * cs; a = new(x, y0, m.OriginZ + (rc.z0 + k0) * cs); b = new(x, y1, m.OriginZ + (rc.z0 + k1) * cs); break; }
            case 3: { float z = m.OriginZ + rc.z0 * cs; a = new(m.OriginX + (rc.x0 + k0) * cs, y0, z); b = new(m.OriginX + (rc.x0 + k1) * cs, y1, z); break; }
            default: { float z = m.OriginZ + (rc.z0 + rc.h) * cs; a = new(m.OriginX + (rc.x0 + k0) * cs, y0, z); b = new(m.OriginX + (rc.x0 + k1) * cs, y1, z); break; }
        }
        // Where a portal ends at a wall or a drop, its end comes in by half a cell: cells are kept by
        // their centres, so the agent passes a narrow lane or a corner on the centre line of the
        // outermost cells, not on their outer sides.
        bool alongX = d == 1 || d == 3;
        int back = alongX ? 0 : 3, ahead = alongX ? 2 : 1;
        var along = alongX ? Vector3.UnitX : Vector3.UnitZ;
        float len = (k1 - k0) * cs;
        float inA = OpenEnd(m, rc, from, d, k0, back) ? 0f : MathF.Min(cs * 0.5f, len * 0.5f);
        float inB = OpenEnd(m, rc, from, d, k1 - 1, ahead) ? 0f : MathF.Min(cs * 0.5f, len * 0.5f);
        a += along * inA; b -= along * inB;

        // Left and right as seen walking out of the rectangle through this side (x right, z ahead).
        var dir = new Vector2(Dx[d], Dz[d]);
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        bool bIsLeft = dir.X * ab.Y - dir.Y * ab.X > 0;
        return new NavMesh.Portal { to = to, left = bIsLeft ? b : a, right = bIsLeft ? a : b, mid = (a + b) * 0.5f };
    }
}
