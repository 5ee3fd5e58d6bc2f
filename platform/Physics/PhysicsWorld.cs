using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ulvra.Platform;

/// <summary>The physics world: colliders, rigid bodies, queries and trigger volumes, stepped at the fixed step.</summary>
// The physics world on Jitter2. Every collider puts one shape into Jitter's tree: on its own static
// body (a kinematic one for a character controller), or on the Jitter body of the nearest rigid body
// above it. Transforms are the truth for static and kinematic things, Jitter for dynamic bodies:
// moved transforms are pushed in before each step and before each query, dynamic poses are
// written back after each step.
public sealed partial class PhysicsWorld : EngineSystem, IDisposable
{
    readonly World world = new();
    readonly List<Collider> colliders = new(2048);
    readonly List<Collider> pendingColliders = new();
    /// <summary>Colliders on their own body whose transforms may move; objects marked static never do.</summary>
    readonly List<Collider> watched = new(256);
    readonly List<Collider> triggers = new();
    readonly List<Rigidbody> bodies = new();
    readonly List<IDynamicTreeProxy> candidates = new(64);
    readonly SphereShape probeSphere = new(0.5f);
    int nextId = 1;

    // Query state read by the filters; single-threaded, so one set of fields is enough.
    int queryMask;
    bool queryTriggers;
    RigidBody queryIgnore;
    CharacterController queryMover;
    DynamicTree.RayCastFilterPre preFilter;
    DynamicTree.SweepCastFilterPre sweepPreFilter;
    DynamicTree.RayCastFilterPost rayPostFilter;
    DynamicTree.SweepCastFilterPost sweepPostFilter;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>The project setting: whether queries hit trigger volumes when a query says UseGlobal.
    /// Off unless a scene asks for it: a look-ray should not stop at an invisible volume.</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>The underlying Jitter2 world (diagnostics and tests).</summary>
    public World Jitter => world;
    public int ColliderCount => colliders.Count;

    protected internal override void Attached()
    {
        world.BroadPhaseFilter = new ContactPairFilter();
        world.Gravity = ToJ(Gravity);
        preFilter = AcceptProxy;
        sweepPreFilter = AcceptProxy;
        // Unlike Jitter, our casts do not report a shape that already holds the start point.
        rayPostFilter = r => r.Lambda > 0f;
        sweepPostFilter = r => r.Lambda > 0f;
    }

    public void Dispose() => world.Dispose();

    // ---- Registration ------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (!ReferenceEquals(c.stateOwner?.owner, c)) c.ResetCopiedState();
        if (c.world != null) return;
        c.world = this;
        if (c.physicsId == 0) c.physicsId = nextId++;
        colliders.Add(c);
        if (c.isTrigger) triggers.Add(c);
        c.pending = true;
        pendingColliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this) return;
        LeaveAllPairs(c);
        if (c.pending) { pendingColliders.Remove(c); c.pending = false; }
        Detach(c);
        colliders.Remove(c);
        if (c.isTrigger || triggers.Contains(c)) triggers.Remove(c);
        c.world = null;
    }

    internal void RegisterBody(Rigidbody rb)
    {
        if (rb.jbody != null && !ReferenceEquals(rb.jbody.Tag, rb)) rb.ResetCopiedState();
        if (rb.jbody != null) return;
        var b = world.CreateRigidBody();
        b.Tag = rb;
        b.Position = ToJ(rb.Transform.Position);
        b.Orientation = ToJ(rb.Transform.Rotation);
        b.AffectedByGravity = rb.useGravity;
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.jbody = b;
        rb.wasKinematic = rb.isKinematic;
        rb.syncedVersion = rb.Transform.Version;
        rb.ApplyPendingVelocity();
        bodies.Add(rb);
        // Colliders already in the world under this body move onto it.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>(true))
            if (c.world == this && !c.pending) { Detach(c); c.pending = true; pendingColliders.Add(c); }
    }

    internal void UnregisterBody(Rigidbody rb)
    {
        if (rb.jbody == null) return;
        for (int i = rb.attached.Count - 1; i >= 0; i--)
        {
            var c = rb.attached[i];
            Detach(c);
            if (c.world == this && !c.pending) { c.pending = true; pendingColliders.Add(c); }
        }
        world.Remove(rb.jbody);
        rb.jbody = null;
        bodies.Remove(rb);
    }

    Rigidbody FindHostBody(Collider c)
    {
        if (c is CharacterController) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
            foreach (var comp in t.SceneObject.components)
                if (comp is Rigidbody rb && rb.jbody != null) return rb;
        return null;
    }

    static CharacterController FindRider(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            foreach (var comp in t.SceneObject.components)
                if (comp is CharacterController cc && !ReferenceEquals(cc, c)) return cc;
        return null;
    }

    void Attach(Collider c)
    {
        var rb = FindHostBody(c);
        if (rb == null)
        {
            var b = world.CreateRigidBody();
            b.Tag = c;
            c.shape = new ColliderShape(c, c.BuildShape(), JVector.Zero, JMatrix.Identity);
            b.AddShape(c.shape, MassInertiaUpdateMode.Preserve);
            b.MotionType = c is CharacterController ? MotionType.Kinematic : MotionType.Static;
            c.host = b;
            c.rider = c is CharacterController ? null : FindRider(c);
            PlaceStatic(c);
            if (!c.SceneObject.IsStatic || c is CharacterController) watched.Add(c);
        }
        else
        {
            // A shape keeps the pose relative to its body that it had when it joined.
            var rbRot = rb.Transform.Rotation;
            var inv = Quaternion.Inverse(rbRot);
            var offset = Vector3.Transform(c.WorldCenter - rb.Transform.Position, inv);
            var rel = JMatrix.CreateFromQuaternion(ToJ(Quaternion.Normalize(inv * c.WorldRotation)));
            c.shape = new ColliderShape(c, c.BuildShape(), ToJ(offset), rel);
            c.host = rb.jbody;
            c.hostBody = rb;
            rb.attached.Add(c);
            rb.jbody.AddShape(c.shape, MassInertiaUpdateMode.Preserve);
            rb.RefreshMass();
        }
    }

    void Detach(Collider c)
    {
        if (c.shape == null) return;
        if (c.hostBody == null)
        {
            world.Remove(c.host);
            watched.Remove(c);
        }
        else
        {
            var rb = c.hostBody;
            rb.attached.Remove(c);
            if (rb.jbody != null)
            {
                rb.jbody.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
                rb.RefreshMass();
            }
        }
        c.shape = null;
        c.host = null;
        c.hostBody = null;
        c.rider = null;
        c.syncedVersion = -1;
    }

    void PlaceStatic(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        if (scale != c.syncedScale || c is CharacterController cc && cc.GeometryChanged())
        {
            if (c.syncedVersion != -1)
            {
                c.host.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
                c.shape = new ColliderShape(c, c.BuildShape(), JVector.Zero, JMatrix.Identity);
                c.host.AddShape(c.shape, MassInertiaUpdateMode.Preserve);
            }
            c.syncedScale = scale;
            if (c is CharacterController cc2) cc2.MarkGeometrySynced();
        }
        c.host.Position = ToJ(c.WorldCenter);
        c.host.Orientation = ToJ(c.WorldRotation);
        c.syncedVersion = t.Version;
        NoteMoved(c.shape);
    }

    // ---- Keeping Jitter in step with the transforms ------------------------------------------

    /// <summary>Pushes new colliders and moved transforms into the world. Cheap when nothing changed.</summary>
    internal void Sync()
    {
        if (pendingColliders.Count > 0)
        {
            // Rigid bodies exist from their own OnEnabled, so each collider finds its body here.
            for (int i = 0; i < pendingColliders.Count; i++)
            {
                var c = pendingColliders[i];
                c.pending = false;
                if (c.world == this) Attach(c);
            }
            pendingColliders.Clear();
        }
        for (int i = 0; i < bodies.Count; i++) bodies[i].SyncToJitter();
        for (int i = 0; i < watched.Count; i++)
        {
            var c = watched[i];
            if (c.Transform.Version != c.syncedVersion || c is CharacterController cc && cc.GeometryChanged())
                PlaceStatic(c);
        }
    }

    /// <summary>Runs one step outside the game loop (benchmarks, tools).</summary>
    public void Step(float dt) => FixedStep(dt);

    protected internal override void FixedStep(float dt)
    {
        Sync();
        if (NeedsSolverStep())
        {
            world.Gravity = ToJ(Gravity);
            world.Step(dt, false);
            for (int i = 0; i < bodies.Count; i++) bodies[i].WriteBack();
        }
        DetectTriggers();
        Deliver();
    }

    /// <summary>A shape was placed by code: a dynamic body it now touches wakes up (Jitter would not
    /// notice a static shape pushed into a sleeping body), so the next step runs.</summary>
    internal void NoteMoved(ColliderShape moved)
    {
        if (moved == null) return;
        var a = moved.WorldBoundingBox;
        // Touching boxes only: a controller standing a contact gap away must not keep a crate awake.
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.jbody;
            if (jb.MotionType != MotionType.Dynamic || ReferenceEquals(jb, moved.RigidBody)) continue;
            for (int k = 0; k < rb.attached.Count; k++)
            {
                var s = rb.attached[k].shape;
                if (s == null) continue;
                var b = s.WorldBoundingBox;
                if (a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y
                    && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z)
                {
                    Wake(jb);
                    break;
                }
            }
        }
    }

    /// <summary>Set when a body was woken since the last step: Jitter only marks it active during the next step.</summary>
    bool wakeRequested;

    internal void Wake(RigidBody b)
    {
        b.SetActivationState(true);
        wakeRequested = true;
    }

    // A Jitter step has a fixed cost of its own (tens of microseconds even when empty), so it only
    // runs while a dynamic body is awake or was just woken.
    bool NeedsSolverStep()
    {
        if (wakeRequested) { wakeRequested = false; return true; }
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i].jbody;
            if (b.MotionType == MotionType.Dynamic && b.IsActive) return true;
        }
        return false;
    }

    protected internal override void Frame(float dt) => Deliver();

    /// <summary>Called by the loop after the frame's fixed steps, before its frame moment.</summary>
    internal void FindOverlapsSinceStep()
    {
        DetectTriggersBetweenSteps();
        Deliver();
    }

    protected internal override void SceneUnloaded()
    {
        // Whatever a load left behind (colliders of destroyed objects that never said goodbye).
        for (int i = colliders.Count - 1; i >= 0; i--)
            if (colliders[i].SceneObject == null || colliders[i].SceneObject.destroyed) Unregister(colliders[i]);
        for (int i = bodies.Count - 1; i >= 0; i--)
            if (bodies[i].SceneObject == null || bodies[i].SceneObject.destroyed) UnregisterBody(bodies[i]);
        ClearTriggerState();
    }

    // ---- Helpers -----------------------------------------------------------------------------

    static Vector3 SafeNormal(Vector3 n, Vector3 fallback)
    {
        float l = n.Length();
        return l > 1e-6f ? n / l : fallback;
    }

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Jitter only solves contacts where a dynamic body takes part; triggers never collide.</summary>
    sealed class ContactPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return false;
            if (a.Collider.isTrigger || b.Collider.isTrigger) return false;
            var ba = a.RigidBody; var bb = b.RigidBody;
            if (ReferenceEquals(ba, bb)) return false;
            return ba.MotionType == MotionType.Dynamic || bb.MotionType == MotionType.Dynamic;
        }
    }
}
