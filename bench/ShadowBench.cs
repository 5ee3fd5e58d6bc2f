using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Ulvra.Desktop;
using Ulvra.Platform;

namespace Ulvra.Bench;

/// <summary>
/// What a new view costs the lamps' shadows: GamePlay1 at a quality that draws them, its fixed spots
/// visited ROUNDS times over, each held for a few frames. Prints the median and p95 of the first frame
/// at a spot against the frames that follow it there, the game thread's CPU per frame of each kind,
/// and how many lamps' still pictures were drawn in those frames (at a first frame they are the hitch;
/// drawn ahead they fall in frames that drew none). Before the rounds, a walk-in: the scene loaded and
/// its spots seen once each in order, with no warm-up, as a player arrives.
///   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet bench/bin/Release/net10.0/Ulvra.Bench.dll shadows [ROUNDS [WxH [QUALITY]]]
/// </summary>
public static class ShadowBench
{
    [ModuleInitializer]
    internal static void Register() => PlainHarnesses.Register("shadows", Run);

    const int FramesAtSpot = 8;

    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 6;
        int width = 1280, height = 720;
        if (args.Length > 1 && args[1].Split('x') is [var ws, var hs] && int.TryParse(ws, out var pw) && int.TryParse(hs, out var ph)) (width, height) = (pw, ph);
        int quality = args.Length > 2 && int.TryParse(args[2], out var q) ? q : 1;
        var options = new EngineOptions { LogToConsole = false };
        options.ComponentAssemblies.Add(Ulvra.Game.GameInfo.Assembly);
        using var engine = new Engine(options);
        var host = DesktopHost.TryOpen(new WindowOptions { Width = width, Height = height, Vsync = false }, out var error);
        if (host == null) { Console.Error.WriteLine($"shadows: cannot open a window: {error}"); return; }
        engine.AttachHost(host);
        try
        {
            engine.Screen.QualityLevel = quality;
            var shadows = ShadowsOf(host.Scene);
            // Builds that did not count their still pictures print none.
            var counter = shadows?.GetType().GetProperty("StillPicturesDrawn");
            var aheadCounter = shadows?.GetType().GetProperty("StillPicturesDrawnAhead");
            // Those drawn when a lamp needed one; the ones drawn ahead counted apart.
            long Ahead() => aheadCounter == null ? 0 : (long)aheadCounter.GetValue(shadows)!;
            long Stills() => counter == null ? -1 : (long)counter.GetValue(shadows)! - Ahead();
            var spots = FrameBench.Spots;
            var sw = new Stopwatch();
            double Frame() { sw.Restart(); GameLoop.Step(engine); return sw.Elapsed.TotalMilliseconds; }

            engine.Scenes.LoadNow("GamePlay1");
            Console.WriteLine($"quality {quality}, {width}x{height}, {spots.Length} spots, {FramesAtSpot} frames a visit (ms)");
            // The walk-in: the first frames of the scene pay for its shaders and first sights, so only the
            // spots after the first are printed; what matters is which first frames drew still pictures.
            FrameBench.Hold(host, engine, spots[0]);
            for (int i = 0; i < 30; i++) GameLoop.Step(engine);
            Console.Write("walk-in first frames (still pictures drawn at need):");
            for (int s = 1; s < spots.Length; s++)
            {
                FrameBench.Hold(host, engine, spots[s]);
                long before = Stills();
                double t = Frame();
                Console.Write(counter == null ? $" {t:F1}" : $" {t:F1}({Stills() - before})");
                for (int i = 1; i < FramesAtSpot; i++) GameLoop.Step(engine);
            }
            Console.WriteLine();

            var firsts = new List<double>();
            var rest = new List<double>();
            long stillsAtFirst = 0, stillsElsewhere = 0, aheadAtFirst = 0, aheadElsewhere = 0;
            double cpuFirst = 0, cpuRest = 0;
            for (int round = 0; round < rounds; round++)
                for (int s = 0; s < spots.Length; s++)
                {
                    FrameBench.Hold(host, engine, spots[s]);
                    long before = Stills(), aheadBefore = Ahead();
                    double c0 = ThreadCpuMs();
                    firsts.Add(Frame());
                    cpuFirst += ThreadCpuMs() - c0;
                    long after = Stills(), aheadAfter = Ahead();
                    (stillsAtFirst, aheadAtFirst) = (stillsAtFirst + after - before, aheadAtFirst + aheadAfter - aheadBefore);
                    c0 = ThreadCpuMs();
                    for (int i = 1; i < FramesAtSpot; i++) rest.Add(Frame());
                    cpuRest += ThreadCpuMs() - c0;
                    (stillsElsewhere, aheadElsewhere) = (stillsElsewhere + Stills() - after, aheadElsewhere + Ahead() - aheadAfter);
                }
            firsts.Sort();
            rest.Sort();
            Console.WriteLine($"first frame at a spot: median {firsts[firsts.Count / 2]:F2}  p95 {firsts[(int)(firsts.Count * 0.95)]:F2}  game thread {cpuFirst / firsts.Count:F2} ms CPU{(counter == null ? "" : $", still pictures {stillsAtFirst} at need and {aheadAtFirst} ahead")} in {firsts.Count} frames");
            Console.WriteLine($"the frames after it:   median {rest[rest.Count / 2]:F2}  p95 {rest[(int)(rest.Count * 0.95)]:F2}  game thread {cpuRest / rest.Count:F2} ms CPU{(counter == null ? "" : $", still pictures {stillsElsewhere} at need and {aheadElsewhere} ahead")} in {rest.Count} frames");
        }
        finally { host.Scene.Override = null; host.Close(); }
    }

    /// <summary>The scene renderer's shadow maps, found by their type (the bench only reads their counters).</summary>
    static object ShadowsOf(SceneRenderer scene) =>
        typeof(SceneRenderer).GetFields(BindingFlags.Instance | BindingFlags.NonPublic)
            .FirstOrDefault(f => f.FieldType.Name == "ShadowMaps")?.GetValue(scene);

    /// <summary>The CPU this thread has used, ms, at the kernel's 10 ms tick (read over many frames); 0 where unknown.</summary>
    static double ThreadCpuMs()
    {
        try
        {
            var stat = File.ReadAllText("/proc/thread-self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11]) + long.Parse(fields[12])) * 10.0;
        }
        catch (IOException) { return 0; }
        catch (FormatException) { return 0; }
    }
}
