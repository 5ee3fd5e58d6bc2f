using System.Collections;
using System.Numerics;

namespace Ulvra.Platform;

/// <summary>
/// A piece of behaviour on a scene object. The engine calls its moments in this order:
///
///   OnCreated     once, the first time its object is active (or when added to an active object)
///   OnEnabled     each time it becomes active and enabled
///   OnStart       once, before its first frame (at the start of the next frame after creation)
///   OnFixedStep   every fixed step (0.02 s of scaled time), then trigger notifications
///                 (OnTriggerEnter / OnTriggerStay / OnTriggerExit) and controller hits
///   OnFrame       once per frame
///   (delayed calls and timed routines that are due)
///   OnLateFrame   once per frame, after every OnFrame
///   (rendering, then the end of the frame: routines waiting for it, destroys, scene loads)
///   OnDisabled    when it or its object is deactivated, and before it is destroyed
///   OnDestroyed   when it is destroyed, at the end of the frame
///
/// Components of one scene run in the order of the scene file. A component that throws is logged
/// with its name and the loop goes on.
/// </summary>
public abstract class Component : EngineObject
{
    bool enabled = true;
    internal bool created;
    internal bool started;
    internal bool enabledCalled;
    internal List<Routine> routines;

    public SceneObject SceneObject { get; internal set; }
    public Transform Transform => SceneObject.Transform;
    public Engine Engine => SceneObject?.Engine;

    public override string Name { get => SceneObject?.Name ?? GetType().Name; set { if (SceneObject != null) SceneObject.Name = value; } }
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>An enabled component on an active object gets its moments; a disabled one does not.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Engine?.RefreshComponent(this);
        }
    }

    internal void SetEnabledSilently(bool value) => enabled = value;

    public bool IsActiveAndEnabled => enabled && SceneObject != null && SceneObject.ActiveInHierarchy && !destroyed;

    // ---- Which of the frame's moments a type has (the walk of the frame skips the others). ----

    int moments = -1;
    static readonly Dictionary<Type, int> momentsOfType = new();

    /// <summary>The frame moments (fixed step, frame, late frame) this component's type overrides, as bits.</summary>
    internal int Moments => moments >= 0 ? moments : moments = MomentsOf(GetType());

    /// <summary>The walk (and bit) of a frame moment: 0 fixed step, 1 frame, 2 late frame.</summary>
    internal static int WalkOf(Moment m) => m switch { Moment.FixedStep => 0, Moment.Frame => 1, _ => 2 };

    static int MomentsOf(Type type)
    {
        lock (momentsOfType)
        {
            if (momentsOfType.TryGetValue(type, out int bits)) return bits;
            const System.Reflection.BindingFlags Any = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            bool Overrides(string name) => type.GetMethod(name, Any, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            bits = (Overrides(nameof(OnFixedStep)) ? 1 : 0) | (Overrides(nameof(OnFrame)) ? 2 : 0) | (Overrides(nameof(OnLateFrame)) ? 4 : 0);
            momentsOfType[type] = bits;
            return bits;
        }
    }

    // ---- Moments: empty by default. -------------------------------------------------------

    /// <summary>Once, the first time the object is active.</summary>
    protected internal virtual void OnCreated() { }
    /// <summary>Each time the component becomes active and enabled.</summary>
    protected internal virtual void OnEnabled() { }
    /// <summary>Once, before the first frame the component takes part in.</summary>
    protected internal virtual void OnStart() { }
    /// <summary>Every fixed step of 0.02 s scaled time.</summary>
    protected internal virtual void OnFixedStep() { }
    /// <summary>Once per frame.</summary>
    protected internal virtual void OnFrame() { }
    /// <summary>Once per frame after every component's OnFrame.</summary>
    protected internal virtual void OnLateFrame() { }
    /// <summary>When the component stops being active and enabled, and before it is destroyed.</summary>
    protected internal virtual void OnDisabled() { }
    /// <summary>When the component is destroyed, at the end of the frame.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>Another collider entered a trigger volume this object takes part in.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Every fixed step while another collider stays in the volume.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }
    /// <summary>Another collider left the volume (or was deactivated or destroyed inside it).</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>This object's character controller touched a collider during a move.</summary>
    protected internal virtual void OnControllerHit(ControllerHit hit) { }

    // ---- Services --------------------------------------------------------------------------

    public Time Time => Engine.Time;
    public Input Input => Engine.Input;
    public PhysicsWorld Physics => Engine.Physics;
    public KeyValueStore Store => Engine.Store;
    public Log Log => Engine.Log;
    public GameRandom Random => Engine.Random;
    public SceneManager Scenes => Engine.Scenes;
    public Screen Screen => Engine.Screen;
    public TweenSystem Tween => Engine.Tweens;
    public AudioSystem Audio => Engine.Audio;
    public Resources Resources => Engine.Resources;
    public IClock Clock => Engine.Clock;

    // ---- Component lookup ------------------------------------------------------------------

    public T GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    // ---- Delayed calls by operation name ---------------------------------------------------

    /// <summary>Calls this component's operation <paramref name="operation"/> after <paramref name="delay"/>
    /// seconds of scaled time; 0 means the next frame. Survives deactivation, not destroy.</summary>
    public void Schedule(string operation, float delay)
    {
        // A destroyed component's calls would be dropped unseen; scheduling one is the caller's fault.
        ThrowIfGone();
        Engine.Scheduler.Add(this, operation, delay);
    }
    public void CancelScheduled(string operation) => Engine.Scheduler.Cancel(this, operation);
    public void CancelAllScheduled() => Engine.Scheduler.CancelAll(this);
    public bool IsScheduled(string operation) => Engine.Scheduler.IsPending(this, operation);
    public bool IsScheduled() => Engine.Scheduler.IsPending(this, null);

    // ---- Timed routines --------------------------------------------------------------------

    /// <summary>Runs an iterator over several frames. Yield null for the next frame, or a
    /// <see cref="Wait"/>. Stopped when the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) { ThrowIfGone(); return Engine.Routines.Start(this, routine); }
    /// <summary>Starts the routine operation (returning an iterator, no arguments) of the given name.</summary>
    public Routine StartRoutine(string operation) { ThrowIfGone(); return Engine.Routines.Start(this, operation); }

    /// <summary>
    /// A destroyed component compares equal to null, so a test of the reference hides that it is
    /// gone; using it to start work is a clear error (logged by the loop), not a silent nothing.
    /// </summary>
    void ThrowIfGone()
    {
        if (destroyed || SceneObject is { destroyed: true }) throw new DestroyedObjectException(ToString());
    }
    public void StopRoutine(Routine r) => Engine.Routines.Stop(r);
    public void StopRoutine(string operation) => Engine.Routines.Stop(this, operation);
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    // ---- Objects ---------------------------------------------------------------------------

    public void Destroy(EngineObject obj, float delay = 0f) => Engine.Destroy(obj, delay);
    public SceneObject FindWithTag(string tag) => Engine.FindWithTag(tag);
    public SceneObject FindObject(string path) => Engine.Find(path);
    public T FindComponent<T>() where T : class => Engine.FindComponent<T>();
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation) => Engine.Instantiate(original, position, rotation);
    public void SurviveSceneLoads() => Engine.SurviveSceneLoads(SceneObject);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
