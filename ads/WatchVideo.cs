using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>Left on the revive offer by the publisher's template; it does nothing.</summary>
public sealed class WatchVideo : Component
{
    public SceneObject Ulvra;

    protected override void OnStart() { }

    public void OnWatchVideo() { }
}
