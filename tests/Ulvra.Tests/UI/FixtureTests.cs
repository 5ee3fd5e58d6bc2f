/*
 * Loads the ui-basic scene at two screen sizes and works its controls by touch within one running
 * world. The steps build on each other: Reset has to undo the slider's value of 1, and Back to top
 * the scrolling before it.
 */
namespace Ulvra.Tests.UI;

public class FixtureTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void FixtureControlsWorkByTouchAtEachResolution(int width, int height)
    {
        using var w = new TestWorld();
        w.Engine.Screen.Width = width;
        w.Engine.Screen.Height = height;
        w.Load("fixtures/ui-basic");
        w.Step();
        float s = width / 1280f;
        // Positions are written for a 1280 by 720 screen. One factor serves both axes because both
        // sizes are 16:9; at 1920 it is 1.5, so (640, 172) becomes (960, 258).
        Vector2 At(float x, float y) => new(x * s, y * s);
        var slider = w.Find("UI/Panel/Volume").GetComponent<Slider>();
        var view = w.Find("UI/Panel/Notes").GetComponent<ScrollView>();
        var pad = w.Find("UI/LookPad").GetComponent<PointerArea>();
        Assert.Equal(2f, slider.value);

        w.Down(1, At(525, 508));              // a quarter along the 460-pixel track from x 410
        w.Up(1, At(525, 508));
        Assert.Equal(1f, slider.value, 3);
        w.Down(1, At(1180, 680));             // Reset, in the top bar's right end
        w.Up(1, At(1180, 680));
        Assert.Equal(0f, slider.value);

        Assert.True(view.Overflow > 0f, "the notes are longer than their view");
        w.Input.SetMousePosition(At(600, 300));
        // The wheel calls only feed the input, with the pointer placed over the notes first; the
        // Step after them lets the view react.
        w.Input.AddScroll(-2);
        w.Step();
        Assert.True(view.scroll > 0f);
        Assert.Equal(view.scroll, w.Find("UI/Panel/NotesBar").GetComponent<Scrollbar>().value);
        w.Down(1, At(640, 172));              // Back to top
        w.Up(1, At(640, 172));
        Assert.Equal(0f, view.scroll);

        w.Down(2, At(160, 160));              // the stick, and at once the jump button and the look pad
        w.Down(3, At(1140, 140));
        w.Down(4, At(1000, 400));
        // 70 reference pixels to the right is full deflection, while touches 3 and 4 keep their
        // own controls.
        w.MoveTo(2, At(230, 160));
        Assert.Equal(1f, w.Input.GetAxis("Horizontal"), 3);
        Assert.True(w.Input.GetButton("Jump"));
        Assert.Equal(4, pad.PointerId);
        w.Up(2, At(230, 160));
        w.Up(3, At(1140, 140));
        w.Up(4, At(1000, 400));
        Assert.Equal(0f, w.Input.GetAxis("Horizontal"));
        Assert.False(w.Input.GetButton("Jump"));
        Assert.False(pad.IsPressed);
    }
}
