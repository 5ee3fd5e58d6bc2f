using System.Numerics;

namespace Ulvra.Platform;

/// <summary>A collision shape on a scene object: static geometry, a trigger volume, or part of a rigid body.</summary>
public abstract partial class Collider : Component
{
    /// <summary>A trigger volume reports enter, stay and leave instead of blocking.</summary>
    public bool isTrigger;
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center;

    /// <summary>The rigid body on this object or a parent, if any.</summary>
    public Rigidbody AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody>();
}

public sealed partial class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
}

public sealed partial class SphereCollider : Collider
{
    public float radius = 0.5f;
}

public sealed partial class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    /// <summary>Total height including the caps, along local Y.</summary>
    public float height = 2f;
}

/// <summary>A body moved by physics (or, while kinematic, by its transform).</summary>
public sealed partial class Rigidbody : Component
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    public float drag;
    public float angularDrag = 0.05f;
}

/// <summary>
/// An upright capsule moved by collide-and-slide (whatever its object's rotation), with a skin,
/// a step height and a slope limit.
/// </summary>
public sealed partial class CharacterController : Collider
{
    public float height = 2f;
    public float radius = 0.5f;
    public float stepOffset = 0.3f;
    /// <summary>Degrees; steeper ground is a wall.</summary>
    public float slopeLimit = 45f;
    public float skinWidth = 0.08f;
    public float minMoveDistance = 0.001f;
}
