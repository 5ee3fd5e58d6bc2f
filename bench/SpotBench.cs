using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Ulvra.Desktop;
using Ulvra.Platform;

namespace Ulvra.Bench;

/// <summary>
/// Where a quality's slow frames come from: GamePlay1 seen from each of the frame table's fixed spots in
/// turn, each held for FRAMES frames after a few frames of its own, with the median, p99 and slowest frame
/// of each spot, its first frame there (a spot's first frame pays for what a new view brings into sight),
/// and its draw calls. With SHOTS set to a folder, each spot's last frame is written there as spot-N.png, to
/// compare the look of two builds.
///   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet bench/bin/Release/net10.0/Ulvra.Bench.dll spots [FRAMES [WxH [QUALITY [nocull]]]]
/// ("nocull" draws without occlusion culling, for a before and after in one build.)
/// </summary>
public static class SpotBench
{
    [ModuleInitializer]
    internal static void Register() => PlainHarnesses.Register("spots", Run);

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 120;
        int width = 1280, height = 720;
        if (args.Length > 1 && args[1].Split('x') is [var ws, var hs] && int.TryParse(ws, out var pw) && int.TryParse(hs, out var ph)) (width, height) = (pw, ph);
        int quality = args.Length > 2 && int.TryParse(args[2], out var q) ? q : 1;
        bool occlusion = !(args.Length > 3 && args[3] == "nocull");
        var options = new EngineOptions { LogToConsole = false };
        options.ComponentAssemblies.Add(Ulvra.Game.GameInfo.Assembly);
        using var engine = new Engine(options);
        var host = DesktopHost.TryOpen(new WindowOptions { Width = width, Height = height, Vsync = false, OcclusionCulling = occlusion }, out var error);
        if (host == null) { Console.Error.WriteLine($"spots: cannot open a window: {error}"); return; }
        engine.AttachHost(host);
        try
        {
            engine.Screen.QualityLevel = quality;
            engine.Scenes.LoadNow("GamePlay1");
            var spots = FrameBench.Spots;
            // A warm-up over every spot, as the frame table does, so first sights of the scene are paid before.
            for (int i = 0; i < 360; i++) { FrameBench.Hold(host, engine, spots[i * spots.Length / 360]); GameLoop.Step(engine); }
            Console.WriteLine($"quality {quality}, {width}x{height}, {frames} frames a spot (ms), occlusion culling {(occlusion ? "on" : "off")}");
            int triangles = 0, corners = 0;
            foreach (var b in host.Scene.Batches) { triangles += b.Mesh.TriangleCount; corners += b.Mesh.VertexCount; }
            Console.WriteLine($"static batches {host.Scene.BatchCount}, {triangles} triangles, {corners} corners, from {host.Scene.StaticShapeCount} shapes");
            Console.WriteLine($"{"spot",-4} {"first",7} {"median",7} {"p99",7} {"max",7} {"draws",6} {"batches",8} {"hidden",7} {"cull ms",8}");
            var times = new double[frames];
            // The culler's own main-thread time per frame (its median at the spot).
            var cull = new double[frames];
            var sw = new Stopwatch();
            var all = new List<double>();
            for (int s = 0; s < spots.Length; s++)
            {
                FrameBench.Hold(host, engine, spots[s]);
                sw.Restart(); GameLoop.Step(engine); double first = sw.Elapsed.TotalMilliseconds;
                all.Add(first);
                for (int i = 0; i < frames; i++) { sw.Restart(); GameLoop.Step(engine); times[i] = sw.Elapsed.TotalMilliseconds; all.Add(times[i]); cull[i] = host.Scene.OcclusionMilliseconds; }
                if (Environment.GetEnvironmentVariable("SHOTS") is { Length: > 0 } folder)
                {
                    ImageData shot = null;
                    engine.AtEndOfFrame(() => shot = engine.Screen.Capture());
                    GameLoop.Step(engine);
                    Directory.CreateDirectory(folder);
                    if (shot != null) File.WriteAllBytes(Path.Combine(folder, $"spot-{s}.png"), new RaylibImageCodec().EncodePng(shot));
                }
                Array.Sort(times);
                Array.Sort(cull);
                Console.WriteLine($"{s,-4} {first,7:F2} {times[frames / 2],7:F2} {times[Math.Min(frames - 1, (int)(frames * 0.99))],7:F2} {times[^1],7:F2} {host.Scene.DrawCalls,6} {host.Scene.BatchesDrawn,8} {host.Scene.DrawsOccluded,7} {cull[frames / 2],8:F3}");
            }
            all.Sort();
            Console.WriteLine($"all  median {all[all.Count / 2]:F2}  p95 {all[(int)(all.Count * 0.95)]:F2}  p99 {all[(int)(all.Count * 0.99)]:F2}");
        }
        finally { host.Scene.Override = null; host.Close(); }
    }
}
