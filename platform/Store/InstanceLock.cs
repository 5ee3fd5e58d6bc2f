namespace Ulvra.Platform;

/// <summary>
/// One running game per data folder: two would write the same store and photo numbers. The lock
/// is a file held open without sharing for the whole run; the system drops it with the process,
/// so a crashed or killed game never leaves the folder locked.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "ulvra.lock";
    FileStream stream;

    InstanceLock(FileStream s) { stream = s; }

    /// <summary>The lock, or null with the reason. A folder where no file can be made (read-only)
    /// gets no lock and no refusal: nothing can be written there by either game anyway.</summary>
    public static InstanceLock TryTake(string dir, out string error, out bool inUse)
    {
        error = null; inUse = false;
        var path = Path.Combine(dir, FileName);
        try
        {
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                fs.SetLength(0);
                var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
                fs.Write(pid);
                fs.Flush();
            }
            catch (IOException) { }   // the lock is the open file itself; its text is only a hint
            return new InstanceLock(fs);
        }
        catch (IOException ex) when (File.Exists(path) && IsHeld(ex))
        {
            inUse = true;
            error = $"the data folder {dir} is in use by another running game (it holds {path}); close it, or give this one its own folder with --data-dir DIR";
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"the data folder {dir} cannot be locked ({ex.Message.TrimEnd('.')})";
            return null;
        }
    }

    // .NET reports a lock held by another process as an IOException whose text names the lock;
    // a full disk or missing permission comes as other texts or types.
    static bool IsHeld(IOException ex)
        => ex.HResult == 11 || ex.Message.Contains("lock", StringComparison.OrdinalIgnoreCase)
           || ex.Message.Contains("being used by another process", StringComparison.OrdinalIgnoreCase);

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
