/*
 * Implements the physics members without simulating: queries find nothing, forces do nothing,
 * velocities are stored but move no body, and only a controller's move changes a transform.
 */
using System.Numerics;

namespace Ulvra.Platform;

// Placeholder behaviour so the engine runs before the physics world lands. Replace this file.

public sealed partial class PhysicsWorld
{
    bool RaycastCore(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, TriggerQuery triggers) { hit = default; return false; }
    bool SphereCastCore(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, TriggerQuery triggers) { hit = default; return false; }
    int OverlapSphereCore(Vector3 center, float radius, List<Collider> results, int layerMask, TriggerQuery triggers) => 0;
}

public abstract partial class Collider
{
    /// <summary>
    /// A one-unit cube whatever the collider's shape; center is added along world axes, with no
    /// rotation or scale.
    /// </summary>
    public Bounds bounds => new(Transform.Position + center, Vector3.One);
}

public sealed partial class Rigidbody
{
    Vector3 v, av;
    Vector3 GetVelocity() => v; void SetVelocity(Vector3 x) => v = x;
    Vector3 GetAngularVelocity() => av; void SetAngularVelocity(Vector3 x) => av = x;
    bool GetSleeping() => false;
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) { }
    public void WakeUp() { }
}

public sealed partial class CharacterController
{
    CollisionFlags MoveCore(Vector3 motion)
    {
        // The whole motion is applied with no collision test, and isGrounded keeps its value.
        Transform.Position += motion;
        float dt = Engine.Time.DeltaTime;
        // A zero frame time gives zero velocity instead of dividing by zero; 0.1 units in 0.02 s
        // gives 5.
        velocity = dt > 0 ? motion / dt : Vector3.Zero;
        return CollisionFlags.None;
    }
}
