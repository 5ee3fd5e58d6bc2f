/*
 * Copies an object tree in two passes. The first builds new objects and components depth first and
 * records each original with its copy in a map. The second walks the component copies and swaps
 * the references it finds in that map, while references to things outside the tree stay as they
 * were. It has to wait for the full map, since a component may point at an object copied after it.
 */
using System.Reflection;

namespace Ulvra.Platform;

/// <summary>Copies components for <see cref="Engine.Instantiate"/>.</summary>
internal static class ObjectCloner
{
    static readonly MethodInfo memberwise = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>Copies an object tree with its components, not yet registered; references to objects,
    /// transforms and components inside the tree are turned to their copies.</summary>
    public static SceneObject CloneTree(SceneObject original)
    {
        // Keys are matched by identity because EngineObject's own equality treats two destroyed
        // objects as equal.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, map);
        foreach (var (_, to) in map)
            if (to is Component c) RemapFields(c, map);
        return copy;
    }

    static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map)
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

    public static Component CloneComponent(Component c)
    {
        // A shallow copy that runs no constructor, so reference fields still point at the
        // original's data until they are replaced below or in RemapFields.
        var copy = (Component)memberwise.Invoke(c, null);
        copy.created = copy.started = copy.enabledCalled = false;
        copy.destroyed = copy.destroyQueued = false;
        // Left in place, this list would be shared, and stopping the copy's routines would change
        // the original's.
        copy.routines = null;
        // Lists are copied so the two objects do not share them.
        for (var t = copy.GetType(); t != typeof(Component) && t != null; t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.GetValue(copy) is System.Collections.IList list && f.FieldType.IsGenericType && !f.IsInitOnly)
                {
                    var fresh = (System.Collections.IList)Activator.CreateInstance(f.FieldType);
                    foreach (var item in list) fresh.Add(item);
                    f.SetValue(copy, fresh);
                }
        return copy;
    }

    public static void RemapFields(Component c, Dictionary<object, object> map)
    {
        // Private fields of base classes show up only when each type is asked in turn. The walk
        // ends before Component, whose SceneObject CloneTree has already set.
        for (var t = c.GetType(); t != typeof(Component) && t != null; t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly) continue;
                var v = f.GetValue(c);
                // If a copied component holds B and the map pairs B with B2, the field becomes B2.
                if (v is EngineObject eo && map.TryGetValue(eo, out var to)) f.SetValue(c, to);
                else if (v is Transform tr && map.TryGetValue(tr.SceneObject, out var toObj)) f.SetValue(c, ((SceneObject)toObj).Transform);
                else if (v is System.Collections.IList list && !f.FieldType.IsArray)
                    for (int i = 0; i < list.Count; i++)
                        if (list[i] is EngineObject le && map.TryGetValue(le, out var lt)) list[i] = lt;
            }
    }
}
