using System.Numerics;

namespace Ulvra.Platform;

// The object set: adding, registering and activating object trees, and destroying them. Moments
// that a change of the set calls (created, enabled, disabled, destroyed) run here at once; the
// walk of the frame only sees the new set at the join and at the end of the frame.
public sealed partial class Engine
{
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
        if (c.destroyed) return;
        if (!c.created) { c.created = true; Call(c, Moment.Created); }
        if (c.Enabled && !c.enabledCalled && c.SceneObject.activeInHierarchy) { c.enabledCalled = true; Call(c, Moment.Enabled); }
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
            if (!now) Routines.StopAllOf(obj);
            // The moments may add or remove components and children: each list is walked as it was.
            // The copies are rented, not made: the HUD's buttons and the menus come and go all the time.
            var comps = Snapshot(obj.components, out int count);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var c = comps[i];
                    if (now) Awaken(c);
                    else if (c.enabledCalled) { c.enabledCalled = false; Call(c, Moment.Disabled); }
                }
            }
            finally { Release(comps); }
        }
        var children = Snapshot(obj.Transform.children, out int childCount);
        try { for (int i = 0; i < childCount; i++) RefreshActivation(children[i].SceneObject); }
        finally { Release(children); }
    }

    static T[] Snapshot<T>(List<T> list, out int count)
    {
        count = list.Count;
        if (count == 0) return Array.Empty<T>();
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(count);
        list.CopyTo(copy);
        return copy;
    }

    static void Release<T>(T[] copy)
    {
        if (copy.Length > 0) System.Buffers.ArrayPool<T>.Shared.Return(copy, clearArray: true);
    }

    internal void RefreshComponent(Component c)
    {
        if (c.SceneObject == null || !c.SceneObject.registered || !c.SceneObject.activeInHierarchy) return;
        if (c.Enabled) Awaken(c);
        else if (c.enabledCalled) { c.enabledCalled = false; Call(c, Moment.Disabled); }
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
            if (c.enabledCalled) { c.enabledCalled = false; Call(c, Moment.Disabled); }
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
        if (c.created) Call(c, Moment.Destroyed);
        c.destroyed = true;
        Scheduler.OnDestroyed(c);
        Routines.StopAll(c);
        Leave(c);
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

    /// <summary>Copies an object tree with its components; references inside the tree point into the copy.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform parent = null)
    {
        var copy = ObjectCloner.CloneTree(original);
        if (parent != null) copy.Transform.SetParent(parent, false);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        copy.activeSelf = original.activeSelf;
        if (parent == null) roots.Add(copy);
        Register(copy, Scenes.Active);
        Activate(copy);
        return copy;
    }
}
