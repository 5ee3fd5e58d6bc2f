/*
 * Checks that the cursor is hidden once the player rig has run a step and afterwards follows the
 * menu canvas as Escape opens and closes it.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Player;

/// <summary>Stands in for the pause menu: Escape toggles its canvas after the cursor has looked.</summary>
public sealed class StandInMenu : Component
{
    public SceneObject MenuCanvas;
    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) MenuCanvas.SetActive(!MenuCanvas.ActiveSelf);
    }
}

public class CursorTests
{
    [Fact]
    public void HiddenFromTheStartShownWhileTheMenuIsOpen()
    {
        using var w = new TestWorld();
        Assert.True(w.Engine.Screen.CursorVisible);
        var rig = new PlayerRig(w, new Vector3(0, 1.3f, 0));
        w.Step(1);
        Assert.False(w.Engine.Screen.CursorVisible);

        var menuRoot = new SceneObject("Menu");
        var canvas = PlayerRig.Child(menuRoot, "MenuCanvas");
        // Starts closed, so the three toggles below give open, closed, open.
        canvas.SetActive(false);
        var menu = menuRoot.With(new StandInMenu { MenuCanvas = canvas });
        w.Engine.Add(menuRoot);
        rig.Player.GetComponent<Cursors>()._OnMenu = menu;

        foreach (var open in new[] { true, false, true })
        {
            // The canvas flips after the cursor has looked, so the cursor catches up only in the
            // second step. That step also releases Escape, which the next press needs to count as
            // new.
            w.Input.SetKey(Key.Escape, true); w.Step(1);
            w.Input.SetKey(Key.Escape, false); w.Step(1);
            Assert.Equal(open, canvas.ActiveSelf);
            Assert.Equal(open, w.Engine.Screen.CursorVisible);
        }
    }
}
