using System.Numerics;

namespace Ulvra.Platform;

/// <summary>
/// Plays one clip at a time at its object's position. The clip's time advances by frame time times
/// pitch, in scaled time, so a paused game holds it; a clip that does not loop ends after its length
/// divided by the pitch. Disabling the source stops it.
/// </summary>
public sealed partial class AudioSource
{
    bool playing;
    float clipTime;
    AudioClipInfo info;
    int voice = -1;
    long startedFrame = -1;

    protected internal override void OnEnabled()
    {
        Audio.Register(this);
        if (playOnEnable) PlayCore();
    }

    protected internal override void OnDisabled()
    {
        StopCore();
        Engine?.Audio.Unregister(this);
    }

    /// <summary>Volume after distance attenuation (the master volume is applied by the device).</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = Math.Clamp(volume, 0f, 1f);
            if (spatialBlend <= 0f || Engine == null) return v;
            float d = Vector3.Distance(Transform.Position, Engine.Audio.ListenerPosition);
            float near = MathF.Max(0.01f, minDistance), far = MathF.Max(near + 0.01f, maxDistance);
            float a = d <= near ? 1f : d >= far ? 0f : 1f - (d - near) / (far - near);
            return v * MathUtil.Lerp(1f, a, spatialBlend);
        }
    }

    internal Vector3? DevicePosition => spatialBlend > 0f ? Transform.Position : null;

    void PlayCore()
    {
        if (Engine == null) return;
        StopVoice();
        playing = false;
        info = Audio.Resolve(clip, this);
        if (info == null || !IsActiveAndEnabled) return;
        playing = true;
        clipTime = 0f;
        // Started during this frame's components: the clock runs from the next frame.
        startedFrame = Time.FrameCount;
        var device = Audio.LiveDevice;
        if (device != null) voice = device.Start(info.Name, EffectiveVolume, pitch, loop, DevicePosition);
    }

    void StopCore()
    {
        playing = false;
        StopVoice();
    }

    void StopVoice()
    {
        if (voice >= 0) Engine?.Audio.LiveDevice?.Stop(voice);
        voice = -1;
    }

    void PlayOneShotCore(string clipName, float volumeScale)
    {
        if (Engine == null || !IsActiveAndEnabled) return;
        var c = Audio.Resolve(clipName, this);
        if (c != null) Audio.AddOneShot(this, c, volumeScale);
    }

    bool IsPlayingCore() => playing;
    float TimeCore() => playing ? clipTime : 0f;

    internal void Advance(float dt, IAudioDevice device)
    {
        if (!playing) return;
        if (Time.FrameCount != startedFrame) clipTime += dt * MathF.Abs(pitch);
        if (clipTime >= info.Length)
        {
            if (!loop) { StopCore(); return; }
            clipTime %= info.Length;
        }
        if (device == null) { voice = -1; return; }
        // A device that appeared after the clip started picks it up where the model is.
        if (voice < 0) voice = device.Start(info.Name, EffectiveVolume, pitch, loop, DevicePosition);
        else device.Update(voice, EffectiveVolume, pitch, DevicePosition);
    }
}
