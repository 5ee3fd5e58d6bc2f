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
    readonly List<(string name, AutomationScript script)> scripts = new();
    TestWorld world;

    public SoakBot()
    {
        foreach (var f in Directory.GetFiles(Path.Combine(Resources.FindDataRoot(), "scripts"), "*.txt").OrderBy(f => f, StringComparer.Ordinal))
            scripts.Add((Path.GetFileName(f), AutomationScript.Parse(File.ReadAllText(f), Path.GetFileName(f))));
        var photos = new StringBuilder("wait 12\nkey press E\nwait 1.5\n");
        for (int i = 0; i < 6; i++) photos.Append("key press R\nframes 3\n");
        photos.Append("key press E\nwait 1\nquit\n");
        scripts.Add(("photos", AutomationScript.Parse(photos.ToString(), "photos")));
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
        return w;
    }

    public void Run(TimeSpan duration)
    {
        var clock = Stopwatch.StartNew();
        world = NewWorld();
        // A game that fails the same way every round has said what it has to say.
        for (int round = 0; clock.Elapsed < duration && Failures.Count < 20; round++)
        {
            var (name, script) = scripts[round % scripts.Count];
            bool passed = false;
            try { passed = Play(script, out var why); if (!passed) FirstScriptFailure.TryAdd(name, why); }
            catch (Exception ex) { Failures.Add($"round {round} ({name}): {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
            if (!passed) ScriptFailures[name] = ScriptFailures.GetValueOrDefault(name) + 1;
            if (world.Engine.QuitRequested) { world.Dispose(); world = NewWorld(); }   // the title screen's quit ends an engine
            Samples.Add(Measure(round, clock.Elapsed.TotalSeconds, name, passed));
        }
    }

    bool Play(AutomationScript script, out string failure)
    {
        var engine = world.Engine;
        engine.Time.TimeScale = 1f;
        engine.Store.DeleteAll();
        engine.Scenes.LoadNow("GamePlay1");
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
