using System.Numerics;

namespace Ulvra.Platform;

/// <summary>
/// An indexed triangle mesh in the engine's frame, built by <see cref="MeshBuilder"/>. Triangles wind
/// counter-clockwise seen from outside (left-handed: seen from where the normal points, a, b, c turn
/// clockwise on screen); the normals are smooth, area-weighted over the corners that share a vertex.
/// </summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    /// <summary>Texture coordinates in metres (around, along), so a material's grain keeps its size.</summary>
    public readonly List<Vector2> Uvs = new();
    public readonly List<int> Indices = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 p, Vector2 uv)
    {
        Positions.Add(p); Normals.Add(Vector3.Zero); Uvs.Add(uv);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c) { Indices.Add(a); Indices.Add(b); Indices.Add(c); }

    /// <summary>Appends another mesh moved by a matrix (its normals are recomputed afterwards by the caller).</summary>
    public void Append(MeshData other, Matrix4x4 m)
    {
        int at = Positions.Count;
        for (int i = 0; i < other.VertexCount; i++) AddVertex(Vector3.Transform(other.Positions[i], m), other.Uvs[i]);
        // A mirroring matrix turns every triangle inside out; swap two corners to keep them facing out.
        bool mirrored = m.GetDeterminant() < 0;
        for (int i = 0; i < other.Indices.Count; i += 3)
        {
            int a = other.Indices[i] + at, b = other.Indices[i + 1] + at, c = other.Indices[i + 2] + at;
            if (mirrored) AddTriangle(a, c, b); else AddTriangle(a, b, c);
        }
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of the faces around it.</summary>
    public void ComputeNormals()
    {
        for (int i = 0; i < Normals.Count; i++) Normals[i] = Vector3.Zero;
        for (int i = 0; i < Indices.Count; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            // The cross product's length is twice the area, so larger faces weigh more.
            var n = FaceNormal(Positions[a], Positions[b], Positions[c]);
            Normals[a] += n; Normals[b] += n; Normals[c] += n;
        }
        for (int i = 0; i < Normals.Count; i++)
        {
            float l = Normals[i].Length();
            Normals[i] = l > 1e-12f ? Normals[i] / l : Vector3.UnitY;
        }
    }

    /// <summary>The outward face normal (unnormalised, twice the area long) of a triangle in this mesh's winding.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(c - a, b - a);

    /// <summary>
    /// One step of Loop subdivision: every triangle becomes four, and every vertex moves toward the
    /// weighted mean of its neighbours, so a coarse cage turns into a smooth surface. Open edges (a
    /// dress hem, the end of a sleeve) follow the curve rule and stay where the edge runs.
    /// </summary>
    public MeshData Subdivide()
    {
        var edges = new Dictionary<(int, int), (int opposite1, int opposite2, int count)>();
        static (int, int) Key(int a, int b) => a < b ? (a, b) : (b, a);
        void AddEdge(int a, int b, int opposite)
        {
            var k = Key(a, b);
            edges[k] = edges.TryGetValue(k, out var e) ? (e.opposite1, opposite, e.count + 1) : (opposite, -1, 1);
        }
        for (int i = 0; i < Indices.Count; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            AddEdge(a, b, c); AddEdge(b, c, a); AddEdge(c, a, b);
        }

        var neighbours = new List<int>[VertexCount];
        var boundary = new List<int>[VertexCount];
        for (int i = 0; i < VertexCount; i++) neighbours[i] = new List<int>();
        foreach (var ((a, b), e) in edges)
        {
            neighbours[a].Add(b); neighbours[b].Add(a);
            if (e.count == 1) { (boundary[a] ??= new()).Add(b); (boundary[b] ??= new()).Add(a); }
        }

        var result = new MeshData();
        for (int v = 0; v < VertexCount; v++)
        {
            Vector3 p;
            if (boundary[v] is { Count: 2 } bn) p = Positions[v] * 0.75f + (Positions[bn[0]] + Positions[bn[1]]) * 0.125f;
            else if (boundary[v] != null) p = Positions[v];
            else
            {
                int n = neighbours[v].Count;
                float beta = n > 3 ? 3f / (8f * n) : 3f / 16f;
                var sum = Vector3.Zero;
                foreach (var u in neighbours[v]) sum += Positions[u];
                p = Positions[v] * (1 - n * beta) + sum * beta;
            }
            result.AddVertex(p, Uvs[v]);
        }
        var midpoint = new Dictionary<(int, int), int>(edges.Count);
        foreach (var ((a, b), e) in edges)
        {
            var p = e.count == 2
                ? (Positions[a] + Positions[b]) * 0.375f + (Positions[e.opposite1] + Positions[e.opposite2]) * 0.125f
                : (Positions[a] + Positions[b]) * 0.5f;
            midpoint[(a, b)] = result.AddVertex(p, (Uvs[a] + Uvs[b]) * 0.5f);
        }
        for (int i = 0; i < Indices.Count; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            int ab = midpoint[Key(a, b)], bc = midpoint[Key(b, c)], ca = midpoint[Key(c, a)];
            result.AddTriangle(a, ab, ca); result.AddTriangle(ab, b, bc);
            result.AddTriangle(ca, bc, c); result.AddTriangle(ab, bc, ca);
        }
        result.ComputeNormals();
        return result;
    }

    public (Vector3 min, Vector3 max) Bounds()
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return Positions.Count == 0 ? (Vector3.Zero, Vector3.Zero) : (min, max);
    }
}
