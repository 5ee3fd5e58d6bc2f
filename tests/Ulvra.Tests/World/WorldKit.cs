namespace Ulvra.Tests.World;

/// <summary>Small builders shared by the world's tests.</summary>
internal static class WorldKit
{
    /// <summary>A world whose every frame runs exactly one fixed step, so a move into or out of a
    /// volume is reported in the very next frame.</summary>
    public static TestWorld StepWorld()
    {
        var w = new TestWorld();
        ((HeadlessHost)w.Engine.Host).FrameTime = Time.DefaultFixedStep;
        return w;
    }

    static readonly Dictionary<Collider, Vector3> parking = new(ReferenceEqualityComparer.Instance);
    static int parked;

    /// <summary>A small kinematic body with a collider carrying a tag ("Player", "Enemy" or any other),
    /// parked far from everything until it is moved into a volume.</summary>
    public static Collider Body(TestWorld w, string name, string tag)
    {
        var home = new Vector3(500 + 10 * (Interlocked.Increment(ref parked) % 1000), 0, 500);
        var o = w.Spawn(name, home, new Rigidbody { isKinematic = true, useGravity = false }, new SphereCollider { radius = 0.2f });
        o.Tag = tag;
        var c = o.GetComponent<Collider>();
        lock (parking) parking[c] = home;
        return c;
    }

    /// <summary>Moves a body into the middle of a volume and runs the frame whose fixed step reports it.</summary>
    public static void Enter(TestWorld w, SceneObject volume, Collider body)
    {
        var box = volume.GetComponents<BoxCollider>().FirstOrDefault(b => b.isTrigger) ?? volume.GetComponent<BoxCollider>();
        body.Transform.Position = volume.Transform.TransformPoint(box?.center ?? Vector3.Zero);
        w.Step();
    }

    /// <summary>Moves a body back to where it was parked and runs the frame that reports the leave.</summary>
    public static void Exit(TestWorld w, Collider body)
    {
        lock (parking) body.Transform.Position = parking[body];
        w.Step();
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

    /// <summary>A trigger volume object with one component, the fields set before it joins the game.</summary>
    public static T Volume<T>(TestWorld w, T component, Vector3 position = default) where T : Component
    {
        w.Spawn(typeof(T).Name, position, new BoxCollider { isTrigger = true, size = new Vector3(2, 2, 2) }, component);
        w.Step();
        return component;
    }

    public static float Yaw(SceneObject o) => MathUtil.WrapSigned(o.Transform.EulerAngles.Y);
    public static float Roll(SceneObject o) => MathUtil.WrapSigned(o.Transform.EulerAngles.Z);
}
