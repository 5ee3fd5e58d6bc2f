using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>A game-over panel: every time it is shown it asks for one more interstitial.</summary>
public sealed class GameOver : Component
{
    protected override void OnEnabled()
    {
        Log.Debug("游戏结束");
        AdEmpty.Instance.ADShowChaPing();
    }
}
