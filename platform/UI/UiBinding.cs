using System.Globalization;
using System.Reflection;

namespace Ulvra.Platform;

/// <summary>
/// A click (or value) binding set in a scene: the target object, the component type on it, the
/// operation, and an optional argument. Bound operations are public, with no argument or one
/// text, whole-number, number or true/false argument.
/// </summary>
public sealed class UiBinding
{
    public SceneObject target;
    public string component;
    public string op;
    public string arg;

    public static MethodInfo FindOperation(Type type, string name, bool withArgument)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name) continue;
            var ps = m.GetParameters();
            if (!withArgument && ps.Length == 0) return m;
            if (withArgument && ps.Length == 1 && (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(int) ||
                ps[0].ParameterType == typeof(float) || ps[0].ParameterType == typeof(bool))) return m;
        }
        return null;
    }

    /// <summary>Calls the bound operation; a failure is logged and the game goes on.</summary>
    public void Invoke(Engine engine)
    {
        if (target == null) { engine.Log.Error($"A binding to {component}.{op} has lost its target"); return; }
        var type = engine.Types.Find(component);
        var comp = type == null ? null : target.GetComponent(type);
        var m = type == null ? null : FindOperation(type, op, arg != null);
        if (comp == null || m == null) { engine.Log.Error($"{target.Path} has no {component}.{op} to call"); return; }
        object[] args = null;
        if (arg != null)
        {
            var pt = m.GetParameters()[0].ParameterType;
            if (!TryConvert(arg, pt, out var value))
            {
                string kind = pt == typeof(int) ? "a whole number" : pt == typeof(float) ? "a number" : "true or false";
                engine.Log.Error($"{target.Path}: {component}.{op} takes {kind}, not \"{arg}\"");
                return;
            }
            args = new[] { value };
        }
        engine.Guard(comp, () => m.Invoke(comp, args));
    }

    internal static bool TryConvert(string text, Type type, out object value)
    {
        value = text;
        if (type == typeof(string)) return true;
        bool ok;
        if (type == typeof(int)) { ok = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i); value = i; }
        else if (type == typeof(float)) { ok = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f); value = f; }
        else { ok = bool.TryParse(text, out var b); value = b; }
        return ok;
    }
}
