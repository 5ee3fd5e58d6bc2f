/*
 * Tests the resource names held by fields a scene has set, adding a message to the caller's list
 * for each one that cannot be found. Check reads the live value from the object, so it must run
 * after the scene's values have been assigned. Fields marked with an attribute are handled first
 * and go no further; the rest are matched by component type and field name. Lists answers for
 * clips that a LegacyAnimation plays by name, and ShaderNames supplies the shaders a camera filter
 * may use.
 */
using System.Reflection;
using System.Text.Json;

namespace Ulvra.Platform;

/// <summary>
/// Resource names set in a scene (animator controllers, animation clips, sounds, sprites, screen
/// shaders) must name something that exists: a misspelt name is found at load, with its place,
/// rather than the first time the game reaches for it.
/// </summary>
internal static class SceneResourceCheck
{
    public static void Check(Engine engine, IEnumerable<(object target, MemberInfo member, string where)> set, List<string> faults)
    {
        // Filled by the first camera filter list met and reused for the rest of this call, so the
        // index is read at most once, and not at all in a scene that sets no filters.
        HashSet<string> shaders = null;
        foreach (var (target, member, where) in set)
        {
            var value = ComponentTypes.GetValue(member, target);
            if (member.IsDefined(typeof(SceneSoundAttribute), true))
            {
                // An empty or null name means no sound is wanted and passes; the same rule holds
                // for the other kinds of name below.
                if (value is string sound && sound.Length > 0 && engine.Audio.GetClip(sound) == null)
                    faults.Add($"{where}: no sound \"{sound}\" in resources/audio");
                continue;
            }
            if (member.GetCustomAttribute<SceneClipAttribute>(true) is { } clipField)
            {
                if (value is string clipName && clipName.Length > 0)
                {
                    // AnimationField names a public field on the same target that holds the
                    // LegacyAnimation meant to play the clip. The owner stays null when no field
                    // is named, none is found, or it holds nothing of that type.
                    var owner = clipField.AnimationField == null ? null
                        : target.GetType().GetField(clipField.AnimationField)?.GetValue(target) as LegacyAnimation;
                    // With an owner, the name only has to be in its list, whose files are checked
                    // under LegacyAnimation.clips when the scene sets that field. Without one, the
                    // clip file itself must exist.
                    if (owner != null)
                    {
                        if (!Lists(owner, clipName))
                            faults.Add($"{where}: \"{clipName}\" is none of the clips of {clipField.AnimationField} ({string.Join(", ", owner.clips)})");
                    }
                    else if (!engine.Resources.Exists(AnimationSystem.ClipPath(clipName)))
                        faults.Add($"{where}: no animation clip \"{clipName}\" (resources/{AnimationSystem.ClipPath(clipName)})");
                }
                continue;
            }
            // These are type patterns, so a subclass of a listed component matches as well. A
            // field with no case here is not checked.
            switch (target, member.Name)
            {
                case (Animator, nameof(Animator.controller)) when value is string name && name.Length > 0:
                    if (!engine.Resources.Exists(AnimationSystem.ControllerPath(name)))
                        faults.Add($"{where}: no animator controller \"{name}\" (resources/{AnimationSystem.ControllerPath(name)})");
                    break;
                // Blank entries are skipped, and each missing clip gets its own fault, so one list
                // can add several with the same place.
                case (LegacyAnimation, nameof(LegacyAnimation.clips)) when value is List<string> clips:
                    foreach (var clip in clips.Where(c => !string.IsNullOrEmpty(c)))
                        if (!engine.Resources.Exists(AnimationSystem.ClipPath(clip)))
                            faults.Add($"{where}: no animation clip \"{clip}\" (resources/{AnimationSystem.ClipPath(clip)})");
                    break;
                // Both fields pick from the component's own list, so they are compared with
                // a.clips as it stands now, not with the files.
                case (LegacyAnimation a, nameof(LegacyAnimation.clip) or nameof(LegacyAnimation.playOnEnable)) when value is string name && name.Length > 0:
                    if (!Lists(a, name))
                        faults.Add($"{where}: \"{name}\" is none of the clips listed ({string.Join(", ", a.clips)})");
                    break;
                case (AudioSource, nameof(AudioSource.clip)) when value is string name && name.Length > 0:
                    if (engine.Audio.GetClip(name) == null) faults.Add($"{where}: no sound \"{name}\" in resources/audio");
                    break;
                // A built-in sprite name is tried first, then the name as written is taken as a
                // path under resources, with no folder or extension added.
                case (Image, nameof(Image.sprite)) when value is string name && name.Length > 0:
                    if (SpriteNames.Find(name) == null && !engine.Resources.Exists(name))
                        faults.Add($"{where}: no sprite \"{name}\" (neither one of {string.Join(", ", SpriteNames.BuiltIn)} nor a file under resources/)");
                    break;
                // The fault carries the filter's zero-based position, so the second filter is
                // marked [1]. A null filter or one without a shader name passes.
                case (Camera, nameof(Camera.filters)) when value is List<ScreenFilter> filters:
                    shaders ??= ShaderNames(engine);
                    for (int i = 0; i < filters.Count; i++)
                        if (filters[i]?.shader is { Length: > 0 } name && !shaders.Contains(name))
                            faults.Add($"{where}[{i}]: no shader \"{name}\" in resources/shaders/index.json");
                    break;
            }
        }
    }

    // The names a legacy animation plays by: each listed entry as written, or its file name.
    static bool Lists(LegacyAnimation a, string name)
        => a.clips.Any(c => c == name || (c != null && Path.GetFileNameWithoutExtension(c) == name));

    /// <summary>
    /// Returns the index names whose file also exists, so a shader listed with a missing file is
    /// reported like an unlisted one. Names are case-sensitive.
    /// </summary>
    static HashSet<string> ShaderNames(Engine engine)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var text = engine.Resources.ReadText("shaders/index.json");
        // With no index, or one that is not valid JSON, the set is empty and every shader name a
        // filter uses becomes a fault.
        if (text == null) return names;
        try
        {
            foreach (var (name, file) in JsonSerializer.Deserialize<Dictionary<string, string>>(text) ?? new())
                if (file != null && engine.Resources.Exists(file)) names.Add(name);
        }
        catch (JsonException) { }
        return names;
    }
}
