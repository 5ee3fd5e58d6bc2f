using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>Shows the menu's load entry once any slot has been saved.</summary>
public sealed class LoadButt : Component
{
    public SceneObject TextLoad;

    protected override void OnStart()
    {
        // Without a save the entry keeps what the scene gives it.
        if (Store.HasKey(SaveKeys.AnySlotSaved)) TextLoad.SetActive(true);
    }
}
