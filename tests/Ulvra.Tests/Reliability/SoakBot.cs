using System.Diagnostics;
using System.Text;

namespace Ulvra.Tests.Reliability;

/// <summary>
/// Plays the game headless for a set time on one engine: every playthrough script in scripts/
/// in turn (wake, walk, release Ulvra, chase, hide, caught, revive, escape), each from a fresh
/// store and a fresh load, with a burst of photos between them. After every round it samples the
/// managed heap (after a full collection), the process's resident memory, the log's lines in
/// memory and its file on disk; the figures say whether they stay flat.
/// </summary>
public sealed class SoakBot : IDisposable
{
    public readonly record struct Sample(int Round, double Seconds, string Script, bool Passed, long ManagedBytes, long ResidentBytes, int LogLines, long LogFileBytes, int Photos);

    public readonly List<Sample> Samples = new();
    public readonly List<string> Failures = new();
    public readonly Dictionary<string, int> ScriptFailures = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> FirstScriptFailure = new(StringComparer.Ordinal);
    public long Frames;

    readonly string dir = Path.Combine(Path.GetTempPath(), "ulvra-soak-" + Guid.NewGuid().ToString("N"));
    // A case is one script, or the parts NAME.1.txt, NAME.2.txt ... that run one after another on
    // the same store (as separate starts of the program would); each part names its scene with
    // "#! scene NAME" among its first comment lines, else it starts in GamePlay1.
    readonly List<(string name, List<(string scene, AutomationScript script)> parts)> scripts = new();
    TestWorld world;

    public SoakBot()
    {
        var files = Directory.GetFiles(Path.Combine(Resources.FindDataRoot(), "scripts"), "*.txt").OrderBy(f => f, StringComparer.Ordinal);
        foreach (var group in files.GroupBy(f => System.Text.RegularExpressions.Regex.Replace(Path.GetFileName(f), @"\.\d+\.txt$", ".txt")))
            scripts.Add((group.Key, group.Select(f => (SceneOf(f), AutomationScript.Parse(File.ReadAllText(f), Path.GetFileName(f)))).ToList()));
        var photos = new StringBuilder("wait 12\nkey press E\nwait 1.5\n");
        for (int i = 0; i < 6; i++) photos.Append("key press R\nframes 3\n");
        photos.Append("key press E\nwait 1\nquit\n");
        scripts.Add(("photos", new() { ("GamePlay1", AutomationScript.Parse(photos.ToString(), "photos")) }));
    }

    static string SceneOf(string file)
    {
        foreach (var line in File.ReadLines(file))
        {
            if (!line.StartsWith('#')) break;
            if (line.StartsWith("#! scene ", StringComparison.Ordinal)) return line["#! scene ".Length..].Trim();
        }
        return "GamePlay1";
    }

    public void Dispose()
    {
        world?.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    TestWorld NewWorld()
    {
        var w = new TestWorld(dataDir: dir);
        w.Engine.Images.Codec = new Ulvra.Desktop.RaylibImageCodec();
        // The program's stand-in for the phone host: the revive and game-over scripts expect its lines.
        w.Engine.HostBridge.Application = new Ulvra.Desktop.StandInHost(w.Engine.HostBridge, w.Engine.Log, "VIVO", false);
        return w;
    }

    public void Run(TimeSpan duration)
    {
        var clock = Stopwatch.StartNew();
        world = NewWorld();
        // A game that fails the same way every round has said what it has to say.
        for (int round = 0; clock.Elapsed < duration && Failures.Count < 20; round++)
        {
            var (name, parts) = scripts[round % scripts.Count];
            bool passed = true;
            world.Engine.Store.DeleteAll();
            // A case starts as a fresh program does: windowed at the default size and
            // quality (an earlier round's options live on in the headless screen, not in the store).
            world.Engine.Screen.SetResolution(1280, 720, false);
            world.Engine.Screen.TakeResolutionRequest();
            world.Engine.Screen.Vsync = true;
            world.Engine.Screen.Brightness = 1f;
            world.Engine.Screen.QualityLevel = 1;
            world.Engine.Audio.MasterVolume = 1f;
            foreach (var (scene, script) in parts)
            {
                try
                {
                    if (!Play(scene, script, out var why)) { passed = false; FirstScriptFailure.TryAdd(name, why); }
                }
                catch (Exception ex) { passed = false; Failures.Add($"round {round} ({name}): {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
                // The title screen's quit ends an engine; the next part starts the game again on the same folder.
                if (world.Engine.QuitRequested) { world.Dispose(); world = NewWorld(); }
                if (!passed) break;
            }
            if (!passed) ScriptFailures[name] = ScriptFailures.GetValueOrDefault(name) + 1;
            Samples.Add(Measure(round, clock.Elapsed.TotalSeconds, name, passed));
        }
    }

    bool Play(string scene, AutomationScript script, out string failure)
    {
        var engine = world.Engine;
        engine.Time.TimeScale = 1f;
        // Each part draws the random numbers a fresh program would, so a failure here is the engine's state, not luck.
        engine.Random.Reseed(1);
        engine.Scenes.LoadNow(scene);
        var runner = new AutomationRunner(engine, script);
        long frames = 0;
        while (!engine.QuitRequested && frames < 60 * 300)
        {
            runner.BeforeFrame();
            if (runner.Finished) break;
            GameLoop.Step(engine);
            frames++;
        }
        if (!runner.Finished) runner.StoppedBy("the soak's frame limit");
        runner.Finish();
        Frames += frames;
        failure = runner.FailureMessage;
        return !runner.Failed;
    }

    Sample Measure(int round, double seconds, string name, bool passed)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var me = Process.GetCurrentProcess();
        var log = Path.Combine(dir, "ulvra.log");
        long logBytes = (File.Exists(log) ? new FileInfo(log).Length : 0) + (File.Exists(log + ".1") ? new FileInfo(log + ".1").Length : 0);
        return new Sample(round, seconds, name, passed, GC.GetTotalMemory(true), me.WorkingSet64, world.Log.Count, logBytes,
            Directory.GetFiles(dir, "IMG_*.png").Length);
    }

    /// <summary>Growth from the first third of the rounds to the last (each third's median), in bytes.</summary>
    public long ManagedGrowth => Growth(s => s.ManagedBytes);
    public long ResidentGrowth => Growth(s => s.ResidentBytes);

    long Growth(Func<Sample, long> of)
    {
        // The first round of each script warms caches (baked meshes, clips), so it is left out.
        var settled = Samples.Skip(Math.Min(scripts.Count, Samples.Count / 2)).ToList();
        if (settled.Count < 3) return 0;
        int third = Math.Max(1, settled.Count / 3);
        long Median(IEnumerable<Sample> part) { var v = part.Select(of).OrderBy(x => x).ToList(); return v[v.Count / 2]; }
        return Median(settled.TakeLast(third)) - Median(settled.Take(third));
    }

    public string Summary()
    {
        var sb = new StringBuilder();
        var last = Samples.LastOrDefault();
        sb.AppendLine($"{Samples.Count} rounds, {Frames} frames in {last.Seconds:F0} s; managed heap growth {ManagedGrowth / 1048576.0:F1} MB, resident growth {ResidentGrowth / 1048576.0:F1} MB; " +
                      $"log file(s) {last.LogFileBytes / 1024} KB, {last.LogLines} lines in memory; {last.Photos} photos; {Failures.Count} failures; " +
                      $"scripts failing on a reused engine: {(ScriptFailures.Count == 0 ? "none" : string.Join(", ", ScriptFailures.Select(kv => $"{kv.Key} x{kv.Value}")))}");
        foreach (var (script, why) in FirstScriptFailure) sb.AppendLine($"  first failure of {script}: {why}");
        sb.AppendLine("round  seconds  script                        passed  managed MB  resident MB  log lines  log KB  photos");
        int step = Math.Max(1, Samples.Count / 24);
        for (int i = 0; i < Samples.Count; i += step)
        {
            var s = Samples[i];
            sb.AppendLine($"{s.Round,5}  {s.Seconds,7:F0}  {s.Script,-28}  {(s.Passed ? "yes" : "no"),6}  {s.ManagedBytes / 1048576.0,10:F1}  {s.ResidentBytes / 1048576.0,11:F1}  {s.LogLines,9}  {s.LogFileBytes / 1024,6}  {s.Photos,6}");
        }
        return sb.ToString();
    }
}
