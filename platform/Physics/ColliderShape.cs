using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ulvra.Platform;

/// <summary>
/// The shape a collider puts into the physics world. Every collider gets its own wrapper so a hit
/// in the tree leads straight back to the collider, and so shapes on a rigid body can sit off its origin.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Collider;

    public ColliderShape(Collider collider, RigidBodyShape inner, JVector offset, JMatrix rotation)
        : base(inner, offset, rotation)
    {
        Collider = collider;
    }
}
