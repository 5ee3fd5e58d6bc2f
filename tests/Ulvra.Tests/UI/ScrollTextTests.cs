namespace Ulvra.Tests.UI;

public class ScrollTextTests
{
    [Theory]
    [InlineData("one two three", 100, new[] { "one two", "three" })]         // 10 px a character at size 20
    [InlineData("one two three", 130, new[] { "one two three" })]
    [InlineData("abcdefghijkl", 50, new[] { "abcde", "fghij", "kl" })]       // no space: breaks between characters
    [InlineData("ab\n\ncd ef", 40, new[] { "ab", "", "cd", "ef" })]         // line breaks and an empty line stay
    [InlineData("", 100, new string[0])]
    public void TextWrapsAtSpacesAndBreaksLongWords(string text, float width, string[] expected)
    {
        using var w = new TestWorld();
        Assert.Equal(expected, w.Engine.Ui.Wrap(text, width, 20, "sans"));
    }

    [Fact]
    public void WrappingUsesTheHostMeasurerAndTheDrawnSize()
    {
        using var w = new TestWorld();
        w.Engine.Screen.Width = 2560;
        w.Engine.Screen.Height = 1440;
        var canvas = UiRig.Canvas("UI");
        var text = new Text { text = "aa bb cc", fontSize = 10 };
        UiRig.Box(canvas, "Label", 0, 0, 60, 40, text);
        w.Join(canvas);
        Assert.Equal(20f, w.Engine.Ui.DrawnFontSize(text));
        Assert.Equal(new[] { "aa bb", "cc" }, w.Engine.Ui.WrapLines(text, 60)); // 10 px a character
        w.Engine.Ui.TextMeasurer = new NarrowMeasurer();
        Assert.Equal(new[] { "aa bb cc" }, w.Engine.Ui.WrapLines(text, 60));
        text.bold = true;                                                        // twice as wide here
        Assert.Equal(new[] { "aa bb", "cc" }, w.Engine.Ui.WrapLines(text, 60));
    }

    sealed class NarrowMeasurer : ITextMeasurer
    {
        public float Width(string text, float fontSize, string font, bool bold) => text.Length * (bold ? 0.5f : 0.25f) * fontSize;
    }

    /// <summary>A 200x100 view with a scrollbar and 40 lines of text (size 20: 24 px a line, 960 px in all).</summary>
    static (TestWorld w, ScrollView view, Scrollbar bar, SceneObject content) ViewRig()
    {
        var w = new TestWorld();
        var canvas = UiRig.Canvas("UI");
        var view = new ScrollView { wheelStep = 86 };
        var viewObj = UiRig.Box(canvas, "Notes", 100, 100, 200, 100, new Image(), view);
        var text = new Text { text = string.Join("\n", Enumerable.Range(1, 40).Select(i => "line " + i)), fontSize = 20 };
        var content = UiRig.Rect(viewObj, "Content", new(0, 1), Vector2.One, new(0.5f, 1), Vector2.Zero, Vector2.Zero, text);
        var bar = new Scrollbar();
        UiRig.Box(canvas, "Bar", 300, 100, 10, 100, new Image(), bar);
        view.content = text;
        view.scrollbar = bar;
        w.Join(canvas);
        return (w, view, bar, content);
    }

    [Fact]
    public void WheelScrollsTheHoveredViewAndItsScrollbarFollows()
    {
        var (w, view, bar, content) = ViewRig();
        using var _ = w;
        Assert.Equal(960f, view.ContentHeight, 2);
        Assert.Equal(200f, w.RectOf(content).y + w.RectOf(content).height, 2); // top at the view's top
        Assert.Equal(100f / 960f, bar.size, 4);

        w.Input.SetMousePosition(new(600, 150)); // not over it
        w.Input.AddScroll(-1);
        w.Step();
        Assert.Equal(0f, view.scroll);

        w.Input.SetMousePosition(new(150, 150));
        w.Input.AddScroll(-1);                   // one notch down: 86 of 860 pixels
        w.Step();
        Assert.Equal(0.1f, view.scroll, 4);
        Assert.Equal(0.1f, bar.value, 4);
        Assert.Equal(286f, w.RectOf(content).y + w.RectOf(content).height, 2);

        w.Input.AddScroll(3);                    // back past the top: stops there
        w.Step();
        Assert.Equal(0f, view.scroll);
        w.Input.AddScroll(-50);
        w.Step();
        Assert.Equal(1f, view.scroll);
        Assert.Equal(100f, w.RectOf(content).y, 2); // the bottom line sits on the view's bottom
    }

    [Fact]
    public void DragScrollsTheViewAndDraggingTheScrollbarMovesIt()
    {
        var (w, view, bar, content) = ViewRig();
        using var _ = w;
        w.Down(1, new(150, 120));
        w.MoveTo(1, new(150, 206));           // content follows the finger up by 86 of 860
        Assert.Equal(0.1f, view.scroll, 4);
        w.MoveTo(1, new(150, 80));            // off the view: still its drag; back past the top
        Assert.Equal(0f, view.scroll);
        w.Up(1, new(150, 80));

        // The handle is about 10 px tall in a 100 px track: its centre at the track's middle is value 0.5.
        w.Down(2, new(305, 150));
        Assert.Equal(0.5f, bar.value, 3);
        Assert.Equal(0.5f, view.scroll, 3);
        w.MoveTo(2, new(305, 100));
        Assert.Equal(1f, view.scroll, 3);
        w.Up(2, new(305, 100));
        var handle = w.Engine.Ui.ScrollbarHandleRect(bar);
        Assert.Equal(100f, handle.y, 2);
    }

    [Fact]
    public void ContentOutsideTheViewIsClippedForDrawingAndHits()
    {
        var (w, view, _, content) = ViewRig();
        using var __ = w;
        // Content runs from -760 to 200 on screen; the link straddles the view's bottom edge (y 100).
        var link = UiRig.Box(content, "Link", 0, 850, 200, 24, new Image(), new Button());
        w.Engine.Add(link.Transform.Root.SceneObject);
        w.Step();
        var item = w.Engine.Ui.BuildDrawList().First(i => i.Element == link);
        Assert.Equal(90f, item.Rect.y, 2);
        Assert.True(item.Clipped);
        Assert.Equal(new UiRect(100, 100, 200, 100).ToString(), item.Clip.ToString());
        Assert.Equal("Link", w.Engine.Ui.ElementAt(new(150, 105))?.Name);
        Assert.Null(w.Engine.Ui.ElementAt(new(150, 95)));
    }
}
