using System.Reflection;

namespace Ulvra.Platform;

/// <summary>Options every host passes to the engine.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder holding "scenes/" and "resources/".</summary>
    public string DataRoot { get; set; } = Resources.FindDataRoot();
    /// <summary>The player's data folder (store, log, photos). Null keeps everything in memory.</summary>
    public string DataDir { get; set; }
    public int Seed { get; set; } = 1;
    public IClock Clock { get; set; } = new SystemClock();
    public bool LogToConsole { get; set; } = true;
    /// <summary>Debug lines go to the console and the log file too (the --debug option).</summary>
    public bool DebugLog { get; set; }
    public List<Assembly> ComponentAssemblies { get; } = new();
}
