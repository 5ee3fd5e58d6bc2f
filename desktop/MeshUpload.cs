using System.Numerics;
using Raylib_cs;

namespace Ulvra.Desktop;

/// <summary>Puts built geometry on the graphics device.</summary>
internal static class MeshUpload
{
    /// <summary>
    /// Uploads triangles with shared corners merged into 16-bit indices: the vertex stage then shades each
    /// corner once instead of once per triangle, which is most of a software renderer's geometry cost.
    /// </summary>
    /// <param name="near">Per corner, up to four fixed lamps and their reach (sent as the tangent channel); null for none.</param>
    /// <param name="far">Per corner, two more (the second uv channel).</param>
    public static unsafe Mesh Upload(Geometry g, List<Vector4> near = null, List<Vector2> far = null)
    {
        var index = new Dictionary<(Vector3, Vector3, Vector2, uint), ushort>(g.VertexCount);
        var order = new List<int>(g.VertexCount);
        var indices = new ushort[g.VertexCount];
        bool indexed = true;
        for (int i = 0; i < g.VertexCount && indexed; i++)
        {
            var key = (g.Positions[i], g.Normals[i], g.Uvs[i], g.Colors[i]);
            if (!index.TryGetValue(key, out var at))
            {
                if (order.Count >= ushort.MaxValue) { indexed = false; break; }
                at = (ushort)order.Count;
                index[key] = at;
                order.Add(i);
            }
            indices[i] = at;
        }
        if (!indexed) { order.Clear(); for (int i = 0; i < g.VertexCount; i++) order.Add(i); }
        var mesh = new Mesh(order.Count, g.VertexCount / 3);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocColors();
        // A corner's lamps follow from its place and normal, which the merge of shared corners already compares.
        if (near != null)
        {
            mesh.AllocTangents(); mesh.AllocTexCoords2();
            var tn = mesh.TangentsAs<Vector4>(); var t2 = mesh.TexCoords2As<Vector2>();
            for (int k = 0; k < order.Count; k++) { tn[k] = near[order[k]]; t2[k] = far[order[k]]; }
        }
        var v = mesh.VerticesAs<Vector3>(); var n = mesh.NormalsAs<Vector3>(); var uv = mesh.TexCoordsAs<Vector2>(); var c = mesh.ColorsAs<uint>();
        for (int k = 0; k < order.Count; k++)
        {
            int i = order[k];
            v[k] = g.Positions[i]; n[k] = g.Normals[i]; uv[k] = g.Uvs[i]; c[k] = g.Colors[i];
        }
        if (indexed)
        {
            mesh.AllocIndices();
            indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        }
        Raylib.UploadMesh(ref mesh, false);
        FreeCpuCopy(ref mesh);
        return mesh;
    }

    /// <summary>
    /// Drawing reads the corners from the device's buffers, so the arrays they were written into are let go once
    /// they are uploaded: a whole house's geometry would otherwise be held twice for as long as it is shown.
    /// Unloading the mesh later frees its device buffers and passes over the arrays already gone.
    /// </summary>
    static unsafe void FreeCpuCopy(ref Mesh mesh)
    {
        if (mesh.VaoId == 0) return;
        Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
        Raylib.MemFree(mesh.Normals); mesh.Normals = null;
        Raylib.MemFree(mesh.TexCoords); mesh.TexCoords = null;
        Raylib.MemFree(mesh.TexCoords2); mesh.TexCoords2 = null;
        Raylib.MemFree(mesh.Tangents); mesh.Tangents = null;
        Raylib.MemFree(mesh.Colors); mesh.Colors = null;
        // The indices stay: drawing asks whether the mesh has them to choose between indexed and plain triangles.
    }
}
