/*
 * Sizes a box's world bounds and its physics shape from the same scaled dimensions.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Ulvra.Platform;

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    /// <summary>
    /// Abs undoes mirrored scale; an axis scaled to zero becomes MinSize.
    /// </summary>
    internal Vector3 WorldSize => Vector3.Max(size * Abs(Transform.LossyScale), new Vector3(MinSize));
    internal override Vector3 WorldExtents() => RotatedExtents(WorldSize * 0.5f, WorldRotation);
    internal override RigidBodyShape BuildShape() { var s = WorldSize; return new BoxShape(s.X, s.Y, s.Z); }
}
