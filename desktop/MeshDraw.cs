using System.Numerics;
using Raylib_cs;

namespace Ulvra.Desktop;

/// <summary>
/// Draws ranges of a mesh's triangles with a material, as Raylib's DrawMesh draws the whole of it (the same
/// uniforms, maps and matrices): the material is set up once and each range is one indexed draw, so a merged
/// batch can leave out the pieces that culling found out of sight.
/// </summary>
internal static class MeshDraw
{
    const int MaxMaps = 12;
    // Raylib binds these map slots as cube maps.
    const int CubemapSlot = 7, IrradianceSlot = 8, PrefilterSlot = 9;

    /// <summary>Draws <paramref name="count"/> ranges (<paramref name="perRun"/>, when given, set up before each; with -1
    /// before the whole mesh, on a device that can only draw it whole): range k starts at index <c>ranges[2k]</c> and takes
    /// <c>ranges[2k + 1]</c> indices (for a mesh without indices, corners).</summary>
    public static unsafe void Ranges(in Mesh mesh, in Material material, Matrix4x4 transform, ReadOnlySpan<int> ranges, int count, RunSetup perRun = null)
    {
        if (count == 0 || mesh.VaoId == 0) return;
        var shader = material.Shader;
        int* locs = shader.Locs;
        Rlgl.EnableShader(shader.Id);
        var diffuse = material.Maps[0].Color;
        if (locs[(int)ShaderLocationIndex.ColorDiffuse] != -1)
        {
            var c = new Vector4(diffuse.R / 255f, diffuse.G / 255f, diffuse.B / 255f, diffuse.A / 255f);
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (locs[(int)ShaderLocationIndex.ColorSpecular] != -1)
        {
            var sp = material.Maps[1].Color;
            var c = new Vector4(sp.R / 255f, sp.G / 255f, sp.B / 255f, sp.A / 255f);
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorSpecular], &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], view);
        if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], projection);
        var model = Raymath.MatrixMultiply(transform, Rlgl.GetMatrixTransform());
        if (locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], model);
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1)
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        for (int i = 0; i < MaxMaps; i++)
        {
            uint id = material.Maps[i].Texture.Id;
            if (id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            if (i == CubemapSlot || i == IrradianceSlot || i == PrefilterSlot) Rlgl.EnableTextureCubemap(id);
            else Rlgl.EnableTexture(id);
            int slot = i;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo + i], &slot, (int)ShaderUniformDataType.Int, 1);
        }
        if (!Rlgl.EnableVertexArray(mesh.VaoId))
        {
            perRun?.Before(-1);
            // No vertex arrays on this device: the whole mesh goes the library's own way.
            Rlgl.DisableShader();
            Raylib.DrawMesh(mesh, material, transform);
            return;
        }
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), projection));
        for (int k = 0; k < count; k++)
        {
            perRun?.Before(k);
            if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(ranges[2 * k], ranges[2 * k + 1], null);
            else Rlgl.DrawVertexArray(ranges[2 * k], ranges[2 * k + 1]);
        }
        for (int i = 0; i < MaxMaps; i++)
        {
            if (material.Maps[i].Texture.Id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            if (i == CubemapSlot || i == IrradianceSlot || i == PrefilterSlot) Rlgl.DisableTextureCubemap();
            else Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
    }
}

/// <summary>What a draw of ranges sets up for each range just before drawing it (the shader is bound then).</summary>
internal abstract class RunSetup
{
    public abstract void Before(int run);
}
