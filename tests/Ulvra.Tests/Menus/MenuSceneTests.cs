/*
 * Drives the title menu and the in-game menu through real scenes, with keys, mouse and gamepad,
 * and checks selection, panels, stored options and the state of the game behind the menu. The
 * tests seed the store first, then load a scene and step it, because the store decides which
 * entries show and where the player starts. Input is set on the TestWorld and takes effect over
 * the following steps. The level tests also cover where a start places the player and how a
 * checkpoint records itself.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Menus;

/// <summary>The title and the in-game menu as the scenes build them, driven by keys and the mouse.</summary>
public class MenuSceneTests
{
    /// <summary>
    /// Press and release get a step each, so two taps in a row move the selection twice.
    /// </summary>
    static void Tap(TestWorld w, Key k)
    {
        w.Input.SetKey(k, true); w.Step();
        w.Input.SetKey(k, false); w.Step();
    }

    /// <summary>
    /// The callback fills the store before the scene is loaded, so the menu is built from those
    /// values. The first start is marked done; otherwise its canvas would stand in front of the
    /// title.
    /// </summary>
    static TestWorld Title(Action<KeyValueStore> store = null)
    {
        var w = new TestWorld();
        w.Engine.Store.SetInt(SaveKeys.FirstStartDone, 1);
        store?.Invoke(w.Engine.Store);
        w.Load("MainMenu");
        w.Step(2);
        return w;
    }

    static Vector2 Frame(TestWorld w) => w.Find("MenuCanvas/Main/Frame").GetComponent<RectTransform>().anchoredPosition;
    /// <summary>
    /// Positions are relative to the parent, so they compare directly with Frame only for entries
    /// under MenuCanvas/Main.
    /// </summary>
    static Vector2 At(TestWorld w, string path) => w.Find(path).GetComponent<RectTransform>().anchoredPosition;

    [Fact]
    public void TheFirstStartComesBeforeTheTitleOnce()
    {
        // Both worlds below use this directory, the second one standing for the next start of the
        // game.
        var dir = Path.Combine(Path.GetTempPath(), "ulvra-first-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = new TestWorld(dataDir: dir))
            {
                w.Load("MainMenu");
                w.Step(2);
                Assert.True(w.Find("FirstStartCanvas/FirstStart").ActiveSelf);
                Assert.False(w.Find("MenuCanvas").ActiveSelf);
                Tap(w, Key.RightArrow);   // the brightness slider is selected first
                Tap(w, Key.RightArrow);
                Assert.Equal(1.2f, w.Engine.Screen.Brightness, 3);   // seen at once
                // Down leaves the slider for the continue button, which Return then presses.
                Tap(w, Key.DownArrow);
                Tap(w, Key.Return);
                Assert.True(w.Find("MenuCanvas").ActiveSelf);
                Assert.False(w.Find("FirstStartCanvas/FirstStart").ActiveSelf);
            }
            // Nothing is pressed in this world: the skipped first start and the brightness of 1.2
            // must both come from what the first one stored.
            using (var w = new TestWorld(dataDir: dir))
            {
                w.Load("MainMenu");
                w.Step(2);
                Assert.False(w.Find("FirstStartCanvas/FirstStart").ActiveSelf);
                Assert.Equal(1.2f, w.Engine.Screen.Brightness, 3);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Hidden entries must leave no gap: rows are 54 apart, so Options stands at -54 in the short
    /// menu and at -162 once Continue and Load are shown above it.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { "NewGameBtn", "OptionsBtn", "CreditsBtn", "PrivacyBtn", "QuitBtn" })]
    [InlineData(true, true, new[] { "NewGameBtn", "ContinueBtn", "LoadBtn", "OptionsBtn", "CreditsBtn", "PrivacyBtn", "QuitBtn" })]
    public void TheArrowsWalkTheShownEntriesAndTheFrameFollows(bool checkpoint, bool saved, string[] order)
    {
        using var w = Title(s => { if (checkpoint) s.SetInt("PrefCheck", 1); if (saved) s.SetInt("Sav", 1); });
        var nav = w.Find("MenuCamera").GetComponent<MenuNavigator>();
        // The first entry is selected without a key press, so the loop starts at 1 and taps one
        // time fewer than there are entries.
        var seen = new List<string> { nav.Selected.Name };
        Assert.Equal(Vector2.Zero, Frame(w));
        for (int i = 1; i < order.Length; i++)
        {
            Tap(w, Key.DownArrow);
            seen.Add(nav.Selected.Name);
            Assert.Equal(At(w, "MenuCanvas/Main/" + nav.Selected.Name), Frame(w));
        }
        Assert.Equal(order, seen);
        Tap(w, Key.DownArrow);
        Assert.Equal("NewGameBtn", nav.Selected.Name);   // round to the top
        Tap(w, Key.UpArrow);
        Assert.Equal("QuitBtn", nav.Selected.Name);
        // The shown entries stand without gaps.
        for (int i = 0; i < order.Length; i++) Assert.Equal(-54f * i, At(w, "MenuCanvas/Main/" + order[i]).Y);
    }

    [Fact]
    public void ReturnOpensAPanelAndEscapeSavesTheOptionsAndGoesBack()
    {
        using var w = Title();
        Tap(w, Key.DownArrow);
        Tap(w, Key.Return);
        Assert.True(w.Find("MenuCanvas/Options").ActiveSelf);
        Assert.False(w.Find("MenuCanvas/Main").ActiveSelf);
        // One tap to the left takes the slider to 0.9. The same number is then expected in the
        // store and as the master volume after Escape.
        Tap(w, Key.LeftArrow);   // the sound slider, first of the options
        Assert.Equal(0.9f, w.Find("MenuCanvas/Options/Sound").GetComponent<Slider>().value, 3);
        var hl = w.Find("MenuCanvas/Options/Highlight").GetComponent<RectTransform>();
        // Read before moving, so the test depends on the height of a row and not on where the list
        // begins.
        float top = hl.anchoredPosition.Y;
        Tap(w, Key.DownArrow);
        Assert.Equal(top - 38f, hl.anchoredPosition.Y, 2);   // the frame goes down a row
        Tap(w, Key.Escape);
        Assert.True(w.Find("MenuCanvas/Main").ActiveSelf);
        Assert.False(w.Find("MenuCanvas/Options").ActiveSelf);
        Assert.Equal(0.9f, w.Engine.Store.GetFloat("SliderSound"), 3);
        Assert.Equal(0.9f, w.Engine.Audio.MasterVolume, 3);
    }

    [Fact]
    public void TheMouseSelectsTheEntryItComesOnto()
    {
        using var w = Title();
        var nav = w.Find("MenuCamera").GetComponent<MenuNavigator>();
        // The mouse works in screen coordinates while entries are laid out relative to their
        // parent, so the rectangle is converted first.
        var credits = w.Engine.Ui.ScreenRect(w.Find("MenuCanvas/Main/CreditsBtn").GetComponent<RectTransform>());
        w.Input.SetMousePosition(credits.Center);
        w.Step(2);
        Assert.Equal("CreditsBtn", nav.Selected.Name);
        Assert.Equal(At(w, "MenuCanvas/Main/CreditsBtn"), Frame(w));
        // The pointer still lies on Credits. If its mere position selected an entry, the selection
        // would jump back during the next steps instead of staying on Options.
        Tap(w, Key.UpArrow);   // the keyboard takes over while the mouse rests there
        w.Step(2);
        Assert.Equal("OptionsBtn", nav.Selected.Name);
    }

    [Fact]
    public void EscapeInTheLevelHoldsTheGameFreesTheCursorAndResumeGivesThemBack()
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        // The level runs for a second first, so the cursor is locked and the player has settled
        // before positions are compared.
        w.Run(1f);
        var screen = w.Engine.Screen;
        Assert.True(screen.CursorLocked);
        Tap(w, Key.Escape);
        Assert.True(w.Find("GameMenu").ActiveSelf);
        Assert.Equal(0f, w.Engine.Time.TimeScale);
        Assert.True(screen.CursorVisible && !screen.CursorLocked);
        var player = w.Find("Player").Transform.Position;
        // W is held for half a second with the menu open, and the position must stay exactly the
        // same.
        w.Input.SetKey(Key.W, true); w.Run(0.5f); w.Input.SetKey(Key.W, false);
        Assert.Equal(player, w.Find("Player").Transform.Position);
        Tap(w, Key.C);   // a key pressed in the menu (one being rebound, say) does not crouch the player
        Assert.False(w.Find("Player").GetComponent<Crouch>().isChrouch);

        Tap(w, Key.Return);   // resume is the first entry
        Assert.False(w.Find("GameMenu").ActiveSelf);
        Assert.Equal(1f, w.Engine.Time.TimeScale);
        Assert.True(screen.CursorLocked && !screen.CursorVisible);

        // The selection is moved two entries down before closing, so the reopening below can show
        // that it returns to resume.
        Tap(w, Key.Escape);
        Tap(w, Key.DownArrow);
        Tap(w, Key.DownArrow);
        Tap(w, Key.Escape);   // Escape closes it as well
        Assert.False(w.Find("GameMenu").ActiveSelf);
        Assert.Equal(1f, w.Engine.Time.TimeScale);

        // Opened again (by the pad this time) it starts on resume, where its frame is.
        w.Input.SetPadButton(PadButton.Start, true); w.Step(); w.Input.SetPadButton(PadButton.Start, false); w.Step();
        Assert.True(w.Find("GameMenu").ActiveSelf);
        Assert.Equal("ResumeBtn", w.Find("GameMenu").GetComponent<MenuNavigator>().Selected.Name);
        Assert.Equal(Vector2.Zero, w.Find("GameMenu/Main/Frame").GetComponent<RectTransform>().anchoredPosition);
    }

    [Fact]
    public void ASlotLoadedFromTheInGameMenuStartsTheLevelRunning()
    {
        using var w = new TestWorld();
        var s = w.Engine.Store;
        // Slot 2 is written by hand with the keys a slot load needs: the saved mark, its time text
        // and the position.
        s.SetInt("Saved2", 1); s.SetString("TimeSave2", "then");
        s.SetFloat("LoadX2", 2f); s.SetFloat("LoadY2", 4.52f); s.SetFloat("LoadZ2", 0f);
        w.Load("GamePlay1");
        w.Run(1f);
        Tap(w, Key.Escape);
        Assert.Equal(0f, w.Engine.Time.TimeScale);
        // Called while the time scale is still 0, so the new level must set it back to 1 itself.
        w.Find("Player/Camera").GetComponent<Menu>().OnLoadGame(2);
        // The menu may not be found while levels change, hence the null check. X above 1.5 shows
        // that the player stands at the slot's X of 2.
        w.RunUntil(() => w.Find("GameMenu") is { } m && !m.ActiveSelf && w.Find("Player").Transform.Position.X > 1.5f, 10f, "the slot's level");
        Assert.Equal(1f, w.Engine.Time.TimeScale);
        Assert.True(w.Find("Player").GetComponent<DesktopControls>().Enabled);
    }

    /// <summary>The start order: a slot being restored wins over the checkpoint; otherwise the
    /// checkpoint, else the spawn point.</summary>
    [Theory]
    [InlineData(0, 0, "spawn")]
    [InlineData(0, 1, "checkpoint")]
    [InlineData(1, 0, "slot")]
    [InlineData(1, 1, "slot")]
    public void TheLevelStartPlacesThePlayerBySlotThenCheckpointThenSpawn(int load, int prefCheck, string where)
    {
        // All sources are filled in for each case, with clearly different X values (4.0 for the
        // slot, -1.1 for the checkpoint), so only the flags Load and PrefCheck decide which one
        // wins.
        using var w = new TestWorld();
        var s = w.Engine.Store;
        s.SetInt("Load", load); s.SetInt("NmSav", 7); s.SetInt("Saved7", 1);
        s.SetFloat("LoadX7", 4.0f); s.SetFloat("LoadY7", 4.52f); s.SetFloat("LoadZ7", -0.3f);
        s.SetInt("PrefCheck", prefCheck);
        s.SetFloat("playerPref.x", -1.1f); s.SetFloat("playerPref.y", 4.52f); s.SetFloat("playerPref.z", 0f);
        // Record entries 0 and 1 of slot 7, which belong to ScareEvent/Player and ScareFigure.
        s.SetInt("NmN70", 1); s.SetInt("NmN71", 1);
        w.Load("GamePlay1");
        var spawn = w.Find("SpawnPoint").Transform.Position;
        w.Step(2);
        var p = w.Find("Player").Transform.Position;
        var expected = where switch { "slot" => new Vector3(4.0f, 4.52f, -0.3f), "checkpoint" => new Vector3(-1.1f, 4.52f, 0f), _ => spawn };
        Assert.Equal(expected.X, p.X, 2);
        Assert.Equal(expected.Z, p.Z, 2);
        // The player may sink up to 0.1 in the two steps but must not be placed higher than
        // expected.
        Assert.InRange(p.Y, expected.Y - 0.1f, expected.Y + 0.01f);
        bool restored = load == 1;
        // The slot's record is applied only when the slot is restored. A checkpoint or spawn start
        // keeps both objects, although the same entries are in the store.
        Assert.Equal(restored, w.Find("ScareEvent/Player") == null);
        Assert.Equal(restored, w.Find("ScareFigure") == null);
    }

    [Fact]
    public void TheHallwayCheckpointRecordsItselfWhenThePlayerWalksIn()
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Run(0.5f);
        // Loading the level must not record the checkpoint by itself, or the check after the
        // teleport would prove nothing.
        Assert.False(w.Engine.Store.HasKey("PrefCheck"));
        var hall = w.Find("SaveCheckpointHall").Transform.Position;
        // The player arrives 0.3 off the centre, so the stored X shows that the checkpoint's own
        // position is saved and not the player's.
        w.Find("Player").GetComponent<AutomationPlayer>().Teleport(hall + new Vector3(0.3f, 0, 0), 90f);
        w.Run(0.2f);
        Assert.Equal(1, w.Engine.Store.GetInt("PrefCheck"));
        Assert.Equal(hall.X, w.Engine.Store.GetFloat("playerPref.x"));
    }
}

/// <summary>
/// Repeats the main menu path with a gamepad: the D-pad moves and changes sliders, South presses,
/// and East goes back and stores the options as Escape does.
/// </summary>
public class MenuGamepadTests
{
    /// <summary>
    /// The button is released in a step of its own, so each call is one separate press.
    /// </summary>
    static void Pad(TestWorld w, PadButton b)
    {
        w.Input.SetPadButton(b, true); w.Step();
        w.Input.SetPadButton(b, false); w.Step();
    }

    [Fact]
    public void TheGamepadMovesPressesAndGoesBack()
    {
        using var w = new TestWorld();
        w.Engine.Store.SetInt(SaveKeys.FirstStartDone, 1);
        w.Load("MainMenu");
        w.Step(2);
        var nav = w.Find("MenuCamera").GetComponent<MenuNavigator>();
        Pad(w, PadButton.DpadDown);
        Assert.Equal("OptionsBtn", nav.Selected.Name);
        Pad(w, PadButton.South);
        Assert.True(w.Find("MenuCanvas/Options").ActiveSelf);
        Pad(w, PadButton.DpadLeft);
        Assert.Equal(0.9f, w.Find("MenuCanvas/Options/Sound").GetComponent<Slider>().value, 3);
        // The left stick held down steps once, then repeats only after a pause.
        w.Input.SetPad(true, new Vector2(0, -1), Vector2.Zero);
        // Stick Y of -1 means down. The first step moves from Sound to Graphics, five more change
        // nothing, and after another 0.4 seconds the held stick has moved on.
        w.Step();
        Assert.Equal("Graphics", nav.Selected.Name);
        w.Step(5);
        Assert.Equal("Graphics", nav.Selected.Name);
        w.Run(0.4f);
        Assert.NotEqual("Graphics", nav.Selected.Name);
        // The stick is centred before East is pressed, so it cannot go on moving the selection.
        w.Input.SetPad(true, Vector2.Zero, Vector2.Zero);
        Pad(w, PadButton.East);
        Assert.True(w.Find("MenuCanvas/Main").ActiveSelf);
        Assert.Equal(0.9f, w.Engine.Store.GetFloat("SliderSound"), 3);
    }
}
