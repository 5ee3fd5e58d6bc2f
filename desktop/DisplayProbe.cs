using System.Runtime.InteropServices;

namespace Ulvra.Desktop;

/// <summary>
/// Asks the X server whether it answers before the window library tries: the library crashes the
/// process when its platform layer fails to start, so a dead display must be caught first.
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can be tried, else why not.</summary>
    public static string Check()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
            return "no display is available (neither DISPLAY nor WAYLAND_DISPLAY is set).";
        // The window library draws through X (XWayland on a Wayland desktop), so X must answer.
        if (string.IsNullOrEmpty(x)) return null;
        try
        {
            var d = XOpenDisplay(x);
            if (d == IntPtr.Zero) return $"the X display \"{x}\" does not answer.";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
