namespace Ulvra.Platform;

/// <summary>
/// Game time. The fixed step runs from an accumulator of scaled time; the frame time is capped so
/// a stall never runs a burst of steps. Time scale 0 stops fixed steps, scaled delayed calls and
/// scaled waits; unscaled time goes on.
/// </summary>
public sealed class Time
{
    public const float DefaultFixedStep = 0.02f;
    float timeScale = 1f;

    /// <summary>Seconds of scaled time since the engine started.</summary>
    public double Now { get; internal set; }
    /// <summary>Seconds of real time since the engine started (capped per frame).</summary>
    public double UnscaledNow { get; internal set; }
    /// <summary>Scaled time at the current fixed step.</summary>
    public double FixedNow { get; internal set; }
    /// <summary>Scaled duration of the current frame (or the fixed step while inside one).</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedStep;
    /// <summary>Largest frame time taken into account, in seconds.</summary>
    public float MaxFrameTime { get; set; } = 0.1f;
    public long FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => timeScale;
        // A scale that is not a number leaves the clock as it was; the frame cap bounds the rest.
        set { if (!float.IsNaN(value)) timeScale = value < 0f ? 0f : value; }
    }

    double accumulator;
    float frameDelta;

    /// <summary>Starts a frame of <paramref name="realDelta"/> seconds: advances both clocks and fills the
    /// fixed-step accumulator. Returns the frame's scaled duration.</summary>
    internal float BeginFrame(float realDelta)
    {
        float unscaled = Math.Clamp(realDelta, 0f, MaxFrameTime);
        FrameCount++;
        UnscaledDeltaTime = unscaled;
        UnscaledNow += unscaled;
        // The scaled frame is capped like the real one: no time scale runs more steps than a stall would.
        frameDelta = Math.Min(unscaled * TimeScale, MaxFrameTime);
        Now += frameDelta;
        accumulator += frameDelta;
        DeltaTime = frameDelta;
        return frameDelta;
    }

    /// <summary>Enters the next fixed step if the accumulator holds one: the delta time becomes the
    /// fixed step until <see cref="EndFixedStep"/>.</summary>
    internal bool BeginFixedStep()
    {
        if (accumulator < FixedDeltaTime - 1e-7) return false;
        accumulator -= FixedDeltaTime;
        FixedNow += FixedDeltaTime;
        InFixedStep = true;
        DeltaTime = FixedDeltaTime;
        return true;
    }

    internal void EndFixedStep()
    {
        InFixedStep = false;
        DeltaTime = frameDelta;
    }
}
