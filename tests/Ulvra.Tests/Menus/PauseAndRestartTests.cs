using Ulvra.Game;

namespace Ulvra.Tests.Menus;

/// <summary>What the held game leaves for the resumed one, and what a scene load keeps: keys pressed
/// in the Escape menu belong to the menu, and the player's own window choice holds across scene loads.</summary>
public class PauseAndRestartTests
{
    static void Tap(TestWorld w, Key k)
    {
        w.Input.SetKey(k, true); w.Step();
        w.Input.SetKey(k, false); w.Step();
    }

    static void Pad(TestWorld w, PadButton b)
    {
        w.Input.SetPadButton(b, true); w.Step();
        w.Input.SetPadButton(b, false); w.Step();
    }

    static TestWorld Level()
    {
        var w = new TestWorld();
        w.Load("GamePlay1");
        w.Run(1f);
        return w;
    }

    [Fact]
    public void ThePhotoCameraIgnoresItsKeysWhileTheMenuIsOpen()
    {
        using var w = Level();
        var cam = w.Find("Player/Camera").GetComponent<CaptueCamera>();
        Tap(w, Key.Escape);
        Assert.True(w.Find("GameMenu").ActiveSelf);
        Tap(w, Key.E);
        Tap(w, Key.Escape);
        w.Run(1.5f);
        Assert.False(cam.IsUp, "E pressed in the menu raised the camera after the resume");

        // The same key with the menu shut does raise it, so the check above is not vacuous.
        Tap(w, Key.E);
        w.Run(1.5f);
        Assert.True(cam.IsUp);
        // Raised, R in the menu takes no photo.
        Tap(w, Key.Escape);
        Tap(w, Key.R);
        Tap(w, Key.Escape);
        w.Step(3);
        Assert.Equal(0, w.Engine.Store.GetInt("CountScreen"));
    }

    [Fact]
    public void ThePadButtonThatResumesIsNoJump()
    {
        using var w = Level();
        var motor = w.Find("Player").GetComponent<FirstPersonController>();
        var player = w.Find("Player").Transform;
        float y = player.Position.Y;
        Pad(w, PadButton.Start);
        Assert.True(w.Find("GameMenu").ActiveSelf);
        Assert.Equal("ResumeBtn", w.Find("GameMenu").GetComponent<MenuNavigator>().Selected.Name);
        Pad(w, PadButton.South);
        Assert.False(w.Find("GameMenu").ActiveSelf);
        float highest = y;
        for (int i = 0; i < 30; i++) { w.Step(); highest = MathF.Max(highest, player.Position.Y); }
        Assert.False(motor.IsJumping, "the resume press was kept as a jump");
        Assert.InRange(highest, y - 0.05f, y + 0.05f);

        // The same button in play jumps.
        Pad(w, PadButton.South);
        w.Step(6);
        Assert.True(player.Position.Y > y + 0.05f);
    }

    [Fact]
    public void ARestartAtTheHallwayCheckpointReleasesUlvraAgain()
    {
        using var w = new TestWorld();
        var hall = new Vector3(-1.1f, 4.52f, 0f);
        var s = w.Engine.Store;
        s.SetInt(SaveKeys.PrefCheck, 1);
        s.SetFloat("playerPref.x", hall.X); s.SetFloat("playerPref.y", hall.Y); s.SetFloat("playerPref.z", hall.Z);
        w.Load("GamePlay1");
        w.Step();
        Assert.Equal(hall.X, w.Find("Player").Transform.Position.X, 2);
        Assert.False(w.Find("Ulvra").ActiveSelf);
        // The player stands still where the restart put them; she comes all the same.
        w.RunUntil(() => w.Find("Ulvra").ActiveSelf, 8f, "Ulvra released after the restart");
    }

    [Fact]
    public void TheWindowChosenWithF11HoldsAcrossSceneLoads()
    {
        using var w = new TestWorld();
        var s = w.Engine.Store;
        s.SetInt(SaveKeys.FirstStartDone, 1);
        s.SetFloat(SaveKeys.SliderResolut, 1f);
        s.SetInt(SaveKeys.FullScreen, 0);
        w.Load("MainMenu");
        w.Step(2);
        var screen = w.Engine.Screen;
        Assert.Equal((1280, 720, false), (screen.Width, screen.Height, screen.FullScreen));
        // The window's own key or a dragged border, as the desktop host reports it.
        screen.TakeResolutionRequest();
        screen.FullScreen = true;
        screen.Width = 1500; screen.Height = 800;
        w.Load("GamePlay1");
        w.Step(2);
        Assert.Null(screen.RequestedResolution);
        Assert.Equal((1500, 800, true), (screen.Width, screen.Height, screen.FullScreen));
        Assert.Equal("Full screen: On", w.Find("GameMenu/Options/FullScreen/Label").GetComponent<Text>().text);

        // Options saved again do apply what is stored.
        w.Find("Player/Camera").GetComponent<Menu>().SaveOptions();
        Assert.Equal((1280, 720, false), screen.RequestedResolution);
    }
}
