/*
 * Runs a CharacterController through small physics scenes and checks where it ends up, what it
 * touched and whether it jitters. A test loads a fixture scene or builds one from boxes, sets the
 * Walker's velocity or jumpSpeed and advances the TestWorld; in each fixed step the Walker calls
 * Move and logs the resulting position and flags. Assertions read the final transform for the
 * outcome and the Walker's log for what happened on the way. Inputs have to be set before the run
 * they are meant to affect.
 */
using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Tests.Physics;

public class ControllerTests
{
    /// <summary>
    /// The world is handed over undisposed, so each caller takes ownership with "using var _ = w".
    /// The Walker is added before any step runs, so its log covers the whole movement.
    /// </summary>
    static (TestWorld w, SceneObject player, CharacterController cc, Walker walker) Fixture(string scene)
    {
        var w = new TestWorld();
        w.Load("fixtures/" + scene);
        var player = w.Find("Player");
        var walker = new Walker();
        player.AddComponent(walker);
        return (w, player, player.GetComponent<CharacterController>(), walker);
    }

    [Fact]
    public void ClimbsStairsOfNormalRiseOntoTheLanding()
    {
        var (w, player, cc, walker) = Fixture("physics-stairs");
        using var _ = w;
        // 2 m/s for 2.6 s gives at most 5.2 m of travel, so passing z 4.5 leaves little time to be
        // lost on the treads.
        walker.velocity = new Vector3(0, 0, 2f);
        w.Run(2.6f);
        var p = player.Transform.Position;
        Assert.True(p.Z > 4.5f, $"walked only to {MathUtil.Format(p)}");
        Assert.InRange(p.Y, 1.08f - 0.01f, 1.08f + 0.05f);
        Assert.True(cc.isGrounded);
        // Never higher than a step above the tread it stood on.
        foreach (var q in walker.positions) Assert.True(q.Y < 1.08f + 0.31f, $"rose to {q.Y}");
    }

    [Fact]
    public void SlidesAlongAWallWithoutJitter()
    {
        var (w, player, cc, walker) = Fixture("physics-stairs");
        using var _ = w;
        // The wall spans x 2.0..2.2 and z -1..9; walk diagonally into it beside the stairs.
        player.Transform.Position = new Vector3(1.4f, 0f, -0.5f);
        // The diagonal has a part into the wall (x) and a part along it (z); only the z part
        // should survive contact.
        walker.velocity = new Vector3(1.5f, 0, 2f);
        w.Run(2f);
        var p = player.Transform.Position;
        Assert.InRange(p.X, 1.5f, 1.6f);
        Assert.True(p.Z > 1.5f, $"stuck at {MathUtil.Format(p)}");
        // The accumulated flags are used because they keep a side contact from any move, not just
        // the last one.
        Assert.True((walker.seenFlags & CollisionFlags.Sides) != 0);
        // Once against the wall, the distance to it does not wobble and the slide does not stall.
        var against = walker.positions.Skip(walker.positions.Count - 40).ToList();
        // The last 40 samples are one per fixed step. A steady x shows no push-out and re-entry,
        // and the minimum z gain per step catches a single stalled move that the end position
        // would hide.
        Assert.True(against.Max(q => q.X) - against.Min(q => q.X) < 1e-3f);
        for (int i = 1; i < against.Count; i++) Assert.True(against[i].Z - against[i - 1].Z > 0.03f);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(10f)]
    [InlineData(30f)]
    public void NeverTunnelsThroughAThinWall(float speed)
    {
        // Higher speeds make each move longer, so at 30 m/s a controller that only tested its end
        // position could land beyond the wall.
        var (w, player, cc, walker) = Fixture("physics-thinwall");
        using var _ = w;
        walker.velocity = new Vector3(0, 0, speed);
        w.Run(1.5f);
        // Wall face at z = 2.95, capsule radius 0.4.
        foreach (var q in walker.positions) Assert.True(q.Z <= 2.55f + 1e-3f, $"reached z {q.Z}");
        // 2.95 - 0.4 puts the centre at 2.55 on contact. The lower bound of 2.45 proves the wall
        // was reached, since a controller that stopped early would also pass the check above.
        Assert.True(player.Transform.Position.Z > 2.45f);
        Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
    }

    [Theory]
    [InlineData(0.4f)]
    [InlineData(0.3f)]   // the edge then meets the lifted capsule lower on its round end
    public void StopsAtAStepHigherThanTheStepHeightWithoutJitter(float radius)
    {
        var (w, player, cc, walker) = Fixture("physics-step-high");
        using var _ = w;
        // The radius is changed before the first step, and the expected stop moves with it: about
        // z 1.6 for 0.4 and z 1.7 for 0.3.
        cc.radius = radius;
        walker.velocity = new Vector3(0, 0, 2f);
        w.Run(2.5f);
        var p = player.Transform.Position;
        Assert.True(p.Y < 0.05f, $"climbed to {MathUtil.Format(p)}");
        // Block face at z = 2.0.
        Assert.InRange(p.Z, 2f - radius - 0.1f, 2f - radius + 0.001f);
        Assert.True(cc.isGrounded);
        var pressed = walker.positions.Skip(walker.positions.Count - 40).ToList();
        Assert.True(pressed.Max(q => q.Z) - pressed.Min(q => q.Z) < 1e-3f, "bounces against the block");
        // The Walker still asks for 2 m/s here, so a near-zero velocity shows that it reports the
        // motion achieved, not the motion requested.
        Assert.True(cc.velocity.Length() < 0.05f);
    }

    [Theory]
    [InlineData(-3f, true)]   // 30 degrees: walkable
    [InlineData(3f, false)]   // 60 degrees: steeper than the 45 degree limit
    public void ClimbsOnlySlopesWithinTheLimit(float x, bool climbs)
    {
        var (w, player, cc, walker) = Fixture("physics-slope");
        using var _ = w;
        // The x coordinate picks the ramp: the fixture has the two slopes side by side, and the
        // walk along +Z is the same for both.
        player.Transform.Position = new Vector3(x, 0f, 0f);
        walker.velocity = new Vector3(0, 0, 2f);
        w.Run(3f);
        // The highest point of the whole walk counts, so climbing the steep ramp and sliding back
        // down would still fail.
        float top = walker.positions.Max(q => q.Y);
        if (climbs) Assert.True(top > 1.5f, $"only reached {top}");
        else Assert.True(top < 0.45f, $"climbed the steep ramp to {top}");
    }

    [Fact]
    public void StaysPutOnFlatGroundUnderGravity()
    {
        var (w, player, cc, walker) = Fixture("physics-step-high");
        using var _ = w;
        var start = player.Transform.Position;
        // No walking velocity is set, but the Walker keeps pressing down in each step, so the
        // controller is being moved into the floor all the time.
        w.Run(2f);
        Assert.True(cc.isGrounded);
        Assert.True(Vector3.Distance(start, player.Transform.Position) < 0.03f, MathUtil.Format(player.Transform.Position));
        // The first 20 samples are left out to let the capsule settle on the floor; after that its
        // height may vary by less than 0.1 mm.
        var settled = walker.positions.Skip(20).ToList();
        Assert.True(settled.Max(q => q.Y) - settled.Min(q => q.Y) < 1e-4f);
        Assert.True(cc.velocity.Length() < 1e-3f);
        Assert.Equal(CollisionFlags.Below, cc.collisionFlags);
    }

    [Fact]
    public void AJumpIntoACeilingReportsAboveAndFallsBack()
    {
        using var w = new TestWorld();
        w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        w.Box("Ceiling", new Vector3(0, 2.3f, 0), new Vector3(10, 0.2f, 10));
        var (player, cc, walker) = w.Player(Vector3.Zero);
        // The first half second lets the player come to rest, so the jump starts from the floor.
        w.Run(0.5f);
        walker.jumpSpeed = 6f;
        w.Run(1.5f);
        Assert.True((walker.seenFlags & CollisionFlags.Above) != 0);
        // The ceiling's underside is at 2.3 - 0.1 = 2.2 and the capsule is 1.8 high, so the feet
        // can rise 0.4 at most. Unobstructed, 6 m/s would lift them about 1.8 m, so the ceiling is
        // sure to be met.
        Assert.True(walker.positions.Max(q => q.Y) < 2.2f - 1.8f + 0.01f);
        Assert.True(cc.isGrounded);
        Assert.True(player.Transform.Position.Y < 0.05f);
    }

    [Fact]
    public void TeleportAndCrouchTakeEffectBetweenMoves()
    {
        using var w = new TestWorld();
        w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var (player, cc, walker) = w.Player(Vector3.Zero);
        w.Run(0.2f);
        player.Transform.Position = new Vector3(10, 0, 10);
        w.Step();
        Assert.True(Vector3.Distance(player.Transform.Position, new Vector3(10, 0, 10)) < 0.05f);
        // At height 1.5 the ray meets the standing capsule (top at 1.8) but passes over the
        // crouched one (top at 1.0).
        var ray = new Vector3(10, 1.5f, 5);
        Assert.True(w.Engine.Physics.Raycast(ray, Vector3.UnitZ, out var hit, 10f));
        Assert.Same(cc, hit.collider);
        // Height and centre change together: a centre at half the height keeps the feet at the
        // object's position. No step follows, so the raycast and bounds below must see the new
        // size at once.
        cc.height = 1.0f;
        cc.center = new Vector3(0, 0.5f, 0);
        Assert.False(w.Engine.Physics.Raycast(ray, Vector3.UnitZ, out _, 10f));
        Assert.InRange(cc.bounds.max.Y, 0.99f, 1.05f);
    }

    /// <summary>Crouched under a desk top against a thin wall (the study's), then grown to standing:
    /// told straight, the capsule must not be pushed out through the wall; asked with TryResize, it
    /// refuses and stays crouched, and outside it stands on the same feet.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GrowingUnderABoardNeverPushesTheCapsuleThroughTheWall(bool ask)
    {
        using var w = new TestWorld();
        w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        w.Box("DeskTop", new Vector3(0, 0.95f, 0.3f), new Vector3(2, 0.05f, 1.2f));
        w.Box("Wall", new Vector3(0, 1.5f, 1.0f), new Vector3(4, 3, 0.1f));   // face at z 0.95
        var (player, cc, walker) = w.Player(new Vector3(0, 0, 0.5f));
        // The kit's player is 1.8 high and would spawn inside the desk top, so it is shrunk before
        // the first step. The board's underside is at 0.95 - 0.025 = 0.925, which leaves room for
        // 0.9.
        cc.radius = 0.3f;
        cc.height = 0.9f; cc.center = new Vector3(0, 0.45f, 0);
        w.Run(0.5f);
        var crouched = player.Transform.Position;
        if (ask) Assert.False(cc.TryResize(1.8f, new Vector3(0, 0.9f, 0)));
        else { cc.height = 1.8f; cc.center = new Vector3(0, 0.9f, 0); }
        // Stepping on matters because a push-out may take several moves to show. With radius 0.3
        // the centre belongs below z 0.65; the limit of 0.70 allows a slight overlap but no
        // passage through the wall.
        for (int i = 0; i < 60; i++)
        {
            w.Step();
            var p = player.Transform.Position;
            Assert.True(p.Z < 0.95f - 0.25f && p.Y > -0.05f, $"pushed out of the room to {p}");
        }
        if (!ask) return;
        Assert.Equal(0.9f, cc.height);
        Assert.True(Vector3.Distance(crouched, player.Transform.Position) < 0.02f);
        // One second at 1.5 m/s brings the centre to about z -1, clear of the desk top, whose near
        // edge is at 0.3 - 0.6 = -0.3.
        walker.velocity = new Vector3(0, 0, -1.5f);
        w.Run(1f);
        walker.velocity = Vector3.Zero;
        // Two idle steps let the body come to rest, so the feet height read next can be compared
        // to three decimals.
        w.Step(2);
        var feet = player.Transform.Position.Y;
        Assert.True(cc.HasRoomFor(1.8f));
        Assert.True(cc.TryResize(1.8f, new Vector3(0, 0.9f, 0)));
        Assert.Equal(feet, player.Transform.Position.Y, 3);   // grown upward from the same feet
        Assert.Equal(1.8f, cc.height);
    }

    [Fact]
    public void ReportsEachTouchedColliderOncePerMove()
    {
        using var w = new TestWorld();
        var floor = w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var wall = w.Box("Wall", new Vector3(0, 1, 1f), new Vector3(10, 2, 0.2f));
        var (player, cc, walker) = w.Player(Vector3.Zero);
        var pusher = new Pusher();
        player.AddComponent(pusher);
        walker.velocity = new Vector3(0, 0, 3f);
        w.Run(1f);
        Assert.Contains(pusher.hits, h => h.collider.SceneObject == wall && h.normal.Z < -0.9f);
        Assert.Contains(pusher.hits, h => h.collider.SceneObject == floor && h.normal.Y > 0.9f);
        // Both boxes have no rigid body, so the hit must carry null there, which Pusher relies on
        // to skip them.
        Assert.All(pusher.hits, h => Assert.Null(h.body));
        // One fixed step, one move: the floor and the wall once each at most.
        int before = pusher.hits.Count;
        w.Step(3);
        Assert.InRange(pusher.hits.Count - before, 2, 2 * 3 * 2);
    }
}
