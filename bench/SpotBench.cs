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
///   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet bench/bin/Release/net10.0/Ulvra.Bench.dll spots [FRAMES [WxH [QUALITY]]] [nocull] [only=N,M,...]
/// ("nocull" draws without occlusion culling, for a before and after in one build; "only=14" holds the garden
/// alone after the same warm-up, "only=14,0,14" those spots in that order; "shapes" lists each spot's moving
/// shapes within the view's cone and the fog's reach, the candidates for a draw call each, with what is on them.)
/// A second table splits each spot's frame on the game thread by step (<see cref="FrameStep"/>), wall and CPU
/// time apart: a step whose wall time is well over its CPU time is waiting for the renderer's pixel threads.
/// </summary>
public static class SpotBench
{
    [ModuleInitializer]
    internal static void Register() => PlainHarnesses.Register("spots", Run);

    static readonly (Vector3 position, Vector3 forward)[] HidingSpots =
    {
        (new(4.225f, 1.7f, -1.2f), new(-1f, -0.1f, 0f)),   // 15: in the pantry's larder cupboard, looking out
        (new(-2.475f, 1.7f, 1.5f), new(-1f, -0.1f, 0f)),   // 16: in the living room's wardrobe, looking out
    };

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 120;
        int width = 1280, height = 720;
        if (args.Length > 1 && args[1].Split('x') is [var ws, var hs] && int.TryParse(ws, out var pw) && int.TryParse(hs, out var ph)) (width, height) = (pw, ph);
        int quality = args.Length > 2 && int.TryParse(args[2], out var q) ? q : 1;
        bool occlusion = !args.Skip(2).Contains("nocull");
        bool listShapes = args.Skip(2).Contains("shapes");
        // The table's spots, then two of the hiding places looking out past their doors (where the scripted walk's slow
        // frames gather: the player waits there while she goes by).
        var spots = FrameBench.Spots.Concat(HidingSpots).ToArray();
        int[] order = Enumerable.Range(0, spots.Length).ToArray();
        if (args.FirstOrDefault(a => a.StartsWith("only=")) is string only)
        {
            var picked = only["only=".Length..].Split(',', StringSplitOptions.RemoveEmptyEntries);
            if (picked.Length == 0 || !picked.All(p => int.TryParse(p, out int n) && n >= 0 && n < spots.Length))
            {
                Console.Error.WriteLine($"spots: only= takes spot numbers 0-{spots.Length - 1} separated by commas, not \"{only[5..]}\"");
                return;
            }
            order = picked.Select(int.Parse).ToArray();
        }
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
            // A warm-up over every spot, as the frame table does, so first sights of the scene are paid before.
            var table = FrameBench.Spots;
            for (int i = 0; i < 360; i++) { FrameBench.Hold(host, engine, table[i * table.Length / 360]); GameLoop.Step(engine); }
            Console.WriteLine($"quality {quality}, {width}x{height}, {frames} frames a spot (ms), occlusion culling {(occlusion ? "on" : "off")}");
            int triangles = 0, corners = 0;
            foreach (var b in host.Scene.Batches) { triangles += b.Mesh.TriangleCount; corners += b.Mesh.VertexCount; }
            Console.WriteLine($"static batches {host.Scene.BatchCount}, {triangles} triangles, {corners} corners, from {host.Scene.StaticShapeCount} shapes");
            Console.WriteLine($"{"spot",-4} {"first",7} {"median",7} {"p99",7} {"max",7} {"draws",6} {"batches",8} {"hidden",7} {"cull ms",8} {"main cpu",9} {"corners",8}");
            var times = new double[frames];
            // The culler's own main-thread time per frame (its median at the spot).
            var cull = new double[frames];
            var sw = new Stopwatch();
            var all = new List<double>();
            // The CPU of the whole process (the game thread and the software renderer's threads): steadier than the
            // wall clock on a loaded machine, where the renderer's threads wait their turn.
            var cpuStart = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            double mainAll = 0;
            var split = new FrameSplit();
            host.Split = split;
            var splits = new List<(int spot, double gameTime, double[] wall, double[] cpu, double[] sys, double[] faults)>();
            foreach (int s in order)
            {
                FrameBench.Hold(host, engine, spots[s]);
                double gameTime = engine.Time.Now;
                sw.Restart(); GameLoop.Step(engine); double first = sw.Elapsed.TotalMilliseconds;
                all.Add(first);
                split.Clear();
                double mainStart = MainThreadCpuMs();
                for (int i = 0; i < frames; i++) { sw.Restart(); GameLoop.Step(engine); times[i] = sw.Elapsed.TotalMilliseconds; all.Add(times[i]); cull[i] = host.Scene.OcclusionMilliseconds; }
                double mainCpu = (MainThreadCpuMs() - mainStart) / frames;
                mainAll += mainCpu / order.Length;
                var steps = Enum.GetValues<FrameStep>();
                splits.Add((s, gameTime, steps.Select(split.Wall).ToArray(), steps.Select(split.Cpu).ToArray(), steps.Select(split.System).ToArray(), steps.Select(split.Faults).ToArray()));
                if (Environment.GetEnvironmentVariable("SHOTS") is { Length: > 0 } folder)
                {
                    ImageData shot = null;
                    engine.AtEndOfFrame(() => shot = engine.Screen.Capture());
                    GameLoop.Step(engine);
                    Directory.CreateDirectory(folder);
                    if (shot != null) File.WriteAllBytes(Path.Combine(folder, $"spot-{s}.png"), new RaylibImageCodec().EncodePng(shot));
                }
                if (listShapes) ListShapes(engine, spots[s], width, height);
                Array.Sort(times);
                Array.Sort(cull);
                Console.WriteLine($"{s,-4} {first,7:F2} {times[frames / 2],7:F2} {times[Math.Min(frames - 1, (int)(frames * 0.99))],7:F2} {times[^1],7:F2} {host.Scene.DrawCalls,6} {host.Scene.BatchesDrawn,8} {host.Scene.DrawsOccluded,7} {cull[frames / 2],8:F3} {mainCpu,9:F2} {host.Scene.BatchCornersDrawn,8}");
            }
            host.Split = null;
            // Each step as wall / CPU ms of the game thread, the spot's mean frame.
            Console.WriteLine($"game thread by step, wall / cpu ms a frame (mean over each spot's frames):");
            Console.WriteLine($"{"spot",-4} {"at s",6} " + string.Join(" ", Enum.GetNames<FrameStep>().Select(n => $"{n,11}")) + $" {"total",11}");
            foreach (var (spot, at, wall, cpuMs, _, _) in splits)
                Console.WriteLine($"{spot,-4} {at,6:F1} " + string.Join(" ", wall.Select((w, k) => $"{w,5:F2}/{cpuMs[k],-5:F2}")) + $" {wall.Sum(),5:F2}/{cpuMs.Sum(),-5:F2}");
            // The kernel's share of that CPU and the page faults behind it: memory handed back and taken again each frame.
            Console.WriteLine($"the same, kernel ms / page faults a frame:");
            foreach (var (spot, at, _, _, sysMs, faults) in splits)
                Console.WriteLine($"{spot,-4} {at,6:F1} " + string.Join(" ", sysMs.Select((t, k) => $"{t,5:F2}/{faults[k],-5:F0}")) + $" {sysMs.Sum(),5:F2}/{faults.Sum(),-5:F0}");
            all.Sort();
            double cpu = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / all.Count;
            Console.WriteLine($"all  median {all[all.Count / 2]:F2}  p95 {all[(int)(all.Count * 0.95)]:F2}  p99 {all[(int)(all.Count * 0.99)]:F2}  cpu {cpu:F2} ms a frame, main thread {mainAll:F2}");
        }
        finally { host.Scene.Override = null; host.Close(); }
    }

    /// <summary>The moving shapes a spot's view may draw (its cone, up to where the fog hides everything; the
    /// occlusion culler may leave some of them out), each with its object's path, its components and whether
    /// something above it moves it.</summary>
    static void ListShapes(Engine engine, (Vector3 position, Vector3 forward) spot, int width, int height)
    {
        var cam = engine.MainCamera;
        var settings = engine.Scenes.Active.Settings;
        float near = cam?.nearClip ?? 0.05f, far = cam?.farClip ?? 40f;
        if (settings.fogDensity > 0f) far = Math.Min(far, SceneRenderer.FogOpaqueDistance(settings.fogDensity));
        var eye = Geometry.ToDraw(spot.position);
        var target = Geometry.ToDraw(spot.position + Vector3.Normalize(spot.forward));
        var frustum = new Frustum(Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY) *
                                  Matrix4x4.CreatePerspectiveFieldOfView((cam?.fieldOfView ?? 60f) * MathF.PI / 180f, width / (float)height, near, far));
        int n = 0;
        foreach (var shape in engine.Rendering.DynamicShapes)
        {
            var t = shape.SceneObject.Transform;
            float radius = Math.Max(shape.size.Length() * 0.5f, 0.3f) * MathF.Max(MathF.Abs(t.LossyScale.X), MathF.Max(MathF.Abs(t.LossyScale.Y), MathF.Abs(t.LossyScale.Z)));
            if (!frustum.IntersectsSphere(Geometry.ToDraw(t.Position), radius + 0.01f)) continue;
            var on = new List<string>();
            for (var o = t; o != null; o = o.Parent)
                foreach (var c in o.SceneObject.Components)
                    if (c is not MeshShape) on.Add(o == t ? c.GetType().Name : $"{o.SceneObject.Name}.{c.GetType().Name}");
            Console.WriteLine($"     shape {++n,3} {shape.SceneObject.Path} [{string.Join(", ", on.Distinct())}]");
        }
    }

    /// <summary>The CPU this thread (the game's, which also runs the software renderer's vertex stage) has used, in
    /// milliseconds at the kernel's tick (10 ms: read over a spot's frames, about 0.1 ms a frame); 0 where unknown.</summary>
    static double MainThreadCpuMs()
    {
        try
        {
            var stat = File.ReadAllText("/proc/thread-self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are the 14th and 15th fields, the 12th and 13th after the name.
            return (long.Parse(fields[11]) + long.Parse(fields[12])) * 10.0;
        }
        catch (IOException) { return 0; }
        catch (FormatException) { return 0; }
    }
}
