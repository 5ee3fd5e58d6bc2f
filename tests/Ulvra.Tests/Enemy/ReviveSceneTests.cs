/*
 * Plays the catch in the loaded GamePlay1 scene instead of a bare rig, so the panels, buttons and
 * cursor are checked as the scene wires them. Both tests teleport the player to the same spot,
 * wait for the motor's isCaught, and measure from there. One lets the time run out into the death
 * screen; the other presses the get-up button, then pauses and resumes.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Enemy;

/// <summary>The caught player's road in the house: the offer to get up a moment after the catch, the
/// death screen five seconds after it, and the cursor freed for their buttons and given back.</summary>
public class ReviveSceneTests
{
    [Fact]
    public void TheOfferComesFirstTheDeathScreenReplacesItAndTheCursorIsFreeForBoth()
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Run(1f);
        var player = w.Find("Player");
        var motor = player.GetComponent<FirstPersonController>();
        var offer = w.Find("ReviveHUD/WatchVideoPanel");
        var died = w.Find("ReviveHUD/YouDied");
        Assert.True(w.Engine.Screen.CursorLocked);

        player.GetComponent<AutomationPlayer>().Teleport(new Vector3(-2.6f, 4.5f, 0f), 90f);
        w.RunUntil(() => motor.isCaught, 60f, "the catch");
        // The offer is expected between 1.4 and 1.6 s after the catch, so it is checked on both
        // sides of that gap.
        w.Run(1.4f);
        Assert.False(offer.ActiveSelf);
        w.Run(0.2f);
        Assert.True(offer.ActiveSelf);
        Assert.False(w.Engine.Screen.CursorLocked);

        // 1.4 + 0.2 + 3.5 makes 5.1 s since the catch, just past the five seconds of the death
        // screen.
        w.Run(3.5f);
        Assert.True(died.ActiveSelf);
        Assert.False(offer.ActiveSelf);
        Assert.False(w.Engine.Screen.CursorLocked);
        Assert.Contains("游戏失败", w.Log.Lines);
        Assert.Contains("游戏结束", w.Log.Lines);
    }

    [Fact]
    public void GettingUpGivesTheMouseBackToTheLookAndPausingTakesItAgain()
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Run(1f);
        var player = w.Find("Player");
        var motor = player.GetComponent<FirstPersonController>();
        player.GetComponent<AutomationPlayer>().Teleport(new Vector3(-2.6f, 4.5f, 0f), 90f);
        w.RunUntil(() => motor.isCaught, 60f, "the catch");
        w.RunUntil(() => w.Find("ReviveHUD/WatchVideoPanel").ActiveSelf, 3f, "the offer");
        Assert.True(w.Find("ReviveHUD/WatchVideoPanel/GetUpBtn").GetComponent<Button>().Press());
        w.Step(3);
        Assert.False(motor.isCaught);
        Assert.True(w.Engine.Screen.CursorLocked);

        Assert.True(w.Find("ReviveHUD/PauseBtn").GetComponent<Button>().Press());
        Assert.Equal(0f, w.Engine.Time.TimeScale);
        // Frames still run at time scale 0, and the cursor has to be freed in them while the game
        // stands still.
        w.Step(2);
        Assert.False(w.Engine.Screen.CursorLocked);
        Assert.True(w.Find("ReviveHUD/PausePanel/ResumeBtn").GetComponent<Button>().Press());
        w.Step(2);
        Assert.Equal(1f, w.Engine.Time.TimeScale);
        Assert.True(w.Engine.Screen.CursorLocked);
        Assert.False(w.Find("ReviveHUD/YouDied").ActiveSelf);
    }
}
