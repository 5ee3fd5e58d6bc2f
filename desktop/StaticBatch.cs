using System.Numerics;
using Raylib_cs;
using Ulvra.Platform;

namespace Ulvra.Desktop;

/// <summary>One merged mesh of static shapes: one material, one cell of space, its bounds in the drawing frame.</summary>
internal sealed class StaticBatch
{
    public Mesh Mesh;
    public string Material;
    public bool Emissive;
    public Vector3 Min, Max;
    public int ShapeCount;
    /// <summary>Its place in the build, so equal distances sort alike every frame.</summary>
    public int Order;
    /// <summary>The fixed lamps some corner of it carries the reach of (each corner names its own; this is what they add up to).</summary>
    public Light[] Lamps = System.Array.Empty<Light>();
    /// <summary>For a glowing batch, the lamp whose light it glows with (null: it glows on its own).</summary>
    public Light Glow;
    /// <summary>Runs of its triangles that lie close together (a piece of furniture, a stretch of wall), in the order
    /// they sit in the mesh: a frame draws only the pieces in view and not hidden, in as few calls as the gaps allow.</summary>
    public StaticPiece[] Pieces = System.Array.Empty<StaticPiece>();
    /// <summary>Whether every corner is fully opaque (the material pictures are): drawn without blending, which on a
    /// software renderer saves reading and mixing every pixel under it for nothing.</summary>
    public bool Opaque;
    /// <summary>What a draw of the whole mesh takes: its indices (its corners, for a mesh without indices).</summary>
    public int IndexCount;
}

/// <summary>A run of a batch's triangles, its bounds (drawing frame) and the corners its triangles use.</summary>
internal struct StaticPiece
{
    public Vector3 Min, Max;
    /// <summary>Where its triangles start in the mesh's index list, and how many indices they take (three a triangle).</summary>
    public int First, Count;
    public int Corners;
}
