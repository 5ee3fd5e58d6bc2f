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
}
