using System.Diagnostics;

namespace Ulvra.Tests.Reliability;

/// <summary>
/// Ways to make a folder or file unwritable, a disk full, for the tests that show nothing is lost
/// then. As root, permissions do not stop writes: the immutable attribute and a small RAM disk do.
/// </summary>
internal static class FileTricks
{
    public static bool IsRoot => Environment.UserName == "root" || Run("id", "-u").output.Trim() == "0";

    static readonly Lazy<string> readOnlyProblem = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "ulvra-ro-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using (ReadOnly(dir))
            {
                try { File.WriteAllText(Path.Combine(dir, "x"), "x"); return "a read-only folder can still be written here"; }
                catch (UnauthorizedAccessException) { return null; }
                catch (IOException) { return null; }
            }
        }
        catch (Exception ex) { return $"no way to make a folder read-only here ({ex.Message})"; }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    });

    /// <summary>Null when <see cref="ReadOnly"/> works on this machine, else why not.</summary>
    public static string ReadOnlyProblem => readOnlyProblem.Value;

    /// <summary>Makes a folder or file read-only until disposed.</summary>
    public static IDisposable ReadOnly(string path)
    {
        if (IsRoot)
        {
            var (code, output) = Run("chattr", $"+i \"{path}\"");
            if (code != 0) throw new InvalidOperationException($"chattr failed: {output}");
            return new Undo(() => Run("chattr", $"-i \"{path}\""));
        }
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("read-only folders are made with Unix modes");
        var mode = File.GetUnixFileMode(path);
        File.SetUnixFileMode(path, mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        return new Undo(() => { if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode); });
    }

    static readonly Lazy<string> smallDiskProblem = new(() =>
    {
        if (!IsRoot) return "a small RAM disk needs root";
        var dir = Path.Combine(Path.GetTempPath(), "ulvra-disk-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (SmallDisk(dir, 64)) { }
            return null;
        }
        catch (Exception ex) { return $"no RAM disk can be mounted here ({ex.Message})"; }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    });

    public static string SmallDiskProblem => smallDiskProblem.Value;

    /// <summary>Mounts a RAM disk of <paramref name="kilobytes"/> at the folder until disposed.</summary>
    public static IDisposable SmallDisk(string dir, int kilobytes)
    {
        Directory.CreateDirectory(dir);
        var (code, output) = Run("mount", $"-t tmpfs -o size={kilobytes}k tmpfs \"{dir}\"");
        if (code != 0) throw new InvalidOperationException($"mount failed: {output}");
        return new Undo(() => Run("umount", $"-l \"{dir}\""));
    }

    /// <summary>Fills the disk holding the folder; the file is removed to free the space again.</summary>
    public static string Fill(string dir)
    {
        var path = Path.Combine(dir, "filler");
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write);
        var block = new byte[4096];
        try { while (true) { fs.Write(block); fs.Flush(); } }
        catch (IOException) { }
        return path;
    }

    static (int code, string output) Run(string file, string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args)
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
            var text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, text);
        }
        catch (System.ComponentModel.Win32Exception ex) { return (-1, ex.Message); }
    }

    sealed class Undo : IDisposable
    {
        Action undo;
        public Undo(Action a) { undo = a; }
        public void Dispose() { undo?.Invoke(); undo = null; }
    }
}

/// <summary>A test that needs a read-only folder; skipped, saying why, where none can be made.</summary>
public sealed class ReadOnlyFactAttribute : FactAttribute
{
    public ReadOnlyFactAttribute() { if (FileTricks.ReadOnlyProblem is string why) Skip = why; }
}

/// <summary>A test that needs a full disk (a small RAM disk); skipped, saying why, where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute() { if (FileTricks.SmallDiskProblem is string why) Skip = why; }
}
