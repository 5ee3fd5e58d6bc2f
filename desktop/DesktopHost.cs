using Ulvra.Platform;

namespace Ulvra.Desktop;

/// <summary>Window settings the program passes to the desktop host.</summary>
public sealed class WindowOptions
{
    public int Width = 1280, Height = 720;
    public bool FullScreen;
    public string Title = "Ulvra";
    public bool Vsync = true;
}

/// <summary>The window host: Raylib window, renderer, UI drawing, input, audio and images.</summary>
public sealed class DesktopHost : IHost
{
    /// <summary>Opens the window; null and a message when no display can be opened.</summary>
    public static DesktopHost TryOpen(WindowOptions options, out string error)
    {
        error = "The window is not built yet; run with --headless.";
        return null;
    }

    public bool CloseRequested => true;
    public void Attached(Engine engine) { }
    public float BeginFrame(Engine engine) => 1f / 60f;
    public void Render(Engine engine) { }
    public void EndFrame(Engine engine) { }
    public ImageData CaptureScreen(Engine engine) => new(engine.Screen.Width, engine.Screen.Height);
    public void Close() { }
}

/// <summary>PNG encoding and decoding through Raylib's image functions (no window needed).</summary>
public sealed class RaylibImageCodec : IImageCodec
{
    public byte[] EncodePng(ImageData image) => throw new NotImplementedException();
    public ImageData DecodePng(byte[] png) => null;
}
