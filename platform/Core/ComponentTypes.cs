/*
 * Maps class names to concrete component types, and finds, reads and writes their members by
 * reflection. Engine's constructor registers its own assembly before those in the options, so an
 * engine type wins a shared name. The static helpers keep no state: what FindMember or
 * FindReadable returns can be handed to MemberType, GetValue or SetValue.
 */
using System.Reflection;

namespace Ulvra.Platform;

/// <summary>Component types by class name, for scene files and automation scripts.</summary>
public sealed class ComponentTypes
{
    readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    readonly HashSet<Assembly> seen = new();

    public void Register(Assembly assembly)
    {
        if (!seen.Add(assembly)) return;
        Type[] types;
        // When some types cannot load, the exception still carries the others, with null for each
        // failure.
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
        // Keys omit the namespace, so A.Door and B.Door collide and the first registered stays.
        foreach (var t in types)
            if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t))
                byName.TryAdd(t.Name, t);
    }

    public Type Find(string name) => name != null && byName.TryGetValue(name, out var t) ? t : null;
    public IEnumerable<string> Names => byName.Keys;

    /// <summary>The settable member of a component type: public fields and properties, and [SceneField] fields.</summary>
    public static MemberInfo FindMember(Type type, string name)
    {
        // Climbs one class at a time because reflection on a derived type leaves out private base
        // fields; the most derived match wins.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null && (f.IsPublic || f.GetCustomAttribute<SceneFieldAttribute>() != null)) return f;
            var p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            // CanWrite is also true for a private setter.
            if (p != null && p.CanWrite && p.GetIndexParameters().Length == 0) return p;
        }
        return null;
    }

    /// <summary>Like <see cref="FindMember"/> but also readable-only members, and case-insensitive as a fallback.</summary>
    public static MemberInfo FindReadable(Type type, string name)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var m = (MemberInfo)type.GetField(name, all) ?? type.GetProperty(name, all);
        if (m != null) return m;
        // Only reached without an exact match: "speed" can then find Speed.
        m = (MemberInfo)type.GetField(name, all | BindingFlags.IgnoreCase) ?? type.GetProperty(name, all | BindingFlags.IgnoreCase);
        return m;
    }

    /// <summary>
    /// Anything but a field must be a property, or the cast throws.
    /// </summary>
    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
    public static object GetValue(MemberInfo m, object target) => m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);
    public static void SetValue(MemberInfo m, object target, object value)
    {
        if (m is FieldInfo f) f.SetValue(target, value); else ((PropertyInfo)m).SetValue(target, value);
    }
}
