/*
 * Checks which element a pointer position resolves to, when a press becomes a click, and how a
 * click reaches its listeners. Small canvases are joined to a TestWorld, which is then fed touches
 * or mouse state. Input is processed when the world steps, so a test sets input, steps, then
 * asserts; Down, MoveTo and Up do the first two together. TwoPanels gives the overlap for hit
 * tests, while ButtonRig gives a button whose bindings write to a probe, so one click shows up as
 * an ordered pair of calls.
 */
namespace Ulvra.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// OnTop lies inside both panels (0..300 and 100..200), OnBottomOnly misses the top one, and
    /// Nowhere is outside both as well as outside ButtonRig's button.
    /// </summary>
    static readonly Vector2 OnTop = new(150, 150), OnBottomOnly = new(20, 20), Nowhere = new(900, 600);

    /// <summary>A bottom panel (0..300) and a top panel (100..200) over it.</summary>
    static (TestWorld w, SceneObject bottom, SceneObject top) TwoPanels()
    {
        var w = new TestWorld();
        var canvas = UiRig.Canvas("UI");
        var bottom = UiRig.Box(canvas, "Bottom", 0, 0, 300, 300, new Image());
        // Top is a later sibling of Bottom, not its child, and that order alone puts it in front
        // where they overlap.
        var top = UiRig.Box(canvas, "Top", 100, 100, 100, 100, new Image());
        w.Join(canvas);
        return (w, bottom, top);
    }

    [Theory]
    [InlineData("as is", "Top")]
    [InlineData("inactive", "Bottom")]
    [InlineData("not a raycast target", "Bottom")]
    [InlineData("graphic disabled", "Bottom")]
    [InlineData("inactive parent", "Bottom")]
    public void TopmostElementTakesThePointerUnlessItCannot(string topState, string expected)
    {
        var (w, bottom, top) = TwoPanels();
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the world.
        using var _ = w;
        var image = top.GetComponent<Image>();
        switch (topState)
        {
            case "inactive": top.SetActive(false); break;
            case "not a raycast target": image.raycastTarget = false; break;
            case "graphic disabled": image.Enabled = false; break;
            // Top's own active flag stays true here; only the inactive Group above it takes it out
            // of the hit test.
            case "inactive parent":
                var group = w.Engine.Create("Group", parent: bottom);
                top.Transform.SetParent(group.Transform, false);
                group.SetActive(false);
                break;
        }
        Assert.Equal(expected, w.Engine.Ui.ElementAt(OnTop)?.Name);
        Assert.True(w.Engine.Ui.IsOverUi(OnBottomOnly));
        Assert.False(w.Engine.Ui.IsOverUi(Nowhere));
    }

    [Fact]
    public void HigherSortOrderCanvasTakesThePointerWhateverTheHierarchy()
    {
        using var w = new TestWorld();
        var front = UiRig.Canvas("Front", sortOrder: 10);
        UiRig.Box(front, "FrontBox", 0, 0, 100, 100, new Image());
        var back = UiRig.Canvas("Back", sortOrder: 1);
        UiRig.Box(back, "BackBox", 0, 0, 100, 100, new Image());
        // Front joins first, so a rule that favoured the later canvas would return BackBox; sort
        // order 10 against 1 has to decide.
        w.Join(front);
        w.Join(back);
        Assert.Equal("FrontBox", w.Engine.Ui.ElementAt(new(50, 50))?.Name);
        // 0 is now below Back's 1. No step follows, so the lookup must use the current sort order
        // rather than one stored at the last step.
        front.GetComponent<Canvas>().sortOrder = 0;
        Assert.Equal("BackBox", w.Engine.Ui.ElementAt(new(50, 50))?.Name);
        back.GetComponent<Canvas>().Enabled = false;      // a disabled canvas draws nothing and takes nothing
        Assert.Equal("FrontBox", w.Engine.Ui.ElementAt(new(50, 50))?.Name);
        Assert.DoesNotContain(w.Engine.Ui.BuildDrawList(), i => i.Canvas.Name == "Back");
        // Contains is only a geometric test: the box still covers (50, 50) although its canvas is
        // disabled and ElementAt passes over it.
        Assert.True(w.Engine.Ui.Contains(back.Find("BackBox").GetComponent<RectTransform>(), new(50, 50)));
    }

    static (TestWorld w, Button button, UiProbe probe) ButtonRig()
    {
        var w = new TestWorld();
        var probeObj = new SceneObject("Probe");
        var probe = probeObj.AddComponent<UiProbe>();
        w.Engine.Add(probeObj);
        var canvas = UiRig.Canvas("UI");
        var button = new Button();
        button.onClick.Add(new UiBinding { target = probeObj, component = "UiProbe", op = "Hit" });
        // The argument is text and is converted to Count's int, giving "Count 7". It follows Hit
        // because bindings run in list order.
        button.onClick.Add(new UiBinding { target = probeObj, component = "UiProbe", op = "Count", arg = "7" });
        // The button covers x 100..300 and y 100..180. Its colour is not white, so a tint that
        // replaced the colour instead of multiplying it would be noticed.
        var obj = UiRig.Box(canvas, "Btn", 100, 100, 200, 80, new Image { color = new Color(0.5f, 1f, 1f) }, button);
        UiRig.Box(obj, "Label", 0, 0, 200, 80, new Text { text = "Go" }, new Image()); // a child graphic: the click reaches the button
        w.Join(canvas);
        return (w, button, probe);
    }

    [Theory]
    [InlineData(150, 120, 160, 130, true)]    // begins and ends on the button (on its child label)
    [InlineData(150, 120, 600, 500, false)]   // slides off before lifting
    [InlineData(600, 500, 150, 120, false)]   // begins elsewhere and lifts on it
    public void ButtonClicksOnBeginAndEndOverIt(float bx, float by, float ex, float ey, bool clicked)
    {
        var (w, button, probe) = ButtonRig();
        using var _ = w;
        w.Down(3, new(bx, by));
        // The expected press state comes from the button's rectangle: true for a start at (150,
        // 120), false for (600, 500), whatever happens later in the gesture.
        Assert.Equal(new UiRect(100, 100, 200, 80).Contains(new(bx, by)), button.IsPressed);
        w.MoveTo(3, new(ex, ey));
        w.Up(3, new(ex, ey));
        Assert.Equal(clicked ? new[] { "Hit", "Count 7" } : Array.Empty<string>(), probe.calls);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void MouseClickIsTouchZeroAndTintsTheButtonGraphicWithoutChangingItsColour()
    {
        var (w, button, probe) = ButtonRig();
        using var _ = w;
        var image = button.GetComponent<Image>();
        int codeClicks = 0;
        button.Clicked += () => codeClicks++;

        w.Input.SetMousePosition(new(150, 120));
        w.Step();
        Assert.True(button.IsHovered);
        // The tint is a product worked out beside the image's own colour, which must still be
        // (0.5, 1, 1) after the hover, press and disabled states.
        Assert.Equal(image.color * button.highlightedColor, image.EffectiveColor);

        w.Input.SetMouseButton(MouseButton.Left, true);
        w.Step();
        Assert.True(button.IsPressed);
        Assert.Equal(image.color * button.pressedColor, image.EffectiveColor);
        Assert.Equal(image.color * button.pressedColor, w.Engine.Ui.BuildDrawList().First(i => i.Graphic == image).Color);

        w.Input.SetMouseButton(MouseButton.Left, false);
        w.Step();
        Assert.Equal(new[] { "Hit", "Count 7" }, probe.calls);
        Assert.Equal(1, codeClicks);

        // A whole press and release while not interactable must add nothing, so the count stays at
        // the two calls of the first click.
        button.interactable = false;
        w.Input.SetMouseButton(MouseButton.Left, true); w.Step();
        w.Input.SetMouseButton(MouseButton.Left, false); w.Step();
        Assert.Equal(2, probe.calls.Count);
        Assert.Equal(image.color * button.disabledColor, image.EffectiveColor);
        Assert.Equal(new Color(0.5f, 1f, 1f), image.color);

        button.interactable = true;
        // Locking the cursor ends the hover although the mouse has not moved; unlocking brings it
        // back from the same stored position.
        w.Engine.Screen.CursorLocked = true; w.Step();
        Assert.False(button.IsHovered);
        w.Engine.Screen.CursorLocked = false; w.Step();
        Assert.True(button.IsHovered);
        w.Input.SetMousePosition(Nowhere); w.Step();
        Assert.False(button.IsHovered);
        Assert.Equal(image.color, image.EffectiveColor);
    }

    [Fact]
    public void ClickThatHidesItsPanelDoesNotReachWhatWasUnderIt()
    {
        var (w, button, probe) = ButtonRig();
        using var _ = w;
        int behind = 0;
        // Sort order -1 puts this canvas behind the button's 0, and its full-size button also
        // covers the tap point (150, 120).
        var back = UiRig.Canvas("Back", sortOrder: -1);
        var under = new Button();
        under.Clicked += () => behind++;
        UiRig.Box(back, "Under", 0, 0, 1280, 720, new Image(), under);
        w.Join(back);
        // The panel disappears during the click itself, so the same release could fall through to
        // Under. Only the second tap, with the panel already gone, may count there.
        button.Clicked += () => button.SceneObject.SetActive(false);

        w.Down(1, new(150, 120));
        w.Up(1, new(150, 120));
        Assert.False(button.SceneObject.ActiveInHierarchy);
        Assert.Equal(0, behind);
        w.Down(1, new(150, 120));
        w.Up(1, new(150, 120));
        Assert.Equal(1, behind);
    }

    [Fact]
    public void TapWithinOneFrameClicks()
    {
        var (w, _, probe) = ButtonRig();
        using var __ = w;
        // Both changes come before a single step, so input that kept only the latest touch state
        // would lose the tap. One click makes two probe calls.
        w.Input.SetTouch(2, new(150, 120), true);
        w.Input.SetTouch(2, new(150, 120), false);
        w.Step();
        Assert.Equal(2, probe.calls.Count);
    }

    [Fact]
    public void ThrowingListenerIsLoggedAndTheOthersStillRun()
    {
        var (w, button, probe) = ButtonRig();
        using var _ = w;
        int after = 0;
        // The throwing listener is added before the counting one, so after == 1 proves that the
        // remaining listeners still ran.
        button.Clicked += () => throw new InvalidOperationException("boom");
        button.Clicked += () => after++;
        w.Down(1, new(150, 120));
        w.Up(1, new(150, 120));
        Assert.Equal(1, after);
        Assert.True(w.Log.Contains("boom"));
        // Further steps show that the world keeps running after the exception and that the click
        // is not delivered again.
        w.Step(3);
        Assert.Equal(2, probe.calls.Count);
    }

    [Theory]
    [InlineData("Count", "12", "Count 12")]
    [InlineData("Named", "cellar", "Named cellar")]
    [InlineData("Count", "twelve", null)]      // not a whole number: a clear error, no call, no crash
    public void BindingArgumentsConvertToTheOperationsParameter(string op, string arg, string expected)
    {
        using var w = new TestWorld();
        var probeObj = w.Engine.Create("Probe");
        var probe = probeObj.AddComponent<UiProbe>();
        var canvas = UiRig.Canvas("UI");
        var button = new Button();
        button.onClick.Add(new UiBinding { target = probeObj, component = "UiProbe", op = op, arg = arg });
        UiRig.Box(canvas, "Btn", 0, 0, 100, 100, new Image(), button);
        w.Join(canvas);
        w.Down(1, new(50, 50));
        w.Up(1, new(50, 50));
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, probe.calls);
        // Comparing two booleans checks both directions: the error is logged for "twelve" and must
        // be absent for the arguments that convert.
        Assert.Equal(expected == null, w.Log.Contains("UiProbe.Count takes a whole number, not \"twelve\""));
    }
}
