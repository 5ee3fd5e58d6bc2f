using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ulvra.Platform;

// Queries against the world: the public ray, sphere and overlap queries, and the sweeps the
// character controller moves by. Each query pushes moved transforms in first, so it sees the world
// as the transforms stand now.
public sealed partial class PhysicsWorld
{
    /// <summary>The nearest hit along a ray, up to maxDistance, on the layers of the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultQueryMask, TriggerQuery triggers = TriggerQuery.UseGlobal)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-8f || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        var dir = direction / len;
        BeginQuery(layerMask, HitsTriggers(triggers));
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(ToJ(origin), ToJ(dir), preFilter, rayPostFilter, out var proxy, out var normal, out float lambda)
            : world.DynamicTree.RayCast(ToJ(origin), ToJ(dir), maxDistance, preFilter, rayPostFilter, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape s) return false;
        hit.collider = s.Collider;
        hit.distance = lambda;
        hit.point = origin + dir * lambda;
        hit.normal = SafeNormal(normal, -dir);
        return true;
    }

    /// <summary>The nearest hit of a sphere swept along a direction.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultQueryMask, TriggerQuery triggers = TriggerQuery.UseGlobal)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-8f || !(maxDistance > 0f) || !(radius > 0f)) return false;
        var dir = direction / len;
        BeginQuery(layerMask, HitsTriggers(triggers));
        var o = ToJ(origin);
        var d = ToJ(dir);
        float max = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        if (!world.DynamicTree.SweepCastSphere(radius, in o, in d, max, sweepPreFilter, sweepPostFilter,
                out var proxy, out _, out var pointB, out var normal, out float lambda)) return false;
        if (proxy is not ColliderShape s) return false;
        hit.collider = s.Collider;
        hit.distance = lambda;
        hit.point = pointB;
        // Jitter's sweep normal points along the motion; the surface faces the other way.
        hit.normal = SafeNormal(-(Vector3)normal, -dir);
        return true;
    }

    /// <summary>Colliders overlapping a sphere; returns how many were added to the list.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.All, TriggerQuery triggers = TriggerQuery.UseGlobal)
    {
        if (results == null) throw new ArgumentNullException(nameof(results));
        if (!(radius > 0f)) return 0;
        BeginQuery(layerMask, HitsTriggers(triggers));
        probeSphere.Radius = radius;
        var box = new JBoundingBox(ToJ(center - new Vector3(radius)), ToJ(center + new Vector3(radius)));
        candidates.Clear();
        world.DynamicTree.Query(candidates, in box);
        int added = 0;
        var pos = ToJ(center);
        var identity = JQuaternion.Identity;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (!AcceptProxy(candidates[i]) || candidates[i] is not ColliderShape s) continue;
            var b = s.RigidBody;
            var bo = b.Orientation;
            var bp = b.Position;
            if (NarrowPhase.Overlap(in probeSphere, in s, in identity, in bo, in pos, in bp))
            {
                results.Add(s.Collider);
                added++;
            }
        }
        return added;
    }

    internal bool HitsTriggers(TriggerQuery q) => q == TriggerQuery.Collide || (q == TriggerQuery.UseGlobal && QueriesHitTriggers);

    bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        var c = s.Collider;
        if (c.isTrigger && !queryTriggers) return false;
        if ((queryMask & (1 << (c.SceneObject.Layer & 31))) == 0) return false;
        if (queryMover != null && ReferenceEquals(c.rider, queryMover)) return false;
        return queryIgnore == null || !ReferenceEquals(s.RigidBody, queryIgnore);
    }

    void BeginQuery(int mask, bool hitTriggers, RigidBody ignore = null)
    {
        Sync();
        queryMask = mask;
        queryTriggers = hitTriggers;
        queryIgnore = ignore;
        queryMover = null;
    }

    // ---- Sweeps for the character controller -------------------------------------------------

    internal struct SweepResult
    {
        public Collider collider;
        public float distance;
        public Vector3 normal;
        public Vector3 point;
    }

    /// <summary>Sweeps a controller's capsule; hits solid colliders only, never its own shape.
    /// A distance of 0 means it already overlaps something.</summary>
    internal bool SweepCapsule(CharacterController cc, Vector3 capsuleCenter, Vector3 dir, float maxDistance, out SweepResult result)
    {
        result = default;
        queryMask = Layers.All;
        queryTriggers = false;
        queryIgnore = cc.host;
        queryMover = cc;
        cc.Dims(out float r, out float hl);
        var q = JQuaternion.Identity;
        var p = ToJ(capsuleCenter);
        var d = ToJ(dir);
        if (!world.DynamicTree.SweepCastCapsule(r, hl, in q, in p, in d, maxDistance, sweepPreFilter, null,
                out var proxy, out _, out var pointB, out var normal, out float lambda)) return false;
        if (proxy is not ColliderShape s) return false;
        result.collider = s.Collider;
        result.distance = lambda;
        result.point = pointB;
        result.normal = SafeNormal(-(Vector3)normal, -dir);
        return true;
    }

    /// <summary>A short ray against solid colliders other than the controller's own; gives the surface normal.</summary>
    internal bool RaycastSolid(CharacterController cc, Vector3 origin, Vector3 dir, float maxDistance, out Vector3 normal)
    {
        normal = default;
        queryMask = Layers.All;
        queryTriggers = false;
        queryIgnore = cc.host;
        queryMover = cc;
        if (!world.DynamicTree.RayCast(ToJ(origin), ToJ(dir), maxDistance, preFilter, rayPostFilter, out _, out var n, out _)) return false;
        normal = SafeNormal(n, -dir);
        return true;
    }

    /// <summary>The deepest overlap of a controller's capsule with solid geometry: the way out and how far.</summary>
    internal bool Penetration(CharacterController cc, Vector3 capsuleCenter, out Vector3 pushOut, out float depth, out Collider with)
    {
        pushOut = default; depth = 0f; with = null;
        queryMask = Layers.All;
        queryTriggers = false;
        queryIgnore = cc.host;
        queryMover = cc;
        cc.Dims(out float r, out float hl);
        var ext = new Vector3(r, hl + r, r);
        var box = new JBoundingBox(ToJ(capsuleCenter - ext), ToJ(capsuleCenter + ext));
        candidates.Clear();
        world.DynamicTree.Query(candidates, in box);
        var shape = cc.shape;
        if (shape == null) return false;
        var pos = ToJ(capsuleCenter);
        var identity = JQuaternion.Identity;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (!AcceptProxy(candidates[i]) || candidates[i] is not ColliderShape s) continue;
            var b = s.RigidBody;
            var bo = b.Orientation;
            var bp = b.Position;
            // Normal points from the capsule (A) into the other shape (B).
            if (NarrowPhase.MprEpa(in shape, in s, in identity, in bo, in pos, in bp, out _, out _, out var n, out float pen) && pen > depth)
            {
                depth = pen;
                pushOut = SafeNormal(-(Vector3)n, Vector3.UnitY);
                with = s.Collider;
            }
        }
        return depth > 0f;
    }
}
