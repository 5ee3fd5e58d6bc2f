using Ulvra.Game;

namespace Ulvra.Tests.Enemy;

/// <summary>An enemy whose death-screen handler only counts, so the delayed call after the attack can
/// be timed without the screens the real one shows.</summary>
public sealed class ClosingEnemy : EnemyController
{
    public int closed;
    public new void OnClose() => closed++;
}

/// <summary>
/// A small world built in code: a floor, the player, Ulvra standing at the origin (her agent
/// does not walk), two waypoints and a spawn point.
/// </summary>
public sealed class EnemyRig : IDisposable
{
    public TestWorld W { get; } = new();
    public SceneObject Player, Ulvra, Model, WaypointA, WaypointB, Spawn;
    public PlayerController Flags;
    public FirstPersonController Motor;
    public ClosingEnemy Enemy;
    public NavAgent Agent;
    public Animator Anim;
    public AudioSource Scream;
    public Waypoints A, B;

    public EnemyRig(Vector3 player, float lookRadius = 5f, float attackRadius = 4f, float stoppingDistance = 2f, bool gameOver = false, bool hidden = false)
    {
        var floor = W.Spawn("Floor", new Vector3(0f, -0.5f, 0f), new BoxCollider { size = new Vector3(40f, 1f, 40f) });
        floor.IsStatic = true;

        // The player's own moments need the whole rig; here only their flags count.
        Flags = new PlayerController { isHidden = hidden, Enabled = false };
        Motor = new FirstPersonController { Enabled = false };
        // A thin body, so she notices the player in her own volume only when a test walks it there.
        Player = W.Spawn("Player", player, Flags, Motor, new CharacterController { radius = 0.1f, height = 1f });
        Player.Tag = "Player";

        Spawn = W.Add("SpawnPoint", new Vector3(-7f, 0f, 3f));
        WaypointA = W.Add("WaypointA", new Vector3(0f, 0f, -8f));
        WaypointB = W.Add("WaypointB", new Vector3(8f, 0f, -8f), active: false);
        foreach (var wp in new[] { WaypointA, WaypointB })
        {
            wp.Tag = "waypoints";
            wp.AddComponent(new BoxCollider { isTrigger = true });
        }
        A = (Waypoints)WaypointA.AddComponent(new Waypoints { nextpoint = WaypointB.Transform, nxtpoint = WaypointB });
        B = (Waypoints)WaypointB.AddComponent(new Waypoints { nextpoint = WaypointA.Transform, nxtpoint = WaypointA });

        Agent = new NavAgent { speed = 0f, stoppingDistance = stoppingDistance, isStopped = true, updateRotation = false };
        Scream = new AudioSource { clip = "ulvra-scream" };
        Enemy = new ClosingEnemy
        {
            lookRadius = lookRadius, attackRadius = attackRadius, gameOver = gameOver,
            target = Player.Transform, waypoints = A, spawntPoint = Spawn.Transform,
        };
        var body = new SceneObject("Ulvra") { Tag = "Enemy", Layer = 10 };
        body.AddComponent(Agent);
        body.AddComponent(Scream);
        body.AddComponent(new Rigidbody { isKinematic = true, useGravity = false });
        body.AddComponent(new CapsuleCollider { isTrigger = true, radius = 0.05f, height = 1f });
        body.AddComponent(Enemy);
        var model = new SceneObject("Model");
        Anim = (Animator)model.AddComponent(new Animator { controller = "animators/ulvra.json" });
        model.Transform.SetParent(body.Transform, false);
        W.Engine.Add(body);
        Ulvra = body;
        Model = model;
        W.Engine.Navigation.Bake();
    }

    public Log Log => W.Log;

    public void Step(int frames = 1) => W.Step(frames);
    public void Run(float seconds) => W.Run(seconds);

    /// <summary>Moves an object and lets two fixed steps pass, so the volumes it now touches (or no
    /// longer touches) report it: the entry in the first, the first stay in the second.</summary>
    public void MoveTo(SceneObject o, Vector3 position)
    {
        o.Transform.Position = position;
        W.Step(3);
    }

    public void Dispose() => W.Dispose();
}
