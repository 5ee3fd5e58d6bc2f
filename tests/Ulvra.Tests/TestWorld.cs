using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Tests;

/// <summary>
/// A running engine on the headless host with a fresh data folder, for tests that drive the real
/// loop. Build objects by code (<see cref="Add"/>) or load a scene file, then step frames.
/// </summary>
public sealed class TestWorld : IDisposable
{
    readonly bool ownsDataDir;
    public Engine Engine { get; }
    public string DataDir { get; }

    public TestWorld(int seed = 1, string dataDir = null, IClock clock = null)
    {
        ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "ulvra-test-" + Guid.NewGuid().ToString("N"));
        var options = new EngineOptions { DataDir = DataDir, Seed = seed, LogToConsole = false, DataRoot = Resources.FindDataRoot() };
        if (clock != null) options.Clock = clock;
        options.ComponentAssemblies.Add(Ulvra.Game.GameInfo.Assembly);
        options.ComponentAssemblies.Add(typeof(TestWorld).Assembly);
        Engine = new Engine(options);
        Engine.AttachHost(new HeadlessHost());
        // Tests read the game's debug lines even after the ad manager switches them off.
        Engine.Log.KeepDebugLines = true;
    }

    public Log Log => Engine.Log;
    public Input Input => Engine.Input;

    /// <summary>Loads a scene by name, build index or path under scenes/ ("fixtures/core-moments").</summary>
    public Scene Load(string scene) => Engine.Scenes.LoadNow(scene);

    /// <summary>Creates a root object (or a child of <paramref name="parent"/>) in the running game.</summary>
    public SceneObject Add(string name, Vector3 position = default, SceneObject parent = null, bool active = true)
    {
        var o = new SceneObject(name);
        if (!active) o.SetActive(false);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        o.Transform.Position = position;
        if (parent == null) Engine.Add(o);
        else Engine.Add(o.Transform.Root.SceneObject);
        return o;
    }

    /// <summary>Builds an object with components before it joins the game, so fields are set before its moments run.</summary>
    public SceneObject Spawn(string name, Vector3 position, params Component[] components)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        foreach (var c in components) o.AddComponent(c);
        Engine.Add(o);
        return o;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) GameLoop.Step(Engine);
    }

    /// <summary>Steps frames for the given seconds of game time at 60 frames a second.</summary>
    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds * 60f - 1e-4f));

    /// <summary>Steps until the condition holds; fails the test after <paramref name="maxSeconds"/>.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds = 10f, string what = "condition")
    {
        int max = (int)(maxSeconds * 60);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return;
            Step();
        }
        if (!condition()) throw new Xunit.Sdk.XunitException($"{what} did not hold within {maxSeconds} s");
    }

    public SceneObject Find(string path) => Engine.Find(path);

    public void Dispose()
    {
        Engine.Dispose();
        if (!ownsDataDir) return;
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
