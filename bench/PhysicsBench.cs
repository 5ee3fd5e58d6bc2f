using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ulvra.Platform;

namespace Ulvra.Bench;

/// <summary>
/// The physics world with a house's worth of static boxes (walls, floors, furniture: 1,500), a
/// few trigger volumes, a sleeping crate, the player's controller walking a loop and one agent (a kinematic capsule)
/// following its transform. Run: dotnet run -c Release --project bench -- --filter '*PhysicsBench*'
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    Engine engine;
    PhysicsWorld physics;
    CharacterController player;
    Driver driver;
    Rigidbody crateBody;
    SceneObject agent;
    int tick;
    readonly Vector3[] rayOrigins = new Vector3[64];
    readonly Vector3[] rayDirs = new Vector3[64];

    /// <summary>Walks the player in a loop and moves the agent each fixed step, as the motor and the agent would.</summary>
    sealed class Driver : Component
    {
        public CharacterController player;
        public SceneObject agent;
        int tick;

        protected override void OnFixedStep() => Drive();

        public void Drive()
        {
            tick++;
            float t = tick * 0.02f;
            var dir = new Vector3(MathF.Cos(t * 0.7f), 0, MathF.Sin(t * 0.7f));
            player.Move(dir * 0.08f + new Vector3(0, -0.02f, 0));
            if (agent != null) agent.Transform.Position = new Vector3(-14 + MathF.Sin(t) * 1.5f, 0, -14 + MathF.Cos(t) * 1.5f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { LogToConsole = false });
        engine.AttachHost(new HeadlessHost());
        physics = engine.Physics;
        var rng = new Random(7);
        void Box(string name, Vector3 at, Vector3 size, bool trigger = false)
        {
            var o = new SceneObject(name) { IsStatic = !trigger };
            o.Transform.Position = at;
            o.AddComponent(new BoxCollider { size = size, isTrigger = trigger });
            engine.Add(o);
        }
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));
        // Rooms on a grid over three floors: walls, floor slabs and furniture-sized boxes.
        int made = 1;
        for (int floor = 0; floor < 3 && made < 1500; floor++)
            for (int rx = 0; rx < 6; rx++)
                for (int rz = 0; rz < 6; rz++)
                {
                    var c = new Vector3(rx * 6 - 15, floor * 3, rz * 6 - 15);
                    if (floor > 0) { Box("Slab", c + new Vector3(0, -0.1f, 0), new Vector3(6, 0.2f, 6)); made++; }
                    Box("WallN", c + new Vector3(0, 1.5f, 3), new Vector3(6, 3, 0.2f));
                    Box("WallE", c + new Vector3(3, 1.5f, 0), new Vector3(0.2f, 3, 6));
                    made += 2;
                    for (int k = 0; k < 11 && made < 1500; k++, made++)
                        Box("Thing", c + new Vector3(rng.NextSingle() * 4 - 2, 0.4f + floor * 0f, rng.NextSingle() * 4 - 2),
                            new Vector3(0.3f + rng.NextSingle(), 0.4f + rng.NextSingle(), 0.3f + rng.NextSingle()));
                }
        while (made < 1500) { Box("Beam", new Vector3(rng.NextSingle() * 60 - 30, 8, rng.NextSingle() * 60 - 30), new Vector3(0.2f, 0.2f, 3)); made++; }
        for (int i = 0; i < 20; i++) Box("Volume", new Vector3(i * 3 - 30, 1, 20), new Vector3(2, 2, 2), trigger: true);

        // A crate resting in a room, asleep unless something comes near.
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(-3, 0.5f, -3);
        crate.AddComponent(new BoxCollider());
        crateBody = crate.AddComponent(new Rigidbody { mass = 5 }) as Rigidbody;
        engine.Add(crate);

        var p = new SceneObject("Player");
        player = new CharacterController { height = 1.8f, radius = 0.4f, center = new Vector3(0, 0.9f, 0) };
        p.AddComponent(player);
        driver = new Driver { player = player };
        p.AddComponent(driver);
        p.Transform.Position = new Vector3(-16.5f, 0, -16.5f);
        engine.Add(p);

        agent = new SceneObject("Agent");
        agent.AddComponent(new CapsuleCollider { radius = 0.35f, height = 1.7f, center = new Vector3(0, 0.85f, 0) });
        agent.AddComponent(new Rigidbody { isKinematic = true });
        agent.Transform.Position = new Vector3(-14, 0, -14);
        engine.Add(agent);
        p.GetComponent<Driver>().agent = agent;

        for (int i = 0; i < rayOrigins.Length; i++)
        {
            rayOrigins[i] = new Vector3(rng.NextSingle() * 30 - 15, 1.6f, rng.NextSingle() * 30 - 15);
            float a = rng.NextSingle() * MathF.Tau;
            rayDirs[i] = new Vector3(MathF.Cos(a), -0.1f, MathF.Sin(a));
        }
        for (int i = 0; i < 400; i++) GameLoop.Step(engine, 0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    /// <summary>One fixed step of physics: the player's move, the agent's new pose, the world's step
    /// with its trigger volumes.</summary>
    [Benchmark]
    public void FixedStepWithPlayerAndAgent()
    {
        driver.Drive();
        physics.Step(0.02f);
    }

    /// <summary>The same step with the crate kept awake, so Jitter's solver runs every step.</summary>
    [Benchmark]
    public void FixedStepWithCrateAwake()
    {
        crateBody.WakeUp();
        driver.Drive();
        physics.Step(0.02f);
    }

    /// <summary>A whole headless frame of 0.02 s around that step (the engine's other systems idle).</summary>
    [Benchmark]
    public void FrameWithPlayerAndAgent() => GameLoop.Step(engine, 0.02f);

    /// <summary>The player's move alone (sweeps against the house).</summary>
    [Benchmark]
    public CollisionFlags PlayerMove()
    {
        tick++;
        float t = tick * 0.02f;
        return player.Move(new Vector3(MathF.Cos(t * 0.7f), 0, MathF.Sin(t * 0.7f)) * 0.08f + new Vector3(0, -0.02f, 0));
    }

    /// <summary>One ray of 20 m through the house, as the look probe casts each frame.</summary>
    [Benchmark]
    public bool Raycast()
    {
        int i = tick++ & 63;
        return physics.Raycast(rayOrigins[i], rayDirs[i], out _, 20f);
    }
}
