namespace Ulvra.Platform;

/// <summary>
/// What the 3D picture is made of: every shape, light, particle emitter and camera that is active and
/// enabled. Each registers itself when it is enabled and leaves when it is disabled (which every
/// destroy and scene unload passes through), so a renderer reads these lists and never walks the
/// scene. Lists keep the order things were enabled in, which for a scene load is the scene order.
///
/// Static shapes (on an object marked static, or below one) are kept apart: a renderer merges them
/// into a few large meshes, and <see cref="StaticVersion"/> changes whenever that set changes, so
/// the merge is redone only then. Static objects never move; a renderer need not watch them.
/// </summary>
public sealed class RenderRegistry
{
    readonly List<MeshShape> staticShapes = new(1024);
    readonly List<MeshShape> dynamicShapes = new(256);
    readonly List<Light> lights = new(32);
    readonly List<ParticleEmitter> emitters = new(8);
    readonly List<Camera> cameras = new(4);
    /// <summary>Which list each registered shape is in: whether an object is static is read once, when it is enabled.</summary>
    readonly Dictionary<MeshShape, bool> shapeIsStatic = new(ReferenceEqualityComparer.Instance);

    /// <summary>Shapes under a static object, merged by the renderer.</summary>
    public IReadOnlyList<MeshShape> StaticShapes => staticShapes;
    /// <summary>Shapes drawn one by one at their transforms.</summary>
    public IReadOnlyList<MeshShape> DynamicShapes => dynamicShapes;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<ParticleEmitter> Emitters => emitters;
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Changes each time a static shape joins or leaves.</summary>
    public int StaticVersion { get; private set; }

    /// <summary>The camera that draws: the enabled one with the highest depth (the first enabled wins a tie).</summary>
    public Camera MainCamera
    {
        get
        {
            Camera best = null;
            for (int i = 0; i < cameras.Count; i++)
                if (best == null || cameras[i].depth > best.depth) best = cameras[i];
            return best;
        }
    }

    /// <summary>Whether an object is static itself or sits under a static object.</summary>
    public static bool IsStaticInTree(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.SceneObject.IsStatic) return true;
        return false;
    }

    internal void Add(MeshShape s)
    {
        if (shapeIsStatic.ContainsKey(s)) return;
        bool isStatic = IsStaticInTree(s.SceneObject);
        shapeIsStatic[s] = isStatic;
        if (isStatic) { staticShapes.Add(s); StaticVersion++; }
        else dynamicShapes.Add(s);
    }

    internal void Remove(MeshShape s)
    {
        if (!shapeIsStatic.Remove(s, out bool isStatic)) return;
        if (isStatic) { staticShapes.Remove(s); StaticVersion++; }
        else dynamicShapes.Remove(s);
    }

    internal void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(ParticleEmitter p) { if (!emitters.Contains(p)) emitters.Add(p); }
    internal void Remove(ParticleEmitter p) => emitters.Remove(p);
    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
}
