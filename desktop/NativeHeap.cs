using System.Runtime.InteropServices;

namespace Ulvra.Desktop;

/// <summary>
/// Loading a scene leaves much of the C heap free but held (the graphics driver's shader compiles, the
/// merged meshes written and uploaded, the pictures painted): on Linux the C library gives those pages
/// back to the system only when asked. Asked once the scene's first frames are drawn, the window's
/// resident memory drops by what the load left behind.
/// </summary>
internal static partial class NativeHeap
{
    static bool unavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>Returns the C heap's free pages to the system where the C library can; elsewhere nothing.</summary>
    public static void GiveBack()
    {
        if (unavailable) return;
        try { MallocTrim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
    }
}
