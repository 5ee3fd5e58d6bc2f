using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>A button that hands over to another when pressed: the hide button puts up the unhide button.</summary>
public sealed class ButtonSwap : Component
{
    public SceneObject show;
    public SceneObject hide;

    public void Swap()
    {
        show.SetActive(true);
        hide.SetActive(false);
    }
}
