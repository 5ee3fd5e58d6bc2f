using System.Text.Json.Nodes;

namespace Ulvra.Platform;

/// <summary>Look of a scene: ambient light, fog, background.</summary>
public sealed class SceneSettings
{
    public Color ambient = new(0.18f, 0.18f, 0.2f);
    public Color background = new(0.02f, 0.02f, 0.03f);
    public Color fogColor = new(0.05f, 0.05f, 0.06f);
    /// <summary>Exponential-squared fog density; 0 turns fog off.</summary>
    public float fogDensity = 0.06f;
    /// <summary>Whether queries hit trigger volumes (the project's physics setting).</summary>
    public bool queriesHitTriggers = true;
    /// <summary>Reference resolution of screen-space canvases, unless a canvas says otherwise.</summary>
    public float referenceWidth = 1280, referenceHeight = 720;
}

/// <summary>A loaded scene: its name, build index, file and settings.</summary>
public sealed class Scene
{
    public string Name { get; internal set; }
    /// <summary>Index in the build list, or -1 for a fixture scene.</summary>
    public int BuildIndex { get; internal set; } = -1;
    public string FilePath { get; internal set; }
    public SceneSettings Settings { get; internal set; } = new();
    /// <summary>Free-form data of the scene file ("data": {...}) for systems that want it (navigation bake options...).</summary>
    public JsonObject Data { get; internal set; }
    public bool IsLoaded { get; internal set; }
    public override string ToString() => Name;
}

/// <summary>A scene file with faults; the message lists every one, each with file and place.</summary>
public sealed class SceneLoadException : Exception
{
    public IReadOnlyList<string> Faults { get; }
    public SceneLoadException(string scene, IReadOnlyList<string> faults)
        : base($"The scene \"{scene}\" cannot be loaded:\n  " + string.Join("\n  ", faults)) { Faults = faults; }
}
