using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ulvra.Platform;

namespace Ulvra.Desktop;

/// <summary>
/// The sound card through Raylib: every clip is synthesised from its recipe at start, each voice is
/// an alias of its clip's sound, panned by its side of the listener. The audio model hands over
/// volumes with the distance attenuation already applied, so none is added here.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    public const string NoDeviceMessage = "No audio device could be opened; the game runs without sound.";

    sealed class Voice { public Sound Sound; public float Volume, Pitch; public bool Loop; public Vector3? Position; }

    readonly Engine engine;
    readonly Dictionary<string, Sound> clips = new();
    readonly Dictionary<int, Voice> voices = new();
    Vector3 listenerPosition;
    Quaternion listenerRotation = Quaternion.Identity;
    int nextVoice = 1;

    public bool Ready => true;

    RaylibAudioDevice(Engine engine) { this.engine = engine; }

    /// <summary>Opens the device and synthesises the clips; null, with one message, when there is no device.</summary>
    public static RaylibAudioDevice TryOpen(Engine engine, Func<bool> openDevice = null)
    {
        bool ok;
        try
        {
            ok = openDevice != null ? openDevice() : OpenRaylibDevice();
        }
        catch (DllNotFoundException) { ok = false; }
        if (!ok)
        {
            engine.Log.Error(NoDeviceMessage);
            return null;
        }
        var device = new RaylibAudioDevice(engine);
        device.LoadClips();
        return device;
    }

    static bool OpenRaylibDevice()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return true;
        Raylib.CloseAudioDevice();
        return false;
    }

    unsafe void LoadClips()
    {
        using var measure = engine.Phases.Measure("sounds");
        foreach (var (name, pcm) in ClipSynth.SampleAll(Path.Combine(engine.Resources.Root, "audio"), engine.Log, engine.Cache, out _))
        {
            if (clips.ContainsKey(name)) continue;
            var data = (short*)Raylib.MemAlloc((uint)(pcm.Length * 2));
            fixed (short* src = pcm) Buffer.MemoryCopy(src, data, pcm.Length * 2, pcm.Length * 2);
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = ClipSynth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            clips[name] = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
    }

    public int Start(string clip, float volume, float pitch, bool loop, Vector3? position)
    {
        if (clip == null || !clips.TryGetValue(clip, out var sound)) return -1;
        var v = new Voice { Sound = Raylib.LoadSoundAlias(sound), Volume = volume, Pitch = pitch, Loop = loop, Position = position };
        int id = nextVoice++;
        voices[id] = v;
        Apply(v);
        Raylib.PlaySound(v.Sound);
        return id;
    }

    public void Update(int voice, float volume, float pitch, Vector3? position)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume; v.Pitch = pitch; v.Position = position;
        Apply(v);
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    public void SetListener(Vector3 position, Quaternion rotation)
    {
        listenerPosition = position; listenerRotation = rotation;
        foreach (var v in voices.Values) Apply(v);
    }

    public void SetMasterVolume(float v) => Raylib.SetMasterVolume(Math.Clamp(v, 0f, 1f));

    /// <summary>Once a frame: loops restart, finished voices are let go.</summary>
    public void Pump()
    {
        List<int> done = null;
        foreach (var (id, v) in voices)
        {
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else (done ??= new()).Add(id);
        }
        if (done != null) foreach (var id in done) Stop(id);
    }

    void Apply(Voice v)
    {
        float pan = Pan(v.Position, listenerPosition, listenerRotation);
        Raylib.SetSoundVolume(v.Sound, Math.Clamp(v.Volume, 0f, 1f));
        Raylib.SetSoundPitch(v.Sound, Math.Clamp(v.Pitch, 0.05f, 4f));
        Raylib.SetSoundPan(v.Sound, pan);
    }

    /// <summary>
    /// Pan by the voice's direction from the listener seen from above, against the way the listener
    /// faces (0.5 centre; Raylib's 1 is the left ear). Only the heading counts: a listener looking
    /// down, or rolled over by the catch, still hears what stands in front of them in the middle, and
    /// a voice above or below is not thrown to one side.
    /// </summary>
    internal static float Pan(Vector3? position, Vector3 listener, Quaternion rotation)
    {
        if (position is not Vector3 p) return 0.5f;
        var to = p - listener;
        to.Y = 0f;
        float d = to.Length();
        if (d < 1e-3f) return 0.5f;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-6f)
        {
            // Looking straight up or down: the top of the view points the way the head faces.
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            forward = new Vector3(up.X, 0f, up.Z) * (Vector3.Transform(Vector3.UnitZ, rotation).Y > 0f ? -1f : 1f);
            if (forward.LengthSquared() < 1e-6f) return 0.5f;
        }
        forward = Vector3.Normalize(forward);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        return Math.Clamp(0.5f - 0.5f * Vector3.Dot(to / d, right), 0f, 1f);
    }

    public void Dispose()
    {
        foreach (var id in voices.Keys.ToArray()) Stop(id);
        foreach (var s in clips.Values) Raylib.UnloadSound(s);
        clips.Clear();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
