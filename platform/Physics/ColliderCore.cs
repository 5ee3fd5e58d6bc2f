using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Ulvra.Platform;

// How a collider takes part in the physics world: it registers while it is active and enabled,
// and the world keeps its shape in step with its transform.
public abstract partial class Collider
{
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

public sealed partial class BoxCollider
{
    internal Vector3 WorldSize => Vector3.Max(size * Abs(Transform.LossyScale), new Vector3(MinSize));
    internal override Vector3 WorldExtents() => RotatedExtents(WorldSize * 0.5f, WorldRotation);
    internal override RigidBodyShape BuildShape() { var s = WorldSize; return new BoxShape(s.X, s.Y, s.Z); }
}

public sealed partial class SphereCollider
{
    internal float WorldRadius
    {
        get { var s = Abs(Transform.LossyScale); return MathF.Max(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), MinSize); }
    }
    internal override Vector3 WorldExtents() => new(WorldRadius);
    internal override RigidBodyShape BuildShape() => new SphereShape(WorldRadius);
}

public sealed partial class CapsuleCollider
{
    // Radius scales with the larger of the two cross axes, the height with local Y, as is usual.
    internal void WorldDims(out float r, out float halfLength)
    {
        var s = Abs(Transform.LossyScale);
        r = MathF.Max(radius * MathF.Max(s.X, s.Z), MinSize);
        float h = MathF.Max(height * s.Y, 2f * r);
        halfLength = (h - 2f * r) * 0.5f;
    }
    internal override Vector3 WorldExtents()
    {
        WorldDims(out float r, out float hl);
        var axis = Vector3.Transform(Vector3.UnitY, WorldRotation) * hl;
        return Abs(axis) + new Vector3(r);
    }
    internal override RigidBodyShape BuildShape() { WorldDims(out float r, out float hl); return new CapsuleShape(r, 2f * hl); }
}

public sealed partial class CharacterController
{
    internal float syncedHeight, syncedRadius;
    internal Vector3 syncedCenter;

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        touched = new List<PhysicsWorld.SweepResult>(8);
    }

    /// <summary>Capsule radius and half the length of its straight part (the capsule never scales).</summary>
    internal void Dims(out float r, out float halfLength)
    {
        r = MathF.Max(radius, MinSize);
        halfLength = MathF.Max(height - 2f * r, 0f) * 0.5f;
    }
    // Upright whatever the object's rotation, and the centre is a world offset from the position.
    internal override Vector3 WorldCenter => Transform.Position + center;
    internal override Quaternion WorldRotation => Quaternion.Identity;
    internal override Vector3 WorldExtents() { Dims(out float r, out float hl); return new Vector3(r, hl + r, r); }
    internal override RigidBodyShape BuildShape() { Dims(out float r, out float hl); return new CapsuleShape(r, 2f * hl); }
}
