/*
 * Presses the real buttons and moves the real sliders of MainMenu, then loads GamePlay1 and reads
 * each setting from the component or engine part that uses it. Two TestWorlds opened one after the
 * other on the same data folder act as two runs of the game, so the first must be disposed before
 * the second is made. OpenOptions has to run before SliderAt or a press inside the options panel.
 * The touch test needs no scene and builds a single TouchControlsMode by hand.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Menus;

/// <summary>The options through the real title and level scenes: chosen in the title, kept across
/// a restart, applied to the level.</summary>
public class OptionsTests
{
    /// <summary>
    /// The press itself is asserted, so a wrong state fails here with the path in the message and
    /// not later in an unrelated check. The frame stepped afterwards lets the press take effect
    /// before the next one.
    /// </summary>
    static void Press(TestWorld w, string path)
    {
        Assert.True(w.Find(path).GetComponent<Button>().Press(), $"{path} could not be pressed");
        w.Step();
    }

    /// <summary>The title past its first-start screen, with the options panel open.</summary>
    static void OpenOptions(TestWorld w)
    {
        w.Load("MainMenu");
        w.Step();
        // The first-start screen depends on what is stored, so it is left only when it is showing.
        if (w.Find("FirstStartCanvas/FirstStart").ActiveSelf) Press(w, "FirstStartCanvas/FirstStart/ContinueBtn");
        Press(w, "MenuCanvas/Main/OptionsBtn");
        Assert.True(w.Find("MenuCanvas/Options").ActiveInHierarchy);
    }

    /// <summary>
    /// Reaches the title's panel only. The level has its own options under GameMenu/Options, with
    /// the same slider names.
    /// </summary>
    static Slider SliderAt(TestWorld w, string name) => w.Find("MenuCanvas/Options/" + name).GetComponent<Slider>();

    [Fact]
    public void EveryOptionChosenInTheTitleIsStoredAndAppliedInTheLevelAfterARestart()
    {
        // The random name gives each run its own folder, so no stored options from another run can
        // leak in.
        var dir = Path.Combine(Path.GetTempPath(), "ulvra-options-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = new TestWorld(dataDir: dir))
            {
                OpenOptions(w);
                // The values differ from what a level has with nothing stored, for example 75
                // against 62 for the field of view, so a lost option cannot pass unnoticed.
                SliderAt(w, "Sound").value = 0.4f;
                SliderAt(w, "Graphics").value = -1f;
                SliderAt(w, "Resolution").value = 2f;
                SliderAt(w, "Brightness").value = 1.3f;
                SliderAt(w, "Sensitivity").value = 180f;
                SliderAt(w, "FieldOfView").value = 75f;
                // Each press moves an option one step. TouchControls is listed twice to go from
                // auto past on to off, which is stored as 2.
                foreach (var t in new[] { "FullScreen", "Vsync", "InvertLook", "HeadBob", "Subtitles", "TouchControls", "TouchControls" })
                    Press(w, "MenuCanvas/Options/" + t);
                Assert.Equal("Full screen: On", w.Find("MenuCanvas/Options/FullScreen/Label").GetComponent<Text>().text);
                Press(w, "MenuCanvas/Options/KeysBtn");
                Press(w, "MenuCanvas/Options/Keys/KeyJump");
                // The KeyJump button waits for the next key. J is held for one frame and released
                // for another, so the press is seen and the key is up again before the menu goes
                // on.
                w.Input.SetKey(Key.J, true); w.Step(); w.Input.SetKey(Key.J, false); w.Step();
                Press(w, "MenuCanvas/Options/Keys/BackBtn");
                Press(w, "MenuCanvas/Options/BackBtn");
                Assert.True(w.Find("MenuCanvas/Main").ActiveSelf);
                // The choices must already hold in the title itself, before any restart.
                Assert.Equal(1.3f, w.Engine.Screen.Brightness, 3);
                Assert.Equal((1600, 900, true), w.Engine.Screen.RequestedResolution);
            }
            using (var w = new TestWorld(dataDir: dir))
            {
                w.Load("GamePlay1");
                w.Step(2);
                var e = w.Engine;
                Assert.Equal(0.4f, e.Audio.MasterVolume, 3);
                // The graphics slider was left at -1, and one is added to get the level.
                Assert.Equal(0, e.Screen.QualityLevel);
                Assert.Equal((1600, 900, true), (e.Screen.Width, e.Screen.Height, e.Screen.FullScreen));
                Assert.Equal(1.3f, e.Screen.Brightness, 3);
                Assert.False(e.Screen.Vsync);
                Assert.Equal(180f, w.Find("HUD/LookPad").GetComponent<SwipeRotationPlayer>().rotateSpeed);
                Assert.True(w.Find("Player").GetComponent<DesktopControls>().invertLook);
                Assert.Equal(75f, w.Find("Player/Camera").GetComponent<Camera>().fieldOfView);
                // The head bob setting is looked up by its field name, so renaming m_UseHeadBob
                // means changing this string too.
                var bob = ComponentTypes.FindMember(typeof(FirstPersonController), "m_UseHeadBob");
                Assert.Equal(false, ComponentTypes.GetValue(bob, w.Find("Player").GetComponent<FirstPersonController>()));
                Assert.Equal(0, e.Store.GetInt(SaveKeys.Subtitles));
                Assert.Equal(2, w.Find("GameMenuControl").GetComponent<TouchControlsMode>().mode);   // auto -> on -> off
                Assert.Equal(Key.J, e.Input.Bindings.KeyOf("Jump"));
                // And the level's own options panel shows what is stored.
                Assert.Equal(0.4f, w.Find("GameMenu/Options/Sound").GetComponent<Slider>().value, 3);
                Assert.Equal(180f, w.Find("GameMenu/Options/Sensitivity").GetComponent<Slider>().value);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// With an empty store, the numbers below are those the scene itself carries, so they must
    /// change along with it.
    /// </summary>
    [Fact]
    public void OptionsNeverStoredLeaveTheLevelAsItsSceneHasIt()
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Step(2);
        Assert.Equal(1f, w.Engine.Audio.MasterVolume);
        Assert.Equal(1f, w.Engine.Screen.Brightness);
        Assert.Null(w.Engine.Screen.RequestedResolution);
        Assert.Equal(100f, w.Find("HUD/LookPad").GetComponent<SwipeRotationPlayer>().rotateSpeed);
        Assert.Equal(62f, w.Find("Player/Camera").GetComponent<Camera>().fieldOfView);
        Assert.False(w.Find("Player").GetComponent<DesktopControls>().invertLook);
        Assert.Equal(Key.Space, w.Engine.Input.Bindings.KeyOf("Jump"));
    }

    [Theory]
    [InlineData(0, false, true, false)]   // auto: hidden until a finger touches, hidden again by a key
    [InlineData(1, true, true, true)]
    [InlineData(2, false, false, false)]
    public void TouchControlsFollowTheirMode(int mode, bool atStart, bool afterTouch, bool afterKey)
    {
        using var w = new TestWorld();
        var stick = new Image();
        w.Spawn("Stick", default, new RectTransform(), stick);
        var touch = new TouchControlsMode { mode = mode, controls = { stick.SceneObject } };
        w.Spawn("Touch", default, touch);
        w.Step();
        // Hidden means that the image is disabled. The object itself is not checked.
        Assert.Equal(atStart, stick.Enabled);
        // The finger is down for one frame and up for the next, so in auto mode the controls must
        // stay visible after it lifts.
        w.Input.SetTouch(3, new Vector2(100, 100), true); w.Step();
        w.Input.SetTouch(3, new Vector2(100, 100), false); w.Step();
        Assert.Equal(afterTouch, stick.Enabled);
        w.Input.SetMouseButton(MouseButton.Left, true); w.Step();   // the mouse's own touch is no finger
        w.Input.SetMouseButton(MouseButton.Left, false); w.Step();
        Assert.Equal(afterTouch, stick.Enabled);
        w.Input.SetKey(Key.W, true); w.Step(); w.Input.SetKey(Key.W, false); w.Step();
        Assert.Equal(afterKey, stick.Enabled);
    }
}
