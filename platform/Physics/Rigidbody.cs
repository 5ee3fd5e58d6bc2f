using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Ulvra.Platform.PhysicsWorld;

namespace Ulvra.Platform;

/// <summary>A body moved by physics (or, while kinematic, by its transform).</summary>
// The Jitter body exists while the component is active and enabled; its colliders (on its object
// and below) put their shapes on it.
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    public float drag;
    public float angularDrag = 0.05f;

    internal RigidBody jbody;
    internal List<Collider> attached = new(2);
    internal bool wasKinematic;
    internal int syncedVersion = -1;
    float syncedMass = -1f;
    Vector3 pendingVelocity, pendingAngular;

    /// <summary>A copy made by Instantiate starts without its original's Jitter body.</summary>
    internal void ResetCopiedState()
    {
        jbody = null;
        attached = new List<Collider>(2);
        syncedVersion = -1;
        syncedMass = -1f;
    }

    protected internal override void OnEnabled() => Engine?.Physics.RegisterBody(this);
    protected internal override void OnDisabled() => Engine?.Physics.UnregisterBody(this);
    protected internal override void OnDestroyed() => Engine?.Physics.UnregisterBody(this);

    bool IsDynamic => jbody != null && jbody.MotionType == MotionType.Dynamic;

    public Vector3 velocity
    {
        get => jbody != null ? (Vector3)jbody.Velocity : pendingVelocity;
        set
        {
            if (jbody == null) { pendingVelocity = value; return; }
            jbody.Velocity = ToJ(value);
            if (IsDynamic) Engine.Physics.Wake(jbody);
        }
    }

    public Vector3 angularVelocity
    {
        get => jbody != null ? (Vector3)jbody.AngularVelocity : pendingAngular;
        set
        {
            if (jbody == null) { pendingAngular = value; return; }
            jbody.AngularVelocity = ToJ(value);
            if (IsDynamic) Engine.Physics.Wake(jbody);
        }
    }

    public bool IsSleeping => jbody == null || !jbody.IsActive;

    internal void ApplyPendingVelocity()
    {
        if (pendingVelocity != Vector3.Zero) jbody.Velocity = ToJ(pendingVelocity);
        if (pendingAngular != Vector3.Zero) jbody.AngularVelocity = ToJ(pendingAngular);
        pendingVelocity = pendingAngular = Vector3.Zero;
    }

    /// <summary>Pushes a force, impulse or velocity change through the centre of the body.
    /// A kinematic body ignores forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        Engine?.Physics.Sync();
        if (!IsDynamic) return;
        var f = ToJ(force);
        switch (mode)
        {
            case ForceMode.Force: jbody.AddForce(in f, true); Engine.Physics.Wake(jbody); break;
            case ForceMode.Acceleration: f = ToJ(force * mass); jbody.AddForce(in f, true); Engine.Physics.Wake(jbody); break;
            case ForceMode.Impulse: jbody.ApplyImpulse(in f, true); Engine.Physics.Wake(jbody); break;
            case ForceMode.VelocityChange: jbody.Velocity += f; Engine.Physics.Wake(jbody); break;
        }
    }

    /// <summary>As <see cref="AddForce"/>, applied at a world point (so it also turns the body).</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        Engine?.Physics.Sync();
        if (!IsDynamic) return;
        var at = ToJ(position);
        var f = mode is ForceMode.Acceleration or ForceMode.VelocityChange ? ToJ(force * mass) : ToJ(force);
        if (mode is ForceMode.Force or ForceMode.Acceleration) jbody.AddForce(in f, in at, true);
        else jbody.ApplyImpulse(in f, in at, true);
        Engine.Physics.Wake(jbody);
    }

    public void WakeUp() { if (IsDynamic) Engine.Physics.Wake(jbody); }

    /// <summary>Mass as set, inertia from the solid colliders only: a trigger volume on the body
    /// (the area that knocks a vase over) must not make it turn like something a metre wide.</summary>
    internal void RefreshMass()
    {
        if (jbody == null) return;
        float m = MathF.Max(mass, 1e-4f);
        var inertia = JSymmetricMatrix.Zero;
        float solidMass = 0f;
        for (int i = 0; i < attached.Count; i++)
        {
            var c = attached[i];
            if (c.isTrigger || c.shape == null) continue;
            c.shape.CalculateMassInertia(out var part, out _, out float partMass);
            inertia += part;
            solidMass += partMass;
        }
        // Without a solid shape: a half-metre ball's worth, so forces still make sense.
        inertia = solidMass > 0f ? inertia * (m / solidMass) : JSymmetricMatrix.Identity * (0.1f * m);
        jbody.SetMassInertia(in inertia, m, false);
        syncedMass = mass;
    }

    /// <summary>Before a step: flag changes, and a transform moved by code (a kinematic body follows it).</summary>
    internal void SyncToJitter()
    {
        var b = jbody;
        if (isKinematic != wasKinematic)
        {
            wasKinematic = isKinematic;
            b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (!isKinematic)
            {
                RefreshMass();
                b.Velocity = default;
                b.AngularVelocity = default;
                Engine.Physics.Wake(b);
            }
        }
        if (b.AffectedByGravity != useGravity) b.AffectedByGravity = useGravity;
        if (mass != syncedMass) RefreshMass();
        // Drag is per second; Jitter takes the share of velocity lost per 0.02 s step.
        float damp = Math.Clamp(drag * 0.02f, 0f, 1f);
        float angDamp = Math.Clamp(angularDrag * 0.02f, 0f, 1f);
        if (b.Damping.linear != damp || b.Damping.angular != angDamp) b.Damping = (damp, angDamp);
        var t = Transform;
        if (t.Version != syncedVersion)
        {
            b.Position = ToJ(t.Position);
            b.Orientation = ToJ(t.Rotation);
            if (b.MotionType == MotionType.Dynamic) Engine.Physics.Wake(b);
            syncedVersion = t.Version;
            if (b.MotionType != MotionType.Dynamic)
                for (int i = 0; i < attached.Count; i++) Engine.Physics.NoteMoved(attached[i].shape);
        }
    }

    /// <summary>After a step: a moving dynamic body writes its pose back to its transform.</summary>
    internal void WriteBack()
    {
        var b = jbody;
        if (b == null || b.MotionType != MotionType.Dynamic || !b.IsActive) return;
        var t = Transform;
        t.Position = b.Position;
        t.Rotation = ToQ(b.Orientation);
        syncedVersion = t.Version;
    }
}
