using System.Numerics;
using System.Reflection;

namespace Ulvra.Platform;

/// <summary>
/// One game loop shared by every host, driven by <see cref="GameLoop"/> (the host reads its devices
/// before step 1 and presents the picture after step 10). A frame runs, in this order:
///   1. time advances (scaled by the time scale, capped at Time.MaxFrameTime)
///   2. components added since the last frame join the walk; OnStart for those not started;
///      the host application runs and its queued messages are delivered
///   3. the user interface takes the pointer (hover, press, click bindings)
///   4. fixed steps from the accumulator: OnFixedStep, physics (with trigger notifications),
///      routines waiting for a fixed step; then volumes take in what moved since (enters only)
///   5. OnFrame
///   6. delayed calls and routines that are due
///   7. engine systems: navigation agents, animators, tweens, audio
///   8. OnLateFrame
///   9. the host draws
///  10. end of frame: routines waiting for it, end-of-frame hooks (captures), the store commits
///      the frame's writes, queued destroys take effect, a requested scene load is applied
/// The object set only changes at steps 2 and 10; a walk never sees a list change under it.
/// </summary>
public sealed partial class Engine : IDisposable
{
    readonly List<SceneObject> roots = new();
    readonly List<Component> components = new(256);
    readonly List<Component> joining = new();
    // The components each frame moment walks (fixed step, frame, late frame), and those not started yet.
    readonly List<Component>[] walks = { new(256), new(256), new(256) };
    readonly List<Component> unstarted = new(256);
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
    /// <summary>The shapes, lights, emitters and cameras the 3D picture is made of.</summary>
    public RenderRegistry Rendering { get; } = new();
    /// <summary>The camera that draws the picture (and hears for the player), or null.</summary>
    public Camera MainCamera => Rendering.MainCamera;
    public IHost Host { get; private set; }
    /// <summary>The application around the game: calls out by method name, messages in by object name.</summary>
    public HostBridge HostBridge { get; }
    public bool QuitRequested { get; private set; }
    public Images Images { get; }
    /// <summary>Files in the player's data folder (photos), confined to it and written whole.</summary>
    public DataFiles Files { get; }

    /// <summary>What is worked out once and kept in the data folder (see <see cref="DataCache"/>).</summary>
    public DataCache Cache { get; }

    /// <summary>Where the time of the start and of each load went (see <see cref="PhaseTimes"/>).</summary>
    public PhaseTimes Phases { get; } = new();

    public Engine(EngineOptions options = null)
    {
        Options = options ?? new EngineOptions();
        Log.ToConsole = Options.LogToConsole;
        Log.DebugToOutputs = Options.DebugLog;
        if (Options.DataDir != null)
        {
            // The program checks the folder first; here a folder that cannot be made only means
            // the log and the store report that they cannot be written.
            try { Directory.CreateDirectory(Options.DataDir); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            Log.OpenFile(System.IO.Path.Combine(Options.DataDir, "ulvra.log"));
        }
        Random = new GameRandom(Options.Seed);
        Clock = Options.Clock;
        Resources = new Resources(System.IO.Path.Combine(Options.DataRoot, "resources"));
        Scheduler = new Scheduler(this);
        Routines = new RoutineRunner(this);
        using (Phases.Measure("component types"))
        {
            Types = new ComponentTypes();
            Types.Register(typeof(Engine).Assembly);
            foreach (var a in Options.ComponentAssemblies) Types.Register(a);
        }
        Cache = new DataCache(Options.DataDir, Log);
        using (Phases.Measure("store"))
            Store = KeyValueStore.Open(Options.DataDir == null ? null : System.IO.Path.Combine(Options.DataDir, "store.db"), Log);
        Screen = new Screen(this);
        HostBridge = new HostBridge(this);
        Images = new Images();
        Files = new DataFiles(Options.DataDir);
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

    /// <summary>Steps 1 to 8 of the frame: everything before the picture is drawn. <see cref="GameLoop"/> calls it.</summary>
    internal void Update(float realDelta)
    {
        var time = Time;
        float dt = time.BeginFrame(realDelta);
        Input.BeginFrame();

        JoinAndStart();
        HostBridge.BeginFrame(time.UnscaledDeltaTime);

        Ui.ProcessPointer();

        while (time.BeginFixedStep())
        {
            CallAll(Moment.FixedStep);
            foreach (var s in systems) GuardSystem(s, Moment.FixedStep, time.FixedDeltaTime);
            time.EndFixedStep();
            Routines.AfterFixedStep();
        }

        // What moved since the last step (a button that placed the player, the last frame's agents)
        // is in its volumes before any frame code asks, fixed step or not.
        try { Physics.FindOverlapsSinceStep(); }
        catch (Exception ex) { Log.Error($"{nameof(PhysicsWorld)}: {ex.GetType().Name}: {ex.Message}"); }

        CallAll(Moment.Frame);

        Scheduler.RunDue();
        Routines.RunFrame();
        RunTimedDestroys();

        foreach (var s in systems) GuardSystem(s, Moment.Frame, dt);

        CallAll(Moment.LateFrame);
    }

    /// <summary>Step 10: after the picture is drawn, the frame's queued changes take effect. <see cref="GameLoop"/> calls it.</summary>
    internal void EndFrame()
    {
        Routines.EndOfFrame();
        if (endOfFrame.Count > 0)
        {
            var hooks = endOfFrame.ToArray();
            endOfFrame.Clear();
            foreach (var h in hooks)
                try { h(); } catch (Exception ex) { Log.Error($"End-of-frame task failed: {ex.Message}"); }
        }
        Store.Commit();
        ApplyDestroys();
        Scenes.ApplyPendingLoad();
        Input.EndFrame();
    }

    /// <summary>One moment on every started component that is active and enabled, in scene order.</summary>
    void CallAll(Moment moment)
    {
        // Most components (shapes, colliders, lights) have nothing to do in a frame: each moment walks
        // only the components whose type has it, kept in scene order as they join. A house holds thousands.
        var walk = walks[Component.WalkOf(moment)];
        for (int i = 0; i < walk.Count; i++)
        {
            var c = walk[i];
            if (c.started && c.IsActiveAndEnabled) Call(c, moment);
        }
    }

    /// <summary>Adds a joining component to the walk and to the walks of the frame moments its type has.</summary>
    void Join(Component c)
    {
        components.Add(c);
        int bits = c.Moments;
        for (int w = 0; w < walks.Length; w++) if ((bits & (1 << w)) != 0) walks[w].Add(c);
        unstarted.Add(c);
    }

    void Leave(Component c)
    {
        components.Remove(c);
        int bits = c.Moments;
        for (int w = 0; w < walks.Length; w++) if ((bits & (1 << w)) != 0) walks[w].Remove(c);
    }

    void JoinAndStart()
    {
        if (joining.Count > 0)
        {
            // Scene order: joined components keep the order they were added in.
            foreach (var c in joining) if (!c.destroyed) Join(c);
            joining.Clear();
        }
        // Only those not started yet are looked at (in scene order); one that starts, or has gone, leaves the list.
        int keep = 0;
        for (int i = 0; i < unstarted.Count; i++)
        {
            var c = unstarted[i];
            if (c.destroyed || c.started) continue;
            if (c.IsActiveAndEnabled)
            {
                c.started = true;
                Call(c, Moment.Start);
                continue;
            }
            unstarted[keep++] = c;
        }
        unstarted.RemoveRange(keep, unstarted.Count - keep);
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
    internal void Call(Component c, Moment moment)
    {
        try
        {
            switch (moment)
            {
                case Moment.Created: c.OnCreated(); break;
                case Moment.Enabled: c.OnEnabled(); break;
                case Moment.Start: c.OnStart(); break;
                case Moment.FixedStep: c.OnFixedStep(); break;
                case Moment.Frame: c.OnFrame(); break;
                case Moment.LateFrame: c.OnLateFrame(); break;
                case Moment.Disabled: c.OnDisabled(); break;
                case Moment.Destroyed: c.OnDestroyed(); break;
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

    /// <summary>A system's fixed step or frame, logging a failure instead of stopping the loop.</summary>
    void GuardSystem(EngineSystem s, Moment moment, float dt)
    {
        try
        {
            if (moment == Moment.FixedStep) s.FixedStep(dt); else s.Frame(dt);
        }
        catch (Exception ex) { Log.Error($"{s.GetType().Name}: {ex.GetType().Name}: {ex.Message}"); }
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

    public void Dispose()
    {
        Store.Dispose();
        Log.Dispose();
        foreach (var s in systems) (s as IDisposable)?.Dispose();
    }
}
