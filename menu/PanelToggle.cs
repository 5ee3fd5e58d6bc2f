using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>Opens and closes the panel it sits on from a button (dialogs, the keys panel), hiding
/// what it covers while open and showing it again on close.</summary>
public sealed class PanelToggle : Component
{
    public List<SceneObject> hides = new();

    public void Open()
    {
        SceneObject.SetActive(true);
        foreach (var o in hides) o?.SetActive(false);
    }

    public void Close()
    {
        SceneObject.SetActive(false);
        foreach (var o in hides) o?.SetActive(true);
    }
}
