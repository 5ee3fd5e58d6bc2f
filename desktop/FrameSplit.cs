using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ulvra.Desktop;

/// <summary>The steps of a window frame that <see cref="FrameSplit"/> keeps apart, in the order they run.</summary>
internal enum FrameStep
{
    /// <summary>The host reading its devices.</summary>
    Input,
    /// <summary>The engine's update (scripts, physics, Ulvra, sound).</summary>
    Update,
    /// <summary>The lamps' depth pictures.</summary>
    Shadows,
    /// <summary>The 3D picture begun, its lamps gathered, the occlusion picture and the merged static shapes.</summary>
    Statics,
    /// <summary>The moving shapes and the specks.</summary>
    Dynamics,
    /// <summary>The screen filters and the picture put into the window.</summary>
    Filters,
    /// <summary>Brightness, the user interface, notices and the host's overlays.</summary>
    Ui,
    /// <summary>The engine's end of frame (end-of-frame routines, store commit, destroys, loads).</summary>
    EndOfFrame,
    /// <summary>The buffer swap: on a software renderer mostly the wait for its pixel threads.</summary>
    Present,
}

/// <summary>
/// Where a window frame's time goes on the game thread: the wall time and this thread's own CPU time
/// of each <see cref="FrameStep"/>, summed over the frames since the last <see cref="Clear"/>. The two
/// differ where the thread waits (for the software renderer's pixel threads, at a picture read back
/// or at the swap), so a step that got slower by waiting is told from one that got slower by working.
/// Only the benchmarks switch it on; the game never pays for the clock reads.
/// </summary>
internal sealed class FrameSplit
{
    static readonly int Steps = Enum.GetValues<FrameStep>().Length;
    readonly double[] wall = new double[Steps], cpu = new double[Steps], sys = new double[Steps], faults = new double[Steps];
    long lastWall;
    Usage last;

    /// <summary>Frames counted since the last clear (one per <see cref="FrameStep.Present"/>).</summary>
    public int Frames { get; private set; }

    /// <summary>Starts a step's clock: what follows until the next mark is counted to the step marked then.</summary>
    public void Start() { lastWall = Stopwatch.GetTimestamp(); last = ThreadUsage(); }

    /// <summary>Counts the time since the last mark (or start) to <paramref name="step"/>.</summary>
    public void Mark(FrameStep step)
    {
        long now = Stopwatch.GetTimestamp();
        var usage = ThreadUsage();
        int k = (int)step;
        wall[k] += Stopwatch.GetElapsedTime(lastWall, now).TotalMilliseconds;
        cpu[k] += usage.CpuMs - last.CpuMs;
        sys[k] += usage.SystemMs - last.SystemMs;
        faults[k] += usage.Faults - last.Faults;
        (lastWall, last) = (now, usage);
        if (step == FrameStep.Present) Frames++;
    }

    /// <summary>A step's mean wall time a frame, ms.</summary>
    public double Wall(FrameStep step) => Frames == 0 ? 0 : wall[(int)step] / Frames;
    /// <summary>A step's mean CPU time of the game thread a frame, ms.</summary>
    public double Cpu(FrameStep step) => Frames == 0 ? 0 : cpu[(int)step] / Frames;
    /// <summary>The share of <see cref="Cpu"/> spent in the kernel (page faults, the display connection), ms.</summary>
    public double System(FrameStep step) => Frames == 0 ? 0 : sys[(int)step] / Frames;
    /// <summary>Page faults of the game thread a frame in a step: memory the C heap handed back and takes again.</summary>
    public double Faults(FrameStep step) => Frames == 0 ? 0 : faults[(int)step] / Frames;

    public void Clear()
    {
        Array.Clear(wall);
        Array.Clear(cpu);
        Array.Clear(sys);
        Array.Clear(faults);
        Frames = 0;
    }

    /// <summary>The thread's CPU time to the nanosecond, the kernel's share of it (split at the kernel's tick, so
    /// only good summed over many frames) and its page faults.</summary>
    readonly record struct Usage(double CpuMs, double SystemMs, long Faults);

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    struct RUsage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        public long MaxRss, SharedRss, DataRss, StackRss, MinorFaults, MajorFaults, Swaps, BlocksIn, BlocksOut,
            MessagesSent, MessagesReceived, Signals, VoluntarySwitches, InvoluntarySwitches;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    static extern int GetRUsage(int who, out RUsage usage);

    const int ThisThread = 1;
    static bool noThreadUsage;

    /// <summary>This thread's CPU time and page faults; zeros where unknown.</summary>
    static Usage ThreadUsage()
    {
        if (noThreadUsage) return default;
        try
        {
            if (GetRUsage(ThisThread, out var u) == 0 && ClockGetTime(ThreadCpuClock, out var t) == 0)
                return new Usage(t.Seconds * 1000.0 + t.Nanoseconds / 1e6, u.SystemSeconds * 1000.0 + u.SystemMicroseconds / 1000.0,
                    u.MinorFaults + u.MajorFaults);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        noThreadUsage = true;
        return default;
    }
}
