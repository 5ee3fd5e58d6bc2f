using BenchmarkDotNet.Attributes;
using Ulvra.Platform;

namespace Ulvra.Bench;

/// <summary>A headless frame of the game scene with the player walking the upper floor and turning.</summary>
[MemoryDiagnoser]
public class PlayerBench
{
    Engine engine;
    string dir;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "ulvra-bench-" + Guid.NewGuid().ToString("N"));
        var o = new EngineOptions { DataDir = dir, LogToConsole = false, DataRoot = Resources.FindDataRoot() };
        o.ComponentAssemblies.Add(Ulvra.Game.GameInfo.Assembly);
        engine = new Engine(o);
        engine.AttachHost(new HeadlessHost());
        engine.Log.DebugEnabled = false;
        engine.Scenes.LoadNow("GamePlay1");
        engine.Input.SetKey(Key.W, true);
        for (int i = 0; i < 60; i++) GameLoop.Step(engine);
    }

    [Benchmark]
    public void WalkingFrame()
    {
        // Walk back and forth along the hallway, turning a little each frame.
        if (++frame % 120 == 0)
        {
            var p = engine.FindComponent<IAutomationPlayer>();
            p.Teleport(new System.Numerics.Vector3(-4.5f, 4.52f, 0f), 90f);
        }
        engine.Input.AddMouseDelta(new System.Numerics.Vector2(2f, 0f));
        GameLoop.Step(engine);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
