namespace Ulvra.Platform;

/// <summary>
/// Files the game keeps in the player's data folder (photos and the like), named by paths relative
/// to it that can never leave it (the rule of <see cref="Resources"/>). A write goes to a file of its
/// own beside the target, flushed to the disk, and is renamed into place once complete (see
/// <see cref="DurableFile"/>), so a reader, or the next run after a crash or a full disk, finds the
/// old file or the new one, never half of one. Without a data folder (tests that keep everything in
/// memory) nothing is written and nothing is found.
/// </summary>
public sealed class DataFiles
{
    /// <summary>The data folder, or null when there is none.</summary>
    public string Root { get; }
    public bool Available => Root != null;

    public DataFiles(string root) { Root = root == null ? null : System.IO.Path.GetFullPath(root); }

    /// <summary>The full path of a file of the folder, or null when the path would leave it (or there is no folder).</summary>
    public string Resolve(string relative) => Root == null ? null : Resources.Confine(Root, relative);

    public bool Exists(string relative) { var p = Resolve(relative); return p != null && File.Exists(p); }

    /// <summary>The bytes of a file, or null when it is missing, outside the folder or cannot be read.</summary>
    public byte[] Read(string relative)
    {
        var path = Resolve(relative);
        if (path == null) return null;
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Names (relative to the folder, '/' between parts) of the finished files in a folder of it
    /// matching a pattern such as "IMG_*.png", in ordinal order.</summary>
    public IReadOnlyList<string> List(string pattern = "*", string folder = "")
    {
        var dir = folder.Length == 0 ? Root : Resolve(folder);
        if (dir == null || !Directory.Exists(dir)) return Array.Empty<string>();
        try
        {
            return Directory.GetFiles(dir, pattern)
                .Where(f => !f.EndsWith(DurableFile.TempSuffix, StringComparison.Ordinal))
                .Select(f => System.IO.Path.GetRelativePath(Root, f).Replace(System.IO.Path.DirectorySeparatorChar, '/'))
                .OrderBy(f => f, StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
    }

    /// <summary>Writes a file whole, replacing one of the same name. Returns null when it is written, else why not.</summary>
    public string Write(string relative, byte[] data) => Write(relative, s => s.Write(data, 0, data.Length));

    /// <summary>Writes a file whole from what <paramref name="write"/> puts into the stream, replacing one of the same
    /// name. A failure on the way, the writer's own included, leaves the old file as it was. Returns null when
    /// it is written, else why not.</summary>
    public string Write(string relative, Action<Stream> write)
    {
        if (Root == null) return "there is no data folder";
        var path = Resolve(relative);
        if (path == null) return $"\"{relative}\" is not a path inside the data folder";
        var part = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}{DurableFile.TempSuffix}";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            using (var s = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(s);
                s.Flush(true);
            }
            File.Move(part, path, overwrite: true);
            DurableFile.FlushFolder(System.IO.Path.GetDirectoryName(path)!);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(part);
            return ex.Message;
        }
        catch
        {
            TryDelete(part);
            throw;
        }
    }

    /// <summary>Writes a new file named <paramref name="nameOf"/>(n) for the first n from <paramref name="first"/>
    /// that no file has, never replacing one (photos after a new game). Returns null when it is written, else why not.</summary>
    public string WriteNew(Func<int, string> nameOf, int first, byte[] data, out int number)
    {
        number = first;
        if (Root == null) return "there is no data folder";
        var folder = Resolve(nameOf(first)) is string p ? System.IO.Path.GetDirectoryName(p)! : null;
        if (folder == null) return $"\"{nameOf(first)}\" is not a path inside the data folder";
        try
        {
            Directory.CreateDirectory(folder);
            DurableFile.WriteNew(folder, n => System.IO.Path.GetFileName(nameOf(n)), first, data, out number);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException) { return ex.Message; }
    }

    static bool TryDelete(string path)
    {
        try { File.Delete(path); return true; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }
}
