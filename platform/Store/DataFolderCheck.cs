namespace Ulvra.Platform;

/// <summary>
/// Where the player's data folder is and whether it can be one. Checked before anything is
/// opened in it, so a bad path is a clear message rather than a half-started game.
/// </summary>
public static class DataFolderCheck
{
    /// <summary>The user's data folder for the game (XDG), or null with the reason when the
    /// environment names no home for it: the current folder is never taken by default.</summary>
    public static string Default(out string error)
    {
        error = null;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative value is to be ignored, as the base-directory rules say.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "ulvra");
        var home = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home)) return Path.Combine(home, ".local", "share", "ulvra");
        error = "neither HOME nor XDG_DATA_HOME is set, so there is no place for the saved game; name a folder with --data-dir DIR";
        return null;
    }

    /// <summary>Makes sure the folder exists (creating it); null when it does, else what is wrong.</summary>
    public static string Prepare(string dir)
    {
        if (string.IsNullOrWhiteSpace(dir)) return "the data folder path is empty";
        if (dir.Contains('\0')) return "the data folder path holds a NUL character";
        string full;
        try { full = Path.GetFullPath(dir); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"the data folder {dir} is not a usable path ({ex.Message.TrimEnd('.')})";
        }
        if (File.Exists(full)) return $"the data folder {dir} is a file, not a folder";
        for (var up = Path.GetDirectoryName(full); up != null; up = Path.GetDirectoryName(up))
            if (File.Exists(up)) return $"the data folder {dir} lies under {up}, which is a file";
        try { Directory.CreateDirectory(full); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"the data folder {dir} cannot be made ({ex.Message.TrimEnd('.')})";
        }
        return null;
    }
}
