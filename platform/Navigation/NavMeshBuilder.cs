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

    struct RawSpan { public float min, max; public bool walkable; }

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
            var t = c.Transform;
            var rot = t.Rotation;
            var scale = t.LossyScale;
            boxes.Add(new SolidBox
            {
                center = t.TransformPoint(c.center),
                ax = Vector3.Transform(Vector3.UnitX, rot),
                ay = Vector3.Transform(Vector3.UnitY, rot),
                az = Vector3.Transform(Vector3.UnitZ, rot),
                half = Vector3.Abs(c.size * scale) * 0.5f,
            });
        }
        return boxes;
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
        foreach (var b in boxes) Rasterize(b, columns, w, h, ox, oz, cs, cosSlope);

        // Walkable tops with head room, column by column (CSR arrays).
        var colStart = new int[w * h + 1];
        var ys = new List<float>(w * h);
        var ceils = new List<float>(w * h);
        var merged = new List<RawSpan>(8);
        for (int i = 0; i < columns.Length; i++)
        {
            colStart[i] = ys.Count;
            var col = columns[i];
            if (col == null) continue;
            col.Sort((a, b) => a.min.CompareTo(b.min));
            merged.Clear();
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
        var alive = Erode(w, h, colStart, links, s, cs);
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

    static Vector3 Extent(in SolidBox b)
        => Vector3.Abs(b.ax) * b.half.X + Vector3.Abs(b.ay) * b.half.Y + Vector3.Abs(b.az) * b.half.Z;

    static void Rasterize(in SolidBox b, List<RawSpan>[] columns, int w, int h, float ox, float oz, float cs, float cosSlope)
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
                    span = new RawSpan { min = b.center.Y - hUp, max = b.center.Y + hUp, walkable = true };
                }
                else if (!VerticalLineSpan(b, cx, cz, cosSlope, out span)) continue;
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

    /// <summary>
    /// Removes every cell some part of which lies nearer than the agent radius to an edge: a side of a
    /// cell (reached over links, within the radius) whose link is missing. Measured square to segment,
    /// so outside corners keep the full radius too.
    /// </summary>
    static bool[] Erode(int w, int h, int[] colStart, int[] links, NavBakeSettings s, float cs)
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

        int reach = (int)MathF.Ceiling(s.agentRadius / cs);
        float r2 = s.agentRadius * s.agentRadius - 1e-6f;
        var seen = new int[n];
        var queue = new int[(2 * reach + 3) * (2 * reach + 3) * 4];
        int stamp = 0;
        for (int i = 0; i < n; i++)
        {
            stamp++;
            int head = 0, tail = 0;
            queue[tail++] = i; seen[i] = stamp;
            bool clear = true;
            while (head < tail && clear)
            {
                int c = queue[head++];
                int dx = sx[c] - sx[i], dz = sz[c] - sz[i];
                if (edge[c])
                    for (int d = 0; d < 4 && clear; d++)
                    {
                        if (links[c * 4 + d] >= 0) continue;
                        if (SideDistance2(dx, dz, d, cs) < r2) clear = false;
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

    /// <summary>Greedy rectangles of linked, live cells; then the portals between rectangles and the connected parts.</summary>
    static void BuildRects(NavMesh m)
    {
        int w = m.W, h = m.H;
        int n = m.Y.Length;
        var rectOf = m.RectOf;
        Array.Fill(rectOf, -1);
        var rects = new List<NavMesh.Rect>();
        var rowSpans = new List<int>(64);
        var prevRow = new List<int>(64);

        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                int c = z * w + x;
                for (int i = m.ColStart[c]; i < m.ColStart[c + 1]; i++)
                {
                    if (!m.Alive[i] || rectOf[i] >= 0) continue;
                    int id = rects.Count;
                    // Grow along +x.
                    prevRow.Clear();
                    prevRow.Add(i);
                    for (int cur = i; ;)
                    {
                        int nx = m.Links[cur * 4 + 2];
                        if (nx < 0 || rectOf[nx] >= 0) break;
                        prevRow.Add(nx); cur = nx;
                    }
                    int width = prevRow.Count;
                    foreach (var sp in prevRow) rectOf[sp] = id;
                    float minY = float.MaxValue, maxY = float.MinValue;
                    foreach (var sp in prevRow) { minY = MathF.Min(minY, m.Y[sp]); maxY = MathF.Max(maxY, m.Y[sp]); }
                    int depth = 1;
                    // Grow along +z while a whole row links up from the row below and along itself.
                    while (z + depth < h)
                    {
                        rowSpans.Clear();
                        bool ok = true;
                        for (int k = 0; k < width && ok; k++)
                        {
                            int up = m.Links[prevRow[k] * 4 + 1];
                            if (up < 0 || rectOf[up] >= 0) { ok = false; break; }
                            if (k > 0 && m.Links[rowSpans[k - 1] * 4 + 2] != up) ok = false;
                            rowSpans.Add(up);
                        }
                        if (!ok) break;
                        foreach (var sp in rowSpans) { rectOf[sp] = id; minY = MathF.Min(minY, m.Y[sp]); maxY = MathF.Max(maxY, m.Y[sp]); }
                        prevRow.Clear(); prevRow.AddRange(rowSpans);
                        depth++;
                    }
                    rects.Add(new NavMesh.Rect { x0 = x, z0 = z, w = width, h = depth, minY = minY, maxY = maxY, firstSpan = i });
                }
            }

        // Portals: walk each rectangle's four sides, one segment per run of cells facing the same neighbour.
        var portals = new List<NavMesh.Portal>();
        var perRect = new List<int>[rects.Count];
        for (int r = 0; r < rects.Count; r++)
        {
            perRect[r] = new List<int>(4);
            var rc = rects[r];
            for (int d = 0; d < 4; d++)
            {
                bool alongX = d == 1 || d == 3;
                int len = alongX ? rc.w : rc.h;
                int runTo = -1, runStart = 0; float runY0 = 0, runY1 = 0;
                for (int k = 0; k <= len; k++)
                {
                    int to = -1; float yHere = 0, yThere = 0;
                    if (k < len)
                    {
                        int cx = alongX ? rc.x0 + k : (d == 0 ? rc.x0 : rc.x0 + rc.w - 1);
                        int cz = alongX ? (d == 3 ? rc.z0 : rc.z0 + rc.h - 1) : rc.z0 + k;
                        int sp = m.SpanInRect(cx, cz, r);
                        if (sp >= 0)
                        {
                            int o = m.Links[sp * 4 + d];
                            if (o >= 0 && rectOf[o] != r) { to = rectOf[o]; yHere = m.Y[sp]; yThere = m.Y[o]; }
                        }
                    }
                    float yEdge = (yHere + yThere) * 0.5f;
                    if (to != runTo)
                    {
                        if (runTo >= 0) perRect[r].Add(AddPortal(portals, m, rc, d, r, runTo, runStart, k, runY0, runY1));
                        runTo = to; runStart = k; runY0 = yEdge;
                    }
                    if (to >= 0) runY1 = yEdge;
                }
            }
        }

        // Connected parts, flooding over portals.
        var comp = new int[rects.Count];
        Array.Fill(comp, -1);
        var stack = new Stack<int>();
        int parts = 0;
        for (int r = 0; r < rects.Count; r++)
        {
            if (comp[r] >= 0) continue;
            comp[r] = parts;
            stack.Push(r);
            while (stack.Count > 0)
            {
                int a = stack.Pop();
                foreach (var p in perRect[a])
                {
                    int b = portals[p].to;
                    if (comp[b] < 0) { comp[b] = parts; stack.Push(b); }
                }
            }
            parts++;
        }
        for (int r = 0; r < rects.Count; r++) { var rc = rects[r]; rc.component = comp[r]; rects[r] = rc; }

        m.SetGraph(rects.ToArray(), portals.ToArray(), perRect);
    }

    static int AddPortal(List<NavMesh.Portal> portals, NavMesh m, NavMesh.Rect rc, int d, int from, int to, int k0, int k1, float y0, float y1)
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
        // Left and right as seen walking out of the rectangle through this side (x right, z ahead).
        var dir = new Vector2(Dx[d], Dz[d]);
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        bool bIsLeft = dir.X * ab.Y - dir.Y * ab.X > 0;
        portals.Add(new NavMesh.Portal { to = to, left = bIsLeft ? b : a, right = bIsLeft ? a : b, mid = (a + b) * 0.5f });
        return portals.Count - 1;
    }
}
