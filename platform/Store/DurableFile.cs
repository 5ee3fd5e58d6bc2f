using System.Runtime.InteropServices;

namespace Ulvra.Platform;

/// <summary>
/// Files in the data folder that must survive a crash whole and must never replace one another
/// (the photos). A file is written under a temporary name of its own, flushed to the disk, given
/// its name only if no file has it yet, and the folder is flushed so the name survives too. A
/// crash leaves at worst a temporary file, which the next start removes.
/// </summary>
public static class DurableFile
{
    /// <summary>Ends the name of a file still being written.</summary>
    public const string TempSuffix = ".part";

    /// <summary>Writes <paramref name="bytes"/> as a new file named <paramref name="nameOf"/>(n) for the
    /// first n from <paramref name="first"/> that no file has; the path written, and n.</summary>
    public static string WriteNew(string dir, Func<int, string> nameOf, int first, byte[] bytes, out int number)
    {
        var temp = Path.Combine(dir, $"{nameOf(first)}.{Environment.ProcessId}-{Guid.NewGuid():N}{TempSuffix}");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            for (number = first; ; number++)
            {
                var path = Path.Combine(dir, nameOf(number));
                if (File.Exists(path)) continue;
                if (!TryNameWithoutReplacing(temp, path)) continue;   // taken in the meantime: the next one
                FlushFolder(dir);
                return path;
            }
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Gives the file its name unless a file has it already. A rename would replace one that
    /// appeared since the check (another game on the same folder); a hard link fails instead.</summary>
    static bool TryNameWithoutReplacing(string temp, string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            try
            {
                if (link(temp, path) == 0) { File.Delete(temp); return true; }
                const int EEXIST = 17;
                if (Marshal.GetLastPInvokeError() == EEXIST) return false;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        }
        // A folder without hard links: the checked rename is the best there is.
        try { File.Move(temp, path, overwrite: false); return true; }
        catch (IOException) when (File.Exists(path)) { return false; }
    }

    /// <summary>Removes the temporary files a crash left behind; call only while holding the folder's lock.</summary>
    public static int RemoveLeftovers(string dir)
    {
        int removed = 0;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, "*" + TempSuffix))
                try { File.Delete(f); removed++; } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>Flushes a folder's entries, so a rename in it survives a power loss.</summary>
    public static void FlushFolder(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            int fd = open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string created);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
}
