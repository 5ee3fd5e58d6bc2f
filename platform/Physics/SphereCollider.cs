/*
 * Sizes a ball from its local radius and the largest axis of its world scale, so uneven scaling
 * keeps it round.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Ulvra.Platform;

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal float WorldRadius
    {
        // Radius 0.5 at scale (1, 3, 2) gives 1.5, unless MinSize is larger.
        get { var s = Abs(Transform.LossyScale); return MathF.Max(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), MinSize); }
    }
    internal override Vector3 WorldExtents() => new(WorldRadius);
    internal override RigidBodyShape BuildShape() => new SphereShape(WorldRadius);
}
