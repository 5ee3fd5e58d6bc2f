using System.Numerics;

namespace Ulvra.Platform;

/// <summary>
/// Runs a controller asset on its object: boolean parameters (case-sensitive), the state playing now,
/// and blends while a transition runs. Parameter changes take effect in the same frame, when the
/// animation system samples after the components' frames.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Resource path of the controller asset, e.g. "animators/ulvra.json".</summary>
    public string controller;

    AnimatorController asset;
    bool loadTried;
    readonly Dictionary<string, bool> values = new(StringComparer.Ordinal);
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    int current = -1;
    float time;
    int from = -1;
    float fromTime, blend, blendDuration;
    (string path, bool position, bool rotation)[] channels = Array.Empty<(string, bool, bool)>();
    readonly Dictionary<string, Transform> bound = new(StringComparer.Ordinal);
    readonly Dictionary<Transform, (Vector3 position, Quaternion rotation)> rest = new();
    readonly Dictionary<Transform, (Vector3 position, Quaternion rotation)> snapshot = new();

    /// <summary>True while a transition blends two states.</summary>
    public bool IsInTransition => from >= 0;
    /// <summary>Seconds the current state has played.</summary>
    public float CurrentStateTime => time;

    protected internal override void OnEnabled()
    {
        Engine.Animation.Register(this);
        EnsureLoaded();
    }

    protected internal override void OnDisabled() => Engine?.Animation.Unregister(this);

    bool EnsureLoaded()
    {
        if (loadTried) return asset != null;
        if (Engine == null) return false;
        loadTried = true;
        asset = Engine.Animation.Controller(controller);
        if (asset == null) return false;
        foreach (var (k, v) in asset.Parameters) values.TryAdd(k, v);
        current = asset.Entry;
        var map = new Dictionary<string, (bool p, bool r)>(StringComparer.Ordinal);
        foreach (var s in asset.States)
            if (s.Clip != null)
                foreach (var t in s.Clip.Tracks)
                {
                    map.TryGetValue(t.Path, out var f);
                    map[t.Path] = (f.p || t.HasPosition, f.r || t.HasRotation);
                }
        channels = map.Select(kv => (kv.Key, kv.Value.p, kv.Value.r)).ToArray();
        return true;
    }

    bool Known(string name)
    {
        if (name == null) return false;
        // Without a readable controller the animator is a plain store of the parameters it is given
        // (a missing or broken controller has had its error line).
        if (!EnsureLoaded()) { values.TryAdd(name, false); return true; }
        if (values.ContainsKey(name)) return true;
        if (warned.Add(name ?? "")) Log.Warning($"Animator on {SceneObject?.Name}: there is no parameter \"{name}\"");
        return false;
    }

    /// <summary>Sets a boolean parameter; an unknown name writes a warning line.</summary>
    public void SetBool(string name, bool value) { if (Known(name)) values[name] = value; }
    public bool GetBool(string name) => Known(name) && values[name];
    public bool HasParameter(string name) { EnsureLoaded(); return name != null && values.ContainsKey(name); }
    /// <summary>Name of the state playing now.</summary>
    public string CurrentState => EnsureLoaded() && current >= 0 ? asset.States[current].Name : "";

    /// <summary>Jumps to a state at once.</summary>
    public void Play(string state)
    {
        if (!EnsureLoaded()) return;
        int i = asset.StateIndex(state);
        if (i < 0) { Log.Warning($"Animator on {SceneObject.Name}: there is no state \"{state}\""); return; }
        current = i; time = 0f; from = -1;
    }

    /// <summary>One frame: advance, take a transition whose conditions hold, pose the parts.</summary>
    internal void Evaluate(float dt)
    {
        if (!EnsureLoaded() || current < 0) return;
        time += dt * asset.States[current].Speed;
        if (from >= 0)
        {
            fromTime += dt * asset.States[from].Speed;
            blend += dt;
            if (blend >= blendDuration) from = -1;
        }
        if (from < 0) TakeTransition();
        Apply();
    }

    void TakeTransition()
    {
        // Transitions from any state are tried before the current state's own, in file order.
        // By index: a foreach over the read-only list boxes its enumerator on every frame.
        var transitions = asset.Transitions;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < transitions.Count; i++)
            {
                var t = transitions[i];
                if (pass == 0 ? t.From != -1 || t.To == current : t.From != current) continue;
                if (!Holds(t)) continue;
                if (t.Duration <= 0f) from = -1;
                else { from = current; fromTime = time; blend = 0f; blendDuration = t.Duration; Snapshot(); }
                current = t.To;
                time = 0f;
                return;
            }
    }

    bool Holds(AnimatorController.Transition t)
    {
        foreach (var (name, value) in t.Conditions)
            if (values[name] != value) return false;
        if (t.ExitTime is float exit)
        {
            var clip = asset.States[current].Clip;
            float played = clip == null || clip.Length <= 0f ? (time > 0f ? float.MaxValue : 0f) : time / clip.Length;
            if (played < exit) return false;
        }
        return true;
    }

    void Apply()
    {
        var a = asset.States[current];
        var b = from >= 0 ? asset.States[from] : null;
        float w = b == null ? 1f : Math.Clamp(blend / blendDuration, 0f, 1f);
        foreach (var (path, hasPosition, hasRotation) in channels)
        {
            var tr = Bind(path);
            if (tr == null) continue;
            var restPose = rest[tr];
            var ta = a.Clip?.FindTrack(path);
            var tb = b?.Clip?.FindTrack(path);
            float la = a.Clip?.LocalTime(time, a.Loop) ?? 0f;
            float lb = b?.Clip?.LocalTime(fromTime, b.Loop) ?? 0f;
            if (hasPosition)
            {
                bool inA = ta is { HasPosition: true }, inB = tb is { HasPosition: true };
                if (asset.WriteDefaults || inA || inB)
                {
                    var keep = asset.WriteDefaults ? restPose.position : b != null && snapshot.TryGetValue(tr, out var sp) ? sp.position : tr.LocalPosition;
                    var pa = inA ? ta.SamplePosition(la, keep) : keep;
                    tr.LocalPosition = b == null ? pa : Vector3.Lerp(inB ? tb.SamplePosition(lb, keep) : keep, pa, w);
                }
            }
            if (hasRotation)
            {
                bool inA = ta is { HasRotation: true }, inB = tb is { HasRotation: true };
                if (asset.WriteDefaults || inA || inB)
                {
                    var keep = asset.WriteDefaults ? restPose.rotation : b != null && snapshot.TryGetValue(tr, out var sr) ? sr.rotation : tr.LocalRotation;
                    var ra = inA ? ta.SampleRotation(la, keep) : keep;
                    tr.LocalRotation = b == null ? ra : Quaternion.Slerp(inB ? tb.SampleRotation(lb, keep) : keep, ra, w);
                }
            }
        }
    }

    /// <summary>Without rest poses, a part one side of a blend leaves out holds what it had when the blend began.</summary>
    void Snapshot()
    {
        foreach (var (path, _, _) in channels)
        {
            var tr = Bind(path);
            if (tr != null) snapshot[tr] = (tr.LocalPosition, tr.LocalRotation);
        }
    }

    /// <summary>The part a track path names (found again if it was replaced); its rest pose is what it held when first found.</summary>
    Transform Bind(string path)
    {
        if (bound.TryGetValue(path, out var t) && t != null && !t.SceneObject.IsDestroyed) return t;
        t = path.Length == 0 ? Transform : Transform.Find(path);
        if (t == null) return null;
        bound[path] = t;
        if (!rest.ContainsKey(t)) rest[t] = (t.LocalPosition, t.LocalRotation);
        return t;
    }
}
