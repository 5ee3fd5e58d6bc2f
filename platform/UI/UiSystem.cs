using System.Numerics;

namespace Ulvra.Platform;

/// <summary>
/// Lays out canvases and routes the pointer to the topmost active element under it.
///
/// Layout: every canvas covers the whole screen and scales its children from its reference
/// resolution. A child's rectangle comes from its RectTransform against its parent's rectangle; an
/// object without a RectTransform takes its parent's rectangle unchanged. A nested Canvas starts a
/// new canvas (its subtree is drawn and hit with that canvas, by its sort order).
///
/// The whole layout is rebuilt in one walk when the pointer is routed (start of the frame), when
/// the renderer asks for <see cref="BuildDrawList"/>, and on each <see cref="ElementAt"/>, so it
/// always sees the fields as they are; a walk costs microseconds for a full head-up display.
/// </summary>
public sealed partial class UiSystem : EngineSystem
{
    readonly struct Placed
    {
        public readonly UiRect Rect;
        public readonly float Scale;
        public Placed(UiRect rect, float scale) { Rect = rect; Scale = scale; }
    }

    readonly List<UiDrawItem> items = new();
    readonly List<Canvas> canvases = new();
    readonly List<(ScrollView view, UiRect rect)> scrollViews = new();
    readonly Dictionary<SceneObject, Placed> placed = new(ReferenceEqualityComparer.Instance);
    readonly List<(Canvas canvas, List<int> key)> sortScratch = new();
    readonly List<List<int>> keyPool = new();
    readonly List<Canvas> foundCanvases = new();

    UiRect WholeScreen => new(0, 0, Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>Scale from reference pixels to screen pixels for a canvas: width and height ratios blended in log space.</summary>
    public float ScaleOf(Canvas c)
    {
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        var r = c.referenceResolution;
        if (r.X <= 0 || r.Y <= 0 || w <= 0 || h <= 0) return 1f;
        float m = Math.Clamp(c.matchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(w / r.X), logH = MathF.Log2(h / r.Y);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    /// <summary>The screen rectangle of an element, in pixels from the bottom left.</summary>
    public UiRect ScreenRect(RectTransform rect) => rect?.SceneObject == null ? default : Place(rect.SceneObject, null).Rect;

    /// <summary>Whether a screen position lies inside an element's rectangle, whatever is drawn over it
    /// (a look pad's own hit test).</summary>
    public bool Contains(RectTransform rect, Vector2 screenPosition) => rect != null && ScreenRect(rect).Contains(screenPosition);

    /// <summary>The topmost active element that takes the pointer at a screen position, or null.</summary>
    public SceneObject ElementAt(Vector2 screenPosition)
    {
        Rebuild();
        return HitTest(screenPosition)?.SceneObject;
    }

    /// <summary>Whether the pointer at a screen position is over an element that takes it.</summary>
    public bool IsOverUi(Vector2 screenPosition) => ElementAt(screenPosition) != null;

    /// <summary>Canvases in drawing order (lowest sort order first).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return canvases.ToArray();
        }
    }

    /// <summary>Lays out every canvas now and returns what to draw, bottom first. The list is reused:
    /// read it before the next call.</summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList()
    {
        Rebuild();
        return items;
    }

    /// <summary>The canvas an element belongs to (its nearest Canvas, itself included), or null.</summary>
    public Canvas CanvasOf(SceneObject element) => element?.GetComponentInParent<Canvas>();

    /// <summary>Scale from reference pixels to screen pixels for an element (1 outside any canvas).</summary>
    public float ScaleOf(SceneObject element) => element == null ? 1f : Place(element, null).Scale;

    /// <summary>The screen rectangle of a scrollbar's handle: its track (the scrollbar's rectangle)
    /// cut to <see cref="Scrollbar.size"/> and moved by its value (0 is the top or the left).</summary>
    public UiRect ScrollbarHandleRect(Scrollbar bar)
    {
        var track = Place(bar.SceneObject, null).Rect;
        float size = Math.Clamp(bar.size, 0f, 1f), v = bar.Place;
        if (bar.vertical)
        {
            float h = track.height * size;
            float top = track.y + track.height - (track.height - h) * v;
            return new UiRect(track.x, top - h, track.width, h);
        }
        float w = track.width * size;
        return new UiRect(track.x + (track.width - w) * v, track.y, w, track.height);
    }

    // ---- The walk -------------------------------------------------------------------------------

    void Rebuild()
    {
        items.Clear();
        scrollViews.Clear();
        placed.Clear();
        SortCanvases();
        foreach (var c in canvases)
        {
            var screen = WholeScreen;
            var obj = c.SceneObject;
            float scale = ScaleOf(c);
            placed[obj] = new Placed(screen, scale);
            AddGraphics(obj, c, screen, scale, screen, false);
            Visit(obj, c, screen, false);
        }
        SyncScrollbars();
    }

    void Visit(SceneObject parent, Canvas canvas, UiRect clip, bool clipped)
    {
        var slider = parent.GetComponent<Slider>();
        if (slider != null && slider.Enabled) slider.PlaceParts();
        var children = parent.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveInHierarchy || child.GetComponent<Canvas>() != null) continue;
            var p = Place(child, placed);
            AddGraphics(child, canvas, p.Rect, p.Scale, clip, clipped);
            var childClip = clip;
            bool childClipped = clipped;
            var view = child.GetComponent<ScrollView>();
            if (view != null && view.Enabled)
            {
                scrollViews.Add((view, p.Rect));
                childClip = clipped ? Intersect(clip, p.Rect) : p.Rect;
                childClipped = true;
            }
            Visit(child, canvas, childClip, childClipped);
        }
    }

    void AddGraphics(SceneObject obj, Canvas canvas, UiRect rect, float scale, UiRect clip, bool clipped)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) // by index: a foreach over the interface allocates per object
            if (comps[i] is Graphic g && g.Enabled && !g.IsDestroyed) items.Add(new UiDrawItem(canvas, g, rect, clip, clipped, scale));
    }

    void SortCanvases()
    {
        // Runs on every layout: the found list and the hierarchy keys are kept and refilled, not made anew.
        Engine.FindComponents(foundCanvases);
        sortScratch.Clear();
        for (int i = 0; i < foundCanvases.Count; i++)
        {
            var c = foundCanvases[i];
            if (!c.Enabled) continue;
            if (keyPool.Count <= sortScratch.Count) keyPool.Add(new List<int>());
            var key = keyPool[sortScratch.Count];
            HierarchyKey(c.SceneObject, key);
            sortScratch.Add((c, key));
        }
        // Equal sort orders keep hierarchy order, so a nested canvas draws over its parent.
        sortScratch.Sort(byOrderThenHierarchy);
        canvases.Clear();
        for (int i = 0; i < sortScratch.Count; i++) canvases.Add(sortScratch[i].canvas);
    }

    static readonly Comparison<(Canvas canvas, List<int> key)> byOrderThenHierarchy = (a, b) =>
    {
        int o = a.canvas.sortOrder.CompareTo(b.canvas.sortOrder);
        return o != 0 ? o : CompareKeys(a.key, b.key);
    };

    /// <summary>Fills <paramref name="path"/> with the child indices from the root down to the object.</summary>
    void HierarchyKey(SceneObject obj, List<int> path)
    {
        path.Clear();
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var parent = t.Parent;
            int index = parent == null ? IndexOfRoot(t.SceneObject) : IndexOfChild(parent, t);
            path.Add(index);
        }
        path.Reverse();
    }

    int IndexOfRoot(SceneObject root)
    {
        var roots = Engine.Roots;
        for (int i = 0; i < roots.Count; i++) if (roots[i] == root) return i;
        return int.MaxValue;
    }

    static int IndexOfChild(Transform parent, Transform child)
    {
        for (int i = 0; i < parent.ChildCount; i++) if (parent.GetChild(i) == child) return i;
        return int.MaxValue;
    }

    static int CompareKeys(List<int> a, List<int> b)
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Count.CompareTo(b.Count);
    }

    // ---- One element ----------------------------------------------------------------------------

    /// <summary>The rectangle and scale of an object, from the parents up (memoised during a walk).</summary>
    Placed Place(SceneObject obj, Dictionary<SceneObject, Placed> memo)
    {
        if (memo != null && memo.TryGetValue(obj, out var known)) return known;
        Placed result;
        var canvas = obj.GetComponent<Canvas>();
        if (canvas != null) result = new Placed(WholeScreen, ScaleOf(canvas));
        else
        {
            var parentObj = obj.Transform.Parent?.SceneObject;
            var parent = parentObj == null ? new Placed(WholeScreen, 1f) : Place(parentObj, memo);
            var rt = obj.GetComponent<RectTransform>();
            var rect = rt == null ? parent.Rect : Anchor(parent.Rect, rt, parent.Scale);
            var view = ScrollingView(obj);
            if (view != null) rect = Scrolled(rect, view, Place(view.SceneObject, memo).Rect, parent.Scale);
            result = new Placed(rect, parent.Scale);
        }
        memo?.Add(obj, result);
        return result;
    }

    /// <summary>Anchors, pivot, anchored position and size delta against the parent's rectangle.</summary>
    internal static UiRect Anchor(UiRect parent, RectTransform rt, float scale)
    {
        float minX = parent.x + rt.anchorMin.X * parent.width, maxX = parent.x + rt.anchorMax.X * parent.width;
        float minY = parent.y + rt.anchorMin.Y * parent.height, maxY = parent.y + rt.anchorMax.Y * parent.height;
        float w = maxX - minX + rt.sizeDelta.X * scale, h = maxY - minY + rt.sizeDelta.Y * scale;
        float pivotX = minX + (maxX - minX) * rt.pivot.X + rt.anchoredPosition.X * scale;
        float pivotY = minY + (maxY - minY) * rt.pivot.Y + rt.anchoredPosition.Y * scale;
        return new UiRect(pivotX - w * rt.pivot.X, pivotY - h * rt.pivot.Y, w, h);
    }

    /// <summary>The scroll view (on a parent) whose content is the text on this object.</summary>
    static ScrollView ScrollingView(SceneObject obj)
    {
        var text = obj.GetComponent<Text>();
        if (text == null) return null;
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
        {
            var view = t.SceneObject.GetComponent<ScrollView>();
            if (view != null && view.content == text) return view;
        }
        return null;
    }

    /// <summary>The content grows down to fit its wrapped lines and moves up by scroll x overflow,
    /// so scroll 0 shows its top and 1 brings its bottom to the viewport's bottom.</summary>
    UiRect Scrolled(UiRect laid, ScrollView view, UiRect viewport, float scale)
    {
        float textHeight = TextHeight(view.content, laid.width, scale);
        float h = Math.Max(laid.height, textHeight);
        view.ContentHeight = h;
        view.ViewportHeight = viewport.height;
        float top = laid.y + laid.height + Math.Clamp(view.scroll, 0f, 1f) * view.Overflow;
        return new UiRect(laid.x, top - h, laid.width, h);
    }

    void SyncScrollbars()
    {
        foreach (var (view, _) in scrollViews)
        {
            var bar = view.scrollbar;
            if (bar == null) continue;
            if (IsDragged(bar)) view.scroll = bar.Place;
            else
            {
                // Set by the game since the last frame ("back to the top"): the view goes there.
                if (!float.IsNaN(bar.synced) && bar.value != bar.synced) view.scroll = bar.Place;
                bar.Place = view.scroll;
            }
            bar.synced = bar.value;
            bar.size = view.ContentHeight > 0f ? Math.Clamp(view.ViewportHeight / view.ContentHeight, 0f, 1f) : 1f;
        }
    }

    static UiRect Intersect(UiRect a, UiRect b)
    {
        float x0 = Math.Max(a.x, b.x), y0 = Math.Max(a.y, b.y);
        float x1 = Math.Min(a.x + a.width, b.x + b.width), y1 = Math.Min(a.y + a.height, b.y + b.height);
        return new UiRect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
    }

    /// <summary>The topmost graphic taking the pointer at a position, from the last walk.</summary>
    Graphic HitTest(Vector2 p)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            var g = it.Graphic;
            if (!g.raycastTarget || !g.Enabled || !g.SceneObject.ActiveInHierarchy) continue;
            if (it.Rect.Contains(p) && (!it.Clipped || it.Clip.Contains(p))) return g;
        }
        return null;
    }
}
