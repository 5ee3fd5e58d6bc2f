/*
 * Checks where elements land on screen, how the canvas scale follows the screen size and in which
 * order images are drawn. Each test builds canvases with UiRig, joins them to a world and then
 * reads RectOf, ScaleOf or the draw list. Positions count from the bottom-left corner. Layout is
 * read straight after a change, with no frame stepped in between.
 */
namespace Ulvra.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Gives five elements at each of three screen sizes, with expected rectangles worked out from
    /// the anchors. At 1024 by 768 the scale is 0.8, so the top-right box starts at x 1024 - 88 =
    /// 936 and y 768 - 56 = 712.
    /// </summary>
    public static TheoryData<int, int, string, float, float, float, float> AnchorCases()
    {
        var data = new TheoryData<int, int, string, float, float, float, float>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1024, 768) })
        {
            float s = w / 1280f; // the canvas matches the width
            data.Add(w, h, "bottom-left corner", 10 * s, 20 * s, 100 * s, 50 * s);
            data.Add(w, h, "top-right corner", w - 110 * s, h - 70 * s, 100 * s, 50 * s);
            data.Add(w, h, "stretch with margins", 20 * s, 10 * s, w - 40 * s, h - 20 * s);
            data.Add(w, h, "centre, top-left pivot", w / 2f + 30 * s, h / 2f - 100 * s, 200 * s, 100 * s);
            data.Add(w, h, "bottom strip in a panel", 50 * s + 5 * s, 0 + 5 * s, w - 100 * s - 10 * s, 40 * s);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void ElementsAnchorToTheirParentAtEachResolution(int width, int height, string which, float x, float y, float w, float h)
    {
        using var world = new TestWorld();
        world.Engine.Screen.Width = width;
        world.Engine.Screen.Height = height;
        var canvas = UiRig.Canvas("UI");
        var half = new Vector2(0.5f, 0.5f);
        // After the name come lower anchor, upper anchor, pivot, position and size. All the
        // elements are built for every case, but only the one named by the case is measured.
        UiRig.Rect(canvas, "bottom-left corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50));
        UiRig.Rect(canvas, "top-right corner", Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(100, 50));
        // With stretched anchors the size is added to the parent's, so -40 and -20 shrink it. The
        // central pivot splits that evenly into margins of 20 at the sides and 10 above and below.
        UiRig.Rect(canvas, "stretch with margins", Vector2.Zero, Vector2.One, half, Vector2.Zero, new(-40, -20));
        // The pivot is the top-left corner, so the box hangs down from the centre: at 1280 by 720
        // it starts at (670, 260).
        UiRig.Rect(canvas, "centre, top-left pivot", half, half, new(0, 1), new(30, 0), new(200, 100));
        // A panel with 50-pixel side margins, bottom half; inside it a strip stretched along its bottom.
        var panel = UiRig.Rect(canvas, "panel", Vector2.Zero, new(1, 0.5f), Vector2.Zero, new(50, 0), new(-100, 0));
        UiRig.Rect(panel, "bottom strip in a panel", Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 5), new(-10, 40));
        world.Join(canvas);

        // The strip is a child of the panel, not of the canvas, so it is looked up there when the
        // canvas lookup gives null.
        var r = world.RectOf(canvas.Transform.Find(which)?.SceneObject ?? panel.Find(which));
        Assert.Equal(x, r.x, 2);
        Assert.Equal(y, r.y, 2);
        Assert.Equal(w, r.width, 2);
        Assert.Equal(h, r.height, 2);
    }

    /// <summary>
    /// The scale is (width / 1280)^(1 - match) * (height / 720)^match, so a match of 0 or 1 leaves
    /// only one of the two ratios.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(1920, 720, 0f, 1.5f)]          // width only
    [InlineData(1920, 720, 1f, 1f)]            // height only
    [InlineData(1920, 720, 0.5f, 1.2247449f)]  // halfway in log space: the geometric mean of 1.5 and 1
    [InlineData(1024, 768, 0.5f, 0.9237604f)]  // sqrt(0.8 x 1.0667)
    public void CanvasScaleBlendsWidthAndHeightLogarithmically(int width, int height, float match, float expected)
    {
        using var world = new TestWorld();
        world.Engine.Screen.Width = width;
        world.Engine.Screen.Height = height;
        var canvas = UiRig.Canvas("UI", match: match);
        var box = UiRig.Box(canvas, "Box", 0, 0, 100, 100);
        world.Join(canvas);
        Assert.Equal(expected, world.Engine.Ui.ScaleOf(canvas.GetComponent<Canvas>()), 4);
        Assert.Equal(100 * expected, world.RectOf(box).width, 2);
    }

    [Fact]
    public void LayoutFollowsChangesOfFieldsAndScreenSize()
    {
        using var world = new TestWorld();
        var canvas = UiRig.Canvas("UI");
        var box = UiRig.Box(canvas, "Box", 10, 10, 100, 100, new Image());
        world.Join(canvas);
        box.GetComponent<RectTransform>().anchoredPosition = new(40, 10);
        Assert.Equal(40, world.RectOf(box).x, 3);
        // Doubling both sides makes the scale 2, so the box at 40 moves to 80 and its 100 pixels
        // become 200.
        world.Engine.Screen.Width = 2560;
        world.Engine.Screen.Height = 1440;
        Assert.Equal(80, world.RectOf(box).x, 3);
        var drawn = Assert.Single(world.Engine.Ui.BuildDrawList());
        Assert.Equal(new UiRect(80, 20, 200, 200).ToString(), drawn.Rect.ToString());
    }

    [Fact]
    public void DrawOrderIsCanvasSortOrderThenHierarchy()
    {
        using var world = new TestWorld();
        var top = UiRig.Canvas("Top", sortOrder: 5);
        UiRig.Box(top, "T1", 0, 0, 10, 10, new Image());
        var low = UiRig.Canvas("Low", sortOrder: 0);
        var a = UiRig.Box(low, "A", 0, 0, 10, 10, new Image());
        UiRig.Box(a, "A1", 0, 0, 10, 10, new Image());
        UiRig.Box(low, "B", 0, 0, 10, 10, new Image());
        // A canvas inside another is drawn as a canvas of its own. N1 therefore comes after B,
        // although its parent A comes before B. It joins the game along with Low.
        var nested = UiRig.Canvas("Nested", sortOrder: 0);
        nested.Transform.SetParent(a.Transform, false);
        UiRig.Box(nested, "N1", 0, 0, 10, 10, new Image());
        UiRig.Box(low, "Hidden", 0, 0, 10, 10, new Image()).SetActive(false);
        UiRig.Box(low, "Off", 0, 0, 10, 10, new Image { Enabled = false });
        // Top joins first but has the higher sort order, so T1 must still be drawn last.
        world.Join(top);
        world.Join(low);

        var names = world.Engine.Ui.BuildDrawList().Select(i => i.Element.Name).ToArray();
        Assert.Equal(new[] { "A", "A1", "B", "N1", "T1" }, names);
        Assert.Equal(new[] { "Low", "Nested", "Top" }, world.Engine.Ui.Canvases.Select(c => c.Name).ToArray());
    }
}
