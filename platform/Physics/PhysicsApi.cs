using System.Numerics;

namespace Ulvra.Platform;

// Public surface of the physics world. The bodies below are placeholders until the Jitter2
// world lands; the signatures are what game code uses.

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 size;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; this.size = size; }
    public Vector3 extents => size * 0.5f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
    public bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    public bool Intersects(Bounds o) => min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;
}

public sealed partial class PhysicsWorld
{
    /// <summary>The nearest hit along a ray, up to maxDistance, on the layers of the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultQueryMask, TriggerQuery triggers = TriggerQuery.UseGlobal)
        => RaycastCore(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>The nearest hit of a sphere swept along a direction.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultQueryMask, TriggerQuery triggers = TriggerQuery.UseGlobal)
        => SphereCastCore(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Colliders overlapping a sphere; returns how many were added to the list.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.All, TriggerQuery triggers = TriggerQuery.UseGlobal)
        => OverlapSphereCore(center, radius, results, layerMask, triggers);

    internal bool HitsTriggers(TriggerQuery q) => q == TriggerQuery.Collide || (q == TriggerQuery.UseGlobal && QueriesHitTriggers);
}

public sealed partial class Rigidbody
{
    public Vector3 velocity { get => GetVelocity(); set => SetVelocity(value); }
    public Vector3 angularVelocity { get => GetAngularVelocity(); set => SetAngularVelocity(value); }
    public bool IsSleeping => GetSleeping();
}

public sealed partial class CharacterController
{
    /// <summary>Set by the last move.</summary>
    public bool isGrounded { get; internal set; }
    /// <summary>Velocity of the last move (distance moved / frame time).</summary>
    public Vector3 velocity { get; internal set; }
    public CollisionFlags collisionFlags { get; internal set; }

    /// <summary>Moves by collide-and-slide; hits are reported to the object's components.</summary>
    public CollisionFlags Move(Vector3 motion) => MoveCore(motion);
}
