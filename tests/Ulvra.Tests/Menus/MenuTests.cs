/*
 * Runs a Menu on a canvas built in code, with no scene file, and checks its panels, highlight
 * frames, clock, slot texts, options and level loads. Build wires the objects, adds them to the
 * engine and steps one frame, so Menu's start has run before a test looks at anything. Stored
 * values a start should read must therefore be set after the TestWorld is made and before Build is
 * called. After that the tests call Menu's methods or move its sliders, and read the outcome from
 * the Rig and from the engine's store, audio and screen. The last test drives a LoadingScreen and
 * needs no Rig.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Menus;

public class MenuTests
{
    /// <summary>A menu canvas built in code: five panel groups, three option sliders, a clock, the
    /// highlight frames, the loader and two slot texts.</summary>
    sealed class Rig
    {
        public TestWorld W;
        public Menu Menu;
        public SceneObject Main, Options, Credits, Slots, Loading, Fone;
        public RectTransform Frame, Frame2;
        public AudioSource Sound;
        public LoadScene Loader;
        public Image Bar;
        public Text Clock;
    }

    /// <summary>
    /// The components are attached before the object gets its parent and its active state. Callers
    /// may drop the returned object and keep the component they passed in, which is how the Rig
    /// gets Frame, Bar and Clock.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name, bool active, params Component[] components)
    {
        var o = new SceneObject(name);
        foreach (var c in components) o.AddComponent(c);
        o.Transform.SetParent(parent.Transform, false);
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// The tweak runs on the finished Menu before anything reaches the engine, so a changed field
    /// such as levelName is in place before the first frame.
    /// </summary>
    static Rig Build(TestWorld w, Action<Menu> tweak = null)
    {
        var r = new Rig { W = w };
        var root = new SceneObject("Canvas");
        root.AddComponent(new Canvas());
        r.Main = Child(root, "Main", true, new RectTransform()); r.Options = Child(root, "Options", false, new RectTransform());
        r.Credits = Child(root, "Credits", false, new RectTransform()); r.Slots = Child(root, "Slots", false, new RectTransform());
        r.Loading = Child(root, "Loading", false, new RectTransform()); r.Fone = Child(root, "Fone", false, new RectTransform());
        // Image and RectTransform sit on the same object: Menu is given the image, while the tests
        // read the rectangle to see where the frame went.
        var i1 = new Image(); r.Frame = new RectTransform(); Child(r.Main, "Frame", true, r.Frame, i1);
        var i2 = new Image(); r.Frame2 = new RectTransform(); Child(r.Main, "Frame2", true, r.Frame2, i2);
        // The bar starts 0 wide and 14 high. The load changes only the width, so the 14 must still
        // be there in the bar test.
        r.Bar = new Image(); Child(r.Loading, "Bar", true, new RectTransform { sizeDelta = new Vector2(0, 14) }, r.Bar);
        // The default level is a small fixture. Once loaded, the active scene is called "empty",
        // without the folder, and that is the name to wait for.
        r.Loader = new LoadScene { levelName = "fixtures/empty", lineBar = r.Bar };
        r.Loading.AddComponent(r.Loader);
        r.Clock = new Text(); Child(root, "Clock", true, r.Clock);
        // The list index is the slot number, so only slots 0 and 1 have a text here. Tests that
        // load slot 4 rely on its store keys alone.
        var texts = Enumerable.Range(0, 2).Select(i => { var t = new Text { text = "empty" }; Child(r.Slots, "Slot" + i, true, t); return t; }).ToList();
        r.Sound = new AudioSource();
        // SliderGraph has three stops, -1, 0 and 1, which become quality levels 0, 1 and 2 by
        // adding one. SliderResolut has four, 0 to 3, one for each window size.
        r.Menu = new Menu
        {
            Obvod = i1, Obvod2 = i2, _LoadScene = r.Loader, MenuParentObject = r.Main, FoneLoad = r.Fone, LoadParentObject = r.Loading,
            OptionsParentObject = r.Options, CreditsParentObject = r.Credits, SaveLoadParentObject = r.Slots,
            SliderSound = new Slider(), SliderGraph = new Slider { minValue = -1, maxValue = 1, wholeNumbers = true },
            SliderResolut = new Slider { minValue = 0, maxValue = 3, wholeNumbers = true }, TextTime = r.Clock,
            _AudioSource = r.Sound, UnderLineClip = "menu-underline", ClickClip = "menu-click", ButtonsSaved = texts,
        };
        tweak?.Invoke(r.Menu);
        w.Engine.Add(root);
        w.Spawn("Sliders", default, r.Menu.SliderSound, r.Menu.SliderGraph, r.Menu.SliderResolut);
        w.Spawn("MenuCamera", default, r.Menu, r.Sound);
        // This frame runs Menu's start, which applies stored options and fills the slot texts and
        // the clock. Without it the tests would read untouched objects.
        w.Step();
        return r;
    }

    /// <summary>
    /// The order main, options, credits, slots must match the expected tuples. Loading and Fone are
    /// not part of it, so the load tests check them separately.
    /// </summary>
    static (bool main, bool options, bool credits, bool slots) Shown(Rig r) => (r.Main.ActiveSelf, r.Options.ActiveSelf, r.Credits.ActiveSelf, r.Slots.ActiveSelf);

    [Theory]
    [InlineData("OnOptions", "main", false, true, false, false)]
    [InlineData("OnCredits", "main", false, false, true, false)]
    [InlineData("OnSaveLoad", "main", false, false, false, true)]
    [InlineData("ExitSaveLoad", "slots", true, false, false, false)]
    [InlineData("OnExitCredits", "credits", true, false, false, false)]
    [InlineData("SaveOptions", "options", true, false, false, false)]
    public void PanelSwitchesShowOnePanelAndClick(string op, string from, bool main, bool options, bool credits, bool slots)
    {
        using var w = new TestWorld();
        var r = Build(w);
        // The starting panel is set directly, so a case does not depend on another of Menu's
        // methods having worked.
        r.Main.SetActive(from == "main"); r.Options.SetActive(from == "options"); r.Credits.SetActive(from == "credits"); r.Slots.SetActive(from == "slots");
        // A position other than zero lets the last check tell a frame that was reset from one that
        // was left alone.
        r.Frame.anchoredPosition = new Vector2(5, -108);
        // The empty type list picks the overload without parameters. The name must be that of a
        // public method, otherwise GetMethod gives null and the call throws.
        typeof(Menu).GetMethod(op, Type.EmptyTypes)!.Invoke(r.Menu, null);
        // No frame is stepped after the call, so the switch, the clip and the playing state must
        // all be in effect when the method returns.
        Assert.Equal((main, options, credits, slots), Shown(r));
        Assert.Equal("menu-click", r.Sound.clip);
        Assert.True(r.Sound.isPlaying);
        // Leaving the credits or the options puts the frame back on the first entry; the rest leave it.
        bool home = op is "OnExitCredits" or "SaveOptions";
        Assert.Equal(home ? Vector2.Zero : new Vector2(5, -108), r.Frame.anchoredPosition);
    }

    [Fact]
    public void TheHighlightFramesMoveOntoTheEntryWithTheirSound()
    {
        using var w = new TestWorld();
        var r = Build(w);
        var entry = w.Spawn("OptionsEntry", default, new RectTransform { anchoredPosition = new Vector2(0, -162) });
        r.Menu.OnObvodka(entry);
        Assert.Equal(new Vector2(0, -162), r.Frame.anchoredPosition);
        // The second frame is still at zero here, which shows that OnObvodka moves only the first.
        // OnObvodka2 below does the same for Frame2.
        Assert.Equal(Vector2.Zero, r.Frame2.anchoredPosition);
        Assert.Equal("menu-underline", r.Sound.clip);
        r.Menu.OnObvodka2(entry);
        Assert.Equal(new Vector2(0, -162), r.Frame2.anchoredPosition);
    }

    /// <summary>
    /// Hour and minute appear without leading zeros, so five past nine reads 9:5 and midnight 0:0.
    /// The 30 seconds of the fixed clock do not appear.
    /// </summary>
    [Theory]
    [InlineData(14, 7, "14:7")]
    [InlineData(9, 5, "9:5")]
    [InlineData(0, 0, "0:0")]
    public void TheClockShowsPlainNumbers(int hour, int minute, string shown)
    {
        using var w = new TestWorld(clock: new FixedClock(new DateTime(2026, 12, 24, hour, minute, 30)));
        var r = Build(w);
        Assert.Equal(shown, r.Clock.text);
    }

    [Fact]
    public void SavedSlotsShowTheirTimeAtTheStartAndEmptyOnesKeepTheirText()
    {
        using var w = new TestWorld();
        w.Engine.Store.SetInt("Saved1", 1);
        w.Engine.Store.SetString("TimeSave1", "12/18/2026 14:05:09");
        // There is a time for slot 0 but no Saved0, so the text stays "empty": the flag decides,
        // not the presence of a time.
        w.Engine.Store.SetString("TimeSave0", "stale time of an emptied slot");
        var r = Build(w);
        Assert.Equal(new[] { "empty", "Saved: 12/18/2026 14:05:09" }, r.Menu.ButtonsSaved.Select(t => t.text));
    }

    // ---- Options: what is stored applies; what was never stored keeps the game's own setting ------

    [Fact]
    public void AFreshInstallationKeepsFullVolumeTheDefaultQualityAndItsWindow()
    {
        using var w = new TestWorld();
        var r = Build(w);
        Assert.Equal(1f, w.Engine.Audio.MasterVolume);
        Assert.Equal(1, w.Engine.Screen.QualityLevel);
        // Null means the start asked for no resize, so a window without a stored choice keeps its
        // size.
        Assert.Null(w.Engine.Screen.RequestedResolution);
        Assert.False(w.Engine.Screen.FullScreen);
        // The sliders are set to match what is in effect: quality level 1 is shown as 0, one less.
        Assert.Equal((1f, 0f, 1f), (r.Menu.SliderSound.value, r.Menu.SliderGraph.value, r.Menu.SliderResolut.value));   // 1280 x 720 is entry 1
    }

    [Theory]
    [InlineData(-1f, 0)]
    [InlineData(-0.5f, 0)]   // 0.5 goes to the even neighbour, 0
    [InlineData(0f, 1)]
    [InlineData(0.5f, 2)]    // 1.5 goes to 2
    [InlineData(1f, 2)]
    [InlineData(1.5f, 2)]    // 2.5 goes to 2
    public void TheGraphicsValuePlusOneRoundsToTheEvenQualityLevel(float stored, int level)
    {
        using var w = new TestWorld();
        // Writing to the store by key keeps the fraction, which would not be certain if the value
        // went through the whole-number slider.
        w.Engine.Store.SetFloat("SliderGraph", stored);
        Build(w);
        Assert.Equal(level, w.Engine.Screen.QualityLevel);
    }

    [Theory]
    [InlineData(0f, null, 800, 600, false)]
    [InlineData(1f, null, 1280, 720, false)]
    [InlineData(2f, null, 1600, 900, false)]
    [InlineData(3f, 1, 1920, 1080, true)]     // full screen only when the full-screen option says so
    [InlineData(2f, 0, 1600, 900, false)]
    public void TheResolutionValueRequestsItsSizeInTheChosenMode(float stored, int? fullScreen, int width, int height, bool fs)
    {
        using var w = new TestWorld();
        w.Engine.Store.SetFloat("SliderSound", 0.25f);
        w.Engine.Store.SetFloat("SliderResolut", stored);
        // With null the key stays absent rather than 0, so those rows also show that a missing
        // full-screen option means a window.
        if (fullScreen is int f) w.Engine.Store.SetInt(SaveKeys.FullScreen, f);
        Build(w);
        Assert.Equal(0.25f, w.Engine.Audio.MasterVolume);
        Assert.Equal((width, height, fs), w.Engine.Screen.RequestedResolution);
    }

    /// <summary>
    /// One value lies above the four entries, one below and one between two of them. 1.5 is not
    /// rounded to a neighbour, unlike the graphics value.
    /// </summary>
    [Theory]
    [InlineData(4f)]
    [InlineData(1.5f)]
    [InlineData(-1f)]
    public void AnyOtherResolutionValueLeavesTheScreenAlone(float stored)
    {
        using var w = new TestWorld();
        w.Engine.Store.SetFloat("SliderResolut", stored);
        Build(w);
        Assert.Null(w.Engine.Screen.RequestedResolution);
    }

    [Fact]
    public void MovingASliderChangesNothingUntilTheOptionsAreSaved()
    {
        using var w = new TestWorld();
        var r = Build(w);
        r.Options.SetActive(true); r.Main.SetActive(false);
        r.Menu.SliderSound.value = 0.3f;
        r.Menu.SliderGraph.value = -1;
        r.Menu.SliderResolut.value = 2;
        w.Step();
        // A full frame has passed with the sliders moved, so this would catch a Menu that applied
        // slider values in its update.
        Assert.Equal((1f, 1), (w.Engine.Audio.MasterVolume, w.Engine.Screen.QualityLevel));
        r.Menu.SaveOptions();
        w.Step();
        // The graphics slider at -1 gives quality level 0. Volume and resolution are read back
        // from the store as the slider values themselves.
        Assert.Equal((0.3f, 0, 2f), (w.Engine.Store.GetFloat("SliderSound"), w.Engine.Screen.QualityLevel, w.Engine.Store.GetFloat("SliderResolut")));
        Assert.Equal(0.3f, w.Engine.Audio.MasterVolume);
        // After the step the screen itself has the new size, not just a pending request.
        Assert.Equal((1600, 900), (w.Engine.Screen.Width, w.Engine.Screen.Height));
    }

    // ---- Level loads --------------------------------------------------------------------------

    [Fact]
    public void LoadingAnEmptySlotDoesNothingAtAll()
    {
        using var w = new TestWorld();
        var r = Build(w);
        r.Main.SetActive(false); r.Slots.SetActive(true);
        // A copy of the keys taken before the call shows whether the refused load added or removed
        // one. It compares names, not values.
        var keys = w.Engine.Store.Keys.ToArray();
        r.Menu.OnLoadGame(4);
        w.Step(3);
        Assert.Equal(keys, w.Engine.Store.Keys.ToArray());
        Assert.Equal((false, false, false, true), Shown(r));
        Assert.False(r.Loading.ActiveSelf);
        // A null Operation means no load was begun. The sound check after it shows that an empty
        // slot does not even click.
        Assert.Null(r.Loader.Operation);
        Assert.False(r.Sound.isPlaying);
    }

    /// <summary>
    /// Both ways in hide the four panels and show the loading ones, but leave different requests
    /// for the next start. The slot load writes Load 1 and NmSav 4. The fresh level writes Load 0
    /// and leaves NmSav at the earlier 2, which no longer matters.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASlotLoadOrAFreshLevelAsksTheNextStartAndLoadsBehindTheBar(bool slot)
    {
        using var w = new TestWorld();
        w.Engine.Store.SetInt("Saved4", 1);
        w.Engine.Store.SetInt("Load", 1);   // an earlier slot load: a fresh level must not restore it
        w.Engine.Store.SetInt("NmSav", 2);
        var r = Build(w);
        if (slot) r.Menu.OnLoadGame(4); else r.Menu.OnLoadLevel();
        Assert.Equal((false, false, false, false), Shown(r));
        Assert.True(r.Loading.ActiveSelf && r.Fone.ActiveSelf);
        Assert.True(r.Loader.isLoading);
        Assert.Equal(slot ? 1 : 0, w.Engine.Store.GetInt("Load"));
        Assert.Equal(slot ? 4 : 2, w.Engine.Store.GetInt("NmSav"));
        w.RunUntil(() => w.Engine.Scenes.Active.Name == "empty", 5f, "the level load");
    }

    [Fact]
    public void TheBarFollowsTheLoadUpTo722Units()
    {
        using var w = new TestWorld();
        // GamePlay1 replaces the fixture because the comparison below needs at least two frames in
        // which the load is still running.
        var r = Build(w, m => m._LoadScene.levelName = "GamePlay1");
        r.Menu.OnLoadLevel();
        var seen = new List<(float progress, Vector2 size)>();
        var rect = r.Bar.GetComponent<RectTransform>();
        // The limit of 600 frames ends the loop if the load never finishes, and the scene name
        // check after it then fails.
        for (int f = 0; f < 600 && w.Engine.Scenes.Active.Name != "GamePlay1"; f++)
        {
            w.Step();
            // Samples count only while the load is unfinished and the bar still exists, since the
            // scene change takes the old canvas away.
            if (r.Loader.Operation is { } op && !op.IsDone && r.Bar) seen.Add((op.Progress, rect.sizeDelta));
        }
        Assert.Equal("GamePlay1", w.Engine.Scenes.Active.Name);
        Assert.True(seen.Count >= 2, $"the load took {seen.Count} frames");
        // The bar is drawn in the frame after the progress it shows: each width is the last frame's progress x 722.
        for (int i = 1; i < seen.Count; i++)
        {
            // A progress of 0.5 in one frame must give a width of 361 in the next, compared to two
            // decimals.
            Assert.Equal(seen[i - 1].progress * LoadScene.FullWidth, seen[i].size.X, 2);
            Assert.Equal(14f, seen[i].size.Y);
            Assert.True(seen[i].size.X >= seen[i - 1].size.X);
        }
        Assert.InRange(seen[^1].size.X, 0f, 722f);
        Assert.True(seen[^1].progress > seen[0].progress, string.Join(", ", seen.Select(p => p.progress)));
    }

    [Fact]
    public void TheLoadingScreenShowsItsPanelInTheFrameTheLoadStartsAndLeavesItsBarAlone()
    {
        using var w = new TestWorld();
        var panel = w.Add("Panel"); panel.SetActive(false);
        // The bar starts at 0.25, so a write of either 0 or 1 during the load would show.
        var bar = new Slider { value = 0.25f };
        var text = new Text { text = "Loading" };
        var screen = new LoadingScreen { loadingScreen = panel, loadingbar = bar, progressText = text };
        w.Spawn("Loader", default, screen, bar, text);
        w.Step();
        // Index 1 leads to GamePlay1, as the wait at the end confirms. The panel must be visible
        // before any frame is stepped.
        screen.LoadLevel(1);
        Assert.True(panel.ActiveSelf);
        w.Step();
        Assert.Equal((0.25f, "Loading"), (bar.value, text.text));
        w.RunUntil(() => w.Engine.Scenes.Active.Name == "GamePlay1", 20f, "the level load");
    }
}
