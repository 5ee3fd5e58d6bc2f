using System.Numerics;

namespace Ulvra.Platform;

/// <summary>The audio model: sources, clip lengths and the master volume. A device plays it when one exists.</summary>
public sealed partial class AudioSystem : EngineSystem
{
    /// <summary>Scales every sound, 0 (silent) to 1.</summary>
    public float MasterVolume { get => master; set => master = Math.Clamp(value, 0f, 1f); }
}

/// <summary>Plays one clip at a time at its object's position.</summary>
public sealed partial class AudioSource : Component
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
            if (playing) StopCore();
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
}
