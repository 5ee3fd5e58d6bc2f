using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Tests.Automation;

/// <summary>
/// The automation's walk and aim play the body with the player's own controls in an L-shaped
/// corridor (scenes/fixtures/walk-corridor.json): they get round the corner by walking, and when
/// they cannot get somewhere they say where they are.
/// </summary>
public class WalkAimTests
{
    static ScriptPlay Play(TestWorld w, string text)
    {
        w.Load("fixtures/walk-corridor");
        return ScriptPlay.Run(w, text, 60 * 40);
    }

    static SceneObject Player(TestWorld w) => w.Engine.FindWithTag("Player");

    [Fact]
    public void WalkGetsRoundTheCornerByWalkingAndAimMarksTheObject()
    {
        using var w = new TestWorld();
        var run = Play(w, """
            frames 3
            walk 5.25 4.6
            aim Marker
            until 1 HUD/pickUpKey3Btn active
            expect Player PlayerController.rayCastObj == Marker
            quit
            """);
        Assert.False(run.Failed, run.FailureMessage);
        var end = Player(w).Transform.Position;
        Assert.InRange(end.X, 5.25f - 0.15f, 5.25f + 0.15f);
        Assert.InRange(end.Z, 4.6f - 0.15f, 4.6f + 0.15f);
        // No frame moves the body further than the walk speed carries it in one fixed step.
        float maxStep = 0f;
        for (int i = 1; i < run.Positions.Count; i++)
        {
            var d = run.Positions[i] - run.Positions[i - 1];
            maxStep = MathF.Max(maxStep, MathF.Sqrt(d.X * d.X + d.Z * d.Z));
        }
        Assert.InRange(maxStep, 0.01f, 2.2f * 0.02f + 0.005f);
        // About 8.5 m of corridor at 2.2 m/s, plus turning on the spot at the corner.
        Assert.InRange(run.Positions.Count / 60f, 3.5f, 8f);
        Assert.False(w.Input.GetKey(Key.W));
    }

    [Fact]
    public void WalkToAnObjectStopsAtArmsLengthFacingIt()
    {
        using var w = new TestWorld();
        var run = Play(w, "frames 3\nwalk Marker\naim Marker\nuntil 1 HUD/pickUpKey3Btn active\nquit\n");
        Assert.False(run.Failed, run.FailureMessage);
        var p = Player(w).Transform.Position;
        float flat = MathF.Sqrt((p.X - 5.25f) * (p.X - 5.25f) + (p.Z - 5.6f) * (p.Z - 5.6f));
        Assert.InRange(flat, 0.5f, 0.95f);
    }

    [Theory]
    [InlineData("walk 11 1\n", "walk 11 1: (11, 1) cannot be reached from (0.8", "the nearest reachable point is (")]
    [InlineData("call Barrier Object.SetActive true\nwalk 5.25 4.6\n", "walk 5.25 4.6: stuck at (", "the next corner is (")]
    [InlineData("walk 5.25 4.6 1\n", "walk 5.25 4.6 1: not there after 1.0 s at (", "m of the way left")]
    [InlineData("key press Tab\nwalk 5.25 4.6\n", "the view cannot be turned at (", "the mouse turns nothing")]
    [InlineData("walk Nowhere\n", "walk Nowhere: no object at \"Nowhere\"", "")]
    [InlineData("aim Behind\n", "aim Behind: the view onto Behind is blocked by WallEast", "(the object is")]
    public void AWalkOrAimThatCannotBeDoneSaysWhere(string script, string message, string more)
    {
        using var w = new TestWorld();
        var run = Play(w, "frames 3\n" + script + "quit\n");
        Assert.True(run.Failed, "the script passed");
        Assert.Contains(message, run.FailureMessage);
        Assert.Contains(more, run.FailureMessage);
        Assert.False(w.Input.GetKey(Key.W));
    }

    [Fact]
    public void AStuckWalkNamesTheSpotInFrontOfTheBarrier()
    {
        using var w = new TestWorld();
        var run = Play(w, "frames 3\ncall Barrier Object.SetActive true\nwalk 5.25 4.6\nquit\n");
        Assert.True(run.Failed);
        var p = Player(w).Transform.Position;
        // The barrier's south face is at z 3.4; the body stands against it, in the north arm.
        Assert.InRange(p.Z, 2.8f, 3.4f);
        Assert.InRange(p.X, 4.5f, 6f);
        Assert.Contains($"stuck at ({p.X:0.00}, ", run.FailureMessage);
    }

    [Fact]
    public void APointWithoutAHeightIsOnTheFloorThereNearestInHeight()
    {
        // From the upper hall the stair landing lies 1.6 m lower, under no part of the upper floor.
        using var w = new TestWorld();
        w.Load("GamePlay1");
        var run = ScriptPlay.Run(w, "frames 3\ncall BedroomDoor FIrstDoor.OnOpen\nset Ulvra EnemyController.lookRadius 0\nwait 1\nwalk -1 -4.2\nquit\n", 60 * 40);
        Assert.False(run.Failed, run.FailureMessage);
        var feet = Player(w).Transform.Position.Y - 1.3f;
        Assert.InRange(feet, 1.5f, 1.7f);
    }

    [Fact]
    public void AWalkStepsRoundAnOpenDoorLeafTheNavigationDoesNotKnow()
    {
        // The guest room door opens into the upper hall; its leaf stands across the straight way
        // in from the west and out again toward the stairs.
        using var w = new TestWorld();
        w.Load("GamePlay1");
        var run = ScriptPlay.Run(w, """
            frames 3
            call BedroomDoor FIrstDoor.OnOpen
            set Ulvra EnemyController.lookRadius 0
            set Ulvra UlvraPace.patrolSpeed 0
            wait 1
            walk GuestRoomDoor
            aim GuestRoomDoor
            until 2 HUD/H_DoorBtn active
            key press F
            wait 1
            walk 4.5 -3
            walk -1 -4.2
            quit
            """, 60 * 90);
        Assert.False(run.Failed, run.FailureMessage);
        Assert.InRange(Player(w).Transform.Position.Y - 1.3f, 1.5f, 1.7f);
    }

    [Theory]
    [InlineData("walk\n", "\"walk\" takes 1 to 3 values, found 0")]
    [InlineData("walk 1 2 3 4\n", "\"walk\" takes 1 to 3 values, found 4")]
    [InlineData("walk 1 2 x\n", "walk takes PATH or X Z, then SECONDS")]
    [InlineData("walk Door 0\n", "walk takes PATH or X Z, then SECONDS")]
    [InlineData("walk Door x\n", "walk takes PATH or X Z, then SECONDS")]
    [InlineData("aim\n", "\"aim\" takes 1 values, found 0")]
    public void BadWalkAndAimLinesAreRefusedBeforeAnythingRuns(string text, string message)
    {
        var script = AutomationScript.Parse(text, "s");
        Assert.Contains(script.Errors, e => e.Contains(message));
    }
}
