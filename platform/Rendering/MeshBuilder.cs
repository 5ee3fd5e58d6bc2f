using System.Numerics;

namespace Ulvra.Platform;

/// <summary>
/// Smooth shapes for figures, made from a few numbers rather than modelled by hand:
/// <list type="bullet">
/// <item>a lathe turns a profile (heights and radii) around the Y axis: a head, a skirt, a torso;</item>
/// <item>a loft sweeps a ring along a path of points with a radius each: a finger, an arm, a strand of hair;</item>
/// <item>an ellipsoid is a lathe of a half circle.</item>
/// </list>
/// Rings share their corners, so <see cref="MeshData.Subdivide"/> and the smooth normals see one
/// connected surface, and a radius of zero at either end closes the shape in a single point.
/// </summary>
public static class MeshBuilder
{
    /// <summary>One point of a lathe profile: a height and the radii along X and Z there.</summary>
    public readonly record struct ProfilePoint(float Y, float RadiusX, float RadiusZ);

    /// <summary>One point of a loft path and the ring's radius there.</summary>
    public readonly record struct PathPoint(Vector3 Position, float Radius);

    /// <summary>
    /// Turns a profile from bottom to top around Y with <paramref name="segments"/> steps. An end whose
    /// radius is zero closes in a point; with <paramref name="capEnds"/> an open end gets a flat cap.
    /// <paramref name="ripples"/> folds the surface that many times round, <paramref name="rippleDepth"/>
    /// deep (a share of the radius) at the bottom and fading to nothing at the top: cloth hanging in folds.
    /// </summary>
    public static MeshData Lathe(IReadOnlyList<ProfilePoint> profile, int segments, bool capEnds = false, int ripples = 0, float rippleDepth = 0f)
    {
        var m = new MeshData();
        segments = Math.Max(3, segments);
        if (profile.Count < 2) return m;
        float along = 0;
        var rings = new List<int>(profile.Count);
        for (int j = 0; j < profile.Count; j++)
        {
            var p = profile[j];
            if (j > 0)
            {
                var q = profile[j - 1];
                along += MathF.Sqrt((p.Y - q.Y) * (p.Y - q.Y) + MathF.Pow((p.RadiusX + p.RadiusZ - q.RadiusX - q.RadiusZ) * 0.5f, 2));
            }
            float circumference = MathF.PI * (p.RadiusX + p.RadiusZ);
            if (p.RadiusX <= 1e-5f && p.RadiusZ <= 1e-5f && (j == 0 || j == profile.Count - 1))
            {
                rings.Add(-1 - m.AddVertex(new Vector3(0, p.Y, 0), new Vector2(0, along)));
                continue;
            }
            rings.Add(m.VertexCount);
            float fold = rippleDepth * (1f - (float)j / (profile.Count - 1));
            for (int i = 0; i < segments; i++)
            {
                float a = MathF.Tau * i / segments;
                float r = 1f + fold * MathF.Cos(ripples * a);
                m.AddVertex(new Vector3(MathF.Cos(a) * p.RadiusX * r, p.Y, MathF.Sin(a) * p.RadiusZ * r), new Vector2(circumference * i / segments, along));
            }
        }
        Stitch(m, rings, segments);
        if (capEnds)
        {
            if (rings[0] >= 0) Cap(m, rings[0], segments, new Vector3(0, profile[0].Y, 0), bottom: true);
            if (rings[^1] >= 0) Cap(m, rings[^1], segments, new Vector3(0, profile[^1].Y, 0), bottom: false);
        }
        m.ComputeNormals();
        return m;
    }

    /// <summary>
    /// Sweeps a ring of <paramref name="sides"/> corners along a path. The ring turns with the path
    /// without twisting (each frame is the last one tilted onto the new direction); <paramref name="flatten"/>
    /// below 1 squashes it across the path's first bend plane (a strand of hair, a flat finger).
    /// </summary>
    public static MeshData Loft(IReadOnlyList<PathPoint> path, int sides, float flatten = 1f, bool capEnds = true)
    {
        var m = new MeshData();
        sides = Math.Max(3, sides);
        if (path.Count < 2) return m;
        var tangents = new Vector3[path.Count];
        for (int k = 0; k < path.Count; k++)
        {
            var prev = path[Math.Max(0, k - 1)].Position; var next = path[Math.Min(path.Count - 1, k + 1)].Position;
            tangents[k] = SafeNormalize(next - prev, Vector3.UnitY);
        }
        // A starting normal across the first direction, away from whichever axis the path runs least along.
        var t0 = tangents[0];
        var hint = MathF.Abs(t0.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        var n = SafeNormalize(hint - t0 * Vector3.Dot(hint, t0), Vector3.UnitX);
        var rings = new List<int>(path.Count);
        float along = 0;
        for (int k = 0; k < path.Count; k++)
        {
            var t = tangents[k];
            if (k > 0)
            {
                // Parallel transport: tilt the last normal onto the plane across the new direction.
                n = SafeNormalize(n - t * Vector3.Dot(n, t), n);
                along += Vector3.Distance(path[k].Position, path[k - 1].Position);
            }
            // With b = n x t the ring runs the same way round as a lathe's, so the faces come out facing out.
            var b = Vector3.Cross(n, t);
            var p = path[k];
            float circumference = MathF.Tau * p.Radius;
            if (p.Radius <= 1e-5f && (k == 0 || k == path.Count - 1))
            {
                rings.Add(-1 - m.AddVertex(p.Position, new Vector2(0, along)));
                continue;
            }
            rings.Add(m.VertexCount);
            for (int i = 0; i < sides; i++)
            {
                float a = MathF.Tau * i / sides;
                var offset = (n * MathF.Cos(a) + b * MathF.Sin(a) * flatten) * p.Radius;
                m.AddVertex(p.Position + offset, new Vector2(circumference * i / sides, along));
            }
        }
        Stitch(m, rings, sides);
        if (capEnds)
        {
            if (rings[0] >= 0) Cap(m, rings[0], sides, path[0].Position, bottom: true);
            if (rings[^1] >= 0) Cap(m, rings[^1], sides, path[^1].Position, bottom: false);
        }
        m.ComputeNormals();
        return m;
    }

    /// <summary>An ellipsoid of the given radii, as a lathe of a half circle.</summary>
    public static MeshData Ellipsoid(Vector3 radii, int segments)
    {
        int rings = Math.Max(3, segments / 2);
        var profile = new List<ProfilePoint>(rings + 1);
        for (int j = 0; j <= rings; j++)
        {
            float phi = MathF.PI * j / rings - MathF.PI / 2;
            float c = j == 0 || j == rings ? 0 : MathF.Cos(phi);
            profile.Add(new ProfilePoint(MathF.Sin(phi) * radii.Y, c * radii.X, c * radii.Z));
        }
        return Lathe(profile, segments);
    }

    /// <summary>Joins consecutive rings into quads (two triangles each); a negative ring start is a single point.</summary>
    static void Stitch(MeshData m, List<int> rings, int n)
    {
        for (int j = 0; j + 1 < rings.Count; j++)
        {
            int lo = rings[j], hi = rings[j + 1];
            for (int i = 0; i < n; i++)
            {
                int i1 = (i + 1) % n;
                int a = lo < 0 ? -1 - lo : lo + i, b = lo < 0 ? -1 - lo : lo + i1;
                int c = hi < 0 ? -1 - hi : hi + i1, d = hi < 0 ? -1 - hi : hi + i;
                if (a != b) m.AddTriangle(a, b, c);
                if (c != d) m.AddTriangle(a, c, d);
            }
        }
    }

    static void Cap(MeshData m, int ring, int n, Vector3 center, bool bottom)
    {
        int c = m.AddVertex(center, Vector2.Zero);
        for (int i = 0; i < n; i++)
        {
            int a = ring + i, b = ring + (i + 1) % n;
            if (bottom) m.AddTriangle(c, b, a); else m.AddTriangle(a, b, c);
        }
    }

    static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-8f ? v / l : fallback;
    }
}
