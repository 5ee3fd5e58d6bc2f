using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The camera's film: darkened corners and a fine moving grain at the default and high qualities
/// (none at the lowest, which keeps its frame cost), and the warp <see cref="UlvraDread"/> asks for at
/// any quality. While the vintage filter is on it keeps its own look: the film then adds only the warp.
/// The warp is a pass of its own, swapped in while it shows: the film runs over every window pixel,
/// and a software renderer pays for the warp's extra fetches at each of them even at no warp.
/// </summary>
public sealed class FilmLook : Component
{
    public const string ShaderName = "Custom/Film";
    public const string WarpShaderName = "Custom/FilmWarp";

    public UlvraDread dread;
    public float vignette = 0.55f;
    public float grain = 0.045f;
    /// <summary>The highest quality's grain is finer and its corners a little deeper.</summary>
    public float highGrain = 0.035f;
    public float highVignette = 0.65f;

    Camera cam;
    readonly ScreenFilter film = new() { shader = ShaderName };
    readonly ScreenFilter warped = new() { shader = WarpShaderName, enabled = false };

    protected override void OnEnabled()
    {
        cam = GetComponent<Camera>();
        if (cam == null) return;
        if (!cam.filters.Contains(film)) cam.filters.Add(film);
        if (!cam.filters.Contains(warped)) cam.filters.Add(warped);
    }

    protected override void OnDisabled()
    {
        cam?.filters.Remove(film);
        cam?.filters.Remove(warped);
    }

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
            vintage = f != film && f != warped && f.enabled && f.shader == RegularPost.ShaderName && f.unsupportedReason == null;
        }
        bool look = quality > 0 && !vintage;
        // Where the warp's pass cannot be built, the film goes on without the warp.
        bool warping = warp > 0.001f && warped.unsupportedReason == null;
        warped.enabled = warping;
        film.enabled = look && !warping;
        float corners = look ? (quality >= 2 ? highVignette : vignette) : 0f, grainAmount = look ? (quality >= 2 ? highGrain : grain) : 0f;
        float time = (float)(Time.Now % 600.0);
        film.floats["_Vignette"] = warped.floats["_Vignette"] = corners;
        film.floats["_Grain"] = warped.floats["_Grain"] = grainAmount;
        film.floats["_Time"] = warped.floats["_Time"] = time;
        warped.floats["_Distort"] = warp;
        // The film sits last, after the vintage wash.
        int n = cam.filters.Count;
        if (n < 2 || cam.filters[n - 2] != film || cam.filters[n - 1] != warped)
        {
            cam.filters.Remove(film); cam.filters.Remove(warped);
            cam.filters.Add(film); cam.filters.Add(warped);
        }
    }
}
