namespace Ulvra.Platform;

/// <summary>Seeded uniform random numbers; the same seed gives the same run.</summary>
public sealed class GameRandom
{
    System.Random rng;
    public int Seed { get; private set; }
    public GameRandom(int seed) { Reseed(seed); }
    public void Reseed(int seed) { Seed = seed; rng = new System.Random(seed); }
    /// <summary>A float in [min, max] (both ends inclusive, as tuning ranges are written).</summary>
    public float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);
    /// <summary>An integer in [min, max) — the upper end is exclusive.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);
    /// <summary>A float in [0, 1].</summary>
    public float Value => (float)rng.NextDouble();
}
