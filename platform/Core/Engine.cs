using System.Numerics;
using System.Reflection;

namespace Ulvra.Platform;

/// <summary>Options every host passes to the engine.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder holding "scenes/" and "resources/".</summary>
    public string DataRoot { get; set; } = Resources.FindDataRoot();
    /// <summary>The player's data folder (store, log, photos). Null keeps everything in memory.</summary>
    public string DataDir { get; set; }
    public int Seed { get; set; } = 1;
    public IClock Clock { get; set; } = new SystemClock();
    public bool LogToConsole { get; set; } = true;
    public List<Assembly> ComponentAssemblies { get; } = new();
}

/// <summary>
/// One game loop shared by every host. A frame runs, in this order:
///   1. time advances (scaled by the time scale, capped at Time.MaxFrameTime)
///   2. components added since the last frame join the walk; OnStart for those not started;
///      the host application runs and its queued messages are delivered
///   3. the user interface takes the pointer (hover, press, click bindings)
///   4. fixed steps from the accumulator: OnFixedStep, physics (with trigger notifications),
///      routines waiting for a fixed step
///   5. OnFrame
///   6. delayed calls and routines that are due
///   7. engine systems: navigation agents, animators, tweens, audio
///   8. OnLateFrame
///   9. the host renders
///  10. end of frame: routines waiting for it, end-of-frame hooks (captures), the store commits
///      the frame's writes, queued destroys take effect, a requested scene load is applied
/// The object set only changes at steps 2 and 10; a walk never sees a list change under it.
/// </summary>
public sealed class Engine : IDisposable
{
    readonly List<SceneObject> roots = new();
    readonly List<Component> components = new(256);
    readonly List<Component> joining = new();
    readonly List<EngineObject> destroyQueue = new();
    readonly List<(EngineObject obj, double at)> timedDestroys = new();
    readonly List<EngineSystem> systems = new();
    readonly List<Action> endOfFrame = new();

    public EngineOptions Options { get; }
    public Time Time { get; } = new();
    public Input Input { get; } = new();
    public Log Log { get; } = new();
    public GameRandom Random { get; }
    public IClock Clock { get; }
    public Resources Resources { get; }
    public KeyValueStore Store { get; }
    public SceneManager Scenes { get; }
    public Screen Screen { get; }
    public Scheduler Scheduler { get; }
    public RoutineRunner Routines { get; }
    public ComponentTypes Types { get; }
    public PhysicsWorld Physics { get; }
    public NavigationSystem Navigation { get; }
    public AnimationSystem Animation { get; }
    public TweenSystem Tweens { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public IHost Host { get; private set; }
    /// <summary>The application around the game: calls out by method name, messages in by object name.</summary>
    public HostBridge HostBridge { get; }
    public bool QuitRequested { get; private set; }
    public Images Images { get; }

    public Engine(EngineOptions options = null)
    {
        Options = options ?? new EngineOptions();
        Log.ToConsole = Options.LogToConsole;
        if (Options.DataDir != null)
        {
            Directory.CreateDirectory(Options.DataDir);
            Log.OpenFile(System.IO.Path.Combine(Options.DataDir, "ulvra.log"));
        }
        Random = new GameRandom(Options.Seed);
        Clock = Options.Clock;
        Resources = new Resources(System.IO.Path.Combine(Options.DataRoot, "resources"));
        Scheduler = new Scheduler(this);
        Routines = new RoutineRunner(this);
        Types = new ComponentTypes();
        Types.Register(typeof(Engine).Assembly);
        foreach (var a in Options.ComponentAssemblies) Types.Register(a);
        Store = KeyValueStore.Open(Options.DataDir == null ? null : System.IO.Path.Combine(Options.DataDir, "store.db"), Log);
        Screen = new Screen(this);
        HostBridge = new HostBridge(this);
        Images = new Images();
        Scenes = new SceneManager(this, System.IO.Path.Combine(Options.DataRoot, "scenes"));
        Physics = AddSystem(new PhysicsWorld());
        Navigation = AddSystem(new NavigationSystem());
        Animation = AddSystem(new AnimationSystem());
        Tweens = AddSystem(new TweenSystem());
        Audio = AddSystem(new AudioSystem());
        Ui = AddSystem(new UiSystem());
    }

    T AddSystem<T>(T s) where T : EngineSystem { s.Engine = this; systems.Add(s); s.Attached(); return s; }

    public void AttachHost(IHost host) { Host = host; host?.Attached(this); }

    /// <summary>Root objects, in scene order (survivors first once a load has happened).</summary>
    public IReadOnlyList<SceneObject> Roots => roots;
    public int ComponentCount => components.Count;

    /// <summary>Runs a callback once at the end of the current frame, after rendering.</summary>
    public void AtEndOfFrame(Action a) => endOfFrame.Add(a);

    public void Quit() => QuitRequested = true;

    // ---- The frame -------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds.</summary>
    public void Frame(float realDelta)
    {
        var time = Time;
        float unscaled = Math.Clamp(realDelta, 0f, time.MaxFrameTime);
        time.FrameCount++;
        time.UnscaledDeltaTime = unscaled;
        time.UnscaledNow += unscaled;
        float dt = unscaled * time.TimeScale;
        time.frameDelta = dt;
        time.Now += dt;
        time.accumulator += dt;
        Input.BeginFrame();

        JoinAndStart();
        HostBridge.BeginFrame(unscaled);

        time.DeltaTime = dt;
        Ui.ProcessPointer();

        float fixedDt = time.FixedDeltaTime;
        while (time.accumulator >= fixedDt - 1e-7)
        {
            time.accumulator -= fixedDt;
            time.FixedNow += fixedDt;
            time.InFixedStep = true;
            time.DeltaTime = fixedDt;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.started && c.IsActiveAndEnabled) Call(c, 3);
            }
            foreach (var s in systems) GuardSystem(s, 0, fixedDt);
            time.InFixedStep = false;
            Routines.AfterFixedStep();
        }
        time.DeltaTime = dt;

        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.started && c.IsActiveAndEnabled) Call(c, 4);
        }

        Scheduler.RunDue();
        Routines.RunFrame();
        RunTimedDestroys();

        foreach (var s in systems) GuardSystem(s, 1, dt);

        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.started && c.IsActiveAndEnabled) Call(c, 5);
        }

        Host?.Render(this);

        Routines.EndOfFrame();
        if (endOfFrame.Count > 0)
        {
            var hooks = endOfFrame.ToArray();
            endOfFrame.Clear();
            foreach (var h in hooks)
                try { h(); } catch (Exception ex) { Log.Error($"End-of-frame task failed: {ex.Message}"); }
        }
        Host?.EndFrame(this);
        Store.Commit();
        ApplyDestroys();
        Scenes.ApplyPendingLoad();
        Input.EndFrame();
    }

    void JoinAndStart()
    {
        if (joining.Count > 0)
        {
            // Scene order: joined components keep the order they were added in.
            foreach (var c in joining) if (!c.destroyed) components.Add(c);
            joining.Clear();
        }
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.started && c.IsActiveAndEnabled)
            {
                c.started = true;
                Call(c, 2);
            }
        }
    }

    void RunTimedDestroys()
    {
        if (timedDestroys.Count == 0) return;
        for (int i = 0; i < timedDestroys.Count; i++)
            if (timedDestroys[i].at <= Time.Now + 1e-9)
            {
                Destroy(timedDestroys[i].obj);
                timedDestroys.RemoveAt(i--);
            }
    }

    /// <summary>Calls one moment, logging a failure instead of stopping the loop.</summary>
    void Call(Component c, int moment)
    {
        try
        {
            switch (moment)
            {
                case 0: c.OnCreated(); break;
                case 1: c.OnEnabled(); break;
                case 2: c.OnStart(); break;
                case 3: c.OnFixedStep(); break;
                case 4: c.OnFrame(); break;
                case 5: c.OnLateFrame(); break;
                case 6: c.OnDisabled(); break;
                case 7: c.OnDestroyed(); break;
            }
        }
        catch (Exception ex) { ReportFailure(c, ex); }
    }

    internal void Guard(Component c, Action<Component> a)
    {
        try { a(c); } catch (Exception ex) { ReportFailure(c, ex); }
    }

    /// <summary>Runs an action on behalf of a component, logging a failure.</summary>
    public void Guard(Component c, Action a)
    {
        try { a(); } catch (Exception ex) { ReportFailure(c, ex); }
    }

    internal void ReportFailure(Component c, Exception ex)
    {
        if (ex is TargetInvocationException { InnerException: not null } tie) ex = tie.InnerException;
        var where = ex.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";
        Log.Error($"{c}: {ex.GetType().Name}: {ex.Message} {where}");
    }

    void GuardSystem(EngineSystem s, int which, float dt)
    {
        try
        {
            if (which == 0) s.FixedStep(dt); else s.Frame(dt);
        }
        catch (Exception ex) { Log.Error($"{s.GetType().Name}: {ex.GetType().Name}: {ex.Message}"); }
    }

    // ---- Objects ---------------------------------------------------------------------------

    /// <summary>Adds a root object (and its children) to the running game.</summary>
    public SceneObject Add(SceneObject obj, Scene scene = null)
    {
        if (obj.Transform.Parent == null && !roots.Contains(obj)) roots.Add(obj);
        Register(obj, scene ?? Scenes.Active);
        Activate(obj);
        return obj;
    }

    /// <summary>Creates an empty root object in the running game.</summary>
    public SceneObject Create(string name, Vector3 position = default, SceneObject parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        o.Transform.Position = position;
        return Add(o);
    }

    internal void AddRootForLoad(SceneObject root, Scene scene)
    {
        roots.Add(root);
        Register(root, scene);
    }

    /// <summary>Registers an object tree without running any moment (the scene loader's first pass).</summary>
    internal void Register(SceneObject obj, Scene scene)
    {
        if (obj.registered) return;
        obj.registered = true;
        obj.Engine = this;
        obj.Scene = scene;
        foreach (var c in obj.components) joining.Add(c);
        foreach (var child in obj.Transform.children) Register(child.SceneObject, scene);
    }

    /// <summary>Runs created and enabled moments over a newly registered tree, in component order.</summary>
    internal void Activate(SceneObject obj)
    {
        bool active = obj.ComputeActiveInHierarchy();
        obj.activeInHierarchy = active;
        if (active)
        {
            foreach (var c in obj.components.ToArray()) Awaken(c);
        }
        foreach (var child in obj.Transform.children.ToArray()) Activate(child.SceneObject);
    }

    void Awaken(Component c)
    {
        if (c.destroyed || c.destroyQueued && false) return;
        if (!c.created) { c.created = true; Call(c, 0); }
        if (c.Enabled && !c.enabledCalled && c.SceneObject.activeInHierarchy) { c.enabledCalled = true; Call(c, 1); }
    }

    internal void OnComponentAdded(Component c)
    {
        if (!c.SceneObject.registered) return;
        joining.Add(c);
        if (c.SceneObject.activeInHierarchy) Awaken(c);
    }

    internal void OnParentChanged(SceneObject obj)
    {
        if (!obj.registered) return;
        if (obj.Transform.Parent == null) { if (!roots.Contains(obj)) roots.Add(obj); }
        else roots.Remove(obj);
        RefreshActivation(obj);
    }

    /// <summary>Applies a change of active flags over a subtree: enabled and disabled moments run at once.</summary>
    internal void RefreshActivation(SceneObject obj)
    {
        if (!obj.registered) { obj.activeInHierarchy = obj.ComputeActiveInHierarchy(); return; }
        bool now = obj.ComputeActiveInHierarchy() && !obj.destroyed;
        if (now != obj.activeInHierarchy)
        {
            obj.activeInHierarchy = now;
            if (now)
            {
                foreach (var c in obj.components.ToArray()) Awaken(c);
            }
            else
            {
                Routines.StopAllOf(obj);
                foreach (var c in obj.components.ToArray())
                    if (c.enabledCalled) { c.enabledCalled = false; Call(c, 6); }
            }
        }
        foreach (var child in obj.Transform.children.ToArray()) RefreshActivation(child.SceneObject);
    }

    internal void RefreshComponent(Component c)
    {
        if (c.SceneObject == null || !c.SceneObject.registered || !c.SceneObject.activeInHierarchy) return;
        if (c.Enabled) Awaken(c);
        else if (c.enabledCalled) { c.enabledCalled = false; Call(c, 6); }
    }

    /// <summary>Destroys an object or a component at the end of this frame (or after a delay in scaled time).</summary>
    public void Destroy(EngineObject obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        if (delay > 0f) { timedDestroys.Add((obj, Time.Now + delay)); return; }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    void ApplyDestroys()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    /// <summary>Destroys at once, with disabled and destroyed moments. Used at the end of frame and by loads.</summary>
    internal void DestroyNow(EngineObject o)
    {
        if (o.destroyed) return;
        if (o is SceneObject so)
        {
            // Leave the world inactive first, so volumes and bodies report what they must.
            if (so.activeInHierarchy)
            {
                so.activeSelf = false;
                RefreshActivation(so);
            }
            DestroyTree(so);
            so.Transform.Parent?.children.Remove(so.Transform);
            roots.Remove(so);
        }
        else if (o is Component c)
        {
            if (c.enabledCalled) { c.enabledCalled = false; Call(c, 6); }
            FinishComponent(c);
            c.SceneObject?.components.Remove(c);
        }
    }

    void DestroyTree(SceneObject so)
    {
        foreach (var child in so.Transform.children.ToArray()) DestroyTree(child.SceneObject);
        foreach (var c in so.components.ToArray()) FinishComponent(c);
        so.destroyed = true;
    }

    void FinishComponent(Component c)
    {
        if (c.destroyed) return;
        if (c.created) Call(c, 7);
        c.destroyed = true;
        Scheduler.OnDestroyed(c);
        Routines.StopAll(c);
        components.Remove(c);
        joining.Remove(c);
    }

    /// <summary>Destroys every root object that does not survive scene loads, at once.</summary>
    internal void UnloadScene()
    {
        foreach (var r in roots.ToArray())
            if (!r.survivesLoads) DestroyNow(r);
        foreach (var e in destroyQueue.ToArray())
            if (e.destroyed) destroyQueue.Remove(e);
        timedDestroys.RemoveAll(t => t.obj.destroyed);
        foreach (var s in systems) s.SceneUnloaded();
    }

    internal void NotifySceneLoaded(Scene scene)
    {
        foreach (var s in systems) s.SceneLoaded(scene);
    }

    public void SurviveSceneLoads(SceneObject obj)
    {
        if (obj.Transform.Parent != null) obj.Transform.SetParent(null, true);
        obj.survivesLoads = true;
    }

    // ---- Finding ---------------------------------------------------------------------------

    /// <summary>Finds an object by its path from a root, e.g. "CustomCanvas/Panel/LoopDialog".
    /// Inactive objects are found too.</summary>
    public SceneObject Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        path = path.TrimStart('/');
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.Name != first || r.destroyed) continue;
            if (slash < 0) return r;
            var found = r.Find(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first active object carrying the tag.</summary>
    public SceneObject FindWithTag(string tag)
    {
        foreach (var o in AllObjects())
            if (o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
        => AllObjects().Where(o => o.ActiveInHierarchy && o.Tag == tag).ToList();

    /// <summary>The first component of the type on an active object.</summary>
    public T FindComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed && c.SceneObject.ActiveInHierarchy) return t;
        foreach (var c in joining) if (c is T t && !c.destroyed && c.SceneObject.ActiveInHierarchy) return t;
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindComponents(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating: for callers that look every frame.</summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        Collect(components, results, includeInactive);
        Collect(joining, results, includeInactive);
    }

    static void Collect<T>(List<Component> from, List<T> results, bool includeInactive) where T : class
    {
        for (int i = 0; i < from.Count; i++)
        {
            var c = from[i];
            if (c is T t && !c.destroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)) results.Add(t);
        }
    }

    /// <summary>Reused by <see cref="Camera.Main"/>, which renderers and the audio system ask every frame.</summary>
    internal readonly List<Camera> cameraScratch = new(4);

    /// <summary>Every live object, depth first in scene order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.SceneObject.destroyed) continue;
            yield return t.SceneObject;
            for (int i = t.children.Count - 1; i >= 0; i--) stack.Push(t.children[i]);
        }
    }

    /// <summary>Copies an object tree with its components; references inside the tree point into the copy.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, map);
        foreach (var (from, to) in map)
            if (to is Component c) ObjectCloner.RemapFields(c, map);
        if (parent != null) copy.Transform.SetParent(parent, false);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        copy.activeSelf = original.activeSelf;
        if (parent == null) roots.Add(copy);
        Register(copy, Scenes.Active);
        Activate(copy);
        return copy;
    }

    SceneObject CloneTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        dst.activeSelf = src.activeSelf;
        map[src] = dst;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var cc = ObjectCloner.CloneComponent(c);
            cc.SceneObject = dst;
            dst.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.Transform.children)
        {
            var cd = CloneTree(child.SceneObject, map);
            cd.Transform.SetParent(dst.Transform, false);
        }
        return dst;
    }

    public void Dispose()
    {
        Store.Dispose();
        Log.Dispose();
        foreach (var s in systems) (s as IDisposable)?.Dispose();
    }
}

/// <summary>A service of the engine that runs at fixed points of the frame.</summary>
public abstract class EngineSystem
{
    public Engine Engine { get; internal set; }
    /// <summary>Right after the system joins the engine.</summary>
    protected internal virtual void Attached() { }
    /// <summary>After every component's OnFixedStep.</summary>
    protected internal virtual void FixedStep(float dt) { }
    /// <summary>After OnFrame and the due delayed calls and routines, before OnLateFrame.</summary>
    protected internal virtual void Frame(float dt) { }
    /// <summary>After the objects of a scene were destroyed by a load.</summary>
    protected internal virtual void SceneUnloaded() { }
    /// <summary>After a scene's objects were created and enabled.</summary>
    protected internal virtual void SceneLoaded(Scene scene) { }
}
