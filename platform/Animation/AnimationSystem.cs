namespace Ulvra.Platform;

/// <summary>Samples animators and legacy clips every frame, and keeps the clip and controller assets
/// each loaded once.</summary>
public sealed class AnimationSystem : EngineSystem
{
    readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    readonly Dictionary<string, AnimatorController> controllers = new(StringComparer.Ordinal);
    readonly HashSet<string> failed = new(StringComparer.Ordinal);
    readonly List<Animator> animators = new();
    readonly List<LegacyAnimation> legacy = new();

    /// <summary>Resource path of a clip: "fixtures/walk" is "clips/fixtures/walk.json"; a path ending in ".json" stands as it is.</summary>
    public static string ClipPath(string nameOrPath)
        => nameOrPath.EndsWith(".json", StringComparison.Ordinal) ? nameOrPath : "clips/" + nameOrPath + ".json";

    /// <summary>Resource path of a controller: "fixtures/door" is "animators/fixtures/door.json"; a path ending in ".json" stands as it is.</summary>
    public static string ControllerPath(string nameOrPath)
        => nameOrPath.EndsWith(".json", StringComparison.Ordinal) ? nameOrPath : "animators/" + nameOrPath + ".json";

    /// <summary>A clip by name or resource path; null (with one error line) when it is missing or malformed.</summary>
    public AnimationClip Clip(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        string path = ClipPath(nameOrPath);
        if (clips.TryGetValue(path, out var c)) return c;
        if (failed.Contains(path)) return null;
        var text = Engine.Resources.ReadText(path);
        if (text == null) return Fail<AnimationClip>(path, "the file does not exist");
        try { c = AnimationClip.Parse(Path.GetFileNameWithoutExtension(path), text); }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException) { return Fail<AnimationClip>(path, ex.Message); }
        clips[path] = c;
        return c;
    }

    /// <summary>A controller by name or resource path; null (with one error line) when it is missing or malformed.</summary>
    public AnimatorController Controller(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        string path = ControllerPath(nameOrPath);
        if (controllers.TryGetValue(path, out var c)) return c;
        if (failed.Contains(path)) return null;
        var text = Engine.Resources.ReadText(path);
        if (text == null) return Fail<AnimatorController>(path, "the file does not exist");
        try { c = AnimatorController.Parse(text, Clip); }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException) { return Fail<AnimatorController>(path, ex.Message); }
        controllers[path] = c;
        return c;
    }

    T Fail<T>(string path, string why) where T : class
    {
        failed.Add(path);
        Engine.Log.Error($"Cannot read resources/{path}: {why}");
        return null;
    }

    internal void Register(Animator a) { if (!animators.Contains(a)) animators.Add(a); }
    internal void Unregister(Animator a) => animators.Remove(a);
    internal void Register(LegacyAnimation a) { if (!legacy.Contains(a)) legacy.Add(a); }
    internal void Unregister(LegacyAnimation a) => legacy.Remove(a);

    protected internal override void Frame(float dt)
    {
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (!a.IsActiveAndEnabled) continue;
            try { a.Evaluate(dt); } catch (Exception ex) { Engine.ReportFailure(a, ex); }
        }
        for (int i = 0; i < legacy.Count; i++)
        {
            var a = legacy[i];
            if (!a.IsActiveAndEnabled) continue;
            try { a.Evaluate(dt); } catch (Exception ex) { Engine.ReportFailure(a, ex); }
        }
    }
}
