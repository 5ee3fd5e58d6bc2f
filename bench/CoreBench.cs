/*
 * Times one GameLoop step over 2,000 objects under a single root. Setup runs for each StoreWrites
 * value and leaves a warmed-up engine in the field that Frame steps. Nothing is reset between
 * measured frames, so game state carries on until Cleanup.
 */
using BenchmarkDotNet.Attributes;
using Ulvra.Platform;

namespace Ulvra.Bench;

/// <summary>A headless frame of a house-sized object set, with delayed calls pending and store writes.</summary>
[MemoryDiagnoser]
public class CoreBench
{
    Engine engine;
    string dir;

    sealed class Ticker : Component
    {
        public int n;
        protected override void OnFrame() { n++; }
        protected override void OnFixedStep() { n++; }
        /// <summary>
        /// Schedules itself again by name, so the pending calls don't run out while frames are
        /// measured.
        /// </summary>
        public void Tick() { n++; Schedule("Tick", 2f); }
    }

    sealed class Writer : Component
    {
        int i;
        /// <summary>
        /// The key takes i before the increment, the value after: k0 gets 1, then 17 sixteen frames
        /// later.
        /// </summary>
        protected override void OnFrame() { Store.SetInt("k" + (i++ & 15), i); }
    }

    [Params(false, true)]
    public bool StoreWrites;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "ulvra-bench-" + Guid.NewGuid().ToString("N"));
        var o = new EngineOptions { DataDir = dir, LogToConsole = false };
        engine = new Engine(o);
        engine.AttachHost(new HeadlessHost());
        var root = new SceneObject("House");
        for (int i = 0; i < 2000; i++)
        {
            var obj = new SceneObject("o" + i);
            obj.Transform.SetParent(root.Transform, false);
            if (i % 4 == 0) obj.AddComponent(new Ticker());
        }
        if (StoreWrites) root.AddComponent(new Writer());
        engine.Add(root);
        int scheduled = 0;
        // Already incremented in the body, so delays run from 1.001 s to 1.5 s.
        foreach (var t in engine.FindComponents<Ticker>())
            if (scheduled++ < 500) t.Schedule("Tick", 1f + scheduled * 0.001f);
        for (int i = 0; i < 120; i++) GameLoop.Step(engine);
    }

    [Benchmark]
    public void Frame() => GameLoop.Step(engine);

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
