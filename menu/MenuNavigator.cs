using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// Keyboard and gamepad for the menus: the arrows (or the pad's cross and left stick) move the
/// selection through the entries of the panel on screen, Left and Right move a slider entry (and
/// elsewhere go along the entries),
/// Return (or the pad's south button) presses the selected entry and Escape (or the east button)
/// presses the panel's way back. The mouse selects what it hovers, so one highlight frame follows
/// whichever device the player uses.
/// </summary>
public sealed class MenuNavigator : Component
{
    /// <summary>One panel: its entries from top to bottom, a way back, and the frame that marks the
    /// selection (<see cref="frame"/> 1 and 2 are the menu's own frames, moved through the menu).</summary>
    public sealed class Panel
    {
        public SceneObject panel;
        public List<SceneObject> entries = new();
        public SceneObject back;
        public int frame;
        public Image highlight;
        /// <summary>Slider steps for Left and Right, as a fraction of the slider's range.</summary>
        public float sliderStep = 0.1f;
        /// <summary>When above 0, the shown entries stand one under the other this far apart, so
        /// entries the game hides (continue, load) leave no gap.</summary>
        public float stack;
        /// <summary>The entry selected when the panel opens (a question starts on its safe answer).</summary>
        public int first;
        /// <summary>The panel's own frame follows the entries across as well as down (side-by-side answers).</summary>
        public bool across;
        /// <summary>Called when the entry of the same index becomes selected (the main entries move the
        /// menu's frame through <see cref="Menu.OnObvodka"/>); without one the panel's frame is moved here.</summary>
        public List<UiBinding> onSelect = new();
        internal int selected;
        internal bool wasShown;
        internal SceneObject hovered;
    }

    public Menu menu;
    public List<Panel> panels = new();
    /// <summary>While it listens for a key the navigator keeps out of the way.</summary>
    public KeyBindingsPanel keyBindings;
    /// <summary>Escape presses the way back (the title); in a level Escape belongs to the menu canvas.</summary>
    public bool escapeGoesBack = true;

    float stickHeld;

    public Panel Current
    {
        get
        {
            // The last listed panel on screen wins: dialogs are listed after what they cover.
            for (int i = panels.Count - 1; i >= 0; i--)
                if (panels[i].panel != null && panels[i].panel.ActiveInHierarchy) return panels[i];
            return null;
        }
    }

    public SceneObject Selected => Current is { } p && p.entries.Count > 0 ? p.entries[Math.Clamp(p.selected, 0, p.entries.Count - 1)] : null;

    // A menu closed and opened again starts on its first entries, where its frames are put back.
    protected override void OnDisabled()
    {
        foreach (var p in panels) { p.wasShown = false; p.hovered = null; }
    }

    protected override void OnFrame()
    {
        foreach (var p in panels)
        {
            if (p.stack > 0f) Stack(p);
            bool shown = p.panel != null && p.panel.ActiveInHierarchy;
            if (shown && !p.wasShown && p.entries.Count > 0) { p.selected = FirstUsable(p, Math.Clamp(p.first, 0, p.entries.Count - 1), 1); Mark(p, false); }
            p.wasShown = shown;
        }
        var cur = Current;
        if (cur == null || cur.entries.Count == 0) return;
        if (keyBindings != null && keyBindings.IsListening) return;

        FollowMouse(cur);

        int move = 0;
        if (Input.GetKeyDown(Key.DownArrow) || Input.GetPadButtonDown(PadButton.DpadDown)) move = 1;
        if (Input.GetKeyDown(Key.UpArrow) || Input.GetPadButtonDown(PadButton.DpadUp)) move = -1;
        float sy = Input.PadLeftStick.Y;
        if (MathF.Abs(sy) > 0.6f)
        {
            if (stickHeld <= 0f) move = sy < 0 ? 1 : -1;
            stickHeld = stickHeld <= 0f ? 0.3f : stickHeld - Time.UnscaledDeltaTime;
        }
        else stickHeld = 0f;
        if (move != 0)
        {
            cur.selected = FirstUsable(cur, cur.selected + move, move);
            Mark(cur, true);
        }

        var entry = Selected;
        var slider = entry?.GetComponent<Slider>();
        int side = 0;
        if (Input.GetKeyDown(Key.RightArrow) || Input.GetPadButtonDown(PadButton.DpadRight)) side = 1;
        if (Input.GetKeyDown(Key.LeftArrow) || Input.GetPadButtonDown(PadButton.DpadLeft)) side = -1;
        if (slider != null && side != 0 && slider.interactable)
        {
            float step = slider.wholeNumbers ? 1f : (slider.maxValue - slider.minValue) * cur.sliderStep;
            slider.value += side * step;
        }
        else if (side != 0)
        {
            // Off a slider, Left and Right go along the entries too: a question's answers stand side by side.
            cur.selected = FirstUsable(cur, cur.selected + side, side);
            Mark(cur, true);
            entry = Selected;
        }

        if (Input.GetKeyDown(Key.Return) || Input.GetPadButtonDown(PadButton.South))
            entry?.GetComponent<Button>()?.Press();
        else if ((escapeGoesBack && Input.GetKeyDown(Key.Escape)) || Input.GetPadButtonDown(PadButton.East))
            cur.back?.GetComponent<Button>()?.Press();
    }

    static void Stack(Panel p)
    {
        int k = 0;
        foreach (var e in p.entries)
        {
            if (e == null || !e.ActiveSelf || e.GetComponent<RectTransform>() is not { } r) continue;
            r.anchoredPosition = new Vector2(r.anchoredPosition.X, -k++ * p.stack);
        }
    }

    /// <summary>The entry the mouse came onto is selected; one it rests on does not pull the
    /// selection back from the keyboard.</summary>
    void FollowMouse(Panel p)
    {
        SceneObject now = null;
        int at = -1;
        for (int i = 0; i < p.entries.Count; i++)
        {
            var e = p.entries[i];
            if (e != null && e.ActiveInHierarchy && e.GetComponent<Button>() is { IsHovered: true }) { now = e; at = i; break; }
        }
        if (now == p.hovered) return;
        p.hovered = now;
        if (at < 0 || at == p.selected) return;
        p.selected = at;
        Mark(p, true);
    }

    static bool Usable(SceneObject e) => e != null && e.ActiveInHierarchy &&
        (e.GetComponent<Button>() is { interactable: true } || e.GetComponent<Slider>() is { interactable: true });

    /// <summary>The next usable entry from <paramref name="from"/> in the given direction, wrapping around.</summary>
    static int FirstUsable(Panel p, int from, int dir)
    {
        int n = p.entries.Count;
        for (int k = 0; k < n; k++)
        {
            int i = ((from + k * dir) % n + n) % n;
            if (Usable(p.entries[i])) return i;
        }
        return Math.Clamp(from, 0, n - 1);
    }

    void Mark(Panel p, bool withSound)
    {
        if (p.entries.Count == 0) return;
        var entry = p.entries[Math.Clamp(p.selected, 0, p.entries.Count - 1)];
        if (entry == null) return;
        int at = Math.Clamp(p.selected, 0, p.entries.Count - 1);
        if (withSound && at < p.onSelect.Count && p.onSelect[at] != null) { p.onSelect[at].Invoke(Engine); return; }
        var frame = p.frame == 1 ? menu?.Obvod : p.frame == 2 ? menu?.Obvod2 : p.highlight;
        var rect = frame?.GetComponent<RectTransform>();
        var target = entry.GetComponent<RectTransform>();
        if (rect == null || target == null) return;
        if (p.frame != 0) { rect.anchoredPosition = target.anchoredPosition; return; }
        // A panel's own frame spans its rows: it keeps its x and takes the entry's middle height.
        float middle = target.anchoredPosition.Y + (0.5f - target.pivot.Y) * target.sizeDelta.Y;
        float x = p.across ? target.anchoredPosition.X : rect.anchoredPosition.X;
        rect.anchoredPosition = new Vector2(x, middle - (0.5f - rect.pivot.Y) * rect.sizeDelta.Y);
    }
}
