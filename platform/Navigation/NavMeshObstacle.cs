using System.Numerics;

namespace Ulvra.Platform;

/// <summary>
/// A solid box that moves now and then (a door leaf) and that the navigation mesh should know where
/// it stands. Once the box has stood still for <see cref="carveStationaryTime"/> seconds in a new
/// place, the mesh is baked again with the box cut out (cells an agent's centre cannot stand in
/// round it go too), so paths lead round an open leaf instead of into it. While it swings the
/// mesh keeps the last place it stood; rebaking every frame of a swing would cost a bake a frame.
///
/// A box standing across a gap between fixed walls (a shut door in its doorway) is not cut out:
/// the agents that open doors on their own way walk up to a shut door, and the walls either side
/// already keep the rest out. The box used is the first solid <see cref="BoxCollider"/> on the
/// object.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    /// <summary>Cut the box out of the mesh where it comes to rest.</summary>
    public bool carve = true;
    /// <summary>Seconds the box stands still before the mesh follows it.</summary>
    public float carveStationaryTime = 0.2f;

    internal Vector3 lastPosition;
    internal Quaternion lastRotation;
    internal float stillFor;
    internal bool settled;
    /// <summary>Where the box was cut out last; null while it is not cut out.</summary>
    internal NavMeshBuilder.SolidBox? carvedAt;

    /// <summary>Whether the mesh has the box cut out now (it stood still somewhere off its doorway).</summary>
    public bool IsCarved => carvedAt != null;

    internal BoxCollider Box()
    {
        foreach (var c in SceneObject.GetComponents<BoxCollider>())
            if (!c.isTrigger) return c;
        return null;
    }

    protected internal override void OnEnabled()
    {
        lastPosition = Transform.Position;
        lastRotation = Transform.Rotation;
        stillFor = 0f;
        settled = false;
        Engine.Navigation.Register(this);
    }

    protected internal override void OnDisabled() => Engine?.Navigation.Unregister(this);
}
