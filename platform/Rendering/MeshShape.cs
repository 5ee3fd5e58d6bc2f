using System.Numerics;

namespace Ulvra.Platform;

/// <summary>A primitive shape drawn with a material. Composite models are trees of these.</summary>
public sealed class MeshShape : Component
{
    public Primitive shape = Primitive.Box;
    /// <summary>Size in metres along local X, Y, Z (a plane uses X and Z).</summary>
    public Vector3 size = Vector3.One;
    /// <summary>Procedural material: "plaster", "wallpaper", "wood", "woodfloor", "concrete", "tiles", "grass", "metal", "grate", "fabric", "skin", "plain".</summary>
    public string material = "plain";
    public Color color = Color.White;
    /// <summary>Texture repeats per metre.</summary>
    public float tiling = 1f;
    /// <summary>Glows without light (lamp shades, screens).</summary>
    public bool emissive;
    /// <summary>A generated mesh of resources/meshes drawn instead of the primitive; <see cref="size"/> then scales it.</summary>
    public string mesh;

    protected internal override void OnEnabled() => Engine.Rendering.Add(this);
    protected internal override void OnDisabled() => Engine?.Rendering.Remove(this);
}
