using System.Diagnostics;
using System.Runtime.CompilerServices;
using Ulvra.Desktop;
using Ulvra.Platform;

namespace Ulvra.Bench;

/// <summary>
/// A playthrough script played in the window as the game plays it (<c>Ulvra --script FILE</c>), every frame timed:
///   walk [SCRIPT [WxH [QUALITY]]]     (default scripts/house-escape.txt, 1280x720, the default quality)
/// The never-caught escape walks through every room of the house from the title, so its frames are the house as a
/// player meets it: rooms entered, lamps coming into view, doors opening, Ulvra about. The frame a scene loads in
/// and the two after it (the load itself and the first uploads, measured by the start-up rows) are left out of the
/// figures and counted apart. Prints median, p95, p99, the slowest frames with where the player stood, and the
/// bytes the timed frames allocated (how many frames, how much: one-offs such as a text first shown count here).
/// </summary>
public static class WalkBench
{
    /// <summary>The runtime's allocation samples (one about every 100 KB) of the frame being played, by type.</summary>
    sealed class Sampler : System.Diagnostics.Tracing.EventListener
    {
        public readonly Dictionary<string, int> Counts = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick")) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            string type = i >= 0 ? e.Payload![i] as string ?? "?" : "?";
            lock (Counts) Counts[type] = Counts.GetValueOrDefault(type) + 1;
        }
    }

    [ModuleInitializer]
    internal static void Register() => PlainHarnesses.Register("walk", Run);

    /// <summary>Frames left out after a scene's load.</summary>
    const int AfterLoad = 2;

    public static void Run(string[] args)
    {
        string path = args.Length > 0 ? args[0] : "scripts/house-escape.txt";
        int width = 1280, height = 720;
        if (args.Length > 1 && args[1].Split('x') is [var ws, var hs] && int.TryParse(ws, out var pw) && int.TryParse(hs, out var ph)) (width, height) = (pw, ph);
        int quality = args.Length > 2 && int.TryParse(args[2], out var q) ? q : 1;
        Walk(path, width, height, quality);
    }

    /// <summary>Plays the script and prints its row (prefixed by <paramref name="label"/> when given); false when it failed.</summary>
    internal static bool Walk(string path, int width, int height, int quality, string label = null)
    {
        if (!File.Exists(path)) { Console.Error.WriteLine($"walk: no script file {path} (run from the repository's folder)"); return false; }
        var script = AutomationScript.Parse(File.ReadAllText(path), path);
        if (script.Errors.Count > 0) { foreach (var e in script.Errors) Console.Error.WriteLine(e); return false; }
        string data = Path.Combine(Path.GetTempPath(), "ulvra-walk-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        try
        {
            var options = new EngineOptions { DataDir = data, LogToConsole = false };
            options.ComponentAssemblies.Add(Ulvra.Game.GameInfo.Assembly);
            using var engine = new Engine(options);
            engine.Images.Codec = new RaylibImageCodec();
            engine.Screen.QualityLevel = quality;
            var host = DesktopHost.TryOpen(new WindowOptions { Width = width, Height = height, Vsync = false }, out var error);
            if (host == null) { Console.Error.WriteLine($"walk: cannot open a window: {error}"); return false; }
            try
            {
                engine.AttachHost(host);
                var standIn = new StandInHost(engine.HostBridge, engine.Log, adsOff: true);
                engine.HostBridge.Application = standIn;
                host.StandIn = standIn;
                int loads = 0;
                engine.Scenes.Loaded += _ => loads++;
                engine.Scenes.LoadNow("0");
                var runner = new AutomationRunner(engine, script, TextWriter.Null);
                var ulvra = engine.Find("Ulvra");
                var big = new List<string>();
                // Where the time of the frames over a 60 Hz frame went, step by step, against all frames.
                var split = new FrameSplit();
                host.Split = split;
                var steps = Enum.GetValues<FrameStep>();
                double[] slowSum = new double[steps.Length], allSum = new double[steps.Length];
                int slowFrames = 0;
                // Only when asked (ULVRA_WALK_TYPES=1): listening costs a little in every frame.
                using var sampler = Environment.GetEnvironmentVariable("ULVRA_WALK_TYPES") == "1" && label == null ? new Sampler() : null;
                var times = new List<(double ms, long frame, System.Numerics.Vector3 eye, int draws, long bytes, int gcs, float her)>(16384);
                var sw = new Stopwatch();
                long frame = 0, skipped = 0, lastLoadFrame = -100, allocatingFrames = 0, allocatedTimed = 0;
                int gcBefore = GC.CollectionCount(0);
                while (!engine.QuitRequested && !host.CloseRequested)
                {
                    runner.BeforeFrame();
                    if (runner.Finished) break;
                    int loadsBefore = loads;
                    int logged = engine.Log.Count;
                    if (sampler != null) lock (sampler.Counts) sampler.Counts.Clear();
                    long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                    int gcs = GC.CollectionCount(0);
                    split.Clear();
                    sw.Restart();
                    GameLoop.Step(engine);
                    double ms = sw.Elapsed.TotalMilliseconds;
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
                    if (loads != loadsBefore) { lastLoadFrame = frame; ulvra = engine.Find("Ulvra"); }
                    if (frame - lastLoadFrame <= AfterLoad) skipped++;
                    else
                    {
                        bool slow = ms > 1000.0 / 60.0;
                        if (slow) slowFrames++;
                        for (int k = 0; k < steps.Length; k++)
                        {
                            double w = split.Wall(steps[k]);
                            allSum[k] += w;
                            if (slow) slowSum[k] += w;
                        }
                        var eye = engine.MainCamera?.SceneObject.Transform.Position ?? default;
                        float her = ulvra != null && ulvra.ActiveInHierarchy ? System.Numerics.Vector3.Distance(ulvra.Transform.Position, eye) : -1f;
                        times.Add((ms, frame, eye, host.Scene.DrawCalls, bytes, GC.CollectionCount(0) - gcs, her));
                        if (bytes > 0) (allocatingFrames, allocatedTimed) = (allocatingFrames + 1, allocatedTimed + bytes);
                        // A frame that makes a megabyte is something made the first time it is needed: say what the game logged in it.
                        if (bytes >= 1 << 20 && label == null)
                        {
                            var lines = engine.Log.Lines;
                            string types = "";
                            if (sampler != null) lock (sampler.Counts) types = " [" + string.Join(", ", sampler.Counts.OrderByDescending(c => c.Value).Take(4).Select(c => $"{c.Key} x{c.Value}")) + "]";
                            big.Add($"  frame {frame,6} allocated {bytes / 1024} KB in {ms:F1} ms{types}" + (lines.Count > logged ? ": " + string.Join(" | ", lines.Skip(logged).Take(4)) : ""));
                        }
                    }
                    frame++;
                }
                runner.Finish();
                string verdict = runner.Failed ? "FAILED: " + runner.FailureMessage.Split('\n')[0] : "passed";
                var sorted = times.Select(t => t.ms).ToArray();
                Array.Sort(sorted);
                double P(double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
                string name = label ?? $"walk {Path.GetFileNameWithoutExtension(path)}, q{quality}";
                // No floor, fill or B/frame columns: a walk's bytes are one-offs (a text or a sound first needed), said at the end.
                Console.WriteLine($"{name,-28} {P(0.5),8:F2} {P(0.95),8:F2} {P(0.99),8:F2} {"-",6} {"-",6} {"-",8} {"-",7}  " +
                                  $"{times.Count} frames timed, {skipped} at loads left out, max {P(1):F1}, {allocatingFrames} frames allocated {allocatedTimed / 1024:N0} KB, {GC.CollectionCount(0) - gcBefore} gen0 GCs, script {verdict}");
                if (label == null)
                {
                    Console.WriteLine($"({width}x{height}, vsync off; the slowest frames:)");
                    foreach (var (ms, f, eye, draws, bytes, gcs, her) in times.OrderByDescending(t => t.ms).Take(12))
                        Console.WriteLine($"  frame {f,6}  {ms,7:F2} ms  eye ({eye.X:F1}, {eye.Y:F1}, {eye.Z:F1})  {draws} draws  {bytes} B{(gcs > 0 ? $"  {gcs} GC" : "")}" +
                                          (her >= 0 ? $"  Ulvra {her:F1} m away" : ""));
                    foreach (var line in big) Console.WriteLine(line);
                    // Where the frames over 16.7 ms were, by the metre of floor the eye stood over, most first.
                    var places = times.Where(t => t.ms > 1000.0 / 60.0)
                        .GroupBy(t => ((int)MathF.Floor(t.eye.X), (int)MathF.Floor(t.eye.Y), (int)MathF.Floor(t.eye.Z)))
                        .OrderByDescending(g => g.Count()).Take(8)
                        .Select(g => $"({g.Key.Item1}, {g.Key.Item2}, {g.Key.Item3}) {g.Count()} frames, median {g.Select(t => t.ms).OrderBy(m => m).ElementAt(g.Count() / 2):F1} ms");
                    Console.WriteLine("the slow frames' places (metre cells of the eye): " + string.Join("; ", places));
                    Console.WriteLine($"where the time went, ms a frame: all {times.Count} frames / the {slowFrames} over 16.7 ms");
                    for (int k = 0; k < steps.Length; k++)
                        Console.WriteLine($"  {steps[k],-11} {allSum[k] / Math.Max(1, times.Count),7:F2} {slowSum[k] / Math.Max(1, slowFrames),7:F2}");
                    Console.WriteLine($"peak RSS of the window process: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB");
                }
                return !runner.Failed;
            }
            finally { host.Split = null; host.Close(); }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
