using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// What the player feels of Ulvra before and as she comes: a low drone that swells as she nears
/// (from <see cref="droneRadius"/> in), a heartbeat that starts when she is within her look radius and
/// quickens as she closes, a sting and a brief warp of the picture the moment she first sees the
/// player (again only after <see cref="stingCooldown"/> seconds out of her sight), and at the catch a
/// harder sting, a stronger warp and the death image's red coming up a moment later rather than all
/// at once. Reads her controller and the player's motor; writes only its own sources, the image's
/// alpha and <see cref="distortion"/>, which the camera's <see cref="FilmLook"/> shows.
/// </summary>
public sealed class UlvraDread : Component
{
    public EnemyController enemy;
    public FirstPersonController motor;
    public AudioSource drone;
    public AudioSource heartbeat;
    public AudioSource sting;
    public AudioSource catchSting;
    /// <summary>The death image the motor shows while caught; its red fades in over <see cref="tintFade"/> after <see cref="tintDelay"/>.</summary>
    public Image deathImage;
    public float droneRadius = 16f;
    public float droneVolume = 0.8f;
    public float heartbeatVolume = 0.9f;
    public float stingCooldown = 10f;
    public float tintDelay = 0.45f;
    public float tintFade = 0.8f;

    /// <summary>How warped the picture is now, 0 to 1.</summary>
    public float distortion;

    float droneLevel, heartLevel, pulse, pulseLength = 1f, sinceSeen = float.MaxValue, sinceCaught = -1f;
    // The death image's own alpha while the catch tints it; below 0 outside the catch.
    float tintAlpha = -1f;
    bool saw, wasCaught;

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        bool present = enemy != null && enemy.IsActiveAndEnabled;
        float d = present ? enemy.distance : float.MaxValue;
        bool caught = motor != null && motor.isCaught;

        // She is near: the drone swells over the last stretch before her look radius and on in to her.
        float near = present ? Math.Clamp((droneRadius - d) / MathF.Max(0.1f, droneRadius - enemy.lookRadius * 0.6f), 0f, 1f) : 0f;
        droneLevel = Approach(droneLevel, MathF.Pow(near, 1.5f) * droneVolume, dt * 0.8f);
        Drive(drone, droneLevel, 1f);

        bool inRadius = present && d <= enemy.lookRadius;
        float closeness = inRadius ? 1f - d / MathF.Max(0.1f, enemy.lookRadius) : 0f;
        heartLevel = Approach(heartLevel, inRadius || caught ? heartbeatVolume : 0f, dt * (inRadius || caught ? 2f : 0.5f));
        Drive(heartbeat, heartLevel, caught ? 1.7f : 1f + 0.5f * closeness);

        bool sees = inRadius && !enemy.hidden && !caught;
        sinceSeen = saw ? 0f : sinceSeen + dt;
        if (sees && !saw && sinceSeen >= stingCooldown)
        {
            sting?.Play();
            Pulse(0.55f, 0.7f);
        }
        saw = sees;

        if (caught && !wasCaught)
        {
            catchSting?.Play();
            Pulse(1f, 1.6f);
            sinceCaught = 0f;
        }
        wasCaught = caught;
        if (caught) sinceCaught += dt;
        else sinceCaught = -1f;
        Tint(caught);

        pulse = MathF.Max(0f, pulse - dt / pulseLength);
        distortion = pulse * pulse;
    }

    void Pulse(float strength, float seconds)
    {
        pulse = MathF.Max(pulse, strength);
        pulseLength = MathF.Max(0.05f, seconds);
    }

    /// <summary>
    /// While caught the red comes up over the face after a beat, to the alpha the image had when
    /// she struck; revived, the image gets that alpha back once. Outside the catch the image is
    /// left alone: writing it every frame undid any other fade of it.
    /// </summary>
    void Tint(bool caught)
    {
        if (deathImage == null) return;
        var c = deathImage.color;
        if (caught)
        {
            if (tintAlpha < 0f) tintAlpha = c.a;
            float share = Math.Clamp((sinceCaught - tintDelay) / MathF.Max(0.01f, tintFade), 0f, 1f);
            deathImage.color = new Color(c.r, c.g, c.b, tintAlpha * share);
        }
        else if (tintAlpha >= 0f)
        {
            deathImage.color = new Color(c.r, c.g, c.b, tintAlpha);
            tintAlpha = -1f;
        }
    }

    static void Drive(AudioSource source, float volume, float pitch)
    {
        if (source == null) return;
        source.volume = volume;
        source.pitch = pitch;
        if (volume > 0.01f && !source.isPlaying) source.Play();
        else if (volume <= 0.01f && source.isPlaying) source.Stop();
    }

    static float Approach(float from, float to, float step) => from < to ? MathF.Min(to, from + step) : MathF.Max(to, from - step);
}
