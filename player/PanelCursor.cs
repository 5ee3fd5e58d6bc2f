using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// Frees the mouse cursor while its panel is up (the revive offer, the death screen, the pause
/// panel), so a player at the desktop can click its buttons without knowing the free-cursor key,
/// and gives the mouse back to the look when the last such panel goes away.
/// </summary>
public sealed class PanelCursor : Component
{
    readonly List<PanelCursor> shown = new(4);

    protected override void OnEnabled() => FindComponent<DesktopControls>()?.SetCursorLock(false);

    protected override void OnDisabled()
    {
        // One panel often replaces another in the same step (the offer gives way to the death screen).
        Engine.FindComponents(shown);
        foreach (var other in shown)
            if (other != this && other.IsActiveAndEnabled) return;
        FindComponent<DesktopControls>()?.SetCursorLock(true);
    }
}
