namespace Ulvra.Platform;

/// <summary>The sprites the window draws itself (white icons tinted by the image's colour). A scene
/// names one as it is ("key") or as an icon ("icon-key"); any other sprite is a PNG under resources/.</summary>
public static class SpriteNames
{
    public static readonly string[] BuiltIn =
    {
        "crosshair", "circle", "ring", "arrow", "key", "hand", "eye", "door", "lock", "file", "hammer", "axe", "camera", "bar",
        "frame", "flash", "photo",
    };

    static readonly HashSet<string> set = new(BuiltIn, StringComparer.Ordinal);

    /// <summary>The built-in sprite a name stands for, or null.</summary>
    public static string Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var n = name.StartsWith("icon-", StringComparison.Ordinal) ? name[5..] : name;
        return set.Contains(n) ? n : null;
    }
}
