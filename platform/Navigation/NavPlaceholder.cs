/*
 * Answers path and mesh queries without a mesh: a path is the straight line from start to end, any
 * point counts as on the mesh, and an agent stores its destination but is moved only by a warp.
 */
using System.Numerics;

namespace Ulvra.Platform;

// Placeholder behaviour until the navigation mesh lands. Replace this file.

public sealed partial class NavigationSystem
{
    void BakeCore() { }
    /// <summary>
    /// The caller's list is emptied first, so a reused one ends with exactly two corners.
    /// </summary>
    bool FindPathCore(Vector3 start, Vector3 end, List<Vector3> corners) { corners.Clear(); corners.Add(start); corners.Add(end); return true; }
    bool SampleCore(Vector3 point, out Vector3 onMesh, float maxDistance) { onMesh = point; return true; }
}

public sealed partial class NavAgent
{
    Vector3 dest;
    bool has;
    Vector3 GetDestination() => dest;
    Vector3 GetNextPosition() => Transform.Position;
    void SetNextPosition(Vector3 p) { }
    /// <summary>
    /// Zero also means no destination is set; GetHasPath tells the two apart.
    /// </summary>
    float GetRemainingDistance() => has ? Vector3.Distance(Transform.Position, dest) : 0f;
    bool GetHasPath() => has;
    Vector3 GetVelocity() => Vector3.Zero;
    bool GetOnMesh() => true;
    bool SetDestinationCore(Vector3 t) { dest = t; has = true; return true; }
    void WarpCore(Vector3 p) { Transform.Position = p; }
    /// <summary>
    /// The old dest stays readable through GetDestination; only the flag drops.
    /// </summary>
    void ResetPathCore() { has = false; }
}
