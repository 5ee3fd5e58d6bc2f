using System.Reflection;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The player's flags that Ulvra's components read and write: <c>PlayerController.isHidden</c> and
/// the motor's <c>FirstPersonController.isCaught</c> and <c>revived</c>. The player's components are
/// built alongside ours; until they are in the tree, the flags are reached by component and field name.
/// </summary>
internal static class PlayerFlags
{
    public static bool IsHidden(SceneObject player) => Get(player, "PlayerController", "isHidden");
    public static void SetHidden(SceneObject player, bool value) => Set(player, "PlayerController", "isHidden", value);
    public static bool IsCaught(SceneObject player) => Get(player, "FirstPersonController", "isCaught");
    public static void SetCaught(SceneObject player, bool value) => Set(player, "FirstPersonController", "isCaught", value);
    public static void SetRevived(SceneObject player, bool value) => Set(player, "FirstPersonController", "revived", value);

    static bool Get(SceneObject player, string component, string field)
    {
        var (c, f) = Find(player, component, field);
        return (bool)f.GetValue(c);
    }

    static void Set(SceneObject player, string component, string field, bool value)
    {
        var (c, f) = Find(player, component, field);
        f.SetValue(c, value);
    }

    // A missing component is a scene fault: it surfaces as the component's logged failure.
    static (Component, FieldInfo) Find(SceneObject player, string component, string field)
    {
        foreach (var c in player.Components)
        {
            if (c.IsDestroyed || c.GetType().Name != component) continue;
            var f = c.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public);
            if (f != null && f.FieldType == typeof(bool)) return (c, f);
        }
        throw new InvalidOperationException($"{player} has no {component} with a flag \"{field}\"");
    }
}
