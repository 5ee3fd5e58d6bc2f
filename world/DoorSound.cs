using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The sound of a door that others move: Ulvra throwing it open, a locker shutting it behind the
/// player, its lock's animation swinging it. It creaks as it leaves its shut pose and slams as it
/// comes to rest there, from the door itself, so it is heard (and captioned) from its side. Doors
/// the player opens with a button play their own sound and need none of this.
/// </summary>
public sealed class DoorSound : Component
{
    /// <summary>Where the sound plays; the door's own when not set.</summary>
    public AudioSource sound;
    [SceneSound] public string openClip;
    [SceneSound] public string shutClip;
    /// <summary>The door is shut when the level starts; otherwise it is shut at <see cref="shutAngles"/>.</summary>
    public bool shutAtStart = true;
    /// <summary>World Euler angles of the shut door, for a door that starts open.</summary>
    public Vector3 shutAngles;
    /// <summary>Degrees off the shut pose still counted as shut (an eased swing ends a hair short).</summary>
    public float shutTolerance = 3f;
    /// <summary>Degrees a resting door must turn before it counts as moving.</summary>
    public float moveThreshold = 1f;
    /// <summary>Seconds after the level starts in which a swing makes no sound: a start at a
    /// checkpoint or from a slot puts the opened doors back, and that is no door opening.</summary>
    public float quietAfterStart = 1.5f;

    Quaternion shut, rest, last, moveFrom;
    bool moving, movedQuietly;
    int stillFrames;
    float age;

    /// <summary>Whether the door is swinging now (read by tests and scripts).</summary>
    public bool Moving => moving;

    protected override void OnStart()
    {
        sound ??= GetComponent<AudioSource>();
        rest = last = Transform.Rotation;
        shut = shutAtStart ? rest : MathUtil.FromEuler(shutAngles);
    }

    // After every frame's work, so a swing started by anyone this frame is seen in it.
    protected override void OnLateFrame()
    {
        var now = Transform.Rotation;
        bool quiet = age < quietAfterStart;
        age += Time.DeltaTime;
        if (!moving)
        {
            if (MathUtil.Angle(now, rest) > moveThreshold)
            {
                moving = true;
                moveFrom = rest;
                stillFrames = 0;
                movedQuietly = quiet;
                if (IsShut(moveFrom) && !quiet) Play(openClip);
            }
        }
        else if (MathF.Abs(Quaternion.Dot(now, last)) >= 0.9999999f)
        {
            // Three frames without a turn: the swing is over.
            if (++stillFrames >= 3)
            {
                moving = false;
                rest = now;
                if (IsShut(now) && !IsShut(moveFrom) && !movedQuietly) Play(shutClip);
            }
        }
        else stillFrames = 0;
        last = now;
    }

    bool IsShut(Quaternion q) => MathUtil.Angle(q, shut) <= shutTolerance;

    void Play(string clip)
    {
        if (sound == null || string.IsNullOrEmpty(clip)) return;
        sound.clip = clip;
        sound.Play();
    }
}
