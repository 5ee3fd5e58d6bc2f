/*
 * Drives enumerators as cooperative routines. Starting one runs it at once to its first wait, and
 * Advance turns each yielded value into a waiting state on the Routine. AfterFixedStep, RunFrame
 * and EndOfFrame each resume the routines whose state belongs to that point and whose wait is
 * over. A routine sits both in the running list here and in its owner's list until Stop takes it
 * out of both, whether it finished, failed or was stopped.
 */
using System.Collections;
using System.Reflection;

namespace Ulvra.Platform;

/// <summary>Runs timed routines at their points of the frame.</summary>
public sealed class RoutineRunner
{
    readonly Engine engine;
    readonly List<Routine> running = new();
    readonly List<Routine> snapshot = new();

    internal RoutineRunner(Engine engine) { this.engine = engine; }

    public int Count => running.Count;

    public Routine Start(Component owner, IEnumerator body) => Start(owner, body, null);

    public Routine Start(Component owner, string operation)
    {
        MethodInfo m = null;
        // Goes from the most derived type upward, so an override or hiding method wins and private
        // methods of base classes are found too. Only a method without parameters matches.
        for (var t = owner.GetType(); t != null && m == null; t = t.BaseType)
            m = t.GetMethod(operation, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            engine.Log.Error($"{owner} has no routine named \"{operation}\"");
            return null;
        }
        return Start(owner, (IEnumerator)m.Invoke(owner, null), operation);
    }

    Routine Start(Component owner, IEnumerator body, string name)
    {
        // Only an inactive object blocks the start; a disabled component on an active object may
        // still run routines.
        if (!owner.IsActiveAndEnabled && owner.SceneObject != null && !owner.SceneObject.ActiveInHierarchy)
        {
            engine.Log.Error($"{owner} cannot start a routine while its object is inactive");
            return null;
        }
        // Registered in both lists before the first step, so code in that step can already stop it
        // by owner or name. A body that never waits is finished when this returns.
        var r = new Routine(owner, body, name);
        (owner.routines ??= new()).Add(r);
        running.Add(r);
        Advance(r); // the first step runs at once, up to its first wait
        return r;
    }

    public void Stop(Routine r)
    {
        if (r == null || !r.IsRunning) return;
        r.IsRunning = false;
        running.Remove(r);
        r.Owner.routines?.Remove(r);
    }

    public void Stop(Component owner, string name)
    {
        if (owner.routines == null) return;
        // Iterates over an array copy because Stop removes entries from the same list.
        foreach (var r in owner.routines.ToArray()) if (r.Name == name) Stop(r);
    }

    public void StopAll(Component owner)
    {
        if (owner.routines == null) return;
        foreach (var r in owner.routines.ToArray()) Stop(r);
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var c in obj.components) StopAll(c);
    }

    void Advance(Routine r)
    {
        // Loops while the routine can go on without waiting; a case that has to wait returns, one
        // already satisfied continues.
        while (r.IsRunning)
        {
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                // An exception ends the whole routine, including the outer enumerators below the
                // failing one, and does not reach the caller.
                engine.Log.Error($"{r.Owner} routine failed: {ex.GetType().Name}: {ex.Message}");
                Stop(r);
                return;
            }
            if (!moved)
            {
                // A finished inner enumerator hands control back to the one that yielded it, in
                // the same call.
                r.stack.Pop();
                if (r.stack.Count == 0) { Stop(r); return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                case Wait.FrameWait:
                    // The frame number is kept so a routine that waits during frame 10 resumes at
                    // 11, even if RunFrame has yet to run in frame 10.
                    r.waiting = Routine.Waiting.Frame; r.frame = engine.Time.FrameCount; return;
                case Wait.SecondsWait s:
                    r.waiting = s.Unscaled ? Routine.Waiting.Unscaled : Routine.Waiting.Scaled;
                    // Stored as an end time on the chosen clock: a wait of 0.5 begun at 2.0 ends
                    // at 2.5.
                    r.until = (s.Unscaled ? engine.Time.UnscaledNow : engine.Time.Now) + s.Duration;
                    return;
                case Wait.FixedStepWait:
                    r.waiting = Routine.Waiting.FixedStep; return;
                case Wait.EndOfFrameWait:
                    r.waiting = Routine.Waiting.EndOfFrame; return;
                case Wait.UntilWait u:
                    r.waiting = Routine.Waiting.Until; r.condition = u.Condition;
                    // A condition that already holds costs no frame. One that throws has stopped
                    // the routine and also returns here.
                    if (!SafeCondition(r)) return;
                    continue;
                case IEnumerator nested:
                    // The pushed enumerator takes its first step right away, without a frame in
                    // between.
                    r.stack.Push(nested); continue;
                case Routine other:
                    r.waiting = Routine.Waiting.Nested; r.nested = other;
                    if (other.IsRunning) return;
                    continue;
                case IAsyncProgress op:
                    // Held as it is, not in a lambda: a closure here is made on every step of every routine.
                    r.waiting = Routine.Waiting.Progress; r.progress = op;
                    if (!op.IsDone) return;
                    continue;
                default:
                    // A yielded value of any other type waits one frame, as null does.
                    r.waiting = Routine.Waiting.Frame; r.frame = engine.Time.FrameCount; return;
            }
        }
    }

    bool SafeCondition(Routine r)
    {
        try { return r.condition(); }
        catch (Exception ex) { engine.Log.Error($"{r.Owner} routine condition failed: {ex.Message}"); Stop(r); return false; }
    }

    void RunWhere(Func<Routine, bool> ready)
    {
        if (running.Count == 0) return;
        // Working on a copy lets routines start or stop others during the pass. New ones are not
        // visited until a later pass, and stopped ones are skipped by the IsRunning check.
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var r in snapshot)
            if (r.IsRunning && ready(r)) Advance(r);
    }

    internal void AfterFixedStep() => RunWhere(static r => r.waiting == Routine.Waiting.FixedStep);

    internal void RunFrame()
    {
        if (running.Count == 0) return;
        // Read once, so the whole pass compares against the same times.
        double now = engine.Time.Now, unscaled = engine.Time.UnscaledNow;
        long frame = engine.Time.FrameCount;
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var r in snapshot)
        {
            if (!r.IsRunning) continue;
            // The 1e-9 allowance keeps rounding in the summed times from delaying a wait by a
            // frame. Fixed-step and end-of-frame waits fall to false because their own methods
            // resume them.
            bool ready = r.waiting switch
            {
                Routine.Waiting.Frame => r.frame < frame,
                Routine.Waiting.Scaled => r.until <= now + 1e-9,
                Routine.Waiting.Unscaled => r.until <= unscaled + 1e-9,
                Routine.Waiting.Until => SafeCondition(r),
                Routine.Waiting.Nested => !r.nested.IsRunning,
                Routine.Waiting.Progress => r.progress.IsDone,
                _ => false,
            };
            if (ready) Advance(r);
        }
    }

    internal void EndOfFrame() => RunWhere(static r => r.waiting == Routine.Waiting.EndOfFrame);

    internal void Clear() { foreach (var r in running.ToArray()) Stop(r); }
}
