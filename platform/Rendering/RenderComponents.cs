using System.Numerics;

namespace Ulvra.Platform;

public enum Primitive { Box, Plane, Cylinder, Sphere, Capsule, Cone, Wedge }
public enum LightKind { Point, Spot }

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
}

/// <summary>A point or spot light with a falloff over its range.</summary>
public sealed class Light : Component
{
    public LightKind kind = LightKind.Point;
    public Color color = new(1f, 0.85f, 0.6f);
    public float intensity = 1f;
    public float range = 6f;
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float spotAngle = 50f;
    /// <summary>Lights with higher priority win when there are more than the renderer can take.</summary>
    public int priority;
}

/// <summary>A full-screen filter run over a camera's picture with a named shader.</summary>
public sealed class ScreenFilter
{
    public string shader;
    public bool enabled = true;
    public Dictionary<string, float> floats = new();
    public Dictionary<string, Color> colors = new();
    /// <summary>Set by the renderer when the device cannot run the shader (the picture is drawn unfiltered).</summary>
    public string unsupportedReason;
}

/// <summary>A camera; the enabled one with the highest depth draws the picture.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClip = 0.05f;
    public float farClip = 80f;
    public int depth;
    public List<ScreenFilter> filters = new();

    /// <summary>The camera that draws: enabled, on an active object, highest depth.</summary>
    public static Camera Main(Engine engine)
    {
        Camera best = null;
        engine.FindComponents(engine.cameraScratch);
        foreach (var c in engine.cameraScratch)
            if (c.Enabled && (best == null || c.depth > best.depth)) best = c;
        engine.cameraScratch.Clear();
        return best;
    }
}

/// <summary>Floating specks in a box (dust, embers).</summary>
public sealed class ParticleEmitter : Component
{
    public Vector3 area = new(1, 1, 1);
    public int count = 40;
    public Color color = new(0.8f, 0.75f, 0.6f, 0.5f);
    public float size = 0.02f;
    public Vector3 drift = new(0, 0.05f, 0);
    public bool playing = true;
    public void Play() => playing = true;
    public void Stop() => playing = false;
    public bool isPlaying => playing && IsActiveAndEnabled;
}
