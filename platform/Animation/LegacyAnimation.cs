namespace Ulvra.Platform;

/// <summary>
/// Plays one of its clips by name on its object (path "") and the object's descendants. A clip that
/// does not loop holds its last pose when it ends.
/// </summary>
public sealed class LegacyAnimation : Component
{
    /// <summary>Resource paths or names of the clips this object can play.</summary>
    public List<string> clips = new();
    /// <summary>The clip <see cref="Play()"/> plays (a name from <see cref="clips"/>).</summary>
    public string clip;
    /// <summary>Played when the object is enabled, if set.</summary>
    public string playOnEnable;

    AnimationClip playing;
    bool loop;
    double startedAt;
    readonly HashSet<string> warned = new(StringComparer.Ordinal);

    protected internal override void OnEnabled()
    {
        Engine.Animation.Register(this);
        if (!string.IsNullOrEmpty(playOnEnable)) Play(playOnEnable);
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

    /// <summary>Plays <see cref="clip"/> (or the first listed clip).</summary>
    public void Play() => Play(null);

    /// <summary>Plays a listed clip by name from its start; an unknown name writes a warning line.</summary>
    public void Play(string name)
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

    public void Stop() => playing = null;

    float Elapsed => (float)(Engine.Time.Now - startedAt);

    /// <summary>Whether any clip is playing.</summary>
    public bool isPlaying => IsPlaying(null);

    // The clip counts as ended as soon as its time is up; the next sample still puts the last pose.
    public bool IsPlaying(string name)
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
