/*
 * Maps layer numbers to names and builds the 32-bit masks, one bit per layer, that physics queries
 * test.
 */
namespace Ulvra.Platform;

/// <summary>Layers 0-31 by name, and masks.</summary>
public static class Layers
{
    public const int All = ~0;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int NavIgnored = 8;

    static readonly string[] names = new string[32];

    static Layers()
    {
        names[0] = "Default"; names[1] = "TransparentFX"; names[2] = "Ignore Raycast"; names[4] = "Water"; names[5] = "UI";
        names[8] = "NavIgnored"; names[9] = "Player"; names[10] = "Enemy"; names[11] = "Interactable";
    }

    public static string NameOf(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";
    /// <summary>
    /// Gives -1 for a name not in the table.
    /// </summary>
    public static int ByName(string name) => Array.IndexOf(names, name);
    public static int Mask(params string[] layerNames)
    {
        int m = 0;
        // Unknown names are skipped, because 1 << -1 would set bit 31. Mask("Player", "Enemy")
        // sets bits 9 and 10, giving 0x600.
        foreach (var n in layerNames) { int l = ByName(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
    /// <summary>Every layer except "Ignore Raycast": what a query uses by default.</summary>
    public const int DefaultQueryMask = ~(1 << IgnoreRaycast);
}
