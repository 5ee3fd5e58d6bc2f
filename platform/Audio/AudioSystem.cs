using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ulvra.Platform;

/// <summary>
/// The clip catalogue (every resources/audio/*.json), the sources that play, one-shots, and the
/// bridge to the host's sound device. Clip time runs in scaled game time whether or not a device
/// exists, so "is playing" reads the same headless and in the window.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    struct OneShot
    {
        public AudioSource source;
        public int voice;
        public float remaining;
        public float pitch;
    }

    float master = 1f;
    float sentMaster = -1f;
    Dictionary<string, AudioClipInfo> catalogue;
    readonly HashSet<string> warnedUnknown = new(StringComparer.Ordinal);
    readonly HashSet<string> warnedKinds = new(StringComparer.Ordinal);
    readonly List<AudioSource> sources = new();
    readonly List<OneShot> oneShots = new();

    public IAudioDevice Device { get; set; }

    /// <summary>A source started a clip (<see cref="AudioSource.Play"/>) or a one-shot over it: who, and which clip.
    /// Captions listen here, so every sound a player could miss can be written out.</summary>
    public event Action<AudioSource, AudioClipInfo> Started;

    internal void RaiseStarted(AudioSource source, AudioClipInfo clip)
    {
        var handlers = Started;
        if (handlers == null) return;
        try { handlers(source, clip); } catch (Exception ex) { Engine.ReportFailure(source, ex); }
    }

    /// <summary>The share of a positioned sound's loudness that passes each wall or floor between it and
    /// the listener (the scene's "soundThroughWall"); 1 lets walls pass everything.</summary>
    public float SoundThroughWall { get => throughWall; set => throughWall = Math.Clamp(value, 0f, 1f); }
    float throughWall = 1f;

    /// <summary>Seconds between two looks for the walls round one sound.</summary>
    public const float WallCheckEvery = 0.2f;
    /// <summary>Seconds a sound takes to go from the open to fully behind a wall, so a door shut or a
    /// corner turned never clicks.</summary>
    public const float WallEaseSeconds = 0.3f;
    /// <summary>Walls counted at most: behind three a sound is as good as gone.</summary>
    public const int MaxWalls = 3;
    // Looks per frame at most, so a scene start with every bed due at once spreads over a few frames.
    const int WallChecksPerFrame = 4;
    // A hit this close to the sound is the thing that makes it (a boiler, a door's own leaf).
    const float SourceMargin = 0.35f;
    // The layers a wall is on: not the player, her, what can be picked up, volumes or the screen.
    static readonly int WallMask = Layers.DefaultQueryMask & ~(1 << 5) & ~(1 << 9) & ~(1 << 10) & ~(1 << 11);

    /// <summary>
    /// What the walls between the listener and a sound let through: a ray from the listener to the
    /// sound against the solid, unmoving colliders; each one crossed that is wall- or floor-sized (not
    /// a cup or a chair leg) keeps <see cref="SoundThroughWall"/> of the sound. A ray leaves a shape it
    /// starts in, so the ray is begun again just inside each wall it meets, until the sound is reached.
    /// </summary>
    internal float WallGain(AudioSource source)
    {
        if (throughWall >= 1f) return 1f;
        var from = ListenerPosition;
        var to = source.Position;
        var along = to - from;
        float length = along.Length();
        if (!(length > SourceMargin)) return 1f;
        var dir = along / length;
        float travelled = 0f;
        int walls = 0;
        // Each pass moves past one shape; a few more passes than walls counted for the small things skipped.
        for (int pass = 0; pass < MaxWalls + 4 && walls < MaxWalls; pass++)
        {
            float left = length - SourceMargin - travelled;
            if (left <= 0f) break;
            if (!Engine.Physics.Raycast(from + dir * travelled, dir, out var hit, left, WallMask, TriggerQuery.Ignore)) break;
            travelled += hit.distance + 0.02f;
            if (IsWall(hit.collider, source)) walls++;
        }
        return walls == 0 ? 1f : MathF.Pow(throughWall, walls);
    }

    static bool IsWall(Collider c, AudioSource source)
    {
        var size = c.bounds.size;
        float big = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        float small = MathF.Min(size.X, MathF.Min(size.Y, size.Z));
        float middle = size.X + size.Y + size.Z - big - small;
        if (big < 0.6f || middle < 0.5f) return false;
        var rb = c.AttachedRigidbody;
        if (rb != null && !rb.isKinematic) return false;
        // The sound's own object (a door's leaf) does not hide it.
        for (var t = c.Transform; t != null; t = t.Parent) if (t == source.Transform) return false;
        return true;
    }

    /// <summary>Scales every sound, 0 (silent) to 1.</summary>
    public float MasterVolume { get => master; set => master = Math.Clamp(value, 0f, 1f); }

    /// <summary>Every clip of the catalogue by name.</summary>
    public IReadOnlyDictionary<string, AudioClipInfo> Clips => Catalogue;

    /// <summary>A clip of the catalogue, or null.</summary>
    public AudioClipInfo GetClip(string name) => name != null && Catalogue.TryGetValue(name, out var c) ? c : null;

    /// <summary>Length in seconds of a clip of the catalogue (0 when unknown).</summary>
    public float ClipLength(string name) => GetClip(name)?.Length ?? 0f;

    /// <summary>Adds (or replaces) a clip of the catalogue from code, e.g. for a test world.</summary>
    public AudioClipInfo AddClip(string name, float length, JsonObject synth = null)
    {
        if (string.IsNullOrEmpty(name) || !(length > 0f)) throw new ArgumentException($"A clip needs a name and a length above 0 (got \"{name}\", {length}).");
        var clip = new AudioClipInfo { Name = name, Length = length, Synth = synth ?? new JsonObject(), File = "(added by code)" };
        Catalogue[name] = clip;
        warnedUnknown.Remove(name);
        return clip;
    }

    /// <summary>The device to talk to this frame: set and ready, else none.</summary>
    internal IAudioDevice LiveDevice => Device is { Ready: true } d ? d : null;

    Dictionary<string, AudioClipInfo> Catalogue => catalogue ??= LoadCatalogue();

    /// <summary>Reads the catalogue files again (after resources changed).</summary>
    public void ReloadCatalogue() => catalogue = null;

    Dictionary<string, AudioClipInfo> LoadCatalogue()
    {
        var map = new Dictionary<string, AudioClipInfo>(StringComparer.Ordinal);
        var dir = Engine.Resources.Resolve("audio");
        if (dir == null || !Directory.Exists(dir)) return map;
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        foreach (var file in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            string rel = "audio/" + Path.GetFileName(file);
            JsonObject root;
            try { root = JsonNode.Parse(File.ReadAllText(file), documentOptions: options) as JsonObject; }
            catch (Exception ex) when (ex is JsonException or IOException) { Engine.Log.Error($"Cannot read resources/{rel}: {ex.Message}"); continue; }
            if (root == null) { Engine.Log.Error($"Cannot read resources/{rel}: the catalogue is a JSON object of clips"); continue; }
            foreach (var (name, node) in root)
            {
                var clip = ReadClip(rel, name, node);
                if (clip == null) continue;
                if (!map.TryAdd(name, clip)) Engine.Log.Error($"resources/{rel}: clip \"{name}\" is already in resources/{map[name].File}; the first one is kept");
            }
        }
        return map;
    }

    AudioClipInfo ReadClip(string file, string name, JsonNode node)
    {
        string where = $"resources/{file}: clip \"{name}\"";
        if (node is not JsonObject o) { Engine.Log.Error($"{where} is not an object"); return null; }
        if (o["length"] is not JsonValue lv || !lv.TryGetValue<double>(out var length) || length <= 0)
        {
            Engine.Log.Error($"{where} needs a \"length\" in seconds above 0");
            return null;
        }
        var synth = o["synth"] as JsonObject ?? new JsonObject();
        string kind = synth["kind"] is JsonValue kv && kv.TryGetValue<string>(out var k) ? k : null;
        // A recipe the device cannot make still has its length: the game's timing does not depend on it.
        // One line per unknown kind is enough to find them all.
        if ((kind == null || !AudioClipInfo.Kinds.ContainsKey(kind)) && warnedKinds.Add(kind ?? ""))
            Engine.Log.Warning($"{where}: the recipe kind \"{kind}\" is none of {string.Join(", ", AudioClipInfo.Kinds.Keys)}");
        return new AudioClipInfo { Name = name, Length = (float)length, Synth = (JsonObject)synth.DeepClone(), File = file };
    }

    /// <summary>The clip to play, or null after one warning per unknown name.</summary>
    internal AudioClipInfo Resolve(string name, AudioSource who)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var c = GetClip(name);
        if (c == null && warnedUnknown.Add(name)) Engine.Log.Warning($"Audio: there is no clip \"{name}\" ({who})");
        return c;
    }

    /// <summary>A source that stops (disabled, destroyed) takes its one-shots with it.</summary>
    internal void StopOneShots(AudioSource source)
    {
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            if (oneShots[i].source != source) continue;
            if (oneShots[i].voice >= 0) LiveDevice?.Stop(oneShots[i].voice);
            oneShots.RemoveAt(i);
        }
    }

    /// <summary>The sources switched on now, playing or not (captions take up the loops already sounding).</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    internal void Register(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Unregister(AudioSource s) => sources.Remove(s);

    internal void AddOneShot(AudioSource source, AudioClipInfo clip, float volumeScale)
    {
        var device = LiveDevice;
        int voice = device?.Start(clip.Name, source.EffectiveVolume * volumeScale, source.pitch, false, source.DevicePosition) ?? -1;
        oneShots.Add(new OneShot { source = source, voice = voice, remaining = clip.Length, pitch = MathF.Abs(source.pitch) });
        RaiseStarted(source, clip);
    }

    /// <summary>One-shots still sounding (with or without a device).</summary>
    public int OneShotCount => oneShots.Count;

    internal Vector3 ListenerPosition { get; private set; }

    protected internal override void Frame(float dt)
    {
        var device = LiveDevice;
        // Finding the camera walks the components: only worth it when something listens or sounds.
        var listener = device != null || sources.Count > 0 || oneShots.Count > 0 ? Engine.MainCamera : null;
        if (listener != null) ListenerPosition = listener.Transform.Position;
        if (device != null)
        {
            if (master != sentMaster) { device.SetMasterVolume(master); sentMaster = master; }
            if (listener != null) device.SetListener(listener.Transform.Position, listener.Transform.Rotation);
        }
        else sentMaster = -1f;

        int wallChecks = WallChecksPerFrame;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            try
            {
                if (s.isPlaying) s.FollowSurroundings(dt, ref wallChecks);
                s.Advance(dt, device);
            }
            catch (Exception ex) { Engine.ReportFailure(s, ex); }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var o = oneShots[i];
            o.remaining -= dt * o.pitch;
            if (o.remaining > 0f && !o.source.IsDestroyed) { oneShots[i] = o; continue; }
            if (o.voice >= 0) device?.Stop(o.voice);
            oneShots.RemoveAt(i);
        }
    }
}
