using System.Text.Json;

namespace Ulvra.Platform;

/// <summary>
/// Scenes by build index and name, loaded from JSON files under "scenes/". A load, immediate or
/// asynchronous, is applied at the end of the frame: every object that does not survive loads is
/// destroyed, then the new scene's objects are created and enabled.
/// </summary>
public sealed class SceneManager
{
    readonly Engine engine;
    readonly List<string> buildList = new();
    LoadOperation pending;
    readonly List<LoadOperation> asyncLoads = new();

    public string ScenesRoot { get; }
    public Scene Active { get; private set; } = new() { Name = "Untitled", IsLoaded = true };
    public IReadOnlyList<string> BuildList => buildList;
    /// <summary>Called after every scene load with the new scene.</summary>
    public event Action<Scene> Loaded;
    /// <summary>Called when a requested load (<see cref="Load(string)"/>) could not be made, with the scene asked for and why.</summary>
    public event Action<string, string> LoadFailed;

    internal SceneManager(Engine engine, string root)
    {
        this.engine = engine;
        ScenesRoot = root;
        var buildFile = Path.Combine(root, "build.json");
        if (File.Exists(buildFile))
        {
            try { buildList.AddRange(JsonSerializer.Deserialize<string[]>(File.ReadAllText(buildFile)) ?? Array.Empty<string>()); }
            catch (JsonException ex) { engine.Log.Error($"{buildFile}: {ex.Message}"); }
        }
    }

    /// <summary>Whether a full path lies inside the folder, by whole path segments: "scenes-evil" is not under "scenes".</summary>
    public static bool IsUnder(string folder, string fullPath)
    {
        var rel = Path.GetRelativePath(Path.GetFullPath(folder), Path.GetFullPath(fullPath));
        return rel != ".." && !rel.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) && !Path.IsPathRooted(rel) && rel != ".";
    }

    /// <summary>The file of a scene given by build index, name, or path under "scenes/" (fixtures).</summary>
    public string FileOf(string nameOrIndex, out int buildIndex, out string name)
    {
        buildIndex = -1;
        name = nameOrIndex;
        if (int.TryParse(nameOrIndex, out var idx))
        {
            if (idx < 0 || idx >= buildList.Count) return null;
            buildIndex = idx;
            name = buildList[idx];
        }
        else
        {
            buildIndex = buildList.IndexOf(nameOrIndex);
        }
        if (string.IsNullOrEmpty(name)) return null;
        var rel = name.EndsWith(".json", StringComparison.Ordinal) ? name : name + ".json";
        if (rel.Contains('\0') || Path.IsPathRooted(rel)) return null;
        var path = Path.GetFullPath(Path.Combine(ScenesRoot, rel));
        if (!IsUnder(ScenesRoot, path)) return null;
        if (!File.Exists(path))
        {
            var fixture = Path.GetFullPath(Path.Combine(ScenesRoot, "fixtures", rel));
            if (IsUnder(ScenesRoot, fixture) && File.Exists(fixture)) path = fixture; else return null;
        }
        name = Path.GetFileNameWithoutExtension(name);
        return path;
    }

    /// <summary>Loads at once: use before the first frame (hosts, tests). Throws <see cref="SceneLoadException"/> on faults.</summary>
    public Scene LoadNow(string nameOrIndex)
    {
        SceneBuild build;
        using (engine.Phases.Measure("scene parse"))
        {
            build = Prepare(nameOrIndex);
            build.BuildAll();
        }
        if (build.Faults.Count > 0) throw new SceneLoadException(build.SceneName, build.Faults);
        return Apply(build);
    }

    /// <summary>Checks a scene file and returns every fault that would stop it loading (empty when it is sound);
    /// with <paramref name="includeMissingObjects"/>, also the button arguments that name no object of the scene.</summary>
    public IReadOnlyList<string> Validate(string nameOrIndex, bool includeMissingObjects = false)
    {
        var build = Prepare(nameOrIndex);
        build.BuildAll();
        return includeMissingObjects ? build.Faults.Concat(build.MissingObjects).ToList() : build.Faults;
    }



    /// <summary>Loads at the end of this frame (single mode).</summary>
    public void Load(string nameOrIndex) => pending = new LoadOperation { target = nameOrIndex };
    public void Load(int buildIndex) => Load(buildIndex.ToString());

    /// <summary>Loads over several frames. Progress follows the work: the files read (to 0.1), the
    /// objects built (to 0.8), the references resolved and checked (to 0.9, where a load that may
    /// not activate yet waits), then 1 once the scene is in and its navigation baked. It never goes back.</summary>
    public LoadOperation LoadAsync(string nameOrIndex)
    {
        var op = new LoadOperation { target = nameOrIndex };
        asyncLoads.Add(op);
        return op;
    }
    public LoadOperation LoadAsync(int buildIndex) => LoadAsync(buildIndex.ToString());

    SceneBuild Prepare(string nameOrIndex)
    {
        var file = FileOf(nameOrIndex, out int index, out string name);
        return new SceneBuild(engine, file, name ?? nameOrIndex, index, ScenesRoot);
    }

    Scene Apply(SceneBuild build)
    {
        using var _ = engine.Phases.Measure("scene start");
        foreach (var missing in build.MissingObjects) engine.Log.Error(missing);
        engine.UnloadScene();
        var scene = build.Scene;
        Active = scene;
        engine.Physics.QueriesHitTriggers = scene.Settings.queriesHitTriggers;
        engine.Audio.SoundThroughWall = scene.Settings.soundThroughWall;
        foreach (var root in build.Roots) engine.AddRootForLoad(root, scene);
        foreach (var root in build.Roots) engine.Activate(root);
        scene.IsLoaded = true;
        engine.NotifySceneLoaded(scene);
        engine.Log.Debug($"Scene \"{scene.Name}\" loaded");
        Loaded?.Invoke(scene);
        return scene;
    }

    /// <summary>End of frame: advances asynchronous loads and applies a requested load.</summary>
    internal void ApplyPendingLoad()
    {
        for (int i = 0; i < asyncLoads.Count; i++)
        {
            var op = asyncLoads[i];
            try
            {
                op.build ??= Prepare(op.target);
                if (!op.build.Done)
                {
                    op.build.BuildSome(op.build.FrameBudget);
                    op.Progress = Math.Max(op.Progress, 0.9f * op.build.Fraction);
                    continue;
                }
                op.Progress = 0.9f;
                if (op.build.Faults.Count > 0)
                {
                    op.Error = new SceneLoadException(op.build.SceneName, op.build.Faults).Message;
                    engine.Log.Error(op.Error);
                    op.IsDone = true;
                    asyncLoads.RemoveAt(i--);
                    continue;
                }
                if (!op.AllowActivation) continue;
                asyncLoads.RemoveAt(i--);
                op.Scene = Apply(op.build);
                op.Progress = 1f;
                op.IsDone = true;
                pending = null; // the newest load wins
                return;
            }
            catch (Exception ex)
            {
                op.Error = ex.Message; op.IsDone = true;
                engine.Log.Error($"Loading \"{op.target}\" failed: {ex.Message}");
                asyncLoads.RemoveAt(i--);
            }
        }
        if (pending == null) return;
        var p = pending;
        pending = null;
        try
        {
            SceneBuild build;
            using (engine.Phases.Measure("scene parse"))
            {
                build = Prepare(p.target);
                build.BuildAll();
            }
            if (build.Faults.Count > 0)
            {
                var message = new SceneLoadException(build.SceneName, build.Faults).Message;
                engine.Log.Error(message);
                LoadFailed?.Invoke(p.target, message);
                return;
            }
            Apply(build);
        }
        catch (Exception ex)
        {
            engine.Log.Error($"Loading \"{p.target}\" failed: {ex.Message}");
            LoadFailed?.Invoke(p.target, ex.Message);
        }
    }
}
