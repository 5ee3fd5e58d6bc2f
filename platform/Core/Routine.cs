/*
 * Holds the state of one timed routine: RoutineRunner sets a waiting kind with its matching field,
 * then reads both to decide when to advance it.
 */
using System.Collections;

namespace Ulvra.Platform;

/// <summary>A running timed routine.</summary>
public sealed class Routine
{
    internal enum Waiting { Frame, Scaled, Unscaled, FixedStep, EndOfFrame, Until, Nested, Progress }

    internal readonly Component Owner;
    internal readonly string Name;
    /// <summary>
    /// The innermost enumerator is on top; when it finishes, the one below resumes.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal Waiting waiting;
    internal double until;
    internal long frame;
    internal Func<bool> condition;
    internal Routine nested;
    internal IAsyncProgress progress;

    public bool IsRunning { get; internal set; } = true;

    internal Routine(Component owner, IEnumerator body, string name)
    {
        Owner = owner; Name = name; stack.Push(body);
    }
}
