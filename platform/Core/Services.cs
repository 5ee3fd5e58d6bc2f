using System.Globalization;

namespace Ulvra.Platform;

/// <summary>Debug and error lines to the console, the log file and an in-memory list tests read.</summary>
public sealed class Log : IDisposable
{
    readonly List<string> lines = new();
    readonly object gate = new();
    StreamWriter file;

    /// <summary>Debug lines are dropped while this is false; errors and warnings always pass.</summary>
    public bool DebugEnabled { get; set; } = true;
    /// <summary>Debug lines pass even while <see cref="DebugEnabled"/> is false: automation scripts
    /// and tests read the game's debug lines, whatever the game itself switches.</summary>
    public bool KeepDebugLines { get; set; }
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

    public void Debug(string text) { if (DebugEnabled || KeepDebugLines) Write("debug", text); }
    /// <summary>A line about the program itself (the host application's calls), not one of the game's debug lines.</summary>
    public void Info(string text) => Write("info", text);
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

/// <summary>Seeded uniform random numbers; the same seed gives the same run.</summary>
public sealed class GameRandom
{
    System.Random rng;
    public int Seed { get; private set; }
    public GameRandom(int seed) { Reseed(seed); }
    public void Reseed(int seed) { Seed = seed; rng = new System.Random(seed); }
    /// <summary>A float in [min, max] (both ends inclusive, as tuning ranges are written).</summary>
    public float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);
    /// <summary>An integer in [min, max) — the upper end is exclusive.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);
    /// <summary>A float in [0, 1].</summary>
    public float Value => (float)rng.NextDouble();
}

/// <summary>The local date and time; tests put a fixed clock in its place.</summary>
public interface IClock { DateTime Now { get; } }

public sealed class SystemClock : IClock { public DateTime Now => DateTime.Now; }

public sealed class FixedClock : IClock
{
    public DateTime Now { get; set; }
    public FixedClock(DateTime now) { Now = now; }
}

/// <summary>Text assets read by a path relative to the resource folder, which no path can leave.</summary>
public sealed class Resources
{
    public string Root { get; }
    public Resources(string root) { Root = System.IO.Path.GetFullPath(root); }

    /// <summary>The full path of a resource, or null when the path would leave the resource folder.</summary>
    public string Resolve(string relative)
    {
        if (string.IsNullOrEmpty(relative) || System.IO.Path.IsPathRooted(relative) || relative.Contains('\0')) return null;
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, relative));
        var rootWithSep = Root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? Root : Root + System.IO.Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The text of a resource, or null when it is missing or outside the folder.</summary>
    public string ReadText(string relative)
    {
        var path = Resolve(relative);
        if (path == null || !File.Exists(path)) return null;
        return File.ReadAllText(path);
    }

    public bool Exists(string relative) { var p = Resolve(relative); return p != null && File.Exists(p); }

    /// <summary>Finds the folder holding "scenes" and "resources" next to the program or above it.</summary>
    public static string FindDataRoot(string start = null)
    {
        var dir = start ?? AppContext.BaseDirectory;
        for (var d = new DirectoryInfo(dir); d != null; d = d.Parent)
            if (Directory.Exists(System.IO.Path.Combine(d.FullName, "scenes")) && Directory.Exists(System.IO.Path.Combine(d.FullName, "resources")))
                return d.FullName;
        return dir;
    }
}

/// <summary>Invariant-culture number text.</summary>
public static class Invariant
{
    public static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);
    public static string Num(double f) => f.ToString(CultureInfo.InvariantCulture);
}
