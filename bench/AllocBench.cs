using System.Diagnostics.Tracing;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Ulvra.Desktop;
using Ulvra.Game;
using Ulvra.Platform;

namespace Ulvra.Bench;

/// <summary>
/// What a steady frame allocates, by type: the runtime reports a sample about every 100 KB allocated,
/// so over many frames the counts show the share of each type. For finding what the table's B/frame is.
///   dotnet run -c Release --project bench -- allocs [SCENE|busy|views [FRAMES [window|window0|window2]]]
/// ("views": the frame table's walk over the house's fixed spots, in the window; with "window" under Xvfb: the real window instead of the headless host, at the default quality or the one named).
/// </summary>
public static class AllocBench
{
    [ModuleInitializer]
    internal static void Register() => PlainHarnesses.Register("allocs", Run);

    sealed class Sampler : EventListener
    {
        public readonly Dictionary<string, int> Counts = new();
        public volatile bool On;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The GC keyword (1) at verbose level carries the allocation samples.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || !e.EventName!.StartsWith("GCAllocationTick")) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            string type = i >= 0 ? e.Payload![i] as string ?? "?" : "?";
            lock (Counts) Counts[type] = Counts.GetValueOrDefault(type) + 1;
        }
    }

    public static void Run(string[] args)
    {
        string scene = args.Length > 0 ? args[0] : "GamePlay1";
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 20000;
        bool window = args.Length > 2 && args[2].StartsWith("window");
        // "window0" .. "window2" pick the quality (the default quality otherwise).
        int quality = window && args[2].Length > 6 && int.TryParse(args[2][6..], out var q) ? q : 1;
        string dir = Path.Combine(Path.GetTempPath(), "ulvra-bench-" + Guid.NewGuid().ToString("N"));
        var o = new EngineOptions { DataDir = dir, LogToConsole = false };
        o.ComponentAssemblies.Add(GameInfo.Assembly);
        using var engine = new Engine(o);
        DesktopHost desk = null;
        if (window)
        {
            desk = DesktopHost.TryOpen(new WindowOptions { Width = 1280, Height = 720, Vsync = false }, out var error);
            if (desk == null) { Console.Error.WriteLine($"allocs: cannot open a window: {error}"); return; }
            engine.AttachHost(desk);
        }
        else engine.AttachHost(new HeadlessHost());
        using var sampler = new Sampler();
        try
        {
            engine.Screen.QualityLevel = quality;
            // "busy": the chase with the player walking, items on the HUD and the in-game menu opened now and then.
            bool busy = scene == "busy";
            // "views": the frame table's walk over GamePlay1's fixed spots, each held for an equal share of
            // the frames, after the table's own warm-up over every spot (in the window only).
            bool views = scene == "views" && desk != null;
            if (views)
            {
                engine.Scenes.LoadNow("GamePlay1");
                GameLoop.Step(engine);
                for (int i = 0; i < 360; i++) { FrameBench.Aim(desk, engine, "GamePlay1", i * frames / 360, frames); GameLoop.Step(engine); }
            }
            else if (busy) TableBench.StartBusy(engine); else TableBench.StartChase(engine, scene);
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The frame's five steps counted apart (the same order as GameLoop's), so a few bytes can be
            // pinned to the host's input, the update, the drawing or the end of frame.
            // (The engine's two halves are internal to it; the bench reaches them as GameLoop does.)
            var update = typeof(Engine).GetMethod("Update", BindingFlags.NonPublic | BindingFlags.Instance)!.CreateDelegate<Action<float>>(engine);
            var endFrame = typeof(Engine).GetMethod("EndFrame", BindingFlags.NonPublic | BindingFlags.Instance)!.CreateDelegate<Action>(engine);
            var phase = new long[5];
            int allocatingFrames = 0;
            sampler.On = true;
            for (int i = 0; i < frames; i++)
            {
                if (busy) TableBench.Busy(engine, i);
                if (views) FrameBench.Aim(desk, engine, "GamePlay1", i, frames);
                int logged = engine.Log.Count;
                long t0 = GC.GetAllocatedBytesForCurrentThread();
                float dt = engine.Host.BeginFrame(engine);
                long t1 = GC.GetAllocatedBytesForCurrentThread();
                update(dt);
                long t2 = GC.GetAllocatedBytesForCurrentThread();
                engine.Host.Render(engine);
                long t3 = GC.GetAllocatedBytesForCurrentThread();
                endFrame();
                long t4 = GC.GetAllocatedBytesForCurrentThread();
                engine.Host.EndFrame(engine);
                long t5 = GC.GetAllocatedBytesForCurrentThread();
                phase[0] += t1 - t0; phase[1] += t2 - t1; phase[2] += t3 - t2; phase[3] += t4 - t3; phase[4] += t5 - t4;
                if (t5 > t0)
                {
                    allocatingFrames++;
                    // The first few allocating frames one by one: a one-off shows as a lone frame, a steady cost as a run.
                    if (allocatingFrames <= 40)
                    {
                        Console.WriteLine($"  frame {i}: begin {t1 - t0}, update {t2 - t1}, render {t3 - t2}, end {t4 - t3}, present {t5 - t4} B");
                        // A line logged in the frame is an event of the game, and says which.
                        var lines = engine.Log.Lines;
                        for (int k = logged; k < lines.Count; k++) Console.WriteLine($"    logged: {lines[k]}");
                    }
                }
            }
            sampler.On = false;
            long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
            Console.WriteLine($"{scene}{(window ? " (window)" : "")}: {perFrame} B a frame over {frames} frames, {allocatingFrames} frames allocated");
            Console.WriteLine($"  bytes in all frames: begin {phase[0]}, update {phase[1]}, render {phase[2]}, end {phase[3]}, present {phase[4]}");
            Console.WriteLine("samples by type:");
            lock (sampler.Counts)
                foreach (var (type, n) in sampler.Counts.OrderByDescending(kv => kv.Value)) Console.WriteLine($"{n,6}  {type}");
        }
        finally
        {
            desk?.Close();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
