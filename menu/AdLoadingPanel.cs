using System.Reflection;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// Asks the ad manager to show its loading panel for a few seconds of real time. The ad manager
/// lives in a scene of its own and survives loads; a title screen without one goes on without
/// the panel.
/// </summary>
public static class AdLoadingPanel
{
    public static bool Show(Engine engine)
    {
        var type = engine.Types.Find("AdEmpty");
        if (type == null) return false;
        var manager = engine.FindComponents<Component>().FirstOrDefault(c => c.GetType() == type);
        var panel = type.GetField("Loading2", BindingFlags.Instance | BindingFlags.Public)?.GetValue(manager) as SceneObject;
        var start = type.GetMethod("Input", BindingFlags.Instance | BindingFlags.Public, new[] { typeof(SceneObject) });
        if (manager == null || panel == null || start == null) return false;
        engine.Guard(manager, () => start.Invoke(manager, new object[] { panel }));
        return true;
    }
}
