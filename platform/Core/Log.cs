namespace Ulvra.Platform;

/// <summary>Debug and error lines to the console, the log file and an in-memory list tests read.</summary>
public sealed class Log : IDisposable
{
    readonly List<string> lines = new();
    readonly object gate = new();
    StreamWriter file;

    /// <summary>Debug lines are dropped while this is false; errors and warnings always pass.</summary>
    public bool DebugEnabled { get; set; } = true;
    public bool ToConsole { get; set; } = true;
    public int MaxLines { get; set; } = 200_000;

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex) { Write("error", $"Cannot open the log file {path}: {ex.Message}"); }
    }

    public void Debug(string text) { if (DebugEnabled) Write("debug", text); }
    public void Warning(string text) => Write("warning", text);
    public void Error(string text) => Write("error", text);

    void Write(string level, string text)
    {
        text ??= "";
        lock (gate)
        {
            if (lines.Count >= MaxLines) lines.RemoveRange(0, MaxLines / 10);
            lines.Add(text);
            if (ToConsole)
            {
                if (level == "error") Console.Error.WriteLine(text);
                else Console.WriteLine(text);
            }
            file?.WriteLine(level == "debug" ? text : $"[{level}] {text}");
        }
    }

    /// <summary>Every line written so far (without level prefixes).</summary>
    public IReadOnlyList<string> Lines { get { lock (gate) return lines.ToArray(); } }
    public int Count { get { lock (gate) return lines.Count; } }
    public bool Contains(string text) { lock (gate) return lines.Exists(l => l.Contains(text, StringComparison.Ordinal)); }
    public int CountOf(string exact) { lock (gate) return lines.Count(l => l == exact); }
    public void Clear() { lock (gate) lines.Clear(); }

    public void Dispose() { file?.Dispose(); file = null; }
}
