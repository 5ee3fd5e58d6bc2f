using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Ulvra.Platform;

/// <summary>A collision shape on a scene object: static geometry, a trigger volume, or part of a rigid body.</summary>
// A collider registers with the physics world while it is active and enabled, and the world keeps
// its shape in step with its transform.
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports enter, stay and leave instead of blocking.</summary>
    public bool isTrigger;
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center;

    internal PhysicsWorld world;
    internal ColliderShape shape;
    /// <summary>The Jitter body carrying the shape: the collider's own static body, or its rigid body's.</summary>
    internal RigidBody host;
    internal Rigidbody hostBody;
    internal int physicsId;
    internal int syncedVersion = -1;
    internal Vector3 syncedScale;
    internal bool pending;
    /// <summary>Who this state belongs to: a copy made by Instantiate carries its original's state and must
    /// drop it. A plain holder, because copying retargets references to engine objects but not this.</summary>
    internal sealed class StateOwner { public readonly Collider owner; public StateOwner(Collider c) { owner = c; } }
    internal StateOwner stateOwner;

    internal virtual void ResetCopiedState()
    {
        world = null; shape = null; host = null; hostBody = null;
        physicsId = 0; syncedVersion = -1; pending = false; rider = null;
        stateOwner = new StateOwner(this);
    }

    /// <summary>The rigid body on this object or a parent, if any.</summary>
    public Rigidbody AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody>();

    /// <summary>World-space box around the shape, as it stands now.</summary>
    public Bounds bounds => new(WorldCenter, WorldExtents() * 2f);

    protected internal override void OnEnabled() => Engine?.Physics.Register(this);
    protected internal override void OnDisabled() => world?.Unregister(this);
    protected internal override void OnDestroyed() => world?.Unregister(this);

    /// <summary>The character controller this collider rides with (on its object or above), if any.</summary>
    internal CharacterController rider;

    /// <summary>True for colliders that count as a body for trigger volumes: on a rigid body, a
    /// controller, or riding with one (the player's own volume).</summary>
    internal bool IsBodySide => this is CharacterController || hostBody != null || rider != null;

    /// <summary>The object whose body this collider is part of; two colliders of one body never meet.</summary>
    internal SceneObject BodyObject => hostBody != null ? hostBody.SceneObject : this is CharacterController ? SceneObject : rider?.SceneObject;

    internal virtual Vector3 WorldCenter => Transform.TransformPoint(center);
    internal virtual Quaternion WorldRotation => Transform.Rotation;
    /// <summary>Half size of the world-space box around the shape.</summary>
    internal abstract Vector3 WorldExtents();
    /// <summary>A fresh shape with the collider's dimensions at its current world scale, centred at its origin.</summary>
    internal abstract RigidBodyShape BuildShape();

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    /// <summary>Half extents of a rotated box along the world axes.</summary>
    internal static Vector3 RotatedExtents(Vector3 half, Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
    }

    // Degenerate sizes make the narrow phase misbehave; a millimetre is the smallest we build.
    internal const float MinSize = 1e-3f;
}
