using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Ulvra.Platform;

/// <summary>
/// Delayed calls of a component's own operation by its name, in scaled time. Entries are plain
/// structs in one list and the operation is looked up once per type and name, so scheduling a call
/// every frame costs no allocation.
/// </summary>
public sealed class Scheduler
{
    struct Entry
    {
        public Component Target;
        public string Name;
        public Action<Component> Call;
        public double Due;
        public long Frame;   // not before this frame: a delay of 0 runs in the next frame
        public double At;    // scaled time when it was scheduled
        public long Seq;
    }

    readonly Engine engine;
    readonly List<Entry> entries = new(64);
    readonly List<Entry> due = new(16);
    long seq;

    static readonly ConcurrentDictionary<(Type, string), Action<Component>> operations = new();

    internal Scheduler(Engine engine) { this.engine = engine; }

    public int Count => entries.Count;

    public void Add(Component target, string name, float delay)
    {
        var call = Lookup(target.GetType(), name);
        if (call == null)
        {
            engine.Log.Error($"{target} has no operation named \"{name}\" to call later");
            return;
        }
        entries.Add(new Entry
        {
            Target = target, Name = name, Call = call,
            Due = engine.Time.Now + Math.Max(0f, delay),
            Frame = engine.Time.FrameCount + 1,
            At = engine.Time.Now,
            Seq = seq++,
        });
    }

    public void Cancel(Component target, string name) => entries.RemoveAll(e => e.Target == (object)target && e.Name == name);
    public void CancelAll(Component target) => entries.RemoveAll(e => ReferenceEquals(e.Target, target));

    /// <summary>How many calls of the operation are waiting for the component.</summary>
    public int CountOf(Component target, string name)
    {
        int n = 0;
        foreach (var e in entries)
            if (ReferenceEquals(e.Target, target) && e.Name == name) n++;
        return n;
    }

    public bool IsPending(Component target, string name)
    {
        foreach (var e in entries)
            if (ReferenceEquals(e.Target, target) && (name == null || e.Name == name)) return true;
        return false;
    }

    /// <summary>Runs every call that is due, in order of due time, then of scheduling.</summary>
    internal void RunDue()
    {
        double now = engine.Time.Now;
        long frame = engine.Time.FrameCount;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            // Scaled time has to pass for any call, a delay of 0 too: at time scale 0 none runs.
            if (e.Due <= now + 1e-9 && e.Frame <= frame && (now > e.At || e.Due > e.At))
            {
                due.Add(e);
                entries.RemoveAt(i);
                i--;
            }
        }
        if (due.Count == 0) return;
        if (due.Count > 1) due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        foreach (var e in due)
        {
            if (e.Target.destroyed) continue;
            engine.Guard(e.Target, e.Call);
        }
        due.Clear();
    }

    internal void OnDestroyed(Component c) => CancelAll(c);

    internal void Clear() => entries.Clear();

    /// <summary>Finds a parameterless operation of the type by name, public or not.</summary>
    internal static Action<Component> Lookup(Type type, string name)
        => operations.GetOrAdd((type, name), static key =>
        {
            var (t, n) = key;
            MethodInfo m = null;
            for (var ty = t; ty != null && m == null; ty = ty.BaseType)
                m = ty.GetMethod(n, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m == null) return null;
            var p = Expression.Parameter(typeof(Component), "c");
            Expression call = Expression.Call(Expression.Convert(p, t), m);
            return Expression.Lambda<Action<Component>>(call, p).Compile();
        });
}
