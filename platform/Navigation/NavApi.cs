using System.Numerics;

namespace Ulvra.Platform;

public sealed partial class NavigationSystem
{
    /// <summary>Bakes the navigation mesh from the scene's walkable static colliders.</summary>
    public void Bake() => BakeCore();
    /// <summary>Fills corners with a path from start to end (end snapped to the nearest reachable point). False when none exists.</summary>
    public bool FindPath(Vector3 start, Vector3 end, List<Vector3> corners) => FindPathCore(start, end, corners);
    /// <summary>The nearest point of the mesh within maxDistance.</summary>
    public bool SamplePosition(Vector3 point, out Vector3 onMesh, float maxDistance) => SampleCore(point, out onMesh, maxDistance);
}

public sealed partial class NavAgent
{
    /// <summary>Setting it asks for a path there (to the nearest reachable point when it is off the mesh).
    /// Reading it gives the point asked for; <see cref="pathEndPosition"/> is where the path ends.</summary>
    public Vector3 destination { get => GetDestination(); set => SetDestination(value); }
    /// <summary>The reachable point of the mesh the path leads to.</summary>
    public Vector3 pathEndPosition => GetPathEnd();
    /// <summary>A stopped agent keeps its path but brakes and stands.</summary>
    public bool isStopped { get; set; }
    /// <summary>The agent's position on the mesh; the object stands at it plus baseOffset.</summary>
    public Vector3 nextPosition { get => GetNextPosition(); set => SetNextPosition(value); }
    /// <summary>Distance along the path still to walk; 0 once within the stopping distance and at rest.</summary>
    public float remainingDistance => GetRemainingDistance();
    public bool hasPath => GetHasPath();
    public bool pathPending => false;
    public Vector3 velocity => GetVelocity();
    public bool isOnNavMesh => GetOnMesh();

    public bool SetDestination(Vector3 target) => SetDestinationCore(target);
    /// <summary>Puts the agent at the nearest mesh point at once and drops its path.</summary>
    public void Warp(Vector3 position) => WarpCore(position);
    public void ResetPath() => ResetPathCore();
}
