namespace Ulvra.Platform;

/// <summary>What a timed routine waits for between its steps. Yielding null waits one frame.</summary>
public abstract class Wait
{
    /// <summary>Wait until the next fixed step has run.</summary>
    public static readonly Wait FixedStep = new FixedStepWait();
    /// <summary>Wait until the end of this frame, after rendering.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    /// <summary>Wait one frame (same as yielding null).</summary>
    public static readonly Wait NextFrame = new FrameWait();

    public static Wait Seconds(float s) => new SecondsWait(s, false);
    public static Wait UnscaledSeconds(float s) => new SecondsWait(s, true);
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class FixedStepWait : Wait { }
    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class FrameWait : Wait { }
    internal sealed class SecondsWait : Wait
    {
        public readonly float Duration; public readonly bool Unscaled;
        public SecondsWait(float s, bool unscaled) { Duration = s; Unscaled = unscaled; }
    }
    internal sealed class UntilWait : Wait
    {
        public readonly Func<bool> Condition;
        public UntilWait(Func<bool> c) { Condition = c; }
    }
}
