namespace Ulvra.Platform;

/// <summary>
/// Text assets named as the game names them: a path under the resource folder without the file's
/// extension ("docs/credits" finds "docs/credits.txt"). A path that names the file whole works too.
/// </summary>
public static class TextAssets
{
    /// <summary>Extensions tried, in this order, after the path as given.</summary>
    public static readonly string[] Extensions = { ".txt", ".md", ".json", ".xml", ".csv" };

    /// <summary>The text of the asset, or null when there is none (or the path leaves the folder).</summary>
    public static string LoadText(this Resources resources, string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (resources.Exists(path)) return resources.ReadText(path);
        foreach (var ext in Extensions)
            if (resources.Exists(path + ext)) return resources.ReadText(path + ext);
        return null;
    }
}
