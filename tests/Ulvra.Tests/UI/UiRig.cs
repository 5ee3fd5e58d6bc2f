/*
 * Builds canvases and rectangles as detached trees, which Join then adds to a world and steps once
 * so that tests can query them. The finger helpers likewise set a touch and step, so their effect
 * is visible on return. UiProbe records the calls made by bindings as text, in order.
 */
namespace Ulvra.Tests.UI;

/// <summary>Builds UI trees by code before they join the game, and drives fingers through the loop.</summary>
static class UiRig
{
    public static SceneObject Canvas(string name, int sortOrder = 0, float match = 0f)
    {
        var o = new SceneObject(name);
        o.AddComponent(new Canvas { sortOrder = sortOrder, matchWidthOrHeight = match, referenceResolution = new(1280, 720) });
        return o;
    }

    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 position, Vector2 size, params Component[] components)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        // The RectTransform goes on before the caller's components, which are then added in
        // argument order.
        o.AddComponent(new RectTransform { anchorMin = anchorMin, anchorMax = anchorMax, pivot = pivot, anchoredPosition = position, sizeDelta = size });
        foreach (var c in components) o.AddComponent(c);
        return o;
    }

    /// <summary>A rectangle from the parent's bottom-left corner, in reference pixels (screen pixels at 1280x720).</summary>
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h, params Component[] components)
        => Rect(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(x, y), new(w, h), components);

    /// <summary>
    /// Call this on the root once its tree is built; children come along with it.
    /// </summary>
    public static void Join(this TestWorld w, SceneObject root)
    {
        w.Engine.Add(root);
        w.Step();
    }

    public static UiRect RectOf(this TestWorld w, SceneObject o) => w.Engine.Ui.ScreenRect(o.GetComponent<RectTransform>());

    public static void Down(this TestWorld w, int finger, Vector2 p) { w.Input.SetTouch(finger, p, true); w.Step(); }
    /// <summary>
    /// The same input as Down: a finger that is already touching is moved, one that is not would
    /// start a new touch.
    /// </summary>
    public static void MoveTo(this TestWorld w, int finger, Vector2 p) { w.Input.SetTouch(finger, p, true); w.Step(); }
    public static void Up(this TestWorld w, int finger, Vector2 p) { w.Input.SetTouch(finger, p, false); w.Step(); }
}

/// <summary>A component for click and value bindings to call.</summary>
public sealed class UiProbe : Component
{
    /// <summary>
    /// Arguments are part of each entry, so one list comparison checks the operation, its converted
    /// value and the order.
    /// </summary>
    public readonly List<string> calls = new();
    public void Hit() => calls.Add("Hit");
    public void Count(int n) => calls.Add("Count " + n);
    public void Named(string s) => calls.Add("Named " + s);
}
