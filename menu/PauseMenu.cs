using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The in-game menu holds the game: while its canvas is open time stands still and the cursor is
/// free; closing it (Escape again, or resume) gives back the time scale it found and locks the
/// cursor for looking again.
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
            if (controls != null) controls.SetCursorLock(false);
            Screen.CursorVisible = true;
        }
        else
        {
            Time.TimeScale = timeScaleBefore;
            if (controls != null) controls.SetCursorLock(true);
            else Screen.CursorVisible = false;
        }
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
