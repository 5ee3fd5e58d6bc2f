namespace Ulvra.Platform;

/// <summary>
/// Debug and error lines to the console, the log file and an in-memory list tests and scripts read.
/// Logging never throws: a console or file that cannot be written is reported once and skipped.
/// The file is capped: past <see cref="MaxFileBytes"/> it becomes "NAME.1" (one older file kept) and
/// a fresh one starts. Debug lines reach the console and the file only when <see cref="DebugToOutputs"/>
/// is set (the --debug option); they always reach the in-memory list while debug lines are enabled.
/// </summary>
public sealed class Log : IDisposable
{
    readonly List<string> lines = new();
    readonly List<string> notices = new();
    readonly object gate = new();
    Stream file;
    string filePath;
    long fileBytes;
    bool consoleBroken;

    /// <summary>Debug lines are dropped while this is false; errors and warnings always pass.</summary>
    public bool DebugEnabled { get; set; } = true;
    /// <summary>Debug lines still reach the in-memory list while <see cref="DebugEnabled"/> is false:
    /// automation scripts and tests read the game's debug lines, whatever the game itself switches.</summary>
    public bool KeepDebugLines { get; set; }
    /// <summary>Whether debug lines go to the console and the file as well as to the in-memory list.</summary>
    public bool DebugToOutputs { get; set; }
    public bool ToConsole { get; set; } = true;
    public int MaxLines { get; set; } = 200_000;
    /// <summary>Size at which the log file is rolled over to "NAME.1".</summary>
    public long MaxFileBytes { get; set; } = 5L * 1024 * 1024;
    /// <summary>The log file, or null when there is none or it could not be written.</summary>
    public string FilePath => filePath;

    public void OpenFile(string path)
    {
        lock (gate)
        {
            filePath = path;
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                OpenStream();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                FileBroken($"The log file {path} cannot be opened ({ex.Message.TrimEnd('.')}); log lines go to the console only.");
            }
        }
    }

    void OpenStream()
    {
        var fs = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        file = fs;
        fileBytes = fs.Length;
    }

    public void Debug(string text)
    {
        if (DebugEnabled) Write("debug", text);
        // Switched off by the game but kept for the scripts and tests that read them (and --debug).
        else if (KeepDebugLines) Write("kept", text);
    }
    /// <summary>A line about the program itself (the host application's calls), not one of the game's debug lines.</summary>
    public void Info(string text) => Write("info", text);
    public void Warning(string text) => Write("warning", text);
    public void Error(string text) => Write("error", text);

    /// <summary>An error the player must see: logged, and kept for the window to show.</summary>
    public void Notice(string text)
    {
        Write("error", text);
        lock (gate) notices.Add(text ?? "");
    }

    void Write(string level, string text)
    {
        text ??= "";
        lock (gate)
        {
            if (lines.Count >= MaxLines) lines.RemoveRange(0, Math.Max(1, MaxLines / 10));
            lines.Add(text);
            if (level is "debug" or "kept" && !DebugToOutputs) return;
            if (ToConsole && !consoleBroken)
            {
                try
                {
                    if (level == "error") Console.Error.WriteLine(text);
                    else Console.WriteLine(text);
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException) { consoleBroken = true; }
            }
            if (file != null) WriteFile(level is "debug" or "kept" ? text : $"[{level}] {text}");
        }
    }

    void WriteFile(string line)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(line + "\n");
        try
        {
            if (fileBytes > 0 && fileBytes + bytes.Length > MaxFileBytes) RollOver();
            file.Write(bytes);
            file.Flush();
            fileBytes += bytes.Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            FileBroken($"The log file {filePath} cannot be written ({ex.Message.TrimEnd('.')}); log lines go to the console only from now on.");
        }
    }

    void RollOver()
    {
        file.Dispose();
        file = null;
        File.Move(filePath, filePath + ".1", overwrite: true);
        OpenStream();
    }

    void FileBroken(string why)
    {
        try { file?.Dispose(); } catch (IOException) { }
        file = null;
        filePath = null;
        lines.Add(why);
        notices.Add(why);
        if (ToConsole && !consoleBroken)
            try { Console.Error.WriteLine(why); } catch (Exception ex) when (ex is IOException or ObjectDisposedException) { consoleBroken = true; }
    }

    /// <summary>Every line written so far (without level prefixes).</summary>
    public IReadOnlyList<string> Lines { get { lock (gate) return lines.ToArray(); } }
    public int Count { get { lock (gate) return lines.Count; } }
    /// <summary>The messages the player must see, oldest first.</summary>
    public IReadOnlyList<string> Notices { get { lock (gate) return notices.ToArray(); } }
    public int NoticeCount { get { lock (gate) return notices.Count; } }
    public bool Contains(string text) { lock (gate) return lines.Exists(l => l.Contains(text, StringComparison.Ordinal)); }
    public int CountOf(string exact) { lock (gate) return lines.Count(l => l == exact); }
    public void Clear() { lock (gate) lines.Clear(); }

    public void Dispose()
    {
        lock (gate)
        {
            try { file?.Dispose(); } catch (IOException) { }
            file = null;
        }
    }
}
