using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>Lookups shared by the world's components.</summary>
internal static class WorldRefs
{
    /// <summary>The object at a scene path; a wrong path in a binding is a clear error, not a silent no-op.</summary>
    public static SceneObject Require(Component owner, string path)
        => owner.FindObject(path) ?? throw new ArgumentException($"{owner}: no object at \"{path}\"");
}
