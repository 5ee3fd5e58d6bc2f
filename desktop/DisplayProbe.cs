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
        var why = Check(out var held);
        held.Dispose();
        return why;
    }

    /// <summary>
    /// As <see cref="Check()"/>, keeping the probe's connection open until <paramref name="held"/> is
    /// disposed. An X server with no other client (Xvfb) resets itself when its last client leaves and
    /// drops connections that arrive meanwhile, so the probe must stay connected until the window
    /// library has its own connection.
    /// </summary>
    public static string Check(out Connection held)
    {
        held = default;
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
            held = new Connection(d);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The probe's open X connection; disposing closes it (once).</summary>
    public struct Connection : IDisposable
    {
        IntPtr display;
        internal Connection(IntPtr display) { this.display = display; }
        public bool IsOpen => display != IntPtr.Zero;

        public void Dispose()
        {
            if (display == IntPtr.Zero) return;
            XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }
}
