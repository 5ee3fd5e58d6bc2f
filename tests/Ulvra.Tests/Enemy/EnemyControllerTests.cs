using System.Reflection;
using Ulvra.Game;

namespace Ulvra.Tests.Enemy;

public class EnemyControllerTests
{
    public enum Row { Patrol, Chase, Close, Attack, GameOver, Return }

    /// <summary>Ulvra stands at the origin facing +Z; the player stands <c>d</c> units east of her.</summary>
    [Theory]
    [InlineData(5.01f, 5f, 4f, 2f, false, false, Row.Patrol)]
    [InlineData(5f, 5f, 4f, 2f, false, false, Row.Chase)]      // exactly at the look radius: in range
    [InlineData(2.31f, 5f, 4f, 2f, false, false, Row.Chase)]
    [InlineData(2.3f, 5f, 4f, 2f, false, false, Row.Attack)]   // exactly at stopping range
    [InlineData(2.1f, 5f, 1.5f, 2f, false, false, Row.Close)]  // attack radius below stopping range: she only faces
    [InlineData(1.5f, 5f, 1.5f, 2f, false, false, Row.Attack)] // exactly at the attack radius
    [InlineData(0.31f, 5f, 4f, 0f, false, false, Row.Chase)]   // a waypoint's stopping distance of 0
    [InlineData(0.3f, 5f, 4f, 0f, false, false, Row.Attack)]
    [InlineData(2f, 5f, 4f, 2f, true, false, Row.GameOver)]
    [InlineData(1f, 5f, 4f, 2f, false, true, Row.Return)]
    [InlineData(9f, 5f, 4f, 2f, false, true, Row.Return)]      // hidden and far: sent back all the same
    public void OneFrameFollowsTheStateTable(float d, float look, float attack, float stopping, bool gameOver, bool hidden, Row row)
    {
        using var r = new EnemyRig(new Vector3(100f, 0f, 0f), look, attack, stopping, gameOver);
        r.Step();
        r.Player.Transform.Position = new Vector3(d, 0f, 0f);
        // The frame looked at is the one in which the player hides: she is sent back as they do.
        r.Flags.isHidden = hidden;
        r.Anim.SetBool("IsNotInRange", true);
        r.Anim.SetBool("IsPlayerInRange", false);
        r.Anim.SetBool("PlayerDetected", false);
        r.Anim.SetBool("IsAttackComplete", true);
        r.Agent.destination = new Vector3(0f, 0f, 20f);
        r.Ulvra.Transform.Rotation = Quaternion.Identity;
        r.WaypointB.SetActive(false);
        r.Log.Clear();

        r.Step();

        var player = r.Player.Transform.Position;
        Assert.Equal(d, r.Enemy.distance, 5);
        bool chased = row is Row.Chase or Row.Close or Row.Attack or Row.GameOver;
        Assert.Equal(chased, r.Agent.destination == player);
        Assert.Equal(row == Row.Attack, r.Motor.isCaught);
        Assert.Equal(row is Row.Attack or Row.GameOver, r.Enemy.gameOver);
        Assert.Equal(row is Row.Close or Row.Attack, r.Anim.GetBool("PlayerDetected"));
        Assert.Equal(row != Row.Attack, r.Anim.GetBool("IsNotInRange"));
        Assert.Equal(row == Row.Attack, r.Anim.GetBool("IsPlayerInRange"));
        Assert.Equal(row != Row.Patrol && !(row == Row.Return && d > look), r.Anim.GetBool("IsAttackComplete"));
        float yaw = r.Ulvra.Transform.EulerAngles.Y;
        if (row is Row.Close or Row.Attack) Assert.InRange(yaw, 1f, 89f);
        else Assert.Equal(0f, yaw, 3);
        Assert.Equal(row == Row.Attack, r.Scream.isPlaying);
        Assert.Equal(row == Row.Attack, r.Enemy.IsScheduled("AttackComplete"));
        if (row == Row.Attack) Assert.True(r.Enemy.isDead && !r.Enemy.goAway);
        if (row == Row.Return)
        {
            Assert.Equal(r.WaypointB.Transform.Position, r.Agent.destination);
            Assert.True(r.WaypointB.ActiveSelf);
            Assert.Equal(1, r.Log.CountOf("Back To Path Called"));
        }
        else Assert.False(r.Log.Contains("Back To Path Called"));
    }

    /// <summary>The player 2 m from her across the floor, on the stairs below her, or a storey below:
    /// with a storey gap set, a player on another storey is out of range however close.</summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1.5f, true)]
    [InlineData(0f, 3.3f, true)]      // no gap set: the radius reaches through the floor
    [InlineData(2.2f, 1.5f, true)]    // half a flight down the stairs: still hers
    [InlineData(2.2f, 2.3f, false)]
    [InlineData(2.2f, 3.3f, false)]
    public void AStoreyAwayThePlayerIsOutOfHerRange(float gap, float below, bool chased)
    {
        using var r = new EnemyRig(new Vector3(100f, 0f, 0f));
        typeof(EnemyController).GetField("storeyGap", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(r.Enemy, gap);
        r.Step();
        r.Player.Transform.Position = new Vector3(2f, -below, 0f);
        r.Agent.destination = new Vector3(0f, 0f, 20f);
        r.Anim.SetBool("IsNotInRange", false);

        r.Step();

        Assert.Equal(chased, r.Agent.destination == r.Player.Transform.Position);
        Assert.Equal(!chased, r.Anim.GetBool("IsNotInRange"));
    }

    /// <summary>She stands at stopping range facing +Z with an attack radius too small to reach, so a
    /// frame only turns her: a share of frame time × 5 of the way to the flattened heading.</summary>
    [Theory]
    [InlineData(2f, 0f, 0f, 7.5f)]
    [InlineData(2f, 1.5f, 0f, 7.5f)]   // the height between them does not tilt or slow the turn
    [InlineData(-2f, 0f, 0f, 352.5f)]
    [InlineData(0f, 2f, 0f, 0f)]       // straight above her there is no heading: she keeps hers
    public void FacingTurnsHerAShareOfTheWayEachFrame(float x, float y, float z, float yaw)
    {
        using var r = new EnemyRig(new Vector3(100f, 0f, 0f), attackRadius: 0.1f, stoppingDistance: 3f);
        r.Step();
        r.Player.Transform.Position = new Vector3(x, y, z);
        r.Step();
        Assert.True(r.Anim.GetBool("PlayerDetected"));
        Assert.False(r.Motor.isCaught);
        var e = r.Ulvra.Transform.EulerAngles;
        Assert.Equal(yaw, e.Y, 2);
        Assert.Equal(0f, MathUtil.WrapSigned(e.X), 3);
        Assert.Equal(0f, MathUtil.WrapSigned(e.Z), 3);
    }

    [Fact]
    public void AfterTheAttackSheFollowsButNeverTurnsNorAttacksAgain()
    {
        using var r = new EnemyRig(new Vector3(2f, 0f, 0f));
        r.Step(2);
        Assert.True(r.Motor.isCaught);
        r.Motor.isCaught = false;
        r.Ulvra.Transform.Rotation = Quaternion.Identity;
        r.Player.Transform.Position = new Vector3(0f, 0f, 1.5f);
        r.Step(30);
        Assert.False(r.Motor.isCaught);
        Assert.Equal(0f, r.Ulvra.Transform.EulerAngles.Y, 3);
        Assert.Equal(r.Player.Transform.Position, r.Agent.destination);
    }

    [Fact]
    public void TheDeathScreenComesOneAndFourSecondsAfterTheAttackAndWaitsWhilePaused()
    {
        using var r = new EnemyRig(new Vector3(2f, 0f, 0f));
        r.Step(2);
        Assert.True(r.Enemy.gameOver);
        r.Run(0.9f);
        Assert.False(r.Anim.GetBool("IsAttackComplete"));

        r.W.Engine.Time.TimeScale = 0f;
        r.Run(3f);
        Assert.False(r.Anim.GetBool("IsAttackComplete"));
        r.W.Engine.Time.TimeScale = 1f;
        r.Run(0.15f);
        Assert.True(r.Anim.GetBool("IsAttackComplete"));
        Assert.True(r.Enemy.IsScheduled("OnClose"));

        r.Run(3.8f);
        r.W.Engine.Time.TimeScale = 0f;
        r.Run(5f);
        Assert.Equal(0, r.Enemy.closed);
        r.W.Engine.Time.TimeScale = 1f;
        r.Run(0.25f);
        Assert.Equal(1, r.Enemy.closed);
    }

    [Fact]
    public void TheDeathScreenCallReachesTheLevelHandlerFiveSecondsAfterTheAttack()
    {
        using var w = new TestWorld();
        w.Spawn("AdManager", Vector3.Zero, new AdEmpty());
        var player = w.Spawn("Player", new Vector3(2f, 0f, 0f), new PlayerController { Enabled = false }, new FirstPersonController { Enabled = false });
        var offer = w.Add("WatchVideo");
        var died = w.Add("YouDied", active: false);
        var enemy = new EnemyController { target = player.Transform, watchVideo = offer, youDied = died };
        var ulvra = new SceneObject("Ulvra");
        ulvra.AddComponent(new NavAgent { speed = 0f, stoppingDistance = 2f });
        ulvra.AddComponent(new AudioSource { clip = "ulvra-scream" });
        ulvra.AddComponent(enemy);
        ulvra.AddComponent(new Animator { controller = "animators/ulvra.json" });
        w.Engine.Add(ulvra);
        w.Run(4.9f);
        Assert.False(died.ActiveSelf);
        w.Run(0.3f);
        Assert.False(w.Log.Contains("has no operation named \"OnClose\""));
        Assert.True(died.ActiveSelf);
        Assert.False(offer.ActiveSelf);
        Assert.Equal(1, w.Log.CountOf("游戏失败"));
    }

    [Fact]
    public void SpawnPinningHoldsHerFiftyFramesAndTheCountStays()
    {
        using var r = new EnemyRig(new Vector3(15f, 0f, 0f));
        r.Step();
        r.Enemy.videoWatched = true;   // after start, as the revive sets it
        r.Log.Clear();
        for (int i = 0; i < 60; i++)
        {
            r.Ulvra.Transform.Position = new Vector3(1f, 0f, 1f);
            r.Step();
            Assert.Equal(i < 50 ? r.Spawn.Transform.Position : new Vector3(1f, 0f, 1f), r.Ulvra.Transform.Position);
        }
        Assert.Equal(50, r.Log.CountOf("i am"));
        Assert.Equal(50, r.Enemy.count);
    }

    [Fact]
    public void StartFindsHerPartsAndClearsTheReviveFlags()
    {
        using var r = new EnemyRig(new Vector3(15f, 0f, 0f));
        r.Enemy.watched = true;
        r.Enemy.videoWatched = true;
        r.Motor.isCaught = true;
        r.Step();
        Assert.Same(r.Agent, r.Enemy.agent);
        Assert.Same(r.Anim, r.Enemy.ulvraanim);
        Assert.Same(r.Scream, r.Enemy.attackSound);
        Assert.True(r.Enemy.caught);
        Assert.False(r.Enemy.watched || r.Enemy.videoWatched);
    }
}
