using System.Numerics;

namespace Ulvra.Platform;

/// <summary>The sound device a host provides; null headless. The model runs the same either way.</summary>
public interface IAudioDevice
{
    bool Ready { get; }
    /// <summary>Starts a voice for a source; returns a handle.</summary>
    int Start(string clip, float volume, float pitch, bool loop, Vector3? position);
    void Update(int voice, float volume, float pitch, Vector3? position);
    void Stop(int voice);
    void SetListener(Vector3 position, Quaternion rotation);
    void SetMasterVolume(float v);
}

public sealed partial class AudioSystem
{
    public IAudioDevice Device { get; set; }
    /// <summary>Length in seconds of a clip of the catalogue (0 when unknown).</summary>
    public float ClipLength(string clip) => ClipLengthCore(clip);
}

public sealed partial class AudioSource
{
    public void Play() => PlayCore();
    public void Stop() => StopCore();
    /// <summary>Plays a clip once over whatever the source plays.</summary>
    public void PlayOneShot(string clipName, float volumeScale = 1f) => PlayOneShotCore(clipName, volumeScale);
    /// <summary>True while the clip plays: follows the clip's length and pitch, with or without a device.</summary>
    public bool isPlaying => IsPlayingCore();
    /// <summary>Seconds into the clip.</summary>
    public float time => TimeCore();
}
