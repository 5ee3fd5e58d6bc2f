using System.Diagnostics;

namespace Ulvra.Platform;

/// <summary>
/// Where the time of a start or a load goes: named phases (the scene's parse, the navigation bake,
/// painting textures, synthesising sounds, loading fonts, the first frame) add up their milliseconds
/// here in the order they first ran. The program logs them after its first frame; the benchmark
/// prints them. A phase that runs again (a second load) adds to its total until <see cref="Take"/>.
/// A phase measured inside another counts as its own: the outer one keeps only the rest (the bake
/// that runs as the scene starts is not counted twice).
/// </summary>
public sealed class PhaseTimes
{
    readonly List<(string phase, double ms)> phases = new();
    readonly object gate = new();
    // For each measure open now, outermost first: the time its inner measures took.
    readonly List<double> inner = new();

    /// <summary>Times what runs until the returned scope is disposed.</summary>
    public Scope Measure(string phase)
    {
        lock (gate) inner.Add(0);
        return new(this, phase, Stopwatch.GetTimestamp());
    }

    void End(string phase, double elapsed)
    {
        double own;
        lock (gate)
        {
            int top = inner.Count - 1;
            own = elapsed - (top >= 0 ? inner[top] : 0);
            if (top >= 0) inner.RemoveAt(top);
            if (top > 0) inner[top - 1] += elapsed;
        }
        Add(phase, Math.Max(0, own));
    }

    /// <summary>Adds to a phase; a new one goes last, or first (what ran before anything could measure it).</summary>
    public void Add(string phase, double milliseconds, bool first = false)
    {
        lock (gate)
        {
            for (int i = 0; i < phases.Count; i++)
                if (phases[i].phase == phase) { phases[i] = (phase, phases[i].ms + milliseconds); return; }
            if (first) phases.Insert(0, (phase, milliseconds)); else phases.Add((phase, milliseconds));
        }
    }

    /// <summary>The phases so far, in their first order; they are cleared.</summary>
    public IReadOnlyList<(string phase, double ms)> Take()
    {
        lock (gate)
        {
            var taken = phases.ToArray();
            phases.Clear();
            return taken;
        }
    }

    /// <summary>The phases so far, left in place.</summary>
    public IReadOnlyList<(string phase, double ms)> Peek()
    {
        lock (gate) return phases.ToArray();
    }

    /// <summary>"scene parse 31 ms, navigation bake 12 ms, ..."</summary>
    public static string Describe(IEnumerable<(string phase, double ms)> phases)
        => string.Join(", ", phases.Select(p => $"{p.phase} {p.ms:F0} ms"));

    public readonly struct Scope : IDisposable
    {
        readonly PhaseTimes owner;
        readonly string phase;
        readonly long started;

        internal Scope(PhaseTimes owner, string phase, long started) { this.owner = owner; this.phase = phase; this.started = started; }

        public void Dispose() => owner?.End(phase, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }
}
