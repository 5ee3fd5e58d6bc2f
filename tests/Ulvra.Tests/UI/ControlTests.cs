/*
 * Works the slider, joystick, pointer area and virtual button with simulated touches and checks
 * the values, axes and buttons they produce. A test builds a canvas with UiRig, joins it to the
 * world, then sends Down, MoveTo and Up with a pointer id and a screen position whose y grows
 * upwards. Those helpers run a frame themselves, so results can be read right after them. Reusing
 * one id from Down to Up is what makes the calls a single touch, and several tests depend on which
 * touch a control took first.
 */
namespace Ulvra.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// The track starts at x 100 and is 400 wide, so the value is (x - 100) / 400 * 4: x 200 gives
    /// 1 and x 400 gives 3. At 3 the fill is 300 wide and the handle's centre sits at x 400.
    /// </summary>
    [Fact]
    public void SliderFollowsADragAndMovesItsFillAndHandle()
    {
        using var w = new TestWorld();
        var probeObj = w.Engine.Create("Probe");
        var probe = probeObj.AddComponent<UiProbe>();
        var canvas = UiRig.Canvas("UI");
        var slider = new Slider { minValue = 0, maxValue = 4 };
        slider.onValueChanged.Add(new UiBinding { target = probeObj, component = "UiProbe", op = "Hit" });
        var obj = UiRig.Box(canvas, "Progress", 100, 100, 400, 20, new Image(), slider);
        // Fill and handle are both anchored to the track's left edge, and the fill has no width of
        // its own; the slider has to stretch and move them to match its value.
        var fill = UiRig.Rect(obj, "Fill", Vector2.Zero, new(0, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero, new Image());
        var handle = UiRig.Rect(obj, "Handle", Vector2.Zero, new(0, 1), new(0.5f, 0.5f), Vector2.Zero, new(10, 0), new Image());
        slider.fillRect = fill.GetComponent<RectTransform>();
        slider.handleRect = handle.GetComponent<RectTransform>();
        w.Join(canvas);

        w.Down(1, new(200, 110));      // a quarter along
        Assert.Equal(1f, slider.value, 4);
        w.MoveTo(1, new(400, 300));    // three quarters along, well above it: the drag keeps it
        Assert.Equal(3f, slider.value, 4);
        Assert.Equal(300f, w.RectOf(fill).width, 2);
        Assert.Equal(400f, w.RectOf(handle).Center.X, 2);
        w.MoveTo(1, new(900, 110));    // past the end
        Assert.Equal(4f, slider.value);
        w.Up(1, new(900, 110));
        // One call for each change of value, 0 to 1, 1 to 3 and 3 to 4. Releasing at the same
        // place adds none.
        Assert.Equal(3, probe.calls.Count);

        slider.wholeNumbers = true;
        slider.interactable = true;
        w.Down(2, new(240, 110));      // 1.4 rounds to 1
        w.Up(2, new(240, 110));
        Assert.Equal(1f, slider.value);

        // x 480 would give 3.8, rounded to 4, so a value still at 1 shows that the touch was
        // ignored.
        slider.interactable = false;
        w.Down(2, new(480, 110));
        w.Up(2, new(480, 110));
        Assert.Equal(1f, slider.value);
    }

    /// <summary>
    /// Builds a joystick on a screen of twice the reference size. The caller owns the returned
    /// world and must dispose it, which the tests do with a using variable.
    /// </summary>
    static (TestWorld w, Joystick stick, RectTransform handle) StickRig()
    {
        var w = new TestWorld();
        w.Engine.Screen.Width = 2560;  // scale 2: the range of 70 reference pixels is 140 screen pixels
        w.Engine.Screen.Height = 1440;
        var canvas = UiRig.Canvas("UI");
        var stick = new Joystick { range = 70 };
        var bg = UiRig.Box(canvas, "Stick", 50, 50, 200, 200, new Image(), stick); // centre (300, 300) on screen
        var knob = UiRig.Rect(bg, "Knob", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(60, 60), new Image());
        stick.handle = knob.GetComponent<RectTransform>();
        w.Join(canvas);
        return (w, stick, stick.handle);
    }

    /// <summary>
    /// An axis is the touch's offset from the stick's centre divided by 140, with the length
    /// limited to 1. An offset of 70 gives 0.5; (300, 300) is about 424 long and becomes (0.7071,
    /// 0.7071).
    /// </summary>
    [Theory]
    [InlineData(70, 0, 0.5f, 0f)]
    [InlineData(0, -140, 0f, -1f)]
    [InlineData(-280, 0, -1f, 0f)]                 // twice the range clamps to the rim
    [InlineData(300, 300, 0.7071f, 0.7071f)]       // diagonal: clamped to the unit circle, not the square
    public void JoystickWritesTheAxesWhileDraggedAndZeroOnRelease(float dx, float dy, float h, float v)
    {
        var (w, stick, handle) = StickRig();
        using var _ = w;
        var centre = new Vector2(300, 300);
        // The press lands slightly off centre on purpose: the offset counts from the centre, not
        // from here. Counted from the press, a move to 70 would give 65 / 140, about 0.46, instead
        // of 0.5.
        w.Down(4, centre + new Vector2(5, 5));
        w.MoveTo(4, centre + new Vector2(dx, dy));
        Assert.Equal(h, w.Input.GetAxis("Horizontal"), 3);
        Assert.Equal(v, w.Input.GetAxis("Vertical"), 3);
        // The knob moves in reference pixels, so half deflection is 35 although the finger moved
        // 70 on screen.
        Assert.Equal(h * 70, handle.anchoredPosition.X, 2);
        Assert.Equal(v * 70, handle.anchoredPosition.Y, 2);
        Assert.True(stick.IsPressed);
        w.Up(4, centre + new Vector2(dx, dy));
        Assert.Equal(0f, w.Input.GetAxis("Horizontal"));
        Assert.Equal(0f, w.Input.GetAxis("Vertical"));
        Assert.Equal(Vector2.Zero, handle.anchoredPosition);
        Assert.False(stick.IsPressed);
    }

    [Fact]
    public void HidingTheJoystickMidDragStopsTheAxesAndTheTouchStaysWithNothing()
    {
        var (w, stick, _) = StickRig();
        using var __ = w;
        w.Down(1, new(300, 300));
        w.MoveTo(1, new(440, 300));
        Assert.Equal(1f, w.Input.GetAxis("Horizontal"));
        stick.SceneObject.SetActive(false);
        Assert.Equal(0f, w.Input.GetAxis("Horizontal"));
        // Touch 1 is still down. Had the stick kept it or taken it back, the move 140 pixels up
        // would set Vertical to 1.
        stick.SceneObject.SetActive(true);
        w.MoveTo(1, new(300, 440));
        Assert.Equal(0f, w.Input.GetAxis("Vertical"));
        w.Up(1, new(300, 440));
    }

    [Fact]
    public void SecondFingerOnAHeldStickGetsNothing()
    {
        var (w, stick, _) = StickRig();
        using var __ = w;
        w.Down(1, new(300, 300));
        w.Down(2, new(310, 300));
        w.MoveTo(2, new(300, 440));          // the second finger pushes up: ignored
        Assert.Equal(0f, w.Input.GetAxis("Vertical"));
        w.Up(2, new(300, 440));
        // Lifting the second finger must not release the stick, which still answers to touch 1: 70
        // / 140 gives 0.5.
        Assert.True(stick.IsPressed);
        Assert.Equal(1, stick.PointerId);
        w.MoveTo(1, new(370, 300));
        Assert.Equal(0.5f, w.Input.GetAxis("Horizontal"), 3);
        w.Up(1, new(370, 300));
    }

    [Fact]
    public void SceneLoadLetsGoOfASurvivingJoystick()
    {
        var (w, stick, _) = StickRig();
        using var __ = w;
        // The root is the canvas, so the stick outlives the load. The axis must therefore return
        // to zero because the touch was let go, not because the stick was destroyed.
        w.Engine.SurviveSceneLoads(stick.Transform.Root.SceneObject);
        w.Down(1, new(300, 300));
        w.MoveTo(1, new(440, 300));
        Assert.Equal(1f, w.Input.GetAxis("Horizontal"));
        w.Load("fixtures/empty");
        Assert.Equal(0f, w.Input.GetAxis("Horizontal"));
        // 140 pixels left of the centre would read -1 if the old touch still held the stick.
        w.MoveTo(1, new(160, 300));
        Assert.Equal(0f, w.Input.GetAxis("Horizontal"));
        Assert.False(stick.IsPressed);
    }

    [Fact]
    public void PointerAreaTracksItsTouchOffTheAreaButNotATouchThatBeganElsewhere()
    {
        using var w = new TestWorld();
        var canvas = UiRig.Canvas("UI");
        var area = new PointerArea();
        // The image is fully transparent, yet the pad still takes touches.
        UiRig.Box(canvas, "LookPad", 640, 0, 640, 720, new Image { color = Color.Clear }, area);
        w.Join(canvas);

        w.Down(1, new(100, 100));            // off the pad
        w.MoveTo(1, new(800, 100));          // onto it
        Assert.False(area.IsPressed);
        w.Up(1, new(800, 100));

        w.Down(2, new(700, 300));
        Assert.True(area.IsPressed);
        Assert.Equal(2, area.PointerId);
        // Delta is the movement since the previous frame, (720 - 700, 310 - 300), not since the
        // press; PressPosition keeps the starting point.
        w.MoveTo(2, new(720, 310));
        Assert.Equal(new Vector2(20, 10), area.Delta);
        w.MoveTo(2, new(100, 310));          // off the pad: still its touch
        Assert.Equal(new Vector2(-620, 0), area.Delta);
        Assert.Equal(new Vector2(100, 310), area.Position);
        Assert.Equal(new Vector2(700, 300), area.PressPosition);
        w.Step();                            // held still
        Assert.Equal(Vector2.Zero, area.Delta);
        Assert.True(area.IsPressed);
        w.Up(2, new(100, 310));
        Assert.False(area.IsPressed);
        Assert.Equal(-1, area.PointerId);
    }

    [Fact]
    public void VirtualButtonHoldsJumpWhileTouched()
    {
        using var w = new TestWorld();
        var canvas = UiRig.Canvas("UI");
        var vb = new VirtualButton { buttonName = "Jump" };
        UiRig.Box(canvas, "JumpBtn", 1100, 50, 120, 120, new Image(), vb);
        w.Join(canvas);
        bool down = false, held = false;
        var watcher = w.Engine.Create("Watcher");
        // GetButtonDown is gathered with |= so that a press seen in any frame is kept, while held
        // is overwritten and shows the latest frame.
        watcher.AddComponent(new FrameWatch { Read = input => { down |= input.GetButtonDown("Jump"); held = input.GetButton("Jump"); } });

        w.Down(5, new(1150, 100));
        Assert.True(down);
        Assert.True(held);
        // Cleared so that a second press reported during the slide would show up.
        down = false;
        w.MoveTo(5, new(600, 400));          // slides off: still held, the touch is its own
        Assert.True(held);
        Assert.False(down);
        w.Up(5, new(600, 400));
        Assert.False(held);
        Assert.False(w.Input.GetButton("Jump"));
    }

    /// <summary>
    /// Hands the component's input to a callback in each of its frames, since a button's down state
    /// has to be read while frames run. Read must be set before the first frame.
    /// </summary>
    sealed class FrameWatch : Component
    {
        public Action<Input> Read;
        protected override void OnFrame() => Read(Input);
    }
}
