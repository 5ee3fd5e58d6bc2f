using System.Numerics;

namespace Ulvra.Platform;

/// <summary>The audio model: sources, clip lengths and the master volume. A device plays it when one exists.</summary>
public sealed partial class AudioSystem : EngineSystem
{
    public float MasterVolume { get; set; } = 1f;
}

/// <summary>Plays one clip at a time at its object's position.</summary>
public sealed partial class AudioSource : Component
{
    /// <summary>Name of the clip in the clip catalogue ("resources/audio/clips.json").</summary>
    public string clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnEnable;
    /// <summary>0 is flat (heard the same everywhere), 1 is fully positioned.</summary>
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 25f;
}
