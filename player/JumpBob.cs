using System.Collections;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>The dip of the camera after a landing: down by the bob amount and back, one step per fixed step.</summary>
public sealed class JumpBob
{
    public float BobDuration = 0.18f;
    public float BobAmount = 0.08f;

    float offset;

    public float Offset() => offset;

    public IEnumerator DoBobCycle(float fixedStep)
    {
        float t = 0f;
        while (t < BobDuration)
        {
            offset = Ease(t / BobDuration) * BobAmount;
            t += fixedStep;
            yield return Wait.FixedStep;
        }
        t = 0f;
        while (t < BobDuration)
        {
            offset = (1f - Ease(t / BobDuration)) * BobAmount;
            t += fixedStep;
            yield return Wait.FixedStep;
        }
        offset = 0f;
    }

    static float Ease(float x) => MathF.Sin(Math.Clamp(x, 0f, 1f) * MathF.PI * 0.5f);
}
