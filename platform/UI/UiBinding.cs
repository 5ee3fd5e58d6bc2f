using System.Reflection;

namespace Ulvra.Platform;

/// <summary>
/// A click (or value) binding set in a scene: the target object, the component type on it, the
/// operation, and an optional argument. Bound operations are public, with no argument or one: a
/// value written as text (a number, true or false, a name...), or a scene object, a transform or a
/// component, named by its path. A scene's bindings are resolved and checked when it loads, so a
/// wrong path is a load fault with its file and place; a binding made in code resolves on its
/// first call.
/// </summary>
public sealed class UiBinding
{
    public SceneObject target;
    public string component;
    public string op;
    /// <summary>The argument as written: a value, or the path of the object the operation takes.</summary>
    public string arg;
    /// <summary>For an operation taking a component: the component type to take from the object at <see cref="arg"/>
    /// (by default the operation's own parameter type).</summary>
    public string argComponent;
    /// <summary>Set by the scene loader when the argument was written as a reference {"ref": ...}.</summary>
    internal bool argIsReference;

    // What the binding resolved to, and from which text: a binding changed in code resolves again.
    MethodInfo method;
    object argument;
    object[] args;
    Action<Component> call;
    (SceneObject, string, string, string, string) resolvedFrom;

    /// <summary>Whether an operation parameter of this type names a scene object by path.</summary>
    public static bool IsReference(Type t) => t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>The public operation of that name taking no argument, or one a binding can pass. With a
    /// choice, an argument written as a reference takes the overload that takes an object.</summary>
    public static MethodInfo FindOperation(Type type, string name, bool withArgument, bool preferReference = false)
    {
        MethodInfo found = null;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name) continue;
            var ps = m.GetParameters();
            if (!withArgument) { if (ps.Length == 0) return m; continue; }
            if (ps.Length != 1) continue;
            var pt = ps[0].ParameterType;
            if (!TextValue.Handles(pt) && !IsReference(pt)) continue;
            if (found == null || IsReference(pt) == preferReference) found = m;
        }
        return found;
    }

    /// <summary>
    /// Finds the operation and turns the argument into what it takes, looking paths up with
    /// <paramref name="find"/>. Returns null when all is well, else what is wrong;
    /// <paramref name="objectMissing"/> tells a path that names nothing from a binding that is wrong in itself.
    /// </summary>
    internal string Resolve(Engine engine, Func<string, SceneObject> find, out bool objectMissing)
    {
        method = null; argument = null; args = null; objectMissing = false;
        if (target == null) return "binding needs a \"target\"";
        var type = engine.Types.Find(component);
        if (type == null) return $"no such component type \"{component}\"";
        if (target.GetComponent(type) == null) return $"{target.Path} has no {component}";
        var m = FindOperation(type, op, arg != null, argIsReference);
        if (m == null) return $"{component} has no operation \"{op}\"{(arg != null ? " taking an argument" : "")}";
        if (arg != null)
        {
            var pt = m.GetParameters()[0].ParameterType;
            if (!IsReference(pt))
            {
                if (!TextValue.TryParse(arg, pt, out argument)) return $"{component}.{op} takes {TextValue.Describe(pt)}, not \"{arg}\"";
            }
            else if (ResolveObject(engine, pt, find, out objectMissing) is string error) return $"{component}.{op}: {error}";
        }
        method = m;
        args = arg == null ? null : new[] { argument };
        resolvedFrom = (target, component, op, arg, argComponent);
        return null;
    }

    string ResolveObject(Engine engine, Type pt, Func<string, SceneObject> find, out bool objectMissing)
    {
        var obj = find(arg);
        objectMissing = obj == null;
        if (obj == null) return $"no object at \"{arg}\"";
        if (pt == typeof(SceneObject)) { argument = obj; return null; }
        if (pt == typeof(Transform)) { argument = obj.Transform; return null; }
        var want = pt;
        if (argComponent != null)
        {
            want = engine.Types.Find(argComponent);
            if (want == null || !pt.IsAssignableFrom(want)) return $"\"{argComponent}\" is not a {pt.Name}";
        }
        argument = obj.GetComponent(want);
        return argument == null ? $"{obj.Path} has no {want.Name}" : null;
    }

    /// <summary>Calls the bound operation; a failure is logged and the game goes on.</summary>
    public void Invoke(Engine engine)
    {
        if (target == null) { engine.Log.Error($"A binding to {component}.{op} has lost its target"); return; }
        if (method == null || resolvedFrom != (target, component, op, arg, argComponent))
        {
            var error = Resolve(engine, engine.Find, out _);
            if (error != null) { engine.Log.Error(error.StartsWith(target.Path, StringComparison.Ordinal) ? error : $"{target.Path}: {error}"); return; }
        }
        var comp = target.GetComponent(engine.Types.Find(component));
        if (comp == null) { engine.Log.Error($"{target.Path} has no {component}.{op} to call"); return; }
        // The argument list and the call are made once: a menu entry is selected at every key press.
        engine.Guard(comp, call ??= InvokeOn);
    }

    void InvokeOn(Component comp) => method.Invoke(comp, args);
}
