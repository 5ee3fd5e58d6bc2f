namespace Ulvra.Platform;

/// <summary>Text assets read by a path relative to the resource folder, which no path can leave.</summary>
public sealed class Resources
{
    public string Root { get; }
    public Resources(string root) { Root = System.IO.Path.GetFullPath(root); }

    /// <summary>The full path of a resource, or null when the path would leave the resource folder.</summary>
    public string Resolve(string relative) => Confine(Root, relative);

    /// <summary>The full path of <paramref name="relative"/> under <paramref name="root"/> (a full path), or null when
    /// it is empty, rooted, or would leave the folder. The one rule for every folder the game reads or writes by name.</summary>
    internal static string Confine(string root, string relative)
    {
        if (string.IsNullOrEmpty(relative) || System.IO.Path.IsPathRooted(relative) || relative.Contains('\0')) return null;
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, relative));
        var rootWithSep = root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? root : root + System.IO.Path.DirectorySeparatorChar;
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
