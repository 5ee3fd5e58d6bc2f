/*
 * Derives playback state from one start time and game time, with every clip one second long.
 */
namespace Ulvra.Platform;

// Placeholder behaviour until the audio model lands. Replace this file.

public sealed partial class AudioSystem
{
    float ClipLengthCore(string c) => 1f;
}

public sealed partial class AudioSource
{
    /// <summary>
    /// Negative means stopped.
    /// </summary>
    double startedAt = -1;
    void PlayCore() => startedAt = Engine.Time.Now;
    void StopCore() => startedAt = -1;
    void PlayOneShotCore(string c, float v) { }
    /// <summary>
    /// At pitch 2 a clip ends after 0.5 s; the 0.01 floor prevents division by zero.
    /// </summary>
    bool IsPlayingCore() => startedAt >= 0 && (loop || Engine.Time.Now - startedAt < Engine.Audio.ClipLength(clip) / Math.Max(0.01f, MathF.Abs(pitch)));
    float TimeCore() => startedAt < 0 ? 0f : (float)(Engine.Time.Now - startedAt);
}
