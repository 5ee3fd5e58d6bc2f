using System.Numerics;
using Raylib_cs;

namespace Ulvra.Desktop;

/// <summary>One merged mesh of static shapes: one material, one cell of the floor grid, its bounds in the drawing frame.</summary>
internal sealed class StaticBatch
{
    public Mesh Mesh;
    public string Material;
    public bool Emissive;
    public Vector3 Min, Max;
    public int ShapeCount;
}
