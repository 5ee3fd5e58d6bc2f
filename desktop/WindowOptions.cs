namespace Ulvra.Desktop;

/// <summary>Window settings the program passes to the desktop host.</summary>
public sealed class WindowOptions
{
    public int Width = 1280, Height = 720;
    public bool FullScreen;
    public string Title = "Ulvra";
    public bool Vsync = true;
    /// <summary>Leave out draws hidden behind the house's walls and floors; off only to compare pictures or timings.</summary>
    public bool OcclusionCulling = true;

    /// <summary>
    /// Told why when the window library fails to start after the display answered (it refused the
    /// library's own connection, or gave no GL context). The library cannot recover from that inside the
    /// process, so the process ends with exit code 3 right after; by default the reason goes to stderr.
    /// </summary>
    public Action<string> StartFailed;
}
