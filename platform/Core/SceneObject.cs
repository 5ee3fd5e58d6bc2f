using System.Numerics;

namespace Ulvra.Platform;

/// <summary>
/// A named object of a scene: tag, layer, transform, components and an active flag. It is active
/// in the hierarchy only while it and all its parents are active.
/// </summary>
public sealed class SceneObject : EngineObject
{
    string name;
    internal readonly List<Component> components = new(4);
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool survivesLoads;
    internal bool registered;

    public Transform Transform { get; }
    public Engine Engine { get; internal set; }
    /// <summary>The scene the object belongs to (null for survivors once their scene has gone).</summary>
    public Scene Scene { get; internal set; }

    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    /// <summary>Static geometry never moves; the renderer merges it by material at load.</summary>
    public bool IsStatic { get; set; }

    public SceneObject(string name = "Object")
    {
        this.name = name;
        Transform = new Transform(this);
    }

    public override string Name { get => name; set => name = value ?? ""; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;
    public bool SurvivesSceneLoads => survivesLoads;
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Activates or deactivates the object; enabled and disabled moments run at once.</summary>
    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (activeSelf == value) return;
        activeSelf = value;
        if (Engine != null) Engine.RefreshActivation(this);
        else activeInHierarchy = ComputeActiveInHierarchy();
    }

    internal bool ComputeActiveInHierarchy()
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (!t.SceneObject.activeSelf) return false;
        return true;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type));

    public Component AddComponent(Component c)
    {
        ThrowIfDestroyed();
        c.SceneObject = this;
        components.Add(c);
        Engine?.OnComponentAdded(c);
        return c;
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class => (component = GetComponent<T>()) != null;

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    /// <summary>Own components first, then the children depth first. Inactive children are skipped unless asked.</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Engine != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Engine != null) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in Transform.children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by a path of child names, e.g. "Panel/LoopDialog".</summary>
    public SceneObject Find(string path) => Transform.Find(path)?.SceneObject;

    /// <summary>The path of names from the scene root, e.g. "CustomCanvas/Panel/LoopDialog".</summary>
    public string Path
    {
        get
        {
            var parent = Transform.Parent;
            return parent == null ? Name : parent.SceneObject.Path + "/" + Name;
        }
    }

    public override string ToString() => $"{Name} (SceneObject)";
}
