using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Ulvra.Desktop;
using Ulvra.Platform;

namespace Ulvra.Bench;

/// <summary>
/// Frame times in the real window with vsync off: the empty window (the floor), one rectangle over
/// the whole window (what filling the window once costs), the test room at
/// the lowest and the default quality, and 2,000 furnished static shapes at the default quality.
///   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- frames [FRAMES [WxH [CASE]]]
/// GamePlay1, at the lowest and the default quality, is seen from fixed spots on every floor in turn (the upper floor's rooms and stair
/// head, the ground floor's rooms, the basement's rooms and the garden looking back at the front of the house).
/// Goals: p99 at most 16.7 ms at the default quality; the lowest quality within 1.5x the one-rectangle case
/// ("fill": the least a frame that covers the window costs). "floor" is the ratio to the empty window, "B/frame"
/// what the game thread allocates per measured frame, "load" the scene's load and its first frame.
/// </summary>
public static class FrameBench
{
    [ModuleInitializer]
    internal static void Register() => PlainHarnesses.Register("frames", Run);

    static readonly (string label, string scene, int quality)[] Cases =
    {
        // The floor is the highest quality, which draws straight to the window: an empty scene costs the clear and the swap only.
        ("empty window (floor)", "fixtures/empty", 2),
        // One opaque rectangle over the whole window: the least any frame that fills the window (a scaled-up
        // picture, a 3D view drawn straight) costs over the floor, on a software renderer most of the floor again.
        ("one full-window rectangle", "fixtures/full-window", 2),
        // The lowest quality's own floor: its half-size picture cleared and scaled up to the window, nothing in it.
        ("empty scene, lowest", "fixtures/empty", 0),
        // The default's way to the window over an empty view: the picture cleared at its capped size, then the film
        // (scaled up, corners darkened, grain) drawn over every window pixel. What it costs over the floor grows with the window.
        ("film over nothing, default", "fixtures/film", 1),
        ("test room, lowest", "fixtures/test-room", 0),
        ("test room, default", "fixtures/test-room", 1),
        ("furnished 2,000, default", "fixtures/furnished-2000", 1),
        ("GamePlay1, lowest", "GamePlay1", 0),
        ("GamePlay1, default", "GamePlay1", 1),
        // The highest quality draws every pixel, two lamps' shadows with soft edges and the film: no goal, but it should be seen.
        ("GamePlay1, high", "GamePlay1", 2),
        // Through the player's own eyes: walking as Ulvra chases, the carried items on the HUD, the in-game menu opened now and then.
        ("walking, HUD, menu, default", Busy, 1),
    };

    const string Busy = "busy";

    /// <summary>Eye spots on the upper floor (eye height 1.7 m above the boards at 3.2 m), each held for an equal share of the frames.</summary>
    internal static (Vector3 position, Vector3 forward)[] Spots => GamePlaySpots;

    static readonly (Vector3 position, Vector3 forward)[] GamePlaySpots =
    {
        (new(-3.6f, 4.9f, 3f), new(0.3f, -0.15f, 1f)),   // bedroom, toward the bed lamp
        (new(-3.6f, 4.9f, 3f), new(0.2f, -0.1f, -1f)),   // bedroom, toward the hallway door
        (new(-4.5f, 4.9f, 0f), new(1f, -0.1f, 0f)),      // hallway, looking east along it
        (new(4.5f, 4.9f, 0f), new(-1f, -0.05f, 0.1f)),   // hallway, looking west
        (new(2.5f, 4.9f, 2.5f), new(0.5f, -0.2f, 1f)),   // study, toward the desk lamp
        (new(-0.5f, 4.9f, -1.5f), new(-0.1f, -0.5f, -1f)), // stair head, looking down the flight
        (new(1.0f, 1.7f, -0.6f), new(-0.6f, -0.1f, -0.8f)), // back hall, toward the basement door
        (new(0f, 1.7f, 1.6f), new(0f, -0.1f, 1f)),        // front hall, toward the front door
        (new(-2.9f, 1.7f, 0.6f), new(-0.6f, -0.15f, 0.8f)), // living room, toward the fireplace
        (new(-2.6f, 1.7f, -4.6f), new(-0.6f, -0.15f, 0.8f)), // dining room, across the table
        (new(2.6f, 1.7f, 0.6f), new(0.6f, -0.15f, 0.8f)), // kitchen, toward the stove
        (new(-0.5f, -0.9f, -5.8f), new(1f, -0.1f, -0.2f)), // boiler room, toward the boiler
        (new(-3.0f, -0.9f, -6.8f), new(-0.5f, -0.15f, 0.9f)), // workshop, toward the bench
        (new(1.0f, -0.9f, 0f), new(0.6f, -0.1f, 0.8f)),   // storage, toward the bed
        (new(0f, 1.7f, 10f), new(0f, 0.05f, -1f)),        // garden, looking back at the house
    };

    const int WarmUp = 360;

    internal static void Aim(DesktopHost host, Engine engine, string scene, int frame, int frames)
    {
        if (scene != "GamePlay1") { host.Scene.Override = null; return; }
        Hold(host, engine, GamePlaySpots[Math.Min(GamePlaySpots.Length - 1, frame * GamePlaySpots.Length / Math.Max(1, frames))]);
    }

    /// <summary>Looks from a spot with the main camera's lens.</summary>
    internal static void Hold(DesktopHost host, Engine engine, (Vector3 position, Vector3 forward) spot)
    {
        var (pos, fwd) = spot;
        var cam = engine.MainCamera;
        host.Scene.Override = new ViewPose
        {
            Position = pos, Forward = Vector3.Normalize(fwd), Up = Vector3.UnitY,
            FieldOfView = cam?.fieldOfView ?? 60f, Near = cam?.nearClip ?? 0.05f, Far = cam?.farClip ?? 40f,
        };
    }

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        // An optional size (e.g. 640x360) separates the cost of pixels from the cost of geometry and draw calls.
        int width = 1280, height = 720;
        if (args.Length > 1 && args[1].Split('x') is [var ws, var hs] && int.TryParse(ws, out var pw) && int.TryParse(hs, out var ph)) (width, height) = (pw, ph);
        // An optional third argument runs only the cases whose label starts with it (e.g. "test room"), for profiling one.
        string only = args.Length > 2 ? args[2] : null;
        var options = new EngineOptions { LogToConsole = false };
        options.ComponentAssemblies.Add(Ulvra.Game.GameInfo.Assembly);
        using var engine = new Engine(options);
        var host = DesktopHost.TryOpen(new WindowOptions { Width = width, Height = height, Vsync = false }, out var error);
        if (host == null) { Console.Error.WriteLine($"frames: cannot open a window: {error}"); return; }
        engine.AttachHost(host);
        Console.WriteLine($"{"case",-28} {"median",8} {"p95",8} {"p99",8} {"floor",6} {"fill",6} {"B/frame",8} {"load",7}  (ms, {frames} frames, {width}x{height}, vsync off)");
        double floor = 0, fill = 0;
        try
        {
            foreach (var (label, scene, quality) in Cases)
            {
                if (only != null && !label.StartsWith(only, StringComparison.OrdinalIgnoreCase)) continue;
                engine.Screen.QualityLevel = quality;
                var load = Stopwatch.StartNew();
                double loadMs;
                bool busy = scene == Busy;
                if (busy)
                {
                    host.Scene.Override = null;
                    engine.Scenes.LoadNow("GamePlay1");
                    loadMs = load.Elapsed.TotalMilliseconds;
                    TableBench.StartBusy(engine);
                }
                else
                {
                    engine.Scenes.LoadNow(scene);
                    Aim(host, engine, scene, 0, frames);
                    GameLoop.Step(engine);
                    loadMs = load.Elapsed.TotalMilliseconds;
                    // Some seconds of warm-up over every spot: the house's opening seconds make their one-off
                    // allocations (the intro's texts, shapes first seen) here, not in the measured frames.
                    for (int i = 0; i < WarmUp; i++) { Aim(host, engine, scene, i * frames / WarmUp, frames); GameLoop.Step(engine); }
                }
                var times = new double[frames];
                var sw = new Stopwatch();
                int gcBefore = GC.CollectionCount(0);
                // The whole process's CPU (the game thread and the software renderer's threads) moves less with the
                // machine's load than the wall clock does.
                var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
                long allocBefore = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < frames; i++)
                {
                    if (busy) TableBench.Busy(engine, i); else Aim(host, engine, scene, i, frames);
                    sw.Restart();
                    GameLoop.Step(engine);
                    times[i] = sw.Elapsed.TotalMilliseconds;
                }
                // Aim only sets a pose on the host, so what is counted here is the frame's own allocation.
                long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
                double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
                int collections = GC.CollectionCount(0) - gcBefore;
                Array.Sort(times);
                double P(double q) => times[Math.Min(times.Length - 1, (int)(q * times.Length))];
                if (floor == 0) floor = P(0.5);
                if (fill == 0 && scene == "fixtures/full-window") fill = P(0.5);
                string fillRatio = fill == 0 ? "-" : $"x{P(0.5) / fill:F2}";
                Console.WriteLine($"{label,-28} {P(0.5),8:F2} {P(0.95),8:F2} {P(0.99),8:F2} {"x" + (P(0.5) / floor).ToString("F2"),6} {fillRatio,6} " +
                                  $"{allocated / frames,8} {loadMs,7:F0}  CPU {cpu:F1} ms, lamps a draw {host.Scene.LightsPerDraw:F2} static / {host.Scene.LightsPerMovingDraw:F2} moving, {host.Scene.DrawCalls} draw calls, {host.Scene.BatchesDrawn}/{host.Scene.BatchCount} static batches, " +
                                  $"{host.Scene.Batches.Sum(b => b.Mesh.TriangleCount):N0} static triangles, {collections} gen0 GCs");
            }
        }
        finally
        {
            Console.WriteLine($"peak RSS of the window process: {System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB");
            host.Scene.Override = null; host.Close();
        }
    }
}
