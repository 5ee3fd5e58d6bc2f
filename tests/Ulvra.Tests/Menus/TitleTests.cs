/*
 * Drives the title menu and the back-key menu in a TestWorld and checks the panels, the store, the
 * loaded scene and the opened links they leave behind. The title tests put their values in the
 * store first, then Build spawns the menu and steps one frame, and after that they call its button
 * handlers directly. A scene change asked for by a handler is checked one step later. The last
 * class covers links alone: which addresses pass the desktop's check, and what is logged when the
 * host refuses one.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Menus;

public class TitleTests
{
    sealed class Rig
    {
        public Ulvra.Game.UI Ui;
        public SceneObject Continue, Sure, Tips;
    }

    /// <summary>
    /// Whatever the menu reads as it starts must be in the store before this call, because the
    /// object is both spawned and stepped here.
    /// </summary>
    static Rig Build(TestWorld w)
    {
        var r = new Rig { Continue = w.Add("ContinueBtn"), Sure = w.Add("SureToContinue"), Tips = w.Add("Tips") };
        // Both panels start hidden, so one found active later was shown by the handler under test.
        r.Sure.SetActive(false); r.Tips.SetActive(false);
        r.Ui = new Ulvra.Game.UI { continueBtn = r.Continue, sureToContinuePanel = r.Sure, storePackage = "com.example.house" };
        w.Spawn("MenuCanvas", default, r.Ui);
        w.Step();
        return r;
    }

    [Theory]
    [InlineData(null, false, false, true)]   // no progress: the continue button goes, new game shows the given panel
    [InlineData(1, true, true, false)]       // a checkpoint: continue stays, new game asks first
    [InlineData(2, true, false, false)]      // anything else: the button as the scene has it, new game shows nothing
    public void TheCheckpointFlagDecidesContinueAndTheNewGameConfirmation(int? prefCheck, bool continueShown, bool asks, bool tips)
    {
        using var w = new TestWorld();
        // Null writes no key at all, so the first row tests a missing key and not a stored 0.
        if (prefCheck is int p) w.Engine.Store.SetInt("PrefCheck", p);
        var r = Build(w);
        Assert.Equal(continueShown, r.Continue.ActiveSelf);
        // The panel handed in is shown only in the row without progress; with a stored 1 the
        // confirmation panel comes up in its place.
        r.Ui.OnNewGame(r.Tips);
        Assert.Equal(asks, r.Sure.ActiveSelf);
        Assert.Equal(tips, r.Tips.ActiveSelf);
    }

    [Fact]
    public void ConfirmingANewGameClearsTheWholeStoreAndTheLevelStartsOnIt()
    {
        using var w = new TestWorld();
        var s = w.Engine.Store;
        // The keys mix progress with a sound setting and use both int and float, so clearing just
        // the progress would fail the test.
        s.SetInt("PrefCheck", 1); s.SetFloat("SliderSound", 0.2f); s.SetInt("Saved3", 1); s.SetInt("CountScreen", 4); s.SetInt("Load", 1);
        var r = Build(w);
        // Opened by hand, so that finding it closed below proves the handler closed it.
        r.Sure.SetActive(true);
        r.Ui.OnTipsContinue(r.Sure);
        Assert.False(r.Sure.ActiveSelf);
        w.Step();
        Assert.Equal("GamePlay1", w.Engine.Scenes.Active.Name);
        // The level's own first frame may write (the help line); nothing of the old progress is left.
        Assert.DoesNotContain(s.Keys, k => k is "PrefCheck" or "SliderSound" or "Saved3" or "CountScreen" or "Load");
    }

    [Fact]
    public void ContinueLoadsTheFirstLevelAndTheRateLinkIsTheStorePage()
    {
        using var w = new TestWorld();
        var r = Build(w);
        r.Ui.RateUs();
        // Comparing the whole list also checks that one press opens one link, with storePackage as
        // its id.
        Assert.Equal(new[] { "market://details?id=com.example.house" }, w.Engine.Screen.OpenedLinks);
        r.Ui.OnMMContinue();
        w.Step();
        Assert.Equal(1, w.Engine.Scenes.Active.BuildIndex);
    }

    [Fact]
    public void TheBackKeyOpensTheCanvasOnItsMainEntriesAndClosesIt()
    {
        using var w = new TestWorld();
        // Adds an object and sets its starting state in one go.
        SceneObject Panel(string n, bool on) { var o = w.Add(n); o.SetActive(on); return o; }
        var canvas = Panel("MenuCanvas", false);
        var frame = new Image();
        var frameRect = new RectTransform { anchoredPosition = new Vector2(0, -216) };
        w.Spawn("Frame", default, frameRect, frame);
        // The starting state is the reverse of the expected one: main entries hidden, the other
        // three panels shown and the frame at y -216. Each check after the key press therefore
        // needs a real change.
        var menu = new Menu
        {
            Obvod = frame, MenuParentObject = Panel("Main", false), OptionsParentObject = Panel("Options", true),
            CreditsParentObject = Panel("Credits", true), SaveLoadParentObject = Panel("Slots", true),
        };
        w.Spawn("MenuCamera", default, menu);
        w.Spawn("Control", default, new OnMenu { MenuCanvas = canvas, _Menu = menu });
        w.Step();

        // The key is let go right after the step, so it is down for a single frame.
        w.Input.SetKey(Key.Escape, true); w.Step(); w.Input.SetKey(Key.Escape, false);
        Assert.True(canvas.ActiveSelf);
        Assert.Equal(Vector2.Zero, frameRect.anchoredPosition);
        Assert.Equal(new[] { true, false, false, false }, new[] { menu.MenuParentObject, menu.OptionsParentObject, menu.CreditsParentObject, menu.SaveLoadParentObject }.Select(o => o.ActiveSelf));
        w.Step(2);
        Assert.True(canvas.ActiveSelf);   // only the frame the key goes down counts

        // The same key pressed a second time closes the canvas.
        w.Input.SetKey(Key.Escape, true); w.Step(); w.Input.SetKey(Key.Escape, false);
        Assert.False(canvas.ActiveSelf);
    }
}

public class StorePageLinkTests
{
    /// <summary>
    /// Only the yes-or-no check is called, so no row opens anything.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/ulvra", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("market://details?id=com.example.house", false)]   // a phone store: nothing here opens it
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("", false)]
    public void OnlyWebLinksAreHandedToTheDesktop(string url, bool opened) => Assert.Equal(opened, Ulvra.Desktop.LinkOpener.IsOpenable(url));

    [Fact]
    public void ALinkTheHostCannotOpenIsLoggedNotRun()
    {
        using var w = new TestWorld();
        var asked = new List<string>();
        // Plays a host that cannot open the link: it notes what it was asked and answers false.
        w.Engine.Screen.LinkOpener = u => { asked.Add(u); return false; };
        var ui = new Ulvra.Game.UI { continueBtn = w.Add("ContinueBtn"), sureToContinuePanel = w.Add("Sure"), storePackage = "com.example.house" };
        w.Spawn("MenuCanvas", default, ui);
        w.Step();
        ui.RateUs();
        // The link still reaches the host's opener, once and unchanged; the refusal then shows up
        // as a log line.
        Assert.Equal(new[] { "market://details?id=com.example.house" }, asked);
        Assert.Contains(w.Log.Lines, l => l.Contains("cannot open the link market://details?id=com.example.house"));
    }
}
