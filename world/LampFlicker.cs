using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// A lamp that lives: now and then it sputters (short runs of fast dimming, <see cref="flicker"/> deep,
/// about <see cref="sputtersPerMinute"/> a minute), and, with <see cref="enemy"/> set, it dies as Ulvra
/// passes: within <see cref="dieRadius"/> of her it stutters out, stays dark while she is near and for
/// <see cref="darkSeconds"/> after she has gone, then stutters back. The pattern comes from the lamp's
/// name and the game time, so a run repeats exactly; a paused game holds it.
/// </summary>
public sealed class LampFlicker : Component
{
    public Light lamp;
    /// <summary>How far a sputter dims the lamp, 0 (never) to 1 (to black).</summary>
    public float flicker = 0.6f;
    public float sputtersPerMinute = 5f;
    public EnemyController enemy;
    public float dieRadius = 3f;
    public float darkSeconds = 6f;

    float baseIntensity = -1f, dying = -1f, darkUntil = -1f, waking = -1f;
    int seed;

    /// <summary>0 while lit as usual, 1 while stuttering out, 2 dark, 3 stuttering back.</summary>
    public int State { get; private set; }

    protected override void OnStart()
    {
        lamp ??= GetComponent<Light>();
        if (lamp != null) baseIntensity = lamp.intensity;
        seed = Name.Aggregate(17, (h, c) => h * 31 + c);
    }

    protected override void OnFrame()
    {
        if (lamp == null || baseIntensity < 0f) return;
        float t = (float)Time.Now;
        bool near = enemy != null && enemy.IsActiveAndEnabled && (enemy.Transform.Position - Transform.Position).LengthSquared() <= dieRadius * dieRadius;
        switch (State)
        {
            case 0 when near: State = 1; dying = t; break;
            case 1 when t - dying >= 0.8f: State = 2; darkUntil = t + darkSeconds; break;
            case 2 when near: darkUntil = t + darkSeconds; break;
            case 2 when t >= darkUntil: State = 3; waking = t; break;
            case 3 when near: State = 1; dying = t; break;
            case 3 when t - waking >= 1.2f: State = 0; break;
        }
        float share = State switch
        {
            1 => (1f - (t - dying) / 0.8f) * Stutter(t, 18f),
            2 => 0f,
            3 => (t - waking) / 1.2f * Stutter(t, 11f),
            _ => Sputter(t),
        };
        lamp.intensity = baseIntensity * Math.Clamp(share, 0f, 1f);
    }

    /// <summary>The lamp's share of its light while lit: steady with a faint shimmer, dipping in short runs.</summary>
    float Sputter(float t)
    {
        float shimmer = 1f - 0.03f * (0.5f + 0.5f * MathF.Sin(t * 7.3f + seed));
        if (flicker <= 0f || sputtersPerMinute <= 0f) return shimmer;
        // Time falls into slots of a run's length; a slot's hash says whether this lamp sputters in it.
        const float run = 0.45f;
        int slot = (int)MathF.Floor(t / run);
        float chance = sputtersPerMinute * run / 60f;
        if (Hash(slot) >= chance) return shimmer;
        return shimmer * (1f - flicker * Stutter(t, 23f));
    }

    /// <summary>A hard on-off stutter at about <paramref name="rate"/> changes a second, 0 or 1 with the odd half step.</summary>
    float Stutter(float t, float rate)
    {
        float h = Hash((int)MathF.Floor(t * rate) * 7 + 3);
        return h < 0.45f ? 0.15f : h < 0.6f ? 0.55f : 1f;
    }

    float Hash(int n)
    {
        uint x = (uint)(n * 374761393 + seed * 668265263);
        x = (x ^ (x >> 13)) * 1274126177u;
        return ((x ^ (x >> 16)) & 0xFFFFFF) / (float)0x1000000;
    }
}
