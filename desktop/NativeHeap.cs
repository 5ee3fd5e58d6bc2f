using System.Runtime.InteropServices;

namespace Ulvra.Desktop;

/// <summary>
/// Loading a scene leaves much of the C heap free but held (the graphics driver's shader compiles, the
/// merged meshes written and uploaded, the pictures painted): on Linux the C library gives those pages
/// back to the system only when asked. Asked once the scene's first frames are drawn, the window's
/// resident memory drops by what the load left behind.
/// Between loads the opposite holds: the driver takes and frees a few megabytes of vertex and bin memory
/// in every frame, and with the C library's own thresholds (which move with whatever was freed first, so
/// differ from run to run) it handed them back at the end of each frame and took them again, fresh
/// zeroed pages, in the next: up to 1,300 page faults and 2-4 ms of the game thread a frame in the
/// garden's view, and only in some runs. Fixed thresholds keep that memory for reuse in every run.
/// </summary>
internal static partial class NativeHeap
{
    static bool unavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);

    const int TrimThresholdOption = -1, MapThresholdOption = -3;
    /// <summary>Free memory the heap's end may hold before it is handed back: above a frame's few megabytes of churn.</summary>
    internal const int TrimThreshold = 16 << 20;
    /// <summary>Blocks at least this large get pages of their own (pictures, merged meshes: freed straight back);
    /// smaller ones come from the heap and are reused.</summary>
    internal const int MapThreshold = 4 << 20;

    /// <summary>Keeps the memory a frame frees for the next frame instead of handing it back each time. Call
    /// before the window is opened; does nothing where the C library has no such settings.</summary>
    public static void KeepForReuse()
    {
        if (unavailable) return;
        try
        {
            MallOpt(TrimThresholdOption, TrimThreshold);
            MallOpt(MapThresholdOption, MapThreshold);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
    }

    /// <summary>Returns the C heap's free pages to the system where the C library can; elsewhere nothing.</summary>
    public static void GiveBack()
    {
        if (unavailable) return;
        try { MallocTrim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
    }
}
