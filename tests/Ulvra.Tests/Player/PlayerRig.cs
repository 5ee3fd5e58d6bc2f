/*
 * Builds a complete player for the tests: spawn point, HUD, body, camera, foot ray and the
 * components wired to one another. The constructor creates the objects, fills the controllers'
 * fields, partly through reflection, runs the caller's configure step and only then adds
 * everything to the TestWorld's engine. Tests afterwards use the public fields to reach the parts,
 * Box and Ulvra to add things to the same world, and Obj and Showing to work with the HUD. Nothing
 * here steps the world, so callers do that before expecting components to have run.
 */
using System.Reflection;
using Ulvra.Game;

namespace Ulvra.Tests.Player;

/// <summary>
/// A player built in code like the scene's rig: body with controller, camera child with an
/// animator, a HUD holding every button, hint and carried model the player's fields name.
/// </summary>
public sealed class PlayerRig
{
    public SceneObject Player, Camera, Hud, SpawnPoint, FootRay, LookPad;
    public PlayerController Pc;
    public FirstPersonController Fps;
    public Crouch Crouch;
    public FootStepSound Steps;
    public SwipeRotationPlayer Look;
    public DesktopControls Desktop;
    public AutomationPlayer Automation;
    public CharacterController Body;
    public Image Pointer, DeathImage, JoystickBg, Knob;
    public Animator CameraAnimator;
    public AudioSource StepSource;
    readonly TestWorld w;

    /// <summary>
    /// Local height of the camera above the player's origin. With the origin at 1.3 the eye is at y
    /// 1.65, the height at which the probe tests place their targets.
    /// </summary>
    public const float EyeOverOrigin = 0.35f;
    /// <summary>
    /// Follows from the controller capsule built below: its centre is 0.4 under the origin and half
    /// its height is 0.9, so the feet are 1.3 under it. Change the capsule and this constant
    /// together.
    /// </summary>
    public const float OriginOverFeet = 1.3f;

    /// <param name="desktopFirst">The desktop controls come before the player's controller on the object.</param>
    public PlayerRig(TestWorld w, Vector3 spawn, Action<PlayerRig> configure = null, bool desktopFirst = false)
    {
        this.w = w;
        SpawnPoint = new SceneObject("SpawnPoint"); SpawnPoint.Transform.Position = spawn;

        Hud = new SceneObject("HUD");
        Hud.With(new Canvas());
        Pointer = Child(Hud, "ScreenPointer").With(new Image());
        var joy = Child(Hud, "Joystick");
        JoystickBg = joy.With(new Image());
        Knob = Child(joy, "Knob").With(new Image());
        DeathImage = Child(Hud, "DeathImage").With(new Image());
        // Off before it joins the engine, so a test that finds it on knows the controller showed
        // it.
        DeathImage.SetEnabledForTest(false);
        LookPad = Child(Hud, "LookPad");
        // The anchors span x 0.5 to 1 and y 0 to 1 with no extra size, so the pad fills the right
        // half of the HUD.
        LookPad.With(new RectTransform { anchorMin = new(0.5f, 0f), anchorMax = new(1f, 1f), sizeDelta = Vector2.Zero });

        Player = new SceneObject("Player") { Tag = "Player", Layer = 9 };
        Player.Transform.Position = spawn;
        Body = Player.With(new CharacterController { height = 1.8f, radius = 0.3f, center = new Vector3(0, -0.4f, 0) });
        // The volume that notices Ulvra's collider, as on the scene's rig.
        Player.With(new CapsuleCollider { isTrigger = true, height = 1.9f, radius = 0.45f, center = new Vector3(0, -0.4f, 0) });
        Player.With(new AudioSource());
        if (desktopFirst) Desktop = Player.With(new DesktopControls { lockOnStart = false });
        Pc = Player.With(new PlayerController());
        Fps = Player.With(new FirstPersonController());
        Crouch = Player.With(new Crouch { crouchingHeight = 0.9f });
        Steps = Player.With(new FootStepSound());
        Player.With(new Cursors());
        // Adds the desktop controls only if desktopFirst has not already done so. Either way there
        // is one instance; only its place among the components differs.
        Desktop ??= Player.With(new DesktopControls { lockOnStart = false });
        Automation = Player.With(new AutomationPlayer());
        Camera = Child(Player, "Camera");
        Camera.Transform.LocalPosition = new Vector3(0, EyeOverOrigin, 0);
        Camera.With(new Camera());
        CameraAnimator = Camera.With(new Animator { controller = "player-camera" });
        FootRay = Child(Player, "FootRay");
        FootRay.Transform.LocalPosition = new Vector3(0, -1.2f, 0);
        StepSource = FootRay.With(new AudioSource());

        Look = LookPad.With(new SwipeRotationPlayer { player = Player.Transform, pitchPivot = Camera.Transform });

        // Gives each public SceneObject field of the controller an inactive HUD child with a
        // button, named after the field. Obj and Showing rely on those names matching, and a field
        // added to the controller later is filled without a change here.
        foreach (var f in typeof(PlayerController).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // These three are not HUD items. The spawn point and camera are assigned below, while
            // rayCastObj stays null so that tests can tell whether the probe has marked something.
            if (f.FieldType != typeof(SceneObject) || f.Name is "rayCastObj" or "spawnPoint" or "fpsCam") continue;
            var o = Child(Hud, f.Name);
            o.SetActive(false);
            o.With(new Button());
            f.SetValue(Pc, o);
        }
        Pc.spawnPoint = SpawnPoint;
        Pc.fpsCam = Camera;
        Set(Pc, "screenPointer", Pointer);
        // The mask is 1 + 2048 = 2049, which is layers 0 and 11. Box uses layer 0 by default and
        // is therefore hit, while the player on layer 9 and Ulvra on layer 10 are not.
        Set(Pc, "layerToInteract", 1 | (1 << 11));

        Fps.image = DeathImage; Fps.joystick = Knob; Fps.joystickbg = JoystickBg; Fps.touchScreen = LookPad;
        Fps.enemy = new SceneObject("EnemyMarker");
        Set(Fps, "m_JumpSound", "player-jump");
        Set(Fps, "m_LandSound", "player-land");

        Steps.RayGo = FootRay; Steps.AS = StepSource;
        Steps.clipsTree = new[] { "player-step-wood-1", "player-step-wood-2" };
        Steps.clipsMetal = new[] { "player-step-metal-1", "player-step-metal-2" };
        Steps.clipsGrass = new[] { "player-step-grass-1", "player-step-grass-2" };
        Steps.clipsDirt = new[] { "player-step-dirt-1" };
        Steps.clipsWater = new[] { "player-step-water-1" };

        Desktop.controller = Pc; Desktop.look = Look; Desktop.crouch = Crouch;
        Automation.look = Look; Automation.controls = Desktop;

        // Runs with all fields wired but before any object joins the engine, so changes made here
        // are in place when the components start.
        configure?.Invoke(this);
        w.Engine.Add(SpawnPoint);
        w.Engine.Add(Fps.enemy);
        w.Engine.Add(Hud);
        // The player goes in last, when the spawn point, enemy marker and HUD its components refer
        // to are already in the engine.
        w.Engine.Add(Player);
    }

    /// <summary>
    /// Ulvra with her agent and her model's animator, her controller switched off so that only
    /// what the player does to her happens.
    /// </summary>
    public EnemyController Ulvra(Vector3 position)
    {
        var o = new SceneObject("Ulvra") { Tag = "Enemy", Layer = 10 };
        o.Transform.Position = position;
        var agent = o.With(new NavAgent());
        var enemy = o.With(new EnemyController { agent = agent });
        enemy.SetEnabledForTest(false);
        // The animator sits on a child and not on the enemy's own object, so a test has to find
        // "Model" to read its flags.
        Child(o, "Model").With(new Animator { controller = "player-enemy-standin" });
        w.Engine.Add(o);
        return enemy;
    }

    /// <summary>
    /// Looks up public fields only, and a misspelt name ends in a null reference error.
    /// </summary>
    public SceneObject Obj(string field) => (SceneObject)typeof(PlayerController).GetField(field).GetValue(Pc);

    /// <summary>The names of the probe's buttons and hints that are showing.</summary>
    public SortedSet<string> Showing() => new(Pc.ProbeHideOrder.Where(o => o.ActiveSelf).Select(o => o.Name));

    /// <summary>
    /// Links the child to its parent but does not add it to the engine; the caller adds the root
    /// object.
    /// </summary>
    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>
    /// Reaches private fields as well as public ones. A renamed field throws with its name here, so
    /// a test cannot go on with a value that was never set.
    /// </summary>
    public static void Set(object target, string field, object value)
    {
        var f = target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException($"{target.GetType().Name} has no field {field}");
        f.SetValue(target, value);
    }

    /// <summary>
    /// Finds fields as Set does but without its message: an unknown name gives a null reference
    /// error, and a wrong T a failed cast.
    /// </summary>
    public static T Get<T>(object target, string field)
        => (T)target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).GetValue(target);

    /// <summary>A static box with a tag, centred at a point.</summary>
    public SceneObject Box(string name, Vector3 centre, Vector3 size, string tag = "Untagged", int layer = 0)
    {
        var o = new SceneObject(name) { Tag = tag, Layer = layer };
        o.Transform.Position = centre;
        o.With(new BoxCollider { size = size });
        // Joins the engine at once, so a box can also be added halfway through a test.
        w.Engine.Add(o);
        return o;
    }
}

static class ComponentTestExtensions
{
    /// <summary>Sets the enabled state before the component joins the game.</summary>
    public static void SetEnabledForTest(this Component c, bool value) => c.Enabled = value;

    /// <summary>Adds a component and hands it back typed.</summary>
    public static T With<T>(this SceneObject o, T c) where T : Component => (T)o.AddComponent(c);
}
