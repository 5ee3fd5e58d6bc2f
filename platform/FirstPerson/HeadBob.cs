using System.Numerics;

namespace Ulvra.Platform;

/// <summary>
/// Sways and bobs a camera while its body walks: each call advances a repeating curve by
/// pace × time ÷ stride interval and returns the camera's local position, the rest position plus a
/// horizontal and a vertical offset read from the curve. A plain object the motor holds as a field.
/// </summary>
public sealed class HeadBob
{
    /// <summary>Metres of side sway at the curve's extremes.</summary>
    public float horizontalRange = 0.05f;
    /// <summary>Metres of rise and dip at the curve's extremes.</summary>
    public float verticalRange = 0.05f;
    public Curve curve = Curve.Wave();
    /// <summary>How much faster the vertical bob runs than the sway; 2 dips the head on every step
    /// while it sways once per pair of steps.</summary>
    public float verticalToHorizontalRatio = 2f;
    /// <summary>Sways by a sine and bobs by a raised cosine instead of the curve: the head only rises
    /// from the rest height up to <see cref="verticalRange"/> and back, never below it.</summary>
    public bool sineSway;

    Vector3 rest;
    float interval = 1f;
    float cycleX, cycleY;

    /// <summary>The rest position the offsets are added to.</summary>
    public Vector3 RestPosition => rest;

    /// <summary>Takes the camera's local position as the rest position; strideInterval is the pace that makes one curve unit.</summary>
    public void Setup(Transform camera, float strideInterval)
    {
        rest = camera.LocalPosition;
        interval = strideInterval > 0f ? strideInterval : 1f;
        cycleX = cycleY = 0f;
    }

    /// <summary>Advances the bob by a pace (speed-like) over dt seconds; returns the camera's local position.</summary>
    public Vector3 Step(float pace, float dt)
    {
        float advance = pace * dt / interval;
        if (sineSway)
        {
            // One sway lasts two units; the bob reads the same cycle so the two never drift apart.
            cycleX += advance;
            if (cycleX > 2f) cycleX -= 2f * MathF.Floor(cycleX / 2f);
            return SineAt(cycleX);
        }
        float end = curve.EndTime;
        cycleX += advance;
        cycleY += advance * verticalToHorizontalRatio;
        if (end > 0f)
        {
            cycleX %= end;
            cycleY %= end;
        }
        return At(cycleX, cycleY);
    }

    /// <summary>The camera's local position after walking a distance (the curve advanced by distance ÷ interval).</summary>
    public Vector3 AtDistance(float distance)
    {
        if (sineSway) return SineAt((distance / interval) % 2f);
        float end = curve.EndTime;
        float x = distance / interval, y = x * verticalToHorizontalRatio;
        if (end > 0f) { x %= end; y %= end; }
        return At(x, y);
    }

    Vector3 SineAt(float x) => rest + new Vector3(
        MathF.Sin(x * MathF.PI) * horizontalRange,
        (1f - MathF.Cos(x * verticalToHorizontalRatio * MathF.PI)) * 0.5f * verticalRange, 0f);

    Vector3 At(float x, float y) => rest + new Vector3(curve.Evaluate(x) * horizontalRange, curve.Evaluate(y) * verticalRange, 0f);
}
