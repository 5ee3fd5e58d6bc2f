using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>Opens the menu canvas on its main entries with the back key (Escape, or the pad's
/// start button), and closes it again.</summary>
public sealed class OnMenu : Component
{
    public SceneObject MenuCanvas;
    public Menu _Menu;

    protected override void OnFrame()
    {
        // The pad's start button is a pad player's back key.
        if (!Input.GetKeyDown(Key.Escape) && !Input.GetPadButtonDown(PadButton.Start)) return;
        if (MenuCanvas.ActiveSelf)
        {
            MenuCanvas.SetActive(false);
            return;
        }
        var frame = _Menu.Obvod?.GetComponent<RectTransform>();
        if (frame != null) frame.anchoredPosition = Vector2.Zero;
        MenuCanvas.SetActive(true);
        _Menu.OptionsParentObject.SetActive(false);
        _Menu.CreditsParentObject.SetActive(false);
        _Menu.SaveLoadParentObject.SetActive(false);
        _Menu.MenuParentObject.SetActive(true);
    }
}
