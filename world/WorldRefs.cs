using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>Lookups shared by the world's components.</summary>
internal static class WorldRefs
{
    /// <summary>The object at a scene path; a wrong path in a binding is a clear error, not a silent no-op.</summary>
    public static SceneObject Require(Component owner, string path)
        => owner.FindObject(path) ?? throw new ArgumentException($"{owner}: no object at \"{path}\"");

    /// <summary>World Euler angles with one component replaced, for the swings that turn about a single axis.</summary>
    public static System.Numerics.Vector3 With(System.Numerics.Vector3 e, float? x = null, float? y = null, float? z = null)
        => new(x ?? e.X, y ?? e.Y, z ?? e.Z);
}
