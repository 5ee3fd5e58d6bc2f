using System.Numerics;

namespace Ulvra.Platform;

/// <summary>
/// A baked navigation mesh: a grid of walkable cells (one per storey in a column), grouped into
/// rectangles joined by portals. Paths are A* over rectangles, then pulled tight through the portals.
/// Queries reuse their buffers, so a query allocates nothing; they run on the main thread only.
/// </summary>
internal sealed partial class NavMesh
{
    internal struct Rect
    {
        public int x0, z0, w, h;
        public float minY, maxY;
        public int firstSpan;
        public int component;
    }

    internal struct Portal
    {
        public int to;
        public Vector3 left, right, mid;
    }

    public NavBakeSettings Settings { get; }
    public float CellSize { get; }
    public float OriginX { get; }
    public float OriginZ { get; }
    public int W { get; }
    public int H { get; }
    public int[] ColStart { get; }
    public float[] Y { get; }
    public bool[] Alive { get; }
    public int[] Links { get; }
    public int[] RectOf { get; }
    // The graph: the first RectCount rectangles and PortalCount portals of arrays that may be longer, so
    // a mesh carved again and again keeps its arrays instead of making new ones each time.
    internal Rect[] rects = Array.Empty<Rect>();
    internal Portal[] portals = Array.Empty<Portal>();
    public int RectCount { get; private set; }
    public int PortalCount { get; private set; }
    public ReadOnlySpan<Rect> Rects => rects.AsSpan(0, RectCount);
    public ReadOnlySpan<Portal> Portals => portals.AsSpan(0, PortalCount);
    int[] rectPortalStart = { 0 };
    int[] rectPortals = Array.Empty<int>();
    internal int[] RectPortalStarts => rectPortalStart;
    internal int[] RectPortalList => rectPortals;
    /// <summary>Lists the rectangles are grown with, kept with the mesh for when it is carved again.</summary>
    internal NavMeshBuilder.GraphScratch scratch;

    // A* buffers, sized once per bake.
    float[] g = Array.Empty<float>();
    Vector3[] entry = Array.Empty<Vector3>();
    int[] viaPortal = Array.Empty<int>(), cameFrom = Array.Empty<int>(), seen = Array.Empty<int>(), closed = Array.Empty<int>();
    int stamp;
    (float f, int rect)[] heap = Array.Empty<(float, int)>();
    int heapCount;
    readonly List<int> route = new(64);
    readonly List<(Vector3 left, Vector3 right)> funnel = new(64);

    public NavMesh(NavBakeSettings s, float cellSize, float ox, float oz, int w, int h, int[] colStart, float[] y, bool[] alive, int[] links)
    {
        Settings = s; CellSize = cellSize; OriginX = ox; OriginZ = oz; W = w; H = h;
        ColStart = colStart; Y = y; Alive = alive; Links = links;
        RectOf = new int[y.Length];
    }

    public static NavMesh Empty(NavBakeSettings s) => new(s, s.cellSize, 0, 0, 0, 0, new[] { 0 }, Array.Empty<float>(), Array.Empty<bool>(), Array.Empty<int>());

    public int CellCount { get { int n = 0; foreach (var a in Alive) if (a) n++; return n; } }
    public bool IsEmpty => RectCount == 0;

    /// <summary>The graph with each rectangle's portals given as one list (<paramref name="rectPortals"/>)
    /// and where each rectangle's part of it starts. The arrays become the mesh's own; only the first
    /// <paramref name="rectCount"/> and <paramref name="portalCount"/> entries count.</summary>
    internal void SetGraph(Rect[] rects, int rectCount, Portal[] portals, int portalCount, int[] starts, int[] rectPortals)
    {
        this.rects = rects; this.portals = portals;
        RectCount = rectCount; PortalCount = portalCount;
        rectPortalStart = starts;
        this.rectPortals = rectPortals;
        // The search's buffers grow with the graph and are kept when it shrinks.
        if (g.Length < rectCount)
        {
            int n = rects.Length;
            g = new float[n]; entry = new Vector3[n];
            viaPortal = new int[n]; cameFrom = new int[n];
            seen = new int[n]; closed = new int[n];
            stamp = 0;
        }
        if (heap.Length < portalCount + rectCount + 1) heap = new (float, int)[portals.Length + rects.Length + 1];
    }

    /// <summary>Room for a graph of so many rectangles and portals, so building one that size allocates nothing.</summary>
    internal void Reserve(int rectCapacity, int portalCapacity)
    {
        if (rects.Length < rectCapacity) Array.Resize(ref rects, rectCapacity);
        if (portals.Length < portalCapacity) Array.Resize(ref portals, portalCapacity);
        if (rectPortalStart.Length < rectCapacity + 1) Array.Resize(ref rectPortalStart, rectCapacity + 1);
        if (rectPortals.Length < portalCapacity)
        {
            rectPortals = new int[portalCapacity];
            for (int k = 0; k < portalCapacity; k++) rectPortals[k] = k;
        }
        SetGraph(rects, RectCount, portals, PortalCount, rectPortalStart, rectPortals);
        if (g.Length < rectCapacity)
        {
            g = new float[rectCapacity]; entry = new Vector3[rectCapacity];
            viaPortal = new int[rectCapacity]; cameFrom = new int[rectCapacity];
            seen = new int[rectCapacity]; closed = new int[rectCapacity];
            stamp = 0;
        }
        if (heap.Length < portalCapacity + rectCapacity + 1) heap = new (float, int)[portalCapacity + rectCapacity + 1];
        scratch ??= new NavMeshBuilder.GraphScratch();
        scratch.Reserve(W, rectCapacity);
    }

    public int ComponentOf(int rect) => rect >= 0 ? rects[rect].component : -1;

    /// <summary>The span of a column that belongs to a rectangle, or -1.</summary>
    public int SpanInRect(int cx, int cz, int rect)
    {
        if (cx < 0 || cz < 0 || cx >= W || cz >= H) return -1;
        int c = cz * W + cx;
        for (int i = ColStart[c]; i < ColStart[c + 1]; i++) if (RectOf[i] == rect) return i;
        return -1;
    }

    // The end of a path belongs to the floor it stands over: a body's middle, 1.3 m over the
    // basement floor, is nearer the ground floor 2.6 m over that than its own floor by height
    // alone, and a chase after it went upstairs. There, height under a floor counts this many
    // times over. (An agent is placed by plain distance: its object may stand a little low.)
    const float EndUnderFloorWeight = 3f;

    /// <summary>The nearest point of the mesh within maxDistance, optionally only in one connected part.
    /// Height under a floor counts <paramref name="underFloorWeight"/> times over.</summary>
    public bool Locate(Vector3 p, float maxDistance, int component, out int rect, out Vector3 point, float underFloorWeight = 1f)
    {
        rect = -1; point = p;
        if (RectCount == 0) return false;
        float cs = CellSize;
        float best = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance * maxDistance;

        // Standing on the mesh is the common case: the column under the point answers it.
        int cx = (int)MathF.Floor((p.X - OriginX) / cs), cz = (int)MathF.Floor((p.Z - OriginZ) / cs);
        if (cx >= 0 && cz >= 0 && cx < W && cz < H)
        {
            int c = cz * W + cx;
            for (int i = ColStart[c]; i < ColStart[c + 1]; i++)
            {
                if (!Alive[i] || (component >= 0 && rects[RectOf[i]].component != component)) continue;
                float dy = MathF.Abs(Y[i] - p.Y);
                if (dy <= 0.05f && dy * dy <= best) { rect = RectOf[i]; point = new Vector3(p.X, Y[i], p.Z); return true; }
            }
        }

        for (int r = 0; r < RectCount; r++)
        {
            ref readonly var rc = ref rects[r];
            if (component >= 0 && rc.component != component) continue;
            float xmin = OriginX + rc.x0 * cs, xmax = OriginX + (rc.x0 + rc.w) * cs;
            float zmin = OriginZ + rc.z0 * cs, zmax = OriginZ + (rc.z0 + rc.h) * cs;
            float qx = Math.Clamp(p.X, xmin + 1e-3f, xmax - 1e-3f), qz = Math.Clamp(p.Z, zmin + 1e-3f, zmax - 1e-3f);
            float dxz = (p.X - qx) * (p.X - qx) + (p.Z - qz) * (p.Z - qz);
            float dyLow = p.Y < rc.minY ? (rc.minY - p.Y) * underFloorWeight : p.Y > rc.maxY ? p.Y - rc.maxY : 0f;
            if (dxz + dyLow * dyLow >= best) continue;
            int kx = Math.Clamp((int)MathF.Floor((qx - OriginX) / cs), rc.x0, rc.x0 + rc.w - 1);
            int kz = Math.Clamp((int)MathF.Floor((qz - OriginZ) / cs), rc.z0, rc.z0 + rc.h - 1);
            int sp = SpanInRect(kx, kz, r);
            if (sp < 0) continue;
            float y = Y[sp];
            float dy = p.Y < y ? (y - p.Y) * underFloorWeight : p.Y - y;
            float d2 = dxz + dy * dy;
            if (d2 < best) { best = d2; rect = r; point = new Vector3(qx, y, qz); }
        }
        return rect >= 0;
    }

    /// <summary>The rectangle holding a point of the mesh (the one of the column nearest to yHint).</summary>
    public int RectAt(Vector3 p)
    {
        int sp = SpanNear(p.X, p.Z, p.Y);
        return sp >= 0 ? RectOf[sp] : -1;
    }

    /// <summary>Height of the walkable surface at (x, z) nearest to yHint; yHint when there is none.</summary>
    public float HeightAt(float x, float z, float yHint)
    {
        int sp = SpanNear(x, z, yHint);
        return sp >= 0 ? Y[sp] : yHint;
    }

    int SpanNear(float x, float z, float yHint)
    {
        float cs = CellSize;
        int cx = (int)MathF.Floor((x - OriginX) / cs), cz = (int)MathF.Floor((z - OriginZ) / cs);
        int best = -1; float bestDy = Settings.maxClimb + 0.5f;
        // The column itself first; a point on a cell edge may fall in a removed column, so then its neighbours.
        for (int ring = 0; ring <= 1 && best < 0; ring++)
            for (int dz = -ring; dz <= ring; dz++)
                for (int dx = -ring; dx <= ring; dx++)
                {
                    if (ring == 1 && dx == 0 && dz == 0) continue;
                    int kx = cx + dx, kz = cz + dz;
                    if (kx < 0 || kz < 0 || kx >= W || kz >= H) continue;
                    int c = kz * W + kx;
                    for (int i = ColStart[c]; i < ColStart[c + 1]; i++)
                    {
                        if (!Alive[i]) continue;
                        float dy = MathF.Abs(Y[i] - yHint);
                        if (dy < bestDy) { bestDy = dy; best = i; }
                    }
                }
        return best;
    }

    /// <summary>Corners of the shortest path from start to the nearest reachable point of end.</summary>
    public bool FindPath(Vector3 start, Vector3 end, float startSnap, List<Vector3> corners, out Vector3 endOnMesh)
    {
        corners.Clear();
        endOnMesh = end;
        if (!Locate(start, startSnap, -1, out int sr, out var sp)) return false;
        Locate(end, float.PositiveInfinity, rects[sr].component, out int er, out var ep, EndUnderFloorWeight);
        endOnMesh = ep;
        corners.Add(sp);
        if (sr == er)
        {
            if (Vector3.DistanceSquared(sp, ep) > 1e-8f) corners.Add(ep);
            return true;
        }
        if (!Search(sr, sp, er, ep)) { corners.Clear(); return false; }

        // Portals from start to goal, then the funnel.
        route.Clear();
        for (int r = er; r != sr; r = cameFrom[r]) route.Add(viaPortal[r]);
        funnel.Clear();
        funnel.Add((sp, sp));
        for (int k = route.Count - 1; k >= 0; k--) { var p = portals[route[k]]; funnel.Add((p.left, p.right)); }
        funnel.Add((ep, ep));
        PullString(corners);
        if (Vector3.DistanceSquared(corners[^1], ep) > 1e-8f) corners.Add(ep);
        return true;
    }

    bool Search(int sr, Vector3 sp, int er, Vector3 ep)
    {
        stamp++;
        heapCount = 0;
        g[sr] = 0f; entry[sr] = sp; seen[sr] = stamp; cameFrom[sr] = -1;
        Push(Vector3.Distance(sp, ep), sr);
        while (heapCount > 0)
        {
            int r = Pop();
            if (closed[r] == stamp) continue;
            closed[r] = stamp;
            if (r == er) return true;
            for (int k = rectPortalStart[r]; k < rectPortalStart[r + 1]; k++)
            {
                int pi = rectPortals[k];
                ref readonly var p = ref portals[pi];
                int b = p.to;
                if (closed[b] == stamp) continue;
                // Enter through the portal point nearest to where this rectangle was entered: long thin
                // rectangles then cost what walking across them costs, not a walk round by their middle.
                var at = Nearest(p.left, p.right, entry[r]);
                float ng = g[r] + Vector3.Distance(entry[r], at);
                if (seen[b] != stamp || ng < g[b])
                {
                    seen[b] = stamp; g[b] = ng; entry[b] = at; viaPortal[b] = pi; cameFrom[b] = r;
                    Push(ng + Vector3.Distance(at, ep), b);
                }
            }
        }
        return false;
    }

    static Vector3 Nearest(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
    }

    void Push(float f, int rect)
    {
        if (heapCount == heap.Length) Array.Resize(ref heap, heap.Length * 2 + 4);
        int i = heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (heap[parent].f <= f) break;
            heap[i] = heap[parent]; i = parent;
        }
        heap[i] = (f, rect);
    }

    int Pop()
    {
        int top = heap[0].rect;
        var last = heap[--heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= heapCount) break;
            if (c + 1 < heapCount && heap[c + 1].f < heap[c].f) c++;
            if (heap[c].f >= last.f) break;
            heap[i] = heap[c]; i = c;
        }
        if (heapCount > 0) heap[i] = last;
        return top;
    }

    /// <summary>Twice the signed area of (o, a, b) on the ground plane; positive when b is left of o→a.</summary>
    static float Cross(Vector3 o, Vector3 a, Vector3 b) => (a.X - o.X) * (b.Z - o.Z) - (a.Z - o.Z) * (b.X - o.X);

    static bool Same(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z) < 1e-10f;

    /// <summary>Funnel over the portal list: a corner wherever the path must bend round a portal end.</summary>
    void PullString(List<Vector3> corners)
    {
        var apex = funnel[0].left;
        var left = apex; var right = apex;
        int apexIdx = 0, leftIdx = 0, rightIdx = 0;
        for (int i = 1; i < funnel.Count; i++)
        {
            var (l, r) = funnel[i];
            if (Cross(apex, right, r) >= 0f)
            {
                if (Same(apex, right) || Cross(apex, left, r) < 0f) { right = r; rightIdx = i; }
                else
                {
                    AddCorner(corners, left);
                    apex = left; apexIdx = leftIdx;
                    left = right = apex; leftIdx = rightIdx = apexIdx;
                    i = apexIdx;
                    continue;
                }
            }
            if (Cross(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || Cross(apex, right, l) > 0f) { left = l; leftIdx = i; }
                else
                {
                    AddCorner(corners, right);
                    apex = right; apexIdx = rightIdx;
                    left = right = apex; leftIdx = rightIdx = apexIdx;
                    i = apexIdx;
                }
            }
        }
    }

    static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count == 0 || Vector3.DistanceSquared(corners[^1], p) > 1e-8f) corners.Add(p);
    }

    /// <summary>FNV-1a over the cells, links, rectangles and portals.</summary>
    public ulong Fingerprint()
    {
        ulong h = 14695981039346656037UL;
        void Add(ReadOnlySpan<byte> bytes) { foreach (var b in bytes) h = (h ^ b) * 1099511628211UL; }
        Add(System.Runtime.InteropServices.MemoryMarshal.AsBytes(Alive.AsSpan()));
        Add(System.Runtime.InteropServices.MemoryMarshal.AsBytes(Links.AsSpan()));
        Add(System.Runtime.InteropServices.MemoryMarshal.AsBytes(RectOf.AsSpan()));
        Add(System.Runtime.InteropServices.MemoryMarshal.AsBytes(Rects));
        Add(System.Runtime.InteropServices.MemoryMarshal.AsBytes(Portals));
        Add(System.Runtime.InteropServices.MemoryMarshal.AsBytes(rectPortalStart.AsSpan(0, RectCount + 1)));
        Add(System.Runtime.InteropServices.MemoryMarshal.AsBytes(rectPortals.AsSpan(0, PortalCount)));
        return h;
    }

    /// <summary>Two triangles per walkable cell, a little above the floor, for drawing the mesh.</summary>
    public List<Vector3> Triangles()
    {
        var list = new List<Vector3>(CellCount * 6);
        float cs = CellSize;
        for (int z = 0; z < H; z++)
            for (int x = 0; x < W; x++)
            {
                int c = z * W + x;
                for (int i = ColStart[c]; i < ColStart[c + 1]; i++)
                {
                    if (!Alive[i]) continue;
                    float y = Y[i] + 0.02f, x0 = OriginX + x * cs, z0 = OriginZ + z * cs;
                    Vector3 a = new(x0, y, z0), b = new(x0, y, z0 + cs), d = new(x0 + cs, y, z0 + cs), e = new(x0 + cs, y, z0);
                    list.Add(a); list.Add(b); list.Add(d);
                    list.Add(a); list.Add(d); list.Add(e);
                }
            }
        return list;
    }
}
