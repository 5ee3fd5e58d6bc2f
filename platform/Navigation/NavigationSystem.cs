using System.Diagnostics;
using System.Numerics;

namespace Ulvra.Platform;

/// <summary>Navigation mesh of the scene's walkable floors, path queries, and agents.</summary>
public sealed class NavigationSystem : EngineSystem
{
    NavMesh mesh;
    // The mesh of the fixed boxes alone; obstacles are cut out of it.
    NavMesh fixedMesh;
    // Cuts the obstacles out of the fixed mesh into a mesh it keeps, so a leaf coming to rest allocates nothing.
    NavMeshBuilder.Carver carver;
    readonly List<NavAgent> agents = new();
    readonly List<NavMeshObstacle> obstacles = new();
    // The fixed boxes of the last bake, kept for baking again when an obstacle has moved.
    List<NavMeshBuilder.SolidBox> fixedBoxes;
    // The obstacle boxes cut out of the mesh now, and the ones the next check would cut out.
    readonly List<NavMeshBuilder.SolidBox> carved = new(), carving = new();
    bool obstaclesChanged;
    List<Vector3> debugTriangles;

    /// <summary>Bake settings used when a scene does not override them.</summary>
    public NavBakeSettings DefaultSettings { get; } = new();
    /// <summary>The settings of the mesh baked last.</summary>
    public NavBakeSettings Settings => mesh?.Settings ?? DefaultSettings;
    public bool HasMesh => mesh != null && !mesh.IsEmpty;
    /// <summary>Walkable cells of the mesh.</summary>
    public int CellCount => mesh?.CellCount ?? 0;
    /// <summary>Convex pieces (rectangles of cells) the paths are searched over.</summary>
    public int PolygonCount => mesh?.RectCount ?? 0;
    /// <summary>Milliseconds the last bake took.</summary>
    public double LastBakeMilliseconds { get; private set; }
    /// <summary>Milliseconds the last cutting out of obstacles took.</summary>
    public double LastCarveMilliseconds { get; private set; }
    /// <summary>Bytes the last cutting out of obstacles allocated on the main thread.</summary>
    public long LastCarveAllocatedBytes { get; private set; }
    /// <summary>Obstacle boxes (open door leaves) cut out of the mesh now.</summary>
    public int CarvedCount => carved.Count;
    /// <summary>Paths since the scene loaded that went on past open leaves because the leaves shut their start in.</summary>
    public int WaysPastLeaves { get; private set; }
    /// <summary>Bakes since the scene loaded that followed a moved obstacle.</summary>
    public int ObstacleBakes { get; private set; }

    internal NavMesh Mesh => mesh;
    /// <summary>The mesh of the fixed boxes alone.</summary>
    internal NavMesh FixedMesh => fixedMesh;

    protected internal override void SceneLoaded(Scene scene) => BakeWith(NavBakeSettings.FromSceneData(DefaultSettings, scene.Data, Engine.Log));

    protected internal override void SceneUnloaded()
    {
        // Agents that survive the load keep walking once the next scene's mesh is baked.
        mesh = fixedMesh = null;
        carver = null;
        debugTriangles = null;
        fixedBoxes = null;
        carved.Clear();
        ObstacleBakes = 0;
        WaysPastLeaves = 0;
    }

    /// <summary>Bakes the navigation mesh from the scene's walkable static colliders.</summary>
    public void Bake() => BakeWith(Engine.Scenes.Active?.Data is { } data ? NavBakeSettings.FromSceneData(DefaultSettings, data, Engine.Log) : DefaultSettings.Clone());

    void BakeWith(NavBakeSettings settings)
    {
        using var _ = Engine.Phases.Measure("navigation bake");
        var watch = Stopwatch.StartNew();
        fixedBoxes = NavMeshBuilder.CollectBoxes(Engine, out int skipped);
        // Obstacles count as at rest where the scene puts them.
        foreach (var o in obstacles) { o.lastPosition = o.Transform.Position; o.lastRotation = o.Transform.Rotation; o.settled = true; }
        CollectCarving();
        carved.Clear();
        carved.AddRange(carving);
        fixedMesh = BuildOrRead(fixedBoxes, settings);
        // Made with the bake where there are obstacles, so their first cut in play allocates nothing.
        carver = obstacles.Count > 0 ? new NavMeshBuilder.Carver(fixedMesh) : null;
        mesh = carved.Count > 0 ? Carve() : fixedMesh;
        obstaclesChanged = false;
        LastBakeMilliseconds = watch.Elapsed.TotalMilliseconds;
        Engine.Log.Debug($"Navigation: {mesh.CellCount} walkable cells in {mesh.RectCount} pieces from {fixedBoxes.Count} static boxes and {carved.Count} obstacles ({skipped} non-static boxes left out), {LastBakeMilliseconds:F1} ms");
        debugTriangles = null;
        foreach (var a in agents) a.MeshChanged();
    }

    /// <summary>Whether the last bake was read from the data folder's cache instead of being worked out.</summary>
    public bool LastBakeFromCache { get; private set; }

    // Bumped when the stored form changes; the code's own version is in the key as well.
    const int StoredFormat = 1;

    /// <summary>The mesh of the fixed boxes, from the cache when it was baked before from the very same
    /// boxes and settings by the same code; else baked, and kept for the next start.</summary>
    NavMesh BuildOrRead(List<NavMeshBuilder.SolidBox> boxes, NavBakeSettings settings)
    {
        var cache = Engine.Cache;
        string name = "navigation-" + (Engine.Scenes.Active?.Name ?? "scene");
        string key = DataCache.Key("navigation", StoredFormat, DataCache.CodeVersion(typeof(NavMesh)), BakeInput(boxes, settings));
        if (cache.Read(name, key) is { } stored && NavMesh.FromBytes(stored, settings.Clone()) is { } read)
        {
            LastBakeFromCache = true;
            return read;
        }
        LastBakeFromCache = false;
        var built = NavMeshBuilder.Build(boxes, settings);
        cache.Write(name, key, built.ToBytes());
        return built;
    }

    /// <summary>Everything a bake is made from, as bytes: the settings and every box.</summary>
    static byte[] BakeInput(List<NavMeshBuilder.SolidBox> boxes, NavBakeSettings s)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write(s.cellSize); w.Write(s.agentRadius); w.Write(s.agentHeight); w.Write(s.maxClimb); w.Write(s.maxSlope); w.Write(s.maxGridSide);
            foreach (var b in boxes)
                foreach (var v in new[] { b.center, b.ax, b.ay, b.az, b.half }) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        }
        return ms.ToArray();
    }

    /// <summary>The boxes of the obstacles at rest that are to be cut out, into <see cref="carving"/>.</summary>
    void CollectCarving()
    {
        carving.Clear();
        foreach (var o in obstacles)
        {
            if (!o.carve || !o.IsActiveAndEnabled || o.Box() is not { Enabled: true } box) continue;
            // A moving one is kept where it was cut out last (or left out, if it was not).
            var b = NavMeshBuilder.BoxOf(box);
            if (!o.settled) { if (o.carvedAt is { } last) carving.Add(last); continue; }
            o.carvedAt = NavMeshBuilder.SpansGap(b, fixedBoxes) ? null : b;
            if (o.carvedAt is { } now) carving.Add(now);
        }
    }

    /// <summary>Bakes again when an obstacle has come to rest somewhere else or has gone.</summary>
    void FollowObstacles(float dt)
    {
        if (fixedMesh == null) return;
        bool changed = obstaclesChanged;
        foreach (var o in obstacles)
        {
            if (!o.IsActiveAndEnabled) continue;
            var p = o.Transform.Position; var q = o.Transform.Rotation;
            if (Vector3.DistanceSquared(p, o.lastPosition) > 1e-8f || MathF.Abs(Quaternion.Dot(q, o.lastRotation)) < 1f - 1e-7f)
            {
                o.lastPosition = p; o.lastRotation = q; o.stillFor = 0f; o.settled = false;
                continue;
            }
            if (o.settled) continue;
            o.stillFor += dt;
            if (o.stillFor >= o.carveStationaryTime) { o.settled = true; changed = true; }
        }
        if (!changed) return;
        obstaclesChanged = false;
        CollectCarving();
        if (SameBoxes(carving, carved)) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        carved.Clear();
        carved.AddRange(carving);
        mesh = carved.Count > 0 ? Carve() : fixedMesh;
        LastCarveMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        LastCarveAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        ObstacleBakes++;
        debugTriangles = null;
        foreach (var a in agents) a.ObstaclesChanged();
    }

    NavMesh Carve() => (carver ??= new NavMeshBuilder.Carver(fixedMesh)).Carve(carved);

    static bool SameBoxes(List<NavMeshBuilder.SolidBox> a, List<NavMeshBuilder.SolidBox> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (Vector3.DistanceSquared(a[i].center, b[i].center) > 1e-6f || Vector3.DistanceSquared(a[i].ax, b[i].ax) > 1e-6f
                || Vector3.DistanceSquared(a[i].ay, b[i].ay) > 1e-6f || Vector3.DistanceSquared(a[i].half, b[i].half) > 1e-6f) return false;
        return true;
    }

    /// <summary>Fills corners with a path from start to end (end snapped to the nearest reachable point). False when none exists.</summary>
    public bool FindPath(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        if (mesh == null) { corners.Clear(); return false; }
        if (!mesh.FindPath(start, end, StartSnap, corners, out var reached)) return false;
        WayPastLeaves(start, end, corners, ref reached);
        return true;
    }

    readonly List<Vector3> spare = new();
    // How much nearer the end the way past the leaves must come before it is taken.
    const float PastLeavesGain = 0.3f;

    /// <summary>
    /// When the open leaves shut the start in (a leaf that came to rest beside whoever opened it can
    /// close a corner off) but the way without them goes on nearer the end, the way is that one: a
    /// leaf may stand in the way, it never traps anyone for good. The corners and end are replaced.
    /// </summary>
    internal void WayPastLeaves(Vector3 start, Vector3 end, List<Vector3> corners, ref Vector3 reached)
    {
        if (fixedMesh == null || fixedMesh == mesh) return;
        float short1 = Vector3.Distance(reached, end);
        // Reached, give or take the height of the point over its floor.
        if (new Vector2(reached.X - end.X, reached.Z - end.Z).Length() <= PastLeavesGain && MathF.Abs(reached.Y - end.Y) < Settings.agentHeight) return;
        if (!fixedMesh.FindPath(start, end, StartSnap, spare, out var other)) return;
        if (Vector3.Distance(other, end) >= short1 - PastLeavesGain) return;
        corners.Clear();
        corners.AddRange(spare);
        reached = other;
        WaysPastLeaves++;
    }

    /// <summary>The nearest point of the mesh within maxDistance.</summary>
    public bool SamplePosition(Vector3 point, out Vector3 onMesh, float maxDistance)
    {
        if (mesh != null && mesh.Locate(point, maxDistance, -1, out _, out onMesh)) return true;
        onMesh = point;
        return false;
    }

    /// <summary>How far from the mesh a path may start or an agent may stand and still be placed on it.</summary>
    internal float StartSnap => MathF.Max(2f, Settings.agentHeight);

    /// <summary>A hash of everything the path queries read from the mesh now (cells, links, pieces, portals):
    /// two meshes with the same one lead every agent the same way.</summary>
    public ulong MeshFingerprint() => mesh?.Fingerprint() ?? 0;

    /// <summary>Triangles of the walkable cells (three points each), for drawing the mesh.</summary>
    public IReadOnlyList<Vector3> DebugTriangles() => debugTriangles ??= mesh?.Triangles() ?? new List<Vector3>();

    internal void Register(NavAgent a) { if (!agents.Contains(a)) agents.Add(a); }
    internal void Unregister(NavAgent a) => agents.Remove(a);
    internal void Register(NavMeshObstacle o)
    {
        if (obstacles.Contains(o)) return;
        obstacles.Add(o);
        obstaclesChanged = true;
        // Room for every obstacle's box now, so the cut that follows it allocates nothing.
        carving.EnsureCapacity(obstacles.Count);
        carved.EnsureCapacity(obstacles.Count);
    }
    internal void Unregister(NavMeshObstacle o) { if (obstacles.Remove(o)) { o.carvedAt = null; obstaclesChanged = true; } }
    public int AgentCount => agents.Count;

    protected internal override void Frame(float dt)
    {
        FollowObstacles(dt);
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (!a.IsActiveAndEnabled) continue;
            try { a.Step(dt); } catch (Exception ex) { Engine.ReportFailure(a, ex); }
        }
    }
}
