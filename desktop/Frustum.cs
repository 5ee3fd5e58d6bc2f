using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ulvra.Desktop;

/// <summary>The six planes of a view, in the drawing frame, for culling boxes and spheres.</summary>
internal readonly struct Frustum
{
    // Held inline, not in an array: a frustum is made for the view and each shadowed lamp every frame.
    [InlineArray(6)]
    struct Planes { Vector4 first; }

    readonly Planes planes;

    /// <summary>From a view-projection matrix in row-vector form (clip = v × M), depth 0 to 1.</summary>
    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes = default;
        planes[0] = c4 + c1; planes[1] = c4 - c1; planes[2] = c4 + c2; planes[3] = c4 - c2; planes[4] = c3; planes[5] = c4 - c3;
    }

    public bool IntersectsBox(Vector3 min, Vector3 max)
    {
        foreach (var p in planes)
        {
            var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
            if (p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W < 0) return false;
        }
        return true;
    }

    public bool IntersectsSphere(Vector3 c, float r)
    {
        foreach (var p in planes)
        {
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            if ((p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W) / len < -r) return false;
        }
        return true;
    }
}
