using System.Numerics;

namespace Ulvra.Platform;

public sealed partial class NavigationSystem
{
    /// <summary>Bakes the navigation mesh from the scene's walkable static colliders.</summary>
    public void Bake() => BakeCore();
    /// <summary>Fills corners with a path from start to end (end snapped to the mesh). False when none exists.</summary>
    public bool FindPath(Vector3 start, Vector3 end, List<Vector3> corners) => FindPathCore(start, end, corners);
    /// <summary>The nearest point of the mesh within maxDistance.</summary>
    public bool SamplePosition(Vector3 point, out Vector3 onMesh, float maxDistance) => SampleCore(point, out onMesh, maxDistance);
}

public sealed partial class NavAgent
{
    /// <summary>Setting it asks for a path there (the nearest reachable point when it is off the mesh).</summary>
    public Vector3 destination { get => GetDestination(); set => SetDestination(value); }
    public bool isStopped { get; set; }
    public Vector3 nextPosition { get => GetNextPosition(); set => SetNextPosition(value); }
    public float remainingDistance => GetRemainingDistance();
    public bool hasPath => GetHasPath();
    public bool pathPending => false;
    public Vector3 velocity => GetVelocity();
    public bool isOnNavMesh => GetOnMesh();

    public bool SetDestination(Vector3 target) => SetDestinationCore(target);
    public void Warp(Vector3 position) => WarpCore(position);
    public void ResetPath() => ResetPathCore();
}
