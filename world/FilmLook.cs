using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The camera's film: darkened corners and a fine moving grain at the default and high qualities
/// (none at the lowest, which keeps its frame cost), and the warp <see cref="UlvraDread"/> asks for at
/// any quality. While the vintage filter is on it keeps its own look: the film then adds only the warp.
/// </summary>
public sealed class FilmLook : Component
{
    public const string ShaderName = "Custom/Film";

    public UlvraDread dread;
    public float vignette = 0.55f;
    public float grain = 0.045f;
    /// <summary>The highest quality's grain is finer and its corners a little deeper.</summary>
    public float highGrain = 0.035f;
    public float highVignette = 0.65f;

    Camera cam;
    readonly ScreenFilter film = new() { shader = ShaderName };

    protected override void OnEnabled()
    {
        cam = GetComponent<Camera>();
        if (cam != null && !cam.filters.Contains(film)) cam.filters.Add(film);
    }

    protected override void OnDisabled() => cam?.filters.Remove(film);

    protected override void OnLateFrame()
    {
        if (cam == null) return;
        int quality = Screen.QualityLevel;
        float warp = dread != null ? dread.distortion : 0f;
        bool vintage = false;
        // By index: a lambda over `film` would be made anew every frame.
        for (int i = 0; i < cam.filters.Count && !vintage; i++)
        {
            var f = cam.filters[i];
            vintage = f != film && f.enabled && f.shader == RegularPost.ShaderName && f.unsupportedReason == null;
        }
        bool look = quality > 0 && !vintage;
        film.enabled = look || warp > 0.001f;
        film.floats["_Vignette"] = look ? (quality >= 2 ? highVignette : vignette) : 0f;
        film.floats["_Grain"] = look ? (quality >= 2 ? highGrain : grain) : 0f;
        film.floats["_Distort"] = warp;
        film.floats["_Time"] = (float)(Time.Now % 600.0);
        // The film sits last, after the vintage wash.
        if (cam.filters.Count > 1 && cam.filters[^1] != film) { cam.filters.Remove(film); cam.filters.Add(film); }
    }
}
