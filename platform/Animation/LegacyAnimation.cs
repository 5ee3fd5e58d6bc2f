namespace Ulvra.Platform;

/// <summary>
/// Plays one of its clips by name on its object (path "") and the object's descendants. A clip that
/// does not loop holds its last pose when it ends.
/// </summary>
public sealed partial class LegacyAnimation
{
    AnimationClip playing;
    bool loop;
    double startedAt;
    readonly HashSet<string> warned = new(StringComparer.Ordinal);

    protected internal override void OnEnabled()
    {
        Engine.Animation.Register(this);
        if (!string.IsNullOrEmpty(playOnEnable)) PlayCore(playOnEnable);
    }

    protected internal override void OnDisabled()
    {
        Engine?.Animation.Unregister(this);
        playing = null;
    }

    /// <summary>The listed clip called <paramref name="name"/> (its file name without extension, or the entry as written).</summary>
    AnimationClip Find(string name)
    {
        foreach (var entry in clips)
        {
            if (string.IsNullOrEmpty(entry)) continue;
            if (entry == name || Path.GetFileNameWithoutExtension(entry) == name) return Engine.Animation.Clip(entry);
        }
        return null;
    }

    void PlayCore(string name)
    {
        name ??= !string.IsNullOrEmpty(clip) ? clip : clips.FirstOrDefault(c => !string.IsNullOrEmpty(c));
        var c = name == null ? null : Find(name);
        if (c == null)
        {
            if (warned.Add(name ?? "")) Log.Warning($"LegacyAnimation on {SceneObject.Name}: there is no clip \"{name}\"");
            return;
        }
        playing = c;
        loop = c.Loop;
        // Clip time is read from game time: every component sees the clip end the moment its time is up.
        startedAt = Engine.Time.Now;
    }

    void StopCore() => playing = null;

    float Elapsed => (float)(Engine.Time.Now - startedAt);

    // The clip counts as ended as soon as its time is up; the next sample still puts the last pose.
    bool IsPlayingCore(string name)
    {
        if (playing == null || (!loop && Elapsed >= playing.Length)) return false;
        return name == null || playing.Name == name || Find(name) == playing;
    }

    internal void Evaluate(float dt)
    {
        if (playing == null) return;
        float time = Elapsed;
        var c = playing;
        float t = c.LocalTime(time, loop);
        foreach (var track in c.Tracks)
        {
            var tr = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
            if (tr == null) continue;
            if (track.HasPosition) tr.LocalPosition = track.SamplePosition(t, tr.LocalPosition);
            if (track.HasRotation) tr.LocalRotation = track.SampleRotation(t, tr.LocalRotation);
        }
        if (!loop && time >= c.Length) playing = null;
    }
}
