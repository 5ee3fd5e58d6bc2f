using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Desktop;

/// <summary>
/// Triangles on the CPU, unindexed (three vertices a triangle), built from the engine's primitives
/// in the engine's left-handed frame. <see cref="AppendMapped"/> moves them into the drawing
/// library's right-handed frame (Z negated) and fixes the winding there, so each generator may
/// emit its faces in whichever order is easiest to write.
/// </summary>
internal sealed class Geometry
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<uint> Colors = new();

    public int VertexCount => Positions.Count;
    bool fine;

    public void Clear() { Positions.Clear(); Normals.Clear(); Uvs.Clear(); Colors.Clear(); }

    void Vertex(Vector3 p, Vector3 n, Vector2 uv) { Positions.Add(p); Normals.Add(n); Uvs.Add(uv); Colors.Add(0xFFFFFFFF); }

    void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        Vertex(a, na, ua); Vertex(b, nb, ub); Vertex(c, nc, uc);
    }

    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        Tri(a, b, c, n, n, n, ua, ub, uc);
        Tri(a, c, d, n, n, n, ua, uc, ud);
    }

    /// <summary>Builds one primitive centred on the origin; uvs are in metres times the tiling.</summary>
    /// <param name="fineFaces">Cut flat faces into metre cells, for lighting computed at the vertices.</param>
    public static Geometry Build(Primitive shape, Vector3 size, float tiling, Vector3 uvScale, bool fineFaces = false)
    {
        var g = new Geometry { fine = fineFaces };
        // Round shapes get segments by their size: a small vase needs far fewer than a pillar.
        var extent = size * uvScale;
        int detail = Math.Clamp((int)(MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) * 20f) + 6, 8, 24);
        var h = size / 2;
        var s = size * uvScale * tiling;
        switch (shape)
        {
            case Primitive.Box: g.Box(h, s, size * uvScale); break;
            case Primitive.Plane:
                g.Grid(Vector3.Zero, Vector3.UnitX * h.X, Vector3.UnitZ * h.Z, Vector3.UnitY, new(s.X, s.Z), g.Cells(size.X * uvScale.X), g.Cells(size.Z * uvScale.Z));
                break;
            case Primitive.Cylinder: g.Lathe(h, s, detail, t => 1f, true); break;
            case Primitive.Cone: g.Lathe(h, s, detail, t => 1f - t, true); break;
            case Primitive.Sphere: g.Sphere(h, s, detail, 0f); break;
            case Primitive.Capsule:
            {
                float r = MathF.Min(h.X, h.Z);
                g.Sphere(new Vector3(h.X, r, h.Z), s, detail, MathF.Max(0f, h.Y - r));
                break;
            }
            case Primitive.Wedge: g.Wedge(h, s); break;
        }
        return g;
    }

    /// <summary>A generated mesh scaled by <paramref name="scale"/>, as loose triangles with its smooth normals.</summary>
    public static Geometry FromMesh(MeshData m, Vector3 scale, float tiling)
    {
        var g = new Geometry();
        if (m == null) return g;
        var inverse = new Vector3(1f / NonZero(scale.X), 1f / NonZero(scale.Y), 1f / NonZero(scale.Z));
        foreach (var i in m.Indices)
            g.Vertex(m.Positions[i] * scale, SafeNormal(m.Normals[i] * inverse), m.Uvs[i] * tiling);
        return g;
    }

    static float NonZero(float f) => MathF.Abs(f) < 1e-6f ? 1e-6f : f;

    void Box(Vector3 h, Vector3 s, Vector3 metres)
    {
        // Six faces: each given by its normal and two in-plane axes.
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h, new(s.Z, s.Y), metres);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h, new(s.Z, s.Y), metres);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h, new(s.X, s.Z), metres);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h, new(s.X, s.Z), metres);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h, new(s.X, s.Y), metres);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h, new(s.X, s.Y), metres);
    }

    void Face(Vector3 n, Vector3 u, Vector3 v, Vector3 h, Vector2 uv, Vector3 metres)
    {
        Grid(n * h, u * h, v * h, n, uv, Cells(Vector3.Dot(u, metres)), Cells(Vector3.Dot(v, metres)));
    }

    /// <summary>Cells of about a metre, so lighting computed at the corners still shows a lamp's pool on a big floor.</summary>
    int Cells(float metres) => fine ? Math.Clamp((int)MathF.Ceiling(MathF.Abs(metres) - 0.01f), 1, 16) : 1;

    /// <summary>A rectangle around a centre, spanned by two half-axes, cut into nu by nv quads.</summary>
    void Grid(Vector3 c, Vector3 du, Vector3 dv, Vector3 n, Vector2 uv, int nu, int nv)
    {
        for (int i = 0; i < nu; i++)
            for (int j = 0; j < nv; j++)
            {
                float u0 = (float)i / nu, u1 = (float)(i + 1) / nu, v0 = (float)j / nv, v1 = (float)(j + 1) / nv;
                Vector3 P(float a, float b) => c + du * (2 * a - 1) + dv * (2 * b - 1);
                Quad(P(u0, v0), P(u1, v0), P(u1, v1), P(u0, v1), n,
                    new(u0 * uv.X, (1 - v0) * uv.Y), new(u1 * uv.X, (1 - v0) * uv.Y), new(u1 * uv.X, (1 - v1) * uv.Y), new(u0 * uv.X, (1 - v1) * uv.Y));
            }
    }

    /// <summary>A surface of revolution around Y with caps; radius(t) over height t in [0, 1].</summary>
    void Lathe(Vector3 h, Vector3 s, int n, Func<float, float> radius, bool caps)
    {
        float r0 = radius(0), r1 = radius(1);
        float slope = (r0 - r1) * MathF.Max(h.X, h.Z) / (2 * h.Y + 1e-6f);
        float circumference = MathF.PI * (s.X + s.Z) / 2;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var n0 = Vector3.Normalize(new Vector3(d0.X, slope, d0.Z));
            var n1 = Vector3.Normalize(new Vector3(d1.X, slope, d1.Z));
            var b0 = new Vector3(d0.X * h.X * r0, -h.Y, d0.Z * h.Z * r0);
            var b1 = new Vector3(d1.X * h.X * r0, -h.Y, d1.Z * h.Z * r0);
            var t0 = new Vector3(d0.X * h.X * r1, h.Y, d0.Z * h.Z * r1);
            var t1 = new Vector3(d1.X * h.X * r1, h.Y, d1.Z * h.Z * r1);
            float u0 = circumference * i / n, u1 = circumference * (i + 1) / n;
            Tri(b0, b1, t1, n0, n1, n1, new(u0, s.Y), new(u1, s.Y), new(u1, 0));
            if (r1 > 0) Tri(b0, t1, t0, n0, n1, n0, new(u0, s.Y), new(u1, 0), new(u0, 0));
            if (!caps) continue;
            var cb = new Vector3(0, -h.Y, 0);
            Tri(cb, b0, b1, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY, new(0.5f * s.X, 0.5f * s.Z),
                new((0.5f + d0.X * 0.5f) * s.X, (0.5f + d0.Z * 0.5f) * s.Z), new((0.5f + d1.X * 0.5f) * s.X, (0.5f + d1.Z * 0.5f) * s.Z));
            if (r1 > 0)
            {
                var ct = new Vector3(0, h.Y, 0);
                Tri(ct, t0, t1, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, new(0.5f * s.X, 0.5f * s.Z),
                    new((0.5f + d0.X * 0.5f) * s.X, (0.5f + d0.Z * 0.5f) * s.Z), new((0.5f + d1.X * 0.5f) * s.X, (0.5f + d1.Z * 0.5f) * s.Z));
            }
        }
    }

    /// <summary>An ellipsoid; with a stretch above zero its halves move apart along Y (a capsule).</summary>
    void Sphere(Vector3 r, Vector3 s, int n, float stretch)
    {
        int rings = Math.Max(6, n / 2 + (n / 2) % 2);
        float circumference = MathF.PI * (s.X + s.Z) / 2;
        Vector3 P(int ring, int seg, float offset, out Vector3 normal)
        {
            float phi = MathF.PI * ring / rings - MathF.PI / 2;
            float th = MathF.Tau * seg / n;
            var d = new Vector3(MathF.Cos(phi) * MathF.Cos(th), MathF.Sin(phi), MathF.Cos(phi) * MathF.Sin(th));
            normal = Vector3.Normalize(new Vector3(d.X / MathF.Max(r.X, 1e-4f), d.Y / MathF.Max(r.Y, 1e-4f), d.Z / MathF.Max(r.Z, 1e-4f)));
            var p = d * r;
            p.Y += offset;
            return p;
        }
        Vector2 U(int rg, int sg) => new(circumference * sg / n, s.Y * (1f - (float)rg / rings));
        for (int ring = 0; ring < rings; ring++)
        {
            // A capsule's halves sit apart; the band below joins them.
            float offset = ring * 2 < rings ? -stretch : stretch;
            for (int seg = 0; seg < n; seg++)
            {
                var a = P(ring, seg, offset, out var na); var b = P(ring, seg + 1, offset, out var nb);
                var c = P(ring + 1, seg + 1, offset, out var nc); var d = P(ring + 1, seg, offset, out var nd);
                Tri(a, b, c, na, nb, nc, U(ring, seg), U(ring, seg + 1), U(ring + 1, seg + 1));
                Tri(a, c, d, na, nc, nd, U(ring, seg), U(ring + 1, seg + 1), U(ring + 1, seg));
            }
        }
        if (stretch > 0)
        {
            for (int seg = 0; seg < n; seg++)
            {
                float t0 = MathF.Tau * seg / n, t1 = MathF.Tau * (seg + 1) / n;
                var d0 = new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0)); var d1 = new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1));
                var lo0 = d0 * r - Vector3.UnitY * stretch; var lo1 = d1 * r - Vector3.UnitY * stretch;
                var hi0 = d0 * r + Vector3.UnitY * stretch; var hi1 = d1 * r + Vector3.UnitY * stretch;
                float u0 = circumference * seg / n, u1 = circumference * (seg + 1) / n;
                Tri(lo0, lo1, hi1, d0, d1, d1, new(u0, 1), new(u1, 1), new(u1, 0));
                Tri(lo0, hi1, hi0, d0, d1, d0, new(u0, 1), new(u1, 0), new(u0, 0));
            }
        }
    }

    /// <summary>A ramp: full height at the back (-Z), sloping down to the front edge (+Z).</summary>
    void Wedge(Vector3 h, Vector3 s)
    {
        var bl = new Vector3(-h.X, -h.Y, -h.Z); var br = new Vector3(h.X, -h.Y, -h.Z);
        var fl = new Vector3(-h.X, -h.Y, h.Z); var fr = new Vector3(h.X, -h.Y, h.Z);
        var tl = new Vector3(-h.X, h.Y, -h.Z); var tr = new Vector3(h.X, h.Y, -h.Z);
        Quad(bl, br, fr, fl, -Vector3.UnitY, new(0, 0), new(s.X, 0), new(s.X, s.Z), new(0, s.Z));
        Quad(bl, br, tr, tl, -Vector3.UnitZ, new(0, s.Y), new(s.X, s.Y), new(s.X, 0), new(0, 0));
        var slope = Vector3.Normalize(new Vector3(0, 2 * h.Z, 2 * h.Y));
        Quad(tl, tr, fr, fl, slope, new(0, 0), new(s.X, 0), new(s.X, s.Z + s.Y), new(0, s.Z + s.Y));
        Tri(bl, fl, tl, -Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitX, new(0, s.Y), new(s.Z, s.Y), new(0, 0));
        Tri(br, fr, tr, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX, new(0, s.Y), new(s.Z, s.Y), new(0, 0));
    }

    /// <summary>The engine's frame onto the drawing library's: Z negated.</summary>
    public static Vector3 ToDraw(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Appends this geometry, transformed by an engine-frame matrix, to <paramref name="target"/> in the
    /// drawing frame, with a vertex colour; the winding is put counter-clockwise seen from the normal.
    /// </summary>
    public void AppendMapped(Geometry target, Matrix4x4 engineMatrix, uint color)
    {
        Matrix4x4.Invert(engineMatrix, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (int i = 0; i + 2 < Positions.Count; i += 3)
        {
            var a = ToDraw(Vector3.Transform(Positions[i], engineMatrix));
            var b = ToDraw(Vector3.Transform(Positions[i + 1], engineMatrix));
            var c = ToDraw(Vector3.Transform(Positions[i + 2], engineMatrix));
            var na = ToDraw(SafeNormal(Vector3.TransformNormal(Normals[i], normalMatrix)));
            var nb = ToDraw(SafeNormal(Vector3.TransformNormal(Normals[i + 1], normalMatrix)));
            var nc = ToDraw(SafeNormal(Vector3.TransformNormal(Normals[i + 2], normalMatrix)));
            var face = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(face, na + nb + nc) >= 0)
            {
                target.Add(a, na, Uvs[i], color); target.Add(b, nb, Uvs[i + 1], color); target.Add(c, nc, Uvs[i + 2], color);
            }
            else
            {
                target.Add(a, na, Uvs[i], color); target.Add(c, nc, Uvs[i + 2], color); target.Add(b, nb, Uvs[i + 1], color);
            }
        }
    }

    /// <summary>Appends <paramref name="count"/> corners from <paramref name="start"/> to <paramref name="target"/> as they are.</summary>
    public void CopyTo(Geometry target, int start, int count)
    {
        for (int i = start; i < start + count; i++) target.Add(Positions[i], Normals[i], Uvs[i], Colors[i]);
    }

    /// <summary>Appends the corner halfway between two corners (blended normal and uv, the first one's colour); returns its index.</summary>
    public int Midpoint(int a, int b)
    {
        Add((Positions[a] + Positions[b]) * 0.5f, SafeNormal(Normals[a] + Normals[b]), (Uvs[a] + Uvs[b]) * 0.5f, Colors[a]);
        return VertexCount - 1;
    }

    /// <summary>Appends a triangle of three corners of another geometry.</summary>
    public void CopyTri(Geometry from, int a, int b, int c)
    {
        Add(from.Positions[a], from.Normals[a], from.Uvs[a], from.Colors[a]);
        Add(from.Positions[b], from.Normals[b], from.Uvs[b], from.Colors[b]);
        Add(from.Positions[c], from.Normals[c], from.Uvs[c], from.Colors[c]);
    }

    void Add(Vector3 p, Vector3 n, Vector2 uv, uint color) { Positions.Add(p); Normals.Add(n); Uvs.Add(uv); Colors.Add(color); }

    static Vector3 SafeNormal(Vector3 n) { float l = n.Length(); return l > 1e-8f ? n / l : Vector3.UnitY; }

    /// <summary>Packs a colour as RGBA bytes in memory order.</summary>
    public static uint Pack(Ulvra.Platform.Color c)
    {
        uint B(float f) => (uint)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return B(c.r) | (B(c.g) << 8) | (B(c.b) << 16) | (B(c.a) << 24);
    }

    /// <summary>The bounds of the positions.</summary>
    public (Vector3 min, Vector3 max) Bounds()
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }
}
