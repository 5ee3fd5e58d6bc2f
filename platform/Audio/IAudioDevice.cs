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
