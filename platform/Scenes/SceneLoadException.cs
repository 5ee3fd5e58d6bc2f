namespace Ulvra.Platform;

/// <summary>A scene file with faults; the message lists every one, each with file and place.</summary>
public sealed class SceneLoadException : Exception
{
    public IReadOnlyList<string> Faults { get; }
    public SceneLoadException(string scene, IReadOnlyList<string> faults)
        : base($"The scene \"{scene}\" cannot be loaded:\n  " + string.Join("\n  ", faults)) { Faults = faults; }
}
