using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// Shows or hides the on-screen touch controls by the player's option: always (1), never (2), or
/// auto (0): shown once a finger touches the screen, hidden again when the keyboard or the mouse
/// is used. The controls are hidden by switching off their pictures and buttons, so whatever
/// shows and hides their objects (crouch and stand, the caught sequence) goes on as before.
/// </summary>
public sealed class TouchControlsMode : Component
{
    public int mode;
    public List<SceneObject> controls = new();

    bool? shown;
    bool touchSeen;

    protected override void OnFrame()
    {
        if (mode == 0)
        {
            // A finger, not the mouse acting as one: the mouse's touch comes with its button held.
            foreach (var t in Input.Touches)
                if (t.fingerId != 0 || !Input.GetMouseButton(MouseButton.Left)) { touchSeen = true; break; }
            if (Input.AnyKeyDown || Input.MouseDelta != System.Numerics.Vector2.Zero) touchSeen = false;
        }
        bool show = mode == 1 || (mode == 0 && touchSeen);
        if (shown == show) return;
        shown = show;
        foreach (var c in controls)
        {
            if (c == null) continue;
            foreach (var g in c.GetComponentsInChildren<Graphic>(true)) g.Enabled = show;
            foreach (var b in c.GetComponentsInChildren<Button>(true)) b.interactable = show;
        }
    }

    /// <summary>Whether the controls are shown now.</summary>
    public bool Shown => shown ?? false;
}
