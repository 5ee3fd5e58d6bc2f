/*
 * Runs rigid bodies in a live engine and checks how they are pushed, fall, sleep, get released,
 * are copied and are removed. Each test owns a TestWorld, filled from a fixture or with boxes and
 * spawned objects, and disposes it at the end, so no state passes between tests. Control goes the
 * same way throughout: set up the scene, advance it with Step, Run or RunUntil, then read
 * transforms, velocities, counts or raycasts. Positions that come out of the simulation are
 * compared by range or by rounding, not exactly.
 */
using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void AControllerPushesACrateThroughItsHitNotifications()
    {
        using var w = new TestWorld();
        w.Load("fixtures/physics-crate");
        var player = w.Find("Player");
        var crate = w.Find("Crate");
        // Unhindered, 1.5 m/s for 3 s would carry the player 4.5 m along +Z.
        var walker = new Walker { velocity = new Vector3(0, 0, 1.5f) };
        var pusher = new Pusher();
        player.AddComponent(walker);
        player.AddComponent(pusher);
        w.Run(3f);
        var body = crate.GetComponent<Rigidbody>();
        // The walk goes along +Z, so a normal with Z below -0.5 faces back at the player. The hit
        // must name both the collider's object and its body.
        Assert.Contains(pusher.hits, h => h.collider.SceneObject == crate && h.body == body && h.normal.Z < -0.5f);
        Assert.True(crate.Transform.Position.Z > 3f, $"crate at {MathUtil.Format(crate.Transform.Position)}");
        // Pushed, not lifted or sunk: it still stands on the floor.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.56f);
        // The crate's centre must stay more than 0.85 m ahead of the player's, which fails if the
        // player walks into or through it.
        Assert.True(player.Transform.Position.Z < crate.Transform.Position.Z - 0.85f);
    }

    [Fact]
    public void AKinematicVaseFollowsItsTransformAndFallsWhenReleased()
    {
        using var w = new TestWorld();
        w.Load("fixtures/physics-vase");
        var vase = w.Find("Vase");
        var body = vase.GetComponent<Rigidbody>();
        w.Run(1f);
        Assert.Equal(1.2f, vase.Transform.Position.Y, 3);

        // Moved by code while kinematic: queries see it at once, physics leaves it there.
        vase.Transform.Position = new Vector3(0, 1.5f, 2);
        // No step runs between the move and this ray, so the query has to pick up the new
        // transform by itself.
        Assert.True(w.Engine.Physics.Raycast(new Vector3(0, 1.5f, 0), Vector3.UnitZ, out var hit));
        Assert.Same(vase, hit.sceneObject);
        w.Run(0.5f);
        Assert.Equal(1.5f, vase.Transform.Position.Y, 3);

        body.isKinematic = false;
        w.Run(0.3f);
        // Free fall for 0.3 s gives roughly 0.3 * 9.8 = 2.9 m/s, so -1 leaves ample room while
        // still failing for a body that stayed kinematic.
        Assert.True(body.velocity.Y < -1f, MathUtil.Format(body.velocity));
        w.RunUntil(() => body.IsSleeping, 8f, "the vase coming to rest");
        Assert.InRange(vase.Transform.Position.Y, 0.05f, 0.3f);
    }

    /// <summary>Lets its body go when the player comes into its volume, as a knock-over object does.</summary>
    sealed class ReleaseOnEnter : Component
    {
        protected override void OnTriggerEnter(Collider other)
        {
            // The tag test matters because the volume also overlaps the shelf, which must not
            // release the vase. The switch to dynamic happens inside the trigger callback itself.
            if (other.CompareTag("Player")) GetComponent<Rigidbody>().isKinematic = false;
        }
    }

    [Fact]
    public void AVaseWithItsOwnVolumeIsKnockedOffTheShelfByThePlayerWalkingIn()
    {
        using var w = new TestWorld();
        w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // The shelf's top is at 0.95 + 0.05 = 1.0, exactly where the vase's solid box ends (1.16 -
        // 0.16). The trigger box reaches down to 1.16 - 0.3 = 0.86, below that top.
        w.Box("Shelf", new Vector3(0, 0.95f, 2), new Vector3(1, 0.1f, 0.5f));
        // The volume is wide and reaches into the shelf: it must neither hold the vase up nor turn it slowly.
        var vase = w.Spawn("Vase", new Vector3(0, 1.16f, 2),
            new Rigidbody { mass = 1.5f, isKinematic = true },
            new BoxCollider { size = new Vector3(0.16f, 0.32f, 0.16f) },
            new BoxCollider { size = new Vector3(0.9f, 0.6f, 0.9f), isTrigger = true },
            new ReleaseOnEnter());
        var (player, cc, walker) = w.Player(Vector3.Zero);
        player.Tag = "Player";
        w.Run(1f);
        Assert.Equal(1.16f, vase.Transform.Position.Y, 3);
        // Kinematic: forces do nothing.
        vase.GetComponent<Rigidbody>().AddForce(new Vector3(0, 0, 5), ForceMode.Impulse);
        w.Run(0.5f);
        // The distance covers all three axes, so a sideways slide from the impulse would fail here
        // as well as a drop.
        Assert.True(Vector3.Distance(new Vector3(0, 1.16f, 2), vase.Transform.Position) < 1e-3f);

        // Walk up to the shelf: the volume takes the player, the vase is let go and knocked off.
        walker.velocity = new Vector3(0, 0, 1f);
        // The volume's near face is at z = 2 - 0.45 = 1.55, which a player starting at z = 0 with
        // 1 m/s reaches well inside 3 s.
        w.RunUntil(() => !vase.GetComponent<Rigidbody>().isKinematic, 3f, "the vase being released");
        walker.velocity = Vector3.Zero;
        // An impulse of 1 on 1.5 kg adds about 0.67 m/s along +Z, and applying it 0.1 m above the
        // centre tips the vase too.
        vase.GetComponent<Rigidbody>().AddForceAtPosition(new Vector3(0, 0, 1f), vase.Transform.Position + new Vector3(0, 0.1f, 0), ForceMode.Impulse);
        w.Run(3f);
        Assert.True(vase.Transform.Position.Y < 0.2f, $"vase at {MathUtil.Format(vase.Transform.Position)}");
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void ForcesChangeVelocityByTheirMode(ForceMode mode, float expectedSpeed)
    {
        using var w = new TestWorld();
        // Without gravity the ball stays at y = 5, so the point used for the off-centre impulse
        // below remains on its surface.
        var rb = new Rigidbody { mass = 2f, useGravity = false };
        w.Spawn("Ball", new Vector3(0, 5, 0), new SphereCollider { radius = 0.25f }, rb);
        w.Step();
        // Impulse divides by mass: 4 / 2 = 2 m/s. VelocityChange ignores mass: 4 * 0.25 = 1 m/s.
        // The velocity is read without another step, so the change must apply at once.
        rb.AddForce(new Vector3(4f, 0, 0) * (mode == ForceMode.Impulse ? 1f : 0.25f), mode);
        Assert.Equal(expectedSpeed, rb.velocity.X, 2);
        // An impulse off the centre also turns the body.
        rb.AddForceAtPosition(new Vector3(0, 0, 1f), new Vector3(0.25f, 5, 0), ForceMode.Impulse);
        Assert.True(rb.angularVelocity.Length() > 0.1f);
    }

    [Fact]
    public void ABodyFallsOntoTheFloorAndSleeps()
    {
        using var w = new TestWorld();
        w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var rb = new Rigidbody();
        var crate = w.Spawn("Crate", new Vector3(0, 3, 0), new BoxCollider(), rb);
        w.Run(0.5f);
        // Free fall for 0.5 s: 1.2 m down.
        Assert.InRange(crate.Transform.Position.Y, 3f - 1.3f, 3f - 1.1f);
        w.RunUntil(() => rb.IsSleeping, 6f, "the crate coming to rest");
        // The crate rests with its centre half its height above the floor top at y = 0.
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        // A sleeping body still takes a push.
        rb.AddForce(new Vector3(3f, 0, 0), ForceMode.Impulse);
        w.Run(0.5f);
        Assert.True(crate.Transform.Position.X > 0.3f, MathUtil.Format(crate.Transform.Position));
    }

    [Fact]
    public void ADoorSwungIntoASleepingCrateShovesIt()
    {
        using var w = new TestWorld();
        w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var rb = new Rigidbody { mass = 2f };
        var crate = w.Spawn("Crate", new Vector3(0, 0.25f, 1f), new BoxCollider { size = new Vector3(0.5f, 0.5f, 0.5f) }, rb);
        var door = w.Box("Door", new Vector3(0, 1f, -0.5f), new Vector3(2, 2, 0.1f));
        w.RunUntil(() => rb.IsSleeping, 6f, "the crate coming to rest");
        // The door jumps half a metre into the crate between two steps.
        door.Transform.Position = new Vector3(0, 1f, 0.9f);
        w.Run(1f);
        Assert.True(crate.Transform.Position.Z > 1.15f, $"crate at {MathUtil.Format(crate.Transform.Position)}");
    }

    [Fact]
    public void AnInstantiatedCopyIsABodyOfItsOwn()
    {
        using var w = new TestWorld();
        w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = w.Spawn("Crate", new Vector3(0, 0.5f, 0), new BoxCollider(), new Rigidbody());
        w.Run(0.5f);
        var copy = w.Engine.Instantiate(crate, new Vector3(3, 4, 0), System.Numerics.Quaternion.Identity);
        // From y = 4 the copy falls 3.5 m to its rest height, which takes about 0.85 s, so 2 s
        // leaves time to settle.
        w.Run(2f);
        Assert.Equal(0.5f, copy.Transform.Position.Y, 1);
        Assert.Equal(3f, copy.Transform.Position.X, 1);
        Assert.Equal(0f, crate.Transform.Position.X, 2);
        Assert.True(w.Engine.Physics.Raycast(new Vector3(3, 0.5f, -3), Vector3.UnitZ, out var hit));
        Assert.Same(copy, hit.sceneObject);
        w.Engine.Destroy(copy);
        w.Step();
        // This ray runs along x = 0, away from where the copy stood, and shows that destroying the
        // copy left the first crate's collider in place.
        Assert.True(w.Engine.Physics.Raycast(new Vector3(0, 0.5f, -3), Vector3.UnitZ, out hit));
        Assert.Same(crate, hit.sceneObject);
    }

    [Fact]
    public void LoadingAnotherSceneLeavesNothingBehind()
    {
        using var w = new TestWorld();
        w.Load("fixtures/physics-triggers");
        w.Find("Player").Transform.Position = new Vector3(0, 0, 3);
        w.Run(0.3f);
        // A live overlap must exist before the next load, or the zero pair count below would prove
        // nothing.
        Assert.True(w.Engine.Physics.PairCount > 0);
        w.Load("fixtures/physics-crate");
        w.Run(0.3f);
        Assert.Equal(3, w.Engine.Physics.ColliderCount);
        Assert.Equal(0, w.Engine.Physics.PairCount);
        w.Load("fixtures/empty");
        w.Step();
        Assert.Equal(0, w.Engine.Physics.ColliderCount);
        // Bodies without a Tag may stay in the solver's list; only tagged ones count as left over
        // from a scene.
        Assert.DoesNotContain(w.Engine.Physics.Jitter.RigidBodies, b => b.Tag != null);
    }
}
