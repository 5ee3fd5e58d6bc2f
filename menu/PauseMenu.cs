using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The in-game menu holds the game: while its canvas is open time stands still, the cursor is free
/// and the desktop controls rest (so keys pressed in the menu, a key being rebound among them, do
/// not crouch or drop things); closing it (Escape again, or resume) gives back the time scale it
/// found and locks the cursor for looking again. A load from the menu starts the new level running.
/// </summary>
public sealed class PauseMenu : Component
{
    public SceneObject MenuCanvas;
    public DesktopControls controls;

    bool open;
    float timeScaleBefore = 1f;

    public bool IsOpen => open;

    protected override void OnLateFrame()
    {
        bool shown = MenuCanvas.ActiveInHierarchy;
        if (shown == open) return;
        open = shown;
        if (shown)
        {
            timeScaleBefore = Time.TimeScale;
            Time.TimeScale = 0f;
            if (controls != null) { controls.SetCursorLock(false); controls.Enabled = false; }
            Screen.CursorVisible = true;
        }
        else
        {
            Time.TimeScale = timeScaleBefore;
            if (controls != null) { controls.Enabled = true; controls.SetCursorLock(true); }
            else Screen.CursorVisible = false;
        }
    }

    protected override void OnDestroyed()
    {
        // The level goes (a slot loaded, the title) while the menu holds it: the next one must run.
        if (open) Time.TimeScale = 1f;
    }

    /// <summary>Bound to the menu's resume entry.</summary>
    public void OnResume() => MenuCanvas.SetActive(false);

    /// <summary>Bound to the menu's "main menu" entry: the title scene, with time running again.</summary>
    public void OnMainMenu()
    {
        Time.TimeScale = 1f;
        open = false;
        Scenes.Load(0);
    }
}
