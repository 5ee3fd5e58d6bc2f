using System.Diagnostics;
using System.Runtime.CompilerServices;
using Ulvra.Desktop;
using Ulvra.Platform;

namespace Ulvra.Bench;

/// <summary>
/// Where the time of a start and of the title -> GamePlay1 load goes, in the window (run under Xvfb):
///   dotnet run -c Release --project bench -- startup [DATA-DIR]
/// (a data folder given is kept: run twice with the same one to see a start with the caches filled).
/// Prints the phases of opening the window with the title and its first frame, then those of loading
/// GamePlay1 and its first frame, and the sound synthesis (timed apart: a display without a sound
/// device skips it in the game).
/// </summary>
public static class StartupBench
{
    [ModuleInitializer]
    internal static void Register() => PlainHarnesses.Register("startup", Run);

    public static void Run(string[] args)
    {
        bool keep = args.Length > 0;
        string dir = keep ? args[0] : Path.Combine(Path.GetTempPath(), "ulvra-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var started = Stopwatch.StartNew();
            var o = new EngineOptions { DataDir = dir, LogToConsole = false };
            o.ComponentAssemblies.Add(Ulvra.Game.GameInfo.Assembly);
            using var engine = new Engine(o);
            engine.Phases.Add("engine", started.Elapsed.TotalMilliseconds - engine.Phases.Peek().Sum(p => p.ms));
            var step = Stopwatch.StartNew();
            var host = DesktopHost.TryOpen(new WindowOptions { Width = 1280, Height = 720, Vsync = false }, out var error);
            if (host == null) { Console.WriteLine($"startup: cannot open a window: {error}"); return; }
            engine.Phases.Add("window", step.Elapsed.TotalMilliseconds);
            try
            {
                engine.AttachHost(host);
                Console.WriteLine($"title, in process: {Load(engine, "MainMenu", started)}{(host.Scene.TexturesFromCache ? " (textures from the cache)" : "")}");
                Console.WriteLine($"title -> GamePlay1: {Load(engine, "GamePlay1", Stopwatch.StartNew())}");
                Console.WriteLine($"sound synthesis (timed apart): {Sounds(engine)}");
            }
            finally { host.Close(); }
        }
        finally { if (!keep) try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>Loads a scene and draws its first frame; the phases and the whole time.</summary>
    static string Load(Engine engine, string scene, Stopwatch since)
    {
        engine.Scenes.LoadNow(scene);
        double before = Sum(engine.Phases.Peek());
        var frame = Stopwatch.StartNew();
        GameLoop.Step(engine);
        engine.Phases.Add("first frame", frame.Elapsed.TotalMilliseconds - (Sum(engine.Phases.Peek()) - before));
        var phases = engine.Phases.Take();
        if (engine.Navigation.LastBakeFromCache) phases = phases.Select(p => p.phase == "navigation bake" ? ("navigation (cached)", p.ms) : p).ToList();
        double loadAndBake = phases.Where(p => p.phase is "scene parse" or "scene start" or "navigation bake" or "navigation (cached)").Sum(p => p.ms);
        return $"{PhaseTimes.Describe(phases)}; load and bake {loadAndBake:F0} ms, to the end of the first frame {since.Elapsed.TotalMilliseconds:F0} ms";
    }

    static double Sum(IReadOnlyList<(string phase, double ms)> phases) => phases.Sum(p => p.ms);

    static string Sounds(Engine engine)
    {
        var watch = Stopwatch.StartNew();
        var clips = ClipSynth.SampleAll(Path.Combine(engine.Resources.Root, "audio"), engine.Log, engine.Cache, out bool fromCache);
        long samples = clips.Sum(c => (long)c.pcm.Length);
        return $"{clips.Count} clips, {samples / (double)ClipSynth.SampleRate:F1} s of sound {(fromCache ? "read from the cache" : "synthesised")} in {watch.Elapsed.TotalMilliseconds:F0} ms";
    }
}
