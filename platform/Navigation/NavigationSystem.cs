using System.Diagnostics;
using System.Numerics;

namespace Ulvra.Platform;

/// <summary>Navigation mesh of the scene's walkable floors, path queries, and agents.</summary>
public sealed class NavigationSystem : EngineSystem
{
    NavMesh mesh;
    readonly List<NavAgent> agents = new();
    List<Vector3> debugTriangles;

    /// <summary>Bake settings used when a scene does not override them.</summary>
    public NavBakeSettings DefaultSettings { get; } = new();
    /// <summary>The settings of the mesh baked last.</summary>
    public NavBakeSettings Settings => mesh?.Settings ?? DefaultSettings;
    public bool HasMesh => mesh != null && !mesh.IsEmpty;
    /// <summary>Walkable cells of the mesh.</summary>
    public int CellCount => mesh?.CellCount ?? 0;
    /// <summary>Convex pieces (rectangles of cells) the paths are searched over.</summary>
    public int PolygonCount => mesh?.Rects.Length ?? 0;
    /// <summary>Milliseconds the last bake took.</summary>
    public double LastBakeMilliseconds { get; private set; }

    internal NavMesh Mesh => mesh;

    protected internal override void SceneLoaded(Scene scene) => BakeWith(NavBakeSettings.FromSceneData(DefaultSettings, scene.Data, Engine.Log));

    protected internal override void SceneUnloaded()
    {
        // Agents that survive the load keep walking once the next scene's mesh is baked.
        mesh = null;
        debugTriangles = null;
    }

    /// <summary>Bakes the navigation mesh from the scene's walkable static colliders.</summary>
    public void Bake() => BakeWith(Engine.Scenes.Active?.Data is { } data ? NavBakeSettings.FromSceneData(DefaultSettings, data, Engine.Log) : DefaultSettings.Clone());

    void BakeWith(NavBakeSettings settings)
    {
        using var _ = Engine.Phases.Measure("navigation bake");
        var watch = Stopwatch.StartNew();
        var boxes = NavMeshBuilder.CollectBoxes(Engine, out int skipped);
        mesh = NavMeshBuilder.Build(boxes, settings);
        LastBakeMilliseconds = watch.Elapsed.TotalMilliseconds;
        Engine.Log.Debug($"Navigation: {mesh.CellCount} walkable cells in {mesh.Rects.Length} pieces from {boxes.Count} static boxes ({skipped} non-static boxes left out), {LastBakeMilliseconds:F1} ms");
        debugTriangles = null;
        foreach (var a in agents) a.MeshChanged();
    }

    /// <summary>Fills corners with a path from start to end (end snapped to the nearest reachable point). False when none exists.</summary>
    public bool FindPath(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        if (mesh == null) { corners.Clear(); return false; }
        return mesh.FindPath(start, end, StartSnap, corners, out _);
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

    /// <summary>Triangles of the walkable cells (three points each), for drawing the mesh.</summary>
    public IReadOnlyList<Vector3> DebugTriangles() => debugTriangles ??= mesh?.Triangles() ?? new List<Vector3>();

    internal void Register(NavAgent a) { if (!agents.Contains(a)) agents.Add(a); }
    internal void Unregister(NavAgent a) => agents.Remove(a);
    public int AgentCount => agents.Count;

    protected internal override void Frame(float dt)
    {
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (!a.IsActiveAndEnabled) continue;
            try { a.Step(dt); } catch (Exception ex) { Engine.ReportFailure(a, ex); }
        }
    }
}
