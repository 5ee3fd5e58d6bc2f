using System.Numerics;

namespace Ulvra.Platform;

/// <summary>
/// Plays one clip at a time at its object's position. The clip's time advances by game time times
/// pitch, in scaled time, so a paused game holds it; a clip that does not loop ends after its length
/// divided by the pitch. Disabling the source stops it.
/// </summary>
public sealed partial class AudioSource
{
    bool playing;
    AudioClipInfo info;
    int voice = -1;
    // Clip time is read from game time, so every component sees a clip end the moment its time is up:
    // clip time = baseClipTime + (now - baseNow) × |basePitch|, rebased when the pitch changes.
    double baseNow;
    float baseClipTime;
    float basePitch;

    protected internal override void OnEnabled()
    {
        Audio.Register(this);
        if (playOnEnable) PlayCore();
    }

    protected internal override void OnDisabled()
    {
        StopCore();
        Engine?.Audio.StopOneShots(this);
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
        baseNow = Time.Now;
        baseClipTime = 0f;
        basePitch = pitch;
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

    float ClipTime()
    {
        if (pitch != basePitch)
        {
            baseClipTime += (float)(Time.Now - baseNow) * MathF.Abs(basePitch);
            baseNow = Time.Now;
            basePitch = pitch;
        }
        return baseClipTime + (float)(Time.Now - baseNow) * MathF.Abs(basePitch);
    }

    bool IsPlayingCore()
    {
        if (playing && !loop && ClipTime() >= info.Length) StopCore();
        return playing;
    }

    float TimeCore()
    {
        if (!IsPlayingCore()) return 0f;
        float t = ClipTime();
        return loop ? t % info.Length : t;
    }

    internal void Advance(float dt, IAudioDevice device)
    {
        if (!IsPlayingCore()) return;
        float t = ClipTime();
        if (t >= info.Length)
        {
            // Keep the numbers small on long loops.
            baseClipTime = t % info.Length;
            baseNow = Time.Now;
        }
        if (device == null) { voice = -1; return; }
        // A device that appeared after the clip started picks it up where the model is.
        if (voice < 0) voice = device.Start(info.Name, EffectiveVolume, pitch, loop, DevicePosition);
        else device.Update(voice, EffectiveVolume, pitch, DevicePosition);
    }
}
