using System.Collections;

namespace Ulvra.Platform;

/// <summary>
/// The dip of the camera on landing: run <see cref="Dip"/> as a routine and subtract
/// <see cref="Offset"/> from the camera's height. The offset eases from 0 to <see cref="amount"/>
/// and back to 0 over <see cref="duration"/>, one step per fixed step.
/// </summary>
public sealed class JumpBob
{
    /// <summary>Seconds of the whole dip, down and back.</summary>
    public float duration = 0.2f;
    /// <summary>Metres the camera goes down at the bottom of the dip.</summary>
    public float amount = 0.1f;
    /// <summary>Eases each half by a quarter sine instead of the smooth step: quick to leave the top
    /// and quick to leave the bottom, settling into each end.</summary>
    public bool sineEase;

    int generation;

    /// <summary>How far the camera is lowered now.</summary>
    public float Offset { get; private set; }

    /// <summary>One dip; a newer dip takes over from one still running.</summary>
    public IEnumerator Dip(float fixedStep = Time.DefaultFixedStep)
    {
        int mine = ++generation;
        float half = MathF.Max(duration * 0.5f, 1e-4f);
        float step = MathF.Max(fixedStep, 1e-4f);
        if (sineEase)
        {
            // Two halves each timed from zero, so each takes its own whole number of steps.
            for (float t = 0f; t < half; t += step)
            {
                if (generation != mine) yield break;
                Offset = QuarterSine(t / half) * amount;
                yield return Wait.FixedStep;
            }
            for (float t = 0f; t < half; t += step)
            {
                if (generation != mine) yield break;
                Offset = (1f - QuarterSine(t / half)) * amount;
                yield return Wait.FixedStep;
            }
            if (generation == mine) Offset = 0f;
            yield break;
        }
        for (float t = 0f; t < duration; t += step)
        {
            if (generation != mine) yield break;
            float u = t < half ? t / half : 1f - (t - half) / half;
            Offset = amount * u * u * (3f - 2f * u);
            yield return Wait.FixedStep;
        }
        if (generation == mine) Offset = 0f;
    }

    static float QuarterSine(float x) => MathF.Sin(Math.Clamp(x, 0f, 1f) * MathF.PI * 0.5f);
}
