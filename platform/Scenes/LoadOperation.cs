namespace Ulvra.Platform;

/// <summary>A scene load in progress: progress over several frames, activation on request.</summary>
public sealed class LoadOperation : IAsyncProgress
{
    internal string target;
    internal SceneBuild build;
    internal bool single = true;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>While false the load stops at 0.9 and waits.</summary>
    public bool AllowActivation { get; set; } = true;
    public string Error { get; internal set; }
    public Scene Scene { get; internal set; }
}
