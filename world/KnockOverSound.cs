using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// A thing knocked over sounds once, from where it is, so it is heard and captioned from its side:
/// when it lands (the step its fall is stopped: falling at <see cref="impactSpeed"/> or faster,
/// then at less than half that speed), or, if it only rocks where it stands (a pan knocked on the
/// stove), when it has come to rest. Sits beside the knock-over component, which lets the body go.
/// </summary>
public sealed class KnockOverSound : Component
{
    /// <summary>Where the sound plays; the object's own when not set.</summary>
    public AudioSource sound;
    /// <summary>Metres per second of falling that make a landing heard.</summary>
    public float impactSpeed = 0.8f;
    /// <summary>Seconds after it is let go before a thing that has not fallen counts as come to rest.</summary>
    public float restAfter = 0.4f;
    /// <summary>Metres per second below which it is at rest.</summary>
    public float restSpeed = 0.05f;

    Rigidbody body;
    float lastFall, loose;
    bool sounded, fell;

    /// <summary>Whether it has landed and sounded (read by tests and scripts).</summary>
    public bool Sounded => sounded;

    protected override void OnStart()
    {
        sound ??= GetComponent<AudioSource>();
        body = GetComponent<Rigidbody>();
    }

    protected override void OnFixedStep()
    {
        if (sounded || body == null || body.isKinematic) return;
        loose += Time.FixedDeltaTime;
        var v = body.velocity;
        float fall = -v.Y;
        if (fall >= impactSpeed) fell = true;
        bool landed = lastFall >= impactSpeed && fall < lastFall * 0.5f;
        bool stoodStill = !fell && loose >= restAfter && v.Length() < restSpeed;
        lastFall = fall;
        if (!landed && !stoodStill) return;
        sounded = true;
        sound?.Play();
    }
}
