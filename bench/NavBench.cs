using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ulvra.Platform;

namespace Ulvra.Bench;

/// <summary>Walks between two points, turning back on arrival.</summary>
public sealed class BenchPatrol : Component
{
    public Vector3 a, b;
    bool toB = true;
    NavAgent agent;

    protected override void OnStart()
    {
        agent = GetComponent<NavAgent>();
        agent.SetDestination(b);
    }

    protected override void OnFrame()
    {
        if (agent.remainingDistance > 0f) return;
        toB = !toB;
        agent.SetDestination(toB ? b : a);
    }
}

/// <summary>
/// Navigation on the three-storey house fixture and on GamePlay1 with its own bake settings. Goals: a
/// path query well under 0.1 ms, a bake well under 0.5 s, a frame with 64 walking agents under 2 ms.
/// Run: dotnet run -c Release --project bench -- --filter '*NavBench*'
/// </summary>
[MemoryDiagnoser]
public class NavBench
{
    Engine engine;
    NavigationSystem nav;
    readonly List<Vector3> corners = new(64);
    static readonly Vector3 UpperWest = new(5f, 3f, 15f), BasementEast = new(25f, -3f, 15f);
    Engine game;
    string gameDir;
    NavigationSystem gameNav;
    static readonly Vector3 Landing = new(-1f, 1.6f, -4.2f), Study = new(3f, 3.2f, 3f);

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { LogToConsole = false });
        engine.AttachHost(new HeadlessHost());
        engine.Scenes.LoadNow("fixtures/nav-house");
        nav = engine.Navigation;
        var rng = new Random(7);
        Vector3 Pick()
        {
            // Points on the three storeys, snapped to the mesh.
            var p = new Vector3(1f + (float)rng.NextDouble() * 28f, rng.Next(3) * 3f - 3f, 1f + (float)rng.NextDouble() * 18f);
            nav.SamplePosition(p, out var q, 10f);
            return q;
        }
        for (int i = 0; i < 64; i++)
        {
            var a = Pick();
            var o = new SceneObject("Agent" + i);
            o.Transform.Position = a;
            o.AddComponent(new NavAgent { speed = 3f, acceleration = 8f });
            o.AddComponent(new BenchPatrol { a = a, b = Pick() });
            engine.Add(o);
        }
        for (int i = 0; i < 120; i++) GameLoop.Step(engine);

        // The game's components and a data folder of its own, so the bench writes nothing of the player's.
        gameDir = Path.Combine(Path.GetTempPath(), "ulvra-navbench-" + Guid.NewGuid().ToString("N"));
        var go = new EngineOptions { DataDir = gameDir, LogToConsole = false, DataRoot = Resources.FindDataRoot() };
        go.ComponentAssemblies.Add(Ulvra.Game.GameInfo.Assembly);
        game = new Engine(go);
        game.AttachHost(new HeadlessHost());
        game.Log.DebugEnabled = false;
        game.Scenes.LoadNow("GamePlay1");
        gameNav = game.Navigation;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        game.Dispose();
        try { Directory.Delete(gameDir, true); } catch (IOException) { }
    }

    [Benchmark(Description = "GamePlay1: path landing to study")]
    public int GamePathQuery()
    {
        gameNav.FindPath(Landing, Study, corners);
        return corners.Count;
    }

    [Benchmark(Description = "GamePlay1: bake")]
    public int GameBake()
    {
        gameNav.Bake();
        return gameNav.PolygonCount;
    }

    [Benchmark(Description = "path top floor to basement")]
    public int PathQuery()
    {
        nav.FindPath(UpperWest, BasementEast, corners);
        return corners.Count;
    }

    [Benchmark(Description = "bake the house")]
    public int Bake()
    {
        nav.Bake();
        return nav.PolygonCount;
    }

    [Benchmark(Description = "frame with 64 agents walking")]
    public void FrameWith64Agents() => GameLoop.Step(engine);
}
