using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Ulvra.Platform;

/// <summary>
/// An upright capsule moved by collide-and-slide (whatever its object's rotation), with a skin,
/// a step height and a slope limit.
/// </summary>
// Collide-and-slide for the character controller, on sweeps of its capsule against the world (the
// solver is never involved). A move runs in three passes, as is usual: up by the step height (and
// any upward motion), sideways with sliding, then down by what was lifted (and any downward
// motion). Unless that ends standing on walkable ground without sliding off anything on the way
// down, the move is redone without the lift. The capsule stops a small contact gap short of what it hits, so the next
// sweep never starts inside it.
public sealed class CharacterController : Collider
{
    public float height = 2f;
    public float radius = 0.5f;
    public float stepOffset = 0.3f;
    /// <summary>Degrees; steeper ground is a wall.</summary>
    public float slopeLimit = 45f;
    public float skinWidth = 0.08f;
    public float minMoveDistance = 0.001f;

    /// <summary>Set by the last move.</summary>
    public bool isGrounded { get; internal set; }
    /// <summary>Velocity of the last move (distance moved / frame time).</summary>
    public Vector3 velocity { get; internal set; }
    public CollisionFlags collisionFlags { get; internal set; }

    enum Pass { Up, Side, Down }

    struct Attempt
    {
        public Vector3 position;
        public CollisionFlags flags;
        public bool landed;
        /// <summary>The down pass met something too steep to stand on and slid along it.</summary>
        public bool slid;
    }

    const int MaxSlides = 4;
    /// <summary>Height of the capsule's bottom when the move began; edges above it plus the step height are not ground.</summary>
    float stepBase;
    List<PhysicsWorld.SweepResult> touched = new(8);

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

    internal bool GeometryChanged() => height != syncedHeight || radius != syncedRadius || center != syncedCenter;
    internal void MarkGeometrySynced() { syncedHeight = height; syncedRadius = radius; syncedCenter = center; }

    /// <summary>Distance kept between the capsule and what it touches.</summary>
    float Gap => Math.Clamp(skinWidth * 0.25f, 0.005f, 0.02f);
    float CosSlope => MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * MathUtil.Deg2Rad);

    /// <summary>Moves by collide-and-slide; hits are reported to the object's components.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var w = world;
        float dt = Engine?.Time.DeltaTime ?? 0f;
        if (w == null)
        {
            // Not in the world (inactive or disabled): nothing to collide with.
            Transform.Position += motion;
            velocity = dt > 0 ? motion / dt : Vector3.Zero;
            return collisionFlags = CollisionFlags.None;
        }
        w.Sync();
        var start = Transform.Position;
        if (!float.IsFinite(motion.X + motion.Y + motion.Z) || motion.LengthSquared() < minMoveDistance * minMoveDistance)
        {
            velocity = Vector3.Zero;
            return collisionFlags = CollisionFlags.None;
        }

        var from = start + center;
        Depenetrate(w, ref from);
        Dims(out float r, out float hl);
        stepBase = from.Y - hl - r;
        var h = new Vector3(motion.X, 0f, motion.Z);
        float v = motion.Y;
        bool tryStep = stepOffset > 0f && h.LengthSquared() > 1e-10f && (isGrounded || v <= 0f);

        Attempt result;
        if (tryStep)
        {
            // The lift only counts when it ends standing on walkable ground. Coming down on an edge
            // too high to climb would slide the mover back, and repeat that every move (jitter).
            result = Run(w, from, h, v, stepOffset);
            if (!result.landed || result.slid)
                result = Run(w, from, h, v, 0f);
        }
        else result = Run(w, from, h, v, 0f);

        Transform.Position = result.position - center;
        velocity = dt > 0 ? (Transform.Position - start) / dt : Vector3.Zero;
        collisionFlags = result.flags;
        isGrounded = (result.flags & CollisionFlags.Below) != 0;

        float len = motion.Length();
        var dir = motion / len;
        for (int i = 0; i < touched.Count; i++)
        {
            var t = touched[i];
            w.AddControllerHit(this, t.collider, t.point, t.normal, dir, len);
        }
        touched.Clear();
        return result.flags;
    }

    Attempt Run(PhysicsWorld w, Vector3 p, Vector3 h, float v, float lift)
    {
        touched.Clear();
        var a = new Attempt();
        float up = lift + MathF.Max(v, 0f);
        float lifted = 0f;
        if (up > 0f)
        {
            float moved = Slide(w, ref p, new Vector3(0f, up, 0f), Pass.Up, ref a);
            lifted = MathF.Min(moved, lift);
            // Only upward motion of the mover's own makes a ceiling hit count.
            if (v <= 0f) a.flags &= ~CollisionFlags.Above;
        }
        if (h.LengthSquared() > 0f) Slide(w, ref p, h, Pass.Side, ref a);
        float down = lifted + MathF.Max(-v, 0f);
        if (down > 0f) Slide(w, ref p, new Vector3(0f, -down, 0f), Pass.Down, ref a);
        a.position = p;
        return a;
    }

    /// <summary>Sweeps and slides along a motion; returns the distance covered along the first direction.</summary>
    float Slide(PhysicsWorld w, ref Vector3 p, Vector3 motion, Pass pass, ref Attempt a)
    {
        float gap = Gap, cosSlope = CosSlope;
        var remaining = motion;
        var firstDir = Vector3.Normalize(motion);
        var startP = p;
        var prevNormal = Vector3.Zero;
        for (int iter = 0; iter < MaxSlides + 2; iter++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            if (!w.SweepCapsule(this, p, dir, len + gap, out var hit))
            {
                p += remaining;
                break;
            }
            if (hit.distance <= 0f)
            {
                // Started inside something: step out of it and try again.
                if (!Depenetrate(w, ref p)) p -= dir * gap;
                continue;
            }
            float cos = -Vector3.Dot(dir, hit.normal);
            float travel = Math.Clamp(hit.distance - gap / MathF.Max(cos, 0.3f), 0f, len);
            p += dir * travel;
            Touch(hit);
            bool walkable = hit.normal.Y >= cosSlope - 1e-4f;
            var n = hit.normal;
            if (pass == Pass.Down && !walkable && hit.point.Y <= stepBase + stepOffset + 1e-3f && GroundBelow(w, hit, p, out var face))
            {
                // Resting on an edge: the face next to it decides whether this is ground.
                walkable = face.Y >= cosSlope - 1e-4f;
            }
            a.flags |= walkable ? CollisionFlags.Below : n.Y < -0.5f ? CollisionFlags.Above : CollisionFlags.Sides;
            remaining = dir * (len - travel);
            if (pass == Pass.Up) break;
            if (pass == Pass.Down && walkable) { a.landed = true; break; }
            if (pass == Pass.Down) a.slid = true;
            if (pass == Pass.Side && !walkable)
            {
                // Walls and too-steep slopes block sideways motion; they never lift the mover.
                var flat = new Vector3(n.X, 0f, n.Z);
                if (flat.LengthSquared() > 1e-8f) n = Vector3.Normalize(flat);
            }
            remaining -= Vector3.Dot(remaining, n) * n;
            if (prevNormal != Vector3.Zero && Vector3.Dot(remaining, prevNormal) < 0f)
            {
                // In a corner: follow the crease of the two surfaces, or stop.
                var crease = Vector3.Cross(prevNormal, n);
                remaining = crease.LengthSquared() > 1e-8f ? Vector3.Normalize(crease) * Vector3.Dot(remaining, Vector3.Normalize(crease)) : Vector3.Zero;
            }
            if (pass == Pass.Side && remaining.Y > 0f && !walkable) remaining.Y = 0f;
            if (Vector3.Dot(remaining, firstDir) < 0f && pass != Pass.Down) break;
            prevNormal = n;
        }
        return Vector3.Dot(p - startP, firstDir);
    }

    /// <summary>The face under an edge contact, found by a short ray just beyond the contact point.</summary>
    bool GroundBelow(PhysicsWorld w, in PhysicsWorld.SweepResult hit, Vector3 capsuleCenter, out Vector3 faceNormal)
    {
        var axis = new Vector3(capsuleCenter.X, hit.point.Y, capsuleCenter.Z);
        var outward = hit.point - axis;
        outward.Y = 0f;
        outward = outward.LengthSquared() > 1e-8f ? Vector3.Normalize(outward) : Vector3.Zero;
        var origin = hit.point + outward * 0.01f + Vector3.UnitY * 0.05f;
        return w.RaycastSolid(this, origin, -Vector3.UnitY, 0.1f, out faceNormal);
    }

    void Touch(in PhysicsWorld.SweepResult hit)
    {
        for (int i = 0; i < touched.Count; i++)
            if (ReferenceEquals(touched[i].collider, hit.collider)) return;
        touched.Add(hit);
    }

    /// <summary>Pushes the capsule out of whatever it overlaps; true if it moved.</summary>
    bool Depenetrate(PhysicsWorld w, ref Vector3 p)
    {
        bool moved = false;
        for (int i = 0; i < 4; i++)
        {
            if (!w.Penetration(this, p, out var pushOut, out float depth, out _) || depth < 1e-5f) break;
            float push = depth + Gap * 0.5f;
            // The shortest way out of a thin board can lie through the wall behind it; a body pushed
            // there falls out of the house. Staying stuck is the lesser fault.
            if (w.RaycastSolid(this, p, pushOut, push, out _)) break;
            p += pushOut * push;
            moved = true;
        }
        return moved;
    }

    /// <summary>
    /// Whether the capsule, resized to <paramref name="newHeight"/> and standing on the same feet,
    /// fits where it is. Growing is checked by sweeping the present capsule up by the growth: the
    /// space it passes through is the taller capsule.
    /// </summary>
    public bool HasRoomFor(float newHeight)
    {
        Dims(out float r, out float hl);
        float growth = MathF.Max(newHeight, 2f * r) - 2f * (hl + r);
        if (growth <= 1e-5f) return true;
        var w = world;
        if (w == null) return true;
        w.Sync();
        return !w.SweepCapsule(this, Transform.Position + center, Vector3.UnitY, growth + Gap, out _);
    }

    /// <summary>
    /// Resizes the capsule keeping its feet where they are, if it fits there; otherwise changes
    /// nothing and returns false. Setting the height and centre directly leaves the capsule to be
    /// pushed out of whatever it then overlaps, which under a low ceiling is no place to be.
    /// </summary>
    public bool TryResize(float newHeight, Vector3 newCenter)
    {
        if (!HasRoomFor(newHeight)) return false;
        Dims(out float r, out float hl);
        float feet = Transform.Position.Y + center.Y - (hl + r);
        float newHalf = MathF.Max(newHeight, 2f * r) * 0.5f;
        var p = Transform.Position;
        p.Y = feet + newHalf - newCenter.Y;
        Transform.Position = p;
        height = newHeight;
        center = newCenter;
        return true;
    }
}
