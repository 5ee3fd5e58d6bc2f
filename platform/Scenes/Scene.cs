using System.Text.Json.Nodes;

namespace Ulvra.Platform;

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
