/*
 * Supplies the physics tests with scripted components and short ways to build a scene. Walker
 * turns fields set by a test into one CharacterController.Move per fixed step, and Pusher handles
 * the contacts reported for the controller. TriggerLog records trigger notifications and can
 * deactivate objects or throw from inside one. The components keep what they saw in public lists
 * that only grow here, so a test compares counts or takes the tail to look at a later period.
 */
using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Tests.Physics;

/// <summary>Drives a character controller each fixed step like a simple motor: a walking velocity
/// plus gravity that resets while grounded. Records what each move reported.</summary>
public sealed class Walker : Component
{
    /// <summary>
    /// Only X and Z are used; the vertical part comes from verticalSpeed.
    /// </summary>
    public Vector3 velocity;
    public float gravity = -9.81f;
    /// <summary>
    /// A one-shot request: the next fixed step moves it into verticalSpeed and sets it back to
    /// zero, without checking for ground.
    /// </summary>
    public float jumpSpeed;
    public float verticalSpeed;
    public readonly List<Vector3> positions = new();
    public CollisionFlags seenFlags;

    protected override void OnFixedStep()
    {
        var cc = GetComponent<CharacterController>();
        float dt = Time.DeltaTime;
        // The order matters: the jump comes first, or the grounded branch could cancel it. On the
        // ground a constant -1 m/s replaces the growing fall speed, which keeps pressing the
        // capsule onto the floor without building up speed. isGrounded is read before this step's
        // move, so it describes the previous one.
        if (jumpSpeed > 0f) { verticalSpeed = jumpSpeed; jumpSpeed = 0f; }
        else if (cc.isGrounded && verticalSpeed < 0f) verticalSpeed = -1f;
        else verticalSpeed += gravity * dt;
        var flags = cc.Move(new Vector3(velocity.X * dt, verticalSpeed * dt, velocity.Z * dt));
        // Without this, the rest of the jump speed would hold the capsule against the ceiling
        // until gravity used it up.
        if ((flags & CollisionFlags.Above) != 0 && verticalSpeed > 0f) verticalSpeed = 0f;
        seenFlags |= flags;
        positions.Add(Transform.Position);
    }
}

/// <summary>Writes every trigger notification it gets as "Receiver enter Other", and can act inside one.</summary>
public sealed class TriggerLog : Component
{
    public List<string> lines = new();
    /// <summary>When set, each line also goes here with the fixed-step time it came in.</summary>
    public List<(string line, double at)> timed;
    public bool deactivateSelfOnEnter, deactivateSelfOnExit, deactivateOtherOnEnter, throwOnEnter;

    void Add(string line)
    {
        lines.Add(line);
        timed?.Add((line, Engine.Time.FixedNow));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The line is logged before anything else, so it is kept even when the handler throws. A
        // throw also skips both deactivations.
        Add($"{Name} enter {other.Name}");
        if (throwOnEnter) throw new InvalidOperationException("handler failed on purpose");
        if (deactivateSelfOnEnter) SceneObject.SetActive(false);
        if (deactivateOtherOnEnter) other.SceneObject.SetActive(false);
    }

    protected override void OnTriggerStay(Collider other) => Add($"{Name} stay {other.Name}");

    protected override void OnTriggerExit(Collider other)
    {
        Add($"{Name} exit {other.Name}");
        if (deactivateSelfOnExit) SceneObject.SetActive(false);
    }
}

/// <summary>Pushes rigid bodies the controller walks into, as the game's motor does.</summary>
public sealed class Pusher : Component
{
    public float strength = 0.5f;
    public readonly List<(Collider collider, Rigidbody body, Vector3 point, Vector3 normal)> hits = new();

    protected override void OnControllerHit(ControllerHit hit)
    {
        // Each contact is recorded before the filter below, so floors and walls without a body
        // show up too.
        hits.Add((hit.collider, hit.rigidbody, hit.point, hit.normal));
        var body = hit.rigidbody;
        // The flags are compared for equality, so standing on something while also touching a side
        // still pushes.
        if (hit.controller.collisionFlags == CollisionFlags.Below || body == null || body.isKinematic) return;
        // The vertical part is dropped so that gravity in the move does not press the body down. A
        // move direction of (0, 0, 1) gives an impulse of (0, 0, 0.5).
        var push = new Vector3(hit.moveDirection.X, 0f, hit.moveDirection.Z) * strength;
        body.AddForceAtPosition(push, hit.point, ForceMode.Impulse);
    }
}

static class PhysicsKit
{
    /// <summary>
    /// The position is the box's centre and the size its full extent: a floor at y -0.5 with height
    /// 1 has its top at 0.
    /// </summary>
    public static SceneObject Box(this TestWorld w, string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var o = w.Spawn(name, position, new BoxCollider { size = size, isTrigger = trigger });
        o.Layer = layer;
        return o;
    }

    public static (SceneObject obj, CharacterController cc, Walker walker) Player(this TestWorld w, Vector3 position)
    {
        // A centre at half the height puts the feet at the object's position.
        var cc = new CharacterController { height = 1.8f, radius = 0.4f, center = new Vector3(0, 0.9f, 0), stepOffset = 0.3f };
        var walker = new Walker();
        var o = w.Spawn("Player", position, cc, walker);
        return (o, cc, walker);
    }

    public static T Get<T>(this TestWorld w, string path) where T : class => w.Find(path).GetComponent<T>();
}
