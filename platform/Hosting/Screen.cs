namespace Ulvra.Platform;

/// <summary>Display size, quality level, cursor, captures, links and quitting.</summary>
public sealed class Screen
{
    readonly Engine engine;
    internal Screen(Engine engine) { this.engine = engine; }

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }
    /// <summary>The resolution the options asked for; the desktop host applies it.</summary>
    public (int width, int height, bool fullScreen)? RequestedResolution { get; private set; }

    /// <summary>Frames wait for the display's refresh (the desktop host applies it).</summary>
    public bool Vsync { get; set; } = true;
    /// <summary>Picture brightness over the 3D view: 1 as drawn, below darker, above lifts the shadows.</summary>
    public float Brightness { get => brightness; set => brightness = Math.Clamp(value, 0.5f, 2f); }
    float brightness = 1f;

    public static readonly string[] QualityNames = { "Lowest", "Default", "High" };
    public int QualityLevel { get; set; } = 1;

    /// <summary>The cursor is shown (menus) or hidden (looking around).</summary>
    public bool CursorVisible { get; set; } = true;
    /// <summary>The cursor is held in the window centre and the mouse turns the view. While it is
    /// locked the mouse is a look device, not a finger on the screen (<see cref="Input.MouseActsAsTouch"/>).</summary>
    public bool CursorLocked
    {
        get => cursorLocked;
        set
        {
            cursorLocked = value;
            engine.Input.MouseActsAsTouch = !value;
        }
    }
    bool cursorLocked;

    /// <summary>Links the game asked to open (the desktop host shows them; nothing is opened headless).</summary>
    public List<string> OpenedLinks { get; } = new();

    public void SetResolution(int width, int height, bool fullScreen)
    {
        RequestedResolution = (width, height, fullScreen);
        if (engine.Host is HeadlessHost) { Width = width; Height = height; FullScreen = fullScreen; }
    }

    internal void ClearResolutionRequest() => RequestedResolution = null;
    public void TakeResolutionRequest() => RequestedResolution = null;

    /// <summary>The host's link service: opens a link and says whether it could. None headless.</summary>
    public Func<string, bool> LinkOpener { get; set; }

    public void OpenLink(string url)
    {
        OpenedLinks.Add(url);
        engine.Log.Debug($"Open link: {url}");
        if (LinkOpener != null && !LinkOpener(url)) engine.Log.Warning($"This computer cannot open the link {url}");
    }

    /// <summary>The picture of the frame just drawn. Call at the end of a frame (a routine after Wait.EndOfFrame).</summary>
    public ImageData Capture() => engine.Host?.CaptureScreen(engine) ?? new ImageData(Width, Height);

    // A photo is of the house, not of the buttons over it: the window reads the 3D view back while
    // it draws, after the view (and its screen filters) and before the user interface.
    ImageData viewCapture;

    /// <summary>Asks the window to keep the 3D view of the next frame it draws, without the user interface.</summary>
    public void RequestViewCapture()
    {
        ViewCaptureRequested = true;
        viewCapture = null;
    }

    /// <summary>The window has been asked to keep the view of the frame it draws next.</summary>
    public bool ViewCaptureRequested { get; private set; }

    /// <summary>The window hands over the 3D view it was asked for.</summary>
    public void DeliverViewCapture(ImageData view)
    {
        viewCapture = view;
        ViewCaptureRequested = false;
    }

    /// <summary>
    /// The 3D view asked for with <see cref="RequestViewCapture"/>, at the end of the frame that drew
    /// it. A host that draws no layers (headless) gives the whole picture, as <see cref="Capture"/>.
    /// </summary>
    public ImageData TakeViewCapture()
    {
        var view = viewCapture ?? Capture();
        viewCapture = null;
        ViewCaptureRequested = false;
        return view;
    }
}
