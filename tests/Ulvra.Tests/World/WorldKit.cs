using System.Reflection;

using Ulvra.Game;

namespace Ulvra.Tests.World;

/// <summary>Small builders shared by the world's tests.</summary>
internal static class WorldKit
{
    static readonly MethodInfo enter = typeof(Component).GetMethod("OnTriggerEnter", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!;
    static readonly MethodInfo stay = typeof(Component).GetMethod("OnTriggerStay", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!;
    static readonly MethodInfo exit = typeof(Component).GetMethod("OnTriggerExit", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!;

    /// <summary>
    /// Delivers a volume notification to every component of the volume's object, as the physics
    /// world does after a fixed step, then runs a frame. Used where a test needs exact control over
    /// who enters and leaves in which order.
    /// </summary>
    public static void Enter(TestWorld w, SceneObject volume, Collider other) => Notify(w, enter, volume, other);
    public static void Stay(TestWorld w, SceneObject volume, Collider other) => Notify(w, stay, volume, other);
    public static void Exit(TestWorld w, SceneObject volume, Collider other) => Notify(w, exit, volume, other);

    static void Notify(TestWorld w, MethodInfo moment, SceneObject volume, Collider other)
    {
        foreach (var c in volume.Components.ToArray())
            if (c.IsActiveAndEnabled) moment.Invoke(c, new object[] { other });
        w.Step();
    }

    /// <summary>A body with a collider carrying a tag ("Player", "Enemy" or anything else).</summary>
    public static Collider Body(TestWorld w, string name, string tag, Vector3 position = default)
    {
        var o = w.Spawn(name, position, new CapsuleCollider());
        o.Tag = tag;
        return o.GetComponent<Collider>();
    }

    public static Slider Bar(TestWorld w, float value = 0f)
    {
        var s = new Slider { minValue = 0, maxValue = 4 };
        w.Spawn("ProgressBar", default, s);
        s.value = value;
        return s;
    }

    public static Image Icon(TestWorld w, string name, bool enabled)
    {
        var img = new Image();
        w.Spawn(name, default, new RectTransform(), img);
        img.Enabled = enabled;
        return img;
    }

    /// <summary>A volume object with one component, the fields set before it joins the game.</summary>
    public static T Volume<T>(TestWorld w, T component, Vector3 position = default) where T : Component
    {
        w.Spawn(typeof(T).Name, position, new BoxCollider { isTrigger = true, size = new Vector3(2, 2, 2) }, component);
        w.Step();
        return component;
    }

    public static float Yaw(SceneObject o) => MathUtil.WrapSigned(o.Transform.EulerAngles.Y);
    public static float Roll(SceneObject o) => MathUtil.WrapSigned(o.Transform.EulerAngles.Z);
}
