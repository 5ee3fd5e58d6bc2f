namespace Ulvra.Desktop;

/// <summary>Window settings the program passes to the desktop host.</summary>
public sealed class WindowOptions
{
    public int Width = 1280, Height = 720;
    public bool FullScreen;
    public string Title = "Ulvra";
    public bool Vsync = true;
}
