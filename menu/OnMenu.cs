using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>Opens the menu canvas on its main entries with the back key, and closes it again.</summary>
public sealed class OnMenu : Component
{
    public SceneObject MenuCanvas;
    public Menu _Menu;

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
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
