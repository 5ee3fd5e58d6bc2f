using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ulvra.Game;
using Ulvra.Platform;

namespace Ulvra.Bench;

/// <summary>
/// A headless frame while Ulvra is after the player: in the house ("GamePlay1", she chases the
/// player along the upper hallway; goal under 0.25 ms), and with 64 of her on the crowd fixture
/// ("fixtures/enemy-crowd"; goal under 2 ms). Her attack is switched off so the chase never ends.
/// `dotnet run -c Release --project bench -- --filter '*EnemyBench*'`
/// </summary>
[MemoryDiagnoser]
public class EnemyBench
{
    Engine engine;
    string dir;

    [Params("GamePlay1", "fixtures/enemy-crowd")]
    public string Scene;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "ulvra-bench-" + Guid.NewGuid().ToString("N"));
        var o = new EngineOptions { DataDir = dir, LogToConsole = false };
        o.ComponentAssemblies.Add(GameInfo.Assembly);
        engine = new Engine(o);
        engine.AttachHost(new HeadlessHost());
        engine.Scenes.LoadNow(Scene);
        // The level places the player at her spawn point in its first frames.
        for (int i = 0; i < 5; i++) GameLoop.Step(engine);
        var player = engine.Find("Player");
        if (Scene == "GamePlay1")
        {
            // She comes up the stairs from the landing toward the player at the stair head.
            var ulvra = engine.Find("Ulvra");
            ulvra.SetActive(true);
            ulvra.Transform.Position = new Vector3(-0.5f, 2.2f, -4.5f);
            player.Transform.Position = new Vector3(0.5f, 4.5f, -0.5f);
        }
        foreach (var e in engine.FindComponents<EnemyController>()) e.attackRadius = -1f;
        for (int i = 0; i < 60; i++) GameLoop.Step(engine);
        int chasing = engine.FindComponents<EnemyController>().Count(e => e.distance <= e.lookRadius);
        if (chasing == 0) throw new InvalidOperationException($"{Scene}: nobody is chasing the player");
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
