using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ulvra.Desktop;

/// <summary>
/// The window library's log lines, written as it writes them itself ("WARNING: ..." on standard
/// output), and its failures to start while the window opens. Raylib 5.5 goes on after its platform
/// layer failed to start (no X connection, no GL context) and then calls GL functions that were never
/// loaded, which kills the process; the display probe catches a dead display before that, but an X
/// server can still refuse the window library's own connection a moment later. Such a failure ends
/// the process at once with a message and exit code 3, the same as no display, instead of a crash.
/// </summary>
internal static unsafe class RaylibLog
{
    // The lines after which Raylib 5.5 carries on into a crash (its platform start returned a failure it ignores).
    static readonly string[] Doomed =
    {
        "GLFW: Failed to initialize GLFW",
        "GLFW: Failed to initialize Window",
        "GLAD: Cannot load OpenGL extensions",
    };

    // GLFW's errors that mean no window or no GL context while opening: no GL (65542), no such GL
    // version (65543), no such pixel format (65545), no display connection (65550). After a failed window
    // creation Raylib 5.5 asks the missing window for its position and crashes before it logs anything else.
    static readonly int[] DoomedGlfwErrors = { 65542, 65543, 65545, 65550 };

    static bool installed;
    static string lastGlfwError;
    static Action<string> whileOpening;

    /// <summary>Routes the library's lines through <see cref="Write"/>; call before its first call.</summary>
    public static void Install()
    {
        if (installed) return;
        Raylib.SetTraceLogCallback(&Write);
        installed = true;
    }

    /// <summary>
    /// Runs <paramref name="open"/> (the window library's window opening); a start failure inside it
    /// calls <paramref name="failed"/> with the reason and ends the process with exit code 3.
    /// </summary>
    public static void Opening(Action open, Action<string> failed)
    {
        Install();
        lastGlfwError = null;
        whileOpening = failed ?? (reason => Console.Error.WriteLine($"cannot open a window: {reason}"));
        try { open(); }
        finally { whileOpening = null; }
    }

    /// <summary>What a start failure line says, with the X or GL error that came just before it (or is the line).</summary>
    internal static string Reason(string line, string glfwError)
    {
        if (Description(line) is { } own) return $"the window library could not start: {own}.";
        return Description(glfwError) is { } detail
            ? $"the window library could not start: {detail} ({line})."
            : $"the window library could not start ({line}).";
    }

    // "GLFW: Error: 65550 Description: X11: Failed to open display :99" -> "X11: Failed to open display :99".
    static string Description(string glfwError)
    {
        const string prefix = "GLFW: Error: ", tag = "Description: ";
        if (glfwError == null || !glfwError.StartsWith(prefix, StringComparison.Ordinal)) return null;
        int at = glfwError.IndexOf(tag, StringComparison.Ordinal);
        return at >= 0 ? glfwError[(at + tag.Length)..] : glfwError[prefix.Length..];
    }

    internal static bool IsDoomed(string line)
    {
        if (Doomed.Any(d => line.StartsWith(d, StringComparison.Ordinal))) return true;
        const string prefix = "GLFW: Error: ";
        if (!line.StartsWith(prefix, StringComparison.Ordinal)) return false;
        int end = line.IndexOf(' ', prefix.Length);
        return int.TryParse(end < 0 ? line[prefix.Length..] : line[prefix.Length..end], out var code) && DoomedGlfwErrors.Contains(code);
    }

    static string Prefix(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    };

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Write(int level, sbyte* text, sbyte* args)
    {
        // Nothing may escape into the native caller.
        try
        {
            var line = Logging.GetLogMessage((IntPtr)text, (IntPtr)args) ?? "";
            Console.WriteLine(Prefix(level) + line);
            if (line.StartsWith("GLFW: Error: ", StringComparison.Ordinal)) lastGlfwError = line;
            if (whileOpening is { } failed && IsDoomed(line))
            {
                try { failed(Reason(line, lastGlfwError)); }
                finally
                {
                    Console.Out.Flush();
                    Console.Error.Flush();
                    Environment.Exit(3);
                }
            }
        }
        catch
        {
        }
    }
}
