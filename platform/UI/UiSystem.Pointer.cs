using System.Numerics;

namespace Ulvra.Platform;

/// <summary>
/// Pointer routing, once at the start of each frame. Each touch belongs to the element it began on
/// (or to nothing, when it began off the UI) until it ends: moving onto another element never
/// hands it over. The element taking a touch is the nearest control at or above the topmost hit
/// graphic: a Button, Slider, Scrollbar, ScrollView, PointerArea, Joystick or VirtualButton.
/// The mouse position drives hover; the wheel scrolls the scroll view under the mouse.
/// </summary>
public sealed partial class UiSystem
{
    sealed class Capture
    {
        public Component Control;
        public Vector2 Start;
        public float StartScroll;
        /// <summary>The pointer is over its button (the button shows pressed only then).</summary>
        public bool Over;
    }

    readonly Dictionary<int, Capture> captures = new();
    readonly HashSet<int> seen = new();
    readonly List<int> gone = new();
    readonly HashSet<Button> pressedButtons = new(ReferenceEqualityComparer.Instance);
    Button hovered;
    bool layoutStale;

    /// <summary>Takes the pointer for this frame: hover, press and click.</summary>
    internal void ProcessPointer()
    {
        var input = Engine.Input;
        Rebuild();
        layoutStale = false;

        UpdateHover(input.MousePosition);

        seen.Clear();
        var touches = input.Touches.ToArray();
        foreach (var t in touches)
        {
            seen.Add(t.fingerId);
            captures.TryGetValue(t.fingerId, out var cap);
            switch (t.phase)
            {
                case TouchPhase.Began:
                    if (cap != null) End(cap, t.position, canceled: true);
                    captures[t.fingerId] = Begin(t.fingerId, t.position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    // A touch first seen already moving began before the UI looked: it belongs to nothing.
                    if (cap == null) captures[t.fingerId] = new Capture { Start = t.position };
                    else Move(cap, t.position);
                    break;
                case TouchPhase.Ended:
                    // Began and ended within one frame: a tap.
                    cap ??= Begin(t.fingerId, t.position);
                    End(cap, t.position, canceled: false);
                    captures.Remove(t.fingerId);
                    break;
                case TouchPhase.Canceled:
                    if (cap != null) End(cap, t.position, canceled: true);
                    captures.Remove(t.fingerId);
                    break;
            }
        }

        gone.Clear();
        foreach (var (id, cap) in captures)
        {
            if (!seen.Contains(id)) { End(cap, cap.Start, canceled: true); gone.Add(id); }
            else if (cap.Control != null && !cap.Control.IsActiveAndEnabled) cap.Control = null;
        }
        foreach (var id in gone) captures.Remove(id);

        RefreshPressedButtons();

        if (input.MouseScroll != 0f) Wheel(input.MousePosition, input.MouseScroll);
        SyncScrollbars();
    }

    /// <summary>A control that stops being active lets go of its touches for good: the fingers stay
    /// with nothing until they lift, even if the control comes back meanwhile.</summary>
    internal void LetGo(Component control)
    {
        foreach (var cap in captures.Values)
            if (cap.Control == control) cap.Control = null;
        if (control is Button b) { pressedButtons.Remove(b); if (hovered == b) hovered = null; }
    }

    /// <summary>A load lets go of every touch, so a stick that survives the load stops walking the
    /// new scene; fingers still down stay with nothing until they lift.</summary>
    protected internal override void SceneUnloaded()
    {
        foreach (var cap in captures.Values) End(cap, cap.Start, canceled: true);
        foreach (var b in pressedButtons) b.IsPressed = false;
        pressedButtons.Clear();
        if (hovered != null) hovered.IsHovered = false;
        hovered = null;
    }

    // ---- Finding the control ------------------------------------------------------------------

    Component ControlAt(Vector2 p)
    {
        if (layoutStale) { Rebuild(); layoutStale = false; }
        var hit = HitTest(p);
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is var c && c.Enabled && !c.IsDestroyed && c is Button or Slider or Scrollbar or ScrollView or PointerArea or Joystick or VirtualButton)
                    return c;
            if (t.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    void UpdateHover(Vector2 mouse)
    {
        // A locked cursor sits in the middle of the screen and is not pointing at anything.
        var now = Engine.Screen.CursorLocked ? null : ControlAt(mouse) as Button;
        if (hovered != null && hovered != now) hovered.IsHovered = false;
        hovered = now;
        if (now != null) now.IsHovered = true;
    }

    // ---- Touch phases -------------------------------------------------------------------------

    Capture Begin(int pointer, Vector2 p)
    {
        var cap = new Capture { Control = ControlAt(p), Start = p, Over = true };
        // One finger per control: a second finger on a held stick, pad or button adds nothing.
        if (cap.Control != null && IsHeld(cap.Control)) cap.Control = null;
        switch (cap.Control)
        {
            case Slider s: DragSlider(s, p); break;
            case Scrollbar b: DragScrollbar(b, p); break;
            case ScrollView v: cap.StartScroll = v.scroll; break;
            case PointerArea a: a.Begin(pointer, p); break;
            case Joystick j:
                j.IsPressed = true;
                j.PointerId = pointer;
                DragJoystick(j, p);
                break;
            case VirtualButton vb: vb.Hold(pointer); break;
        }
        return cap;
    }

    void Move(Capture cap, Vector2 p)
    {
        switch (cap.Control)
        {
            case Button b: cap.Over = ControlAt(p) == b; break;
            case Slider s: DragSlider(s, p); break;
            case Scrollbar bar: DragScrollbar(bar, p); break;
            case ScrollView v:
                if (v.Overflow > 0f) v.scroll = Math.Clamp(cap.StartScroll + (p.Y - cap.Start.Y) / v.Overflow, 0f, 1f);
                break;
            case PointerArea a: a.Move(p); break;
            case Joystick j: DragJoystick(j, p); break;
        }
    }

    void End(Capture cap, Vector2 p, bool canceled)
    {
        switch (cap.Control)
        {
            case Button b:
                cap.Control = null;
                if (!canceled && ControlAt(p) == b)
                {
                    b.IsPressed = false;
                    Engine.Guard(b, () => b.Press());
                    // The click may have opened or closed panels: the next touch sees the new layout.
                    layoutStale = true;
                }
                break;
            case Slider s: if (!canceled) DragSlider(s, p); break;
            case PointerArea a: a.Move(p); a.Release(); break;
            case Joystick j: j.Release(); break;
            case VirtualButton vb: vb.Release(); break;
        }
        cap.Control = null;
    }

    void RefreshPressedButtons()
    {
        foreach (var b in pressedButtons) b.IsPressed = false;
        pressedButtons.Clear();
        foreach (var cap in captures.Values)
            if (cap.Control is Button b && cap.Over && b.interactable) pressedButtons.Add(b);
        foreach (var b in pressedButtons) b.IsPressed = true;
    }

    // ---- Controls -----------------------------------------------------------------------------

    void DragSlider(Slider s, Vector2 p)
    {
        if (!s.interactable) return;
        var r = Place(s.SceneObject, null).Rect;
        float n = r.width > 0f ? Math.Clamp((p.X - r.x) / r.width, 0f, 1f) : 0f;
        Engine.Guard(s, () => s.value = s.minValue + n * (s.maxValue - s.minValue));
        s.PlaceParts();
    }

    void DragScrollbar(Scrollbar bar, Vector2 p)
    {
        var r = Place(bar.SceneObject, null).Rect;
        float size = Math.Clamp(bar.size, 0f, 1f);
        float length = bar.vertical ? r.height : r.width;
        float free = length * (1f - size);
        if (free <= 0f) { bar.Place = 0f; return; }
        // The handle's centre follows the pointer; 0 is the top (vertical) or the left.
        float along = bar.vertical ? r.y + r.height - p.Y : p.X - r.x;
        bar.Place = (along - length * size / 2f) / free;
    }

    void DragJoystick(Joystick j, Vector2 p)
    {
        var placedStick = Place(j.SceneObject, null);
        var scale = placedStick.Scale > 0f ? placedStick.Scale : 1f;
        j.Drag((p - placedStick.Rect.Center) / scale);
    }

    bool IsHeld(Component control)
    {
        foreach (var cap in captures.Values) if (cap.Control == control) return true;
        return false;
    }

    bool IsDragged(Scrollbar bar) => IsHeld(bar);

    void Wheel(Vector2 mouse, float notches)
    {
        ScrollView view = null;
        var hit = HitTest(mouse);
        for (var t = hit?.Transform; t != null && view == null; t = t.Parent)
        {
            var v = t.SceneObject.GetComponent<ScrollView>();
            if (v != null && v.Enabled) view = v;
        }
        if (view == null && hit == null)
        {
            // A view without a graphic of its own still scrolls when the mouse is over it.
            for (int i = scrollViews.Count - 1; i >= 0 && view == null; i--)
                if (scrollViews[i].rect.Contains(mouse)) view = scrollViews[i].view;
        }
        if (view == null) return;
        // Wheel up (positive) goes back toward the top.
        view.ScrollBy(-notches * view.wheelStep * ScaleOf(view.SceneObject));
    }
}
