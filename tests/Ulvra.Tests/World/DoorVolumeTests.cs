/*
 * Checks the trigger volumes and scripts that open, shut or lock doors, and the switch from level
 * three to level four. Each test builds its own small world, puts a component on a spawned object,
 * then moves tagged bodies in and out through WorldKit or calls the handler directly. Running the
 * world on lets a swing finish before tags, angles, icons and the progress bar are read. Nothing
 * is shared between tests, but the order of enters and exits within one matters.
 */
using Ulvra.Game;

namespace Ulvra.Tests.World;

public class DoorVolumeTests
{
    static SceneObject DoorAt(TestWorld w, string name, Vector3 euler)
    {
        var d = w.Spawn(name, default);
        d.Transform.EulerAngles = euler;
        return d;
    }

    [Theory]
    [InlineData("DoorLocker", "Player", true)]
    [InlineData("DoorLocker", "Enemy", false)]
    [InlineData("BasementDoorLocker", "Player", true)]
    [InlineData("BasementDoorLocker", "Enemy", false)]
    public void ALockerEndsOnTheFirstLeaveAndShutsOnlyForThePlayer(string kind, string firstOut, bool shuts)
    {
        using var w = WorldKit.StepWorld();
        var door = DoorAt(w, "Door", new Vector3(0, 0, 0));
        door.Tag = "Door";
        // Both kinds get the same door, so the cases differ only in how each locker ends and which
        // axis it turns.
        Component locker = kind == "DoorLocker" ? new DoorLocker { door = door } : new BasementDoorLocker { door = door };
        WorldKit.Volume(w, locker);
        var first = WorldKit.Body(w, firstOut, firstOut);
        // The second body is whichever of the two did not leave first, so each case has both
        // inside before anyone goes.
        var second = firstOut == "Player" ? WorldKit.Body(w, "Ulvra", "Enemy") : WorldKit.Body(w, "Player", "Player");

        WorldKit.Enter(w, locker.SceneObject, first);
        WorldKit.Enter(w, locker.SceneObject, second);
        WorldKit.Exit(w, first);
        // A door locker watches its door swing shut behind the player (a step back in opens it
        // again) and ends once it is shut; every other first leave ends a locker at once.
        bool watches = kind == "DoorLocker" && firstOut == "Player";
        // True only for DoorLocker with the player out first; in the other three cases the volume
        // must already be inactive here.
        Assert.Equal(watches, locker.SceneObject.ActiveSelf);
        // Whoever leaves after changes nothing.
        WorldKit.Exit(w, second);
        WorldKit.Enter(w, locker.SceneObject, second);
        WorldKit.Exit(w, second);
        // Long enough for the swing to finish and for a locker still watching its door to end
        // itself.
        w.Run(3.5f);

        Assert.False(locker.SceneObject.ActiveSelf);
        Assert.Equal(shuts ? "Door8" : "Door", door.Tag);
        // DoorLocker turns the door about yaw and BasementDoorLocker about roll, so a shut door
        // reads -90 on a different axis for each.
        var angle = kind == "DoorLocker" ? WorldKit.Yaw(door) : WorldKit.Roll(door);
        Assert.Equal(shuts ? -90f : 0f, angle, 1);
    }

    public static IEnumerable<object[]> EnemySwings() => new[]
    {
        new object[] { "BrownDoorEnemy", new Vector3(0, 120, 0), new Vector3(0, 0, 0) },
        new object[] { "BasementDoorTrigger", new Vector3(0, 30, -90), new Vector3(0, 30, 0) },
    };

    [Theory]
    [MemberData(nameof(EnemySwings))]
    public void EnemySideVolumesSwingTheirOwnDoorForHerOnly(string kind, Vector3 start, Vector3 open)
    {
        using var w = WorldKit.StepWorld();
        Component c = kind == "BrownDoorEnemy" ? new BrownDoorEnemy() : new BasementDoorTrigger();
        var door = WorldKit.Volume(w, c).SceneObject;
        door.Transform.EulerAngles = start;
        // The player never leaves, so the later swing must come from her entry even with the
        // player still inside.
        WorldKit.Enter(w, door, WorldKit.Body(w, "Player", "Player"));
        w.Run(1f);
        Assert.True(MathUtil.Angle(MathUtil.FromEuler(start), door.Transform.Rotation) < 0.1f, "the player must not swing it");

        WorldKit.Enter(w, door, WorldKit.Body(w, "Ulvra", "Enemy"));
        w.Run(1f);
        // Yaw and roll are both checked, so the axis that should not move is covered too: the
        // basement door rolls from -90 to 0 while its yaw stays 30.
        Assert.Equal(open.Y, WorldKit.Yaw(door), 1);
        Assert.Equal(open.Z, WorldKit.Roll(door), 1);
    }

    [Fact]
    public void FirstDoorOpensToNinetyFillsTheBarAndSounds()
    {
        using var w = new TestWorld();
        var bar = WorldKit.Bar(w, 1f);
        var src = new AudioSource { clip = "world-door-open" };
        var first = new FIrstDoor { progressBar = bar };
        w.Spawn("BedroomDoor", default, src, first);
        w.Step();
        first.OnOpen();
        Assert.True(first.islock3);
        // Read before the world runs on, so the bar must jump to 4 at the press and not when the
        // swing ends.
        Assert.Equal(4f, bar.value);
        Assert.True(src.isPlaying);
        w.Run(1f);
        Assert.Equal(90f, WorldKit.Roll(first.SceneObject), 1);
        first.OnOpen();   // a second press changes nothing
        w.Run(1f);
        Assert.Equal(90f, WorldKit.Roll(first.SceneObject), 1);
        Assert.Equal(4f, bar.value);
    }

    [Fact]
    public void LevelThreeToFourSwitchSwapsIconsOnEntryAndExitAndEnds()
    {
        using var w = WorldKit.StepWorld();
        var on = w.Spawn("Level4Objects", default); on.SetActive(false);
        var off = w.Spawn("Level3Objects", default);
        var bar = WorldKit.Bar(w, 4f);
        var ld = new LockDoor
        {
            toTurnOn = on, toTurnOff = off, progressBar = bar,
            lvl3silverkey = WorldKit.Icon(w, "l3s", true), lvl3goldenkey = WorldKit.Icon(w, "l3g", true), lvl3hammer = WorldKit.Icon(w, "l3h", true),
            lvl4silverkey = WorldKit.Icon(w, "l4s", false), lvl4goldenkey = WorldKit.Icon(w, "l4g", false),
            lvl4hammer = WorldKit.Icon(w, "l4h", false), lvl4axe = WorldKit.Icon(w, "l4a", false),
        };
        WorldKit.Volume(w, ld);
        WorldKit.Enter(w, ld.SceneObject, WorldKit.Body(w, "Ulvra", "Enemy"));
        // Her entry must switch nothing, or the player's entry below would prove nothing.
        Assert.True(off.ActiveSelf);

        var player = WorldKit.Body(w, "Player", "Player");
        WorldKit.Enter(w, ld.SceneObject, player);
        Assert.False(off.ActiveSelf);
        Assert.True(on.ActiveSelf);
        Assert.Equal(0f, bar.value);
        Assert.False(ld.lvl3silverkey.Enabled || ld.lvl3goldenkey.Enabled || ld.lvl3hammer.Enabled);
        // Level four icons wait for the exit; entry only clears the level three ones.
        Assert.False(ld.lvl4axe.Enabled);

        // Entry already left the bar at 0, so it is raised to 2 to show that the exit resets it
        // again.
        bar.value = 2f;
        WorldKit.Exit(w, player);
        Assert.False(ld.SceneObject.ActiveSelf);
        Assert.Equal(0f, bar.value);
        Assert.True(ld.lvl4silverkey.Enabled && ld.lvl4goldenkey.Enabled && ld.lvl4hammer.Enabled && ld.lvl4axe.Enabled);
    }
}
