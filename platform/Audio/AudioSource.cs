using System.Numerics;

namespace Ulvra.Platform;

/// <summary>
/// Plays one clip at a time at its object's position. The clip's time advances by game time times
/// pitch, in scaled time, so a paused game holds it; a clip that does not loop ends after its length
/// divided by the pitch. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    string clipName;

    /// <summary>Name of the clip in the clip catalogue (resources/audio/*.json). Changing it stops what plays.</summary>
    public string clip
    {
        get => clipName;
        set
        {
            if (clipName == value) return;
            clipName = value;
            if (playing) Stop();
        }
    }
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnEnable;
    /// <summary>0 is flat (heard the same everywhere), 1 is fully positioned.</summary>
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 25f;
    /// <summary>Where on its object the sound comes from, in the object's own frame (a door's leaf
    /// rather than its hinge at the floor, so a door upstairs is heard from above).</summary>
    public Vector3 center;
    /// <summary>Where the sound belongs: heard only while the listener is inside it (none: everywhere).</summary>
    public AudioZone zone;
    /// <summary>Whether walls and floors between it and the listener make a positioned sound quieter.</summary>
    public bool occlude = true;

    /// <summary>The place the sound comes from in the world.</summary>
    public Vector3 Position => center == Vector3.Zero ? Transform.Position : Transform.TransformPoint(center);

    bool playing;
    AudioClipInfo info;
    // What the surroundings let through, eased toward what they were last found to be so nothing clicks.
    float zoneGain = 1f, wallGain = 1f, wallTarget = 1f;
    double nextWallCheck;
    int voice = -1;
    // Clip time is read from game time, so every component sees a clip end the moment its time is up:
    // clip time = baseClipTime + (now - baseNow) × |basePitch|, rebased when the pitch changes.
    double baseNow;
    float baseClipTime;
    float basePitch;

    protected internal override void OnEnabled()
    {
        Audio.Register(this);
        if (playOnEnable) Play();
    }

    protected internal override void OnDisabled()
    {
        Stop();
        Engine?.Audio.StopOneShots(this);
        Engine?.Audio.Unregister(this);
    }

    /// <summary>Volume after distance attenuation (the master volume is applied by the device).</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = Math.Clamp(volume, 0f, 1f) * zoneGain;
            if (spatialBlend <= 0f || Engine == null) return v;
            float a = DistanceGain() * wallGain;
            return v * MathUtil.Lerp(1f, a, spatialBlend);
        }
    }

    float DistanceGain()
    {
        float d = Vector3.Distance(Position, Engine.Audio.ListenerPosition);
        float near = MathF.Max(0.01f, minDistance), far = MathF.Max(near + 0.01f, maxDistance);
        return d <= near ? 1f : d >= far ? 0f : 1f - (d - near) / (far - near);
    }

    /// <summary>The share the walls between it and the listener let through now, 1 in the open (eased).</summary>
    public float WallGain => wallGain;

    bool Occluded => occlude && spatialBlend > 0f && Audio.SoundThroughWall < 1f;

    /// <summary>A sound that starts is heard at once as its surroundings have it, not faded in from full.</summary>
    void TakeSurroundings()
    {
        zoneGain = zone == null || zone.Contains(Audio.ListenerPosition) ? 1f : 0f;
        wallGain = wallTarget = Occluded ? Audio.WallGain(this) : 1f;
        nextWallCheck = Time.Now + AudioSystem.WallCheckEvery;
    }

    /// <summary>Eases the zone's and the walls' share toward where the listener is; the walls are
    /// looked for again every <see cref="AudioSystem.WallCheckEvery"/> seconds while the budget of
    /// the frame lasts, and not at all for a sound already out of earshot.</summary>
    internal void FollowSurroundings(float dt, ref int checksLeft)
    {
        if (zone != null)
        {
            float target = zone.Contains(Audio.ListenerPosition) ? 1f : 0f;
            zoneGain = MathUtil.MoveTowards(zoneGain, target, dt / MathF.Max(0.01f, zone.fade));
        }
        if (!Occluded) { wallGain = wallTarget = 1f; return; }
        if (checksLeft > 0 && Time.Now >= nextWallCheck)
        {
            nextWallCheck = Time.Now + AudioSystem.WallCheckEvery;
            if (DistanceGain() > 0f) { wallTarget = Audio.WallGain(this); checksLeft--; }
        }
        wallGain = MathUtil.MoveTowards(wallGain, wallTarget, dt / AudioSystem.WallEaseSeconds);
    }

    internal Vector3? DevicePosition => spatialBlend > 0f ? Position : null;

    public void Play()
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
        TakeSurroundings();
        var device = Audio.LiveDevice;
        if (device != null) voice = device.Start(info.Name, EffectiveVolume, pitch, loop, DevicePosition);
        Audio.RaiseStarted(this, info);
    }

    public void Stop()
    {
        playing = false;
        StopVoice();
    }

    void StopVoice()
    {
        if (voice >= 0) Engine?.Audio.LiveDevice?.Stop(voice);
        voice = -1;
    }

    /// <summary>Plays a clip once over whatever the source plays.</summary>
    public void PlayOneShot(string clipName, float volumeScale = 1f)
    {
        if (Engine == null || !IsActiveAndEnabled) return;
        var c = Audio.Resolve(clipName, this);
        if (c == null) return;
        // A source that only plays one-shots (a door, a thing knocked over) is not followed between them.
        if (!playing) TakeSurroundings();
        Audio.AddOneShot(this, c, volumeScale);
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

    /// <summary>True while the clip plays: follows the clip's length and pitch, with or without a device.</summary>
    public bool isPlaying
    {
        get
        {
            if (playing && !loop && ClipTime() >= info.Length) Stop();
            return playing;
        }
    }

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get
        {
            if (!isPlaying) return 0f;
            float t = ClipTime();
            return loop ? t % info.Length : t;
        }
    }

    internal void Advance(float dt, IAudioDevice device)
    {
        if (!isPlaying) return;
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
