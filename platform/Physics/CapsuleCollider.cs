using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Ulvra.Platform;

public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    /// <summary>Total height including the caps, along local Y.</summary>
    public float height = 2f;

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
