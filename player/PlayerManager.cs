using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>The one player registry: the last created instance.</summary>
public sealed class PlayerManager : Component
{
    public static PlayerManager instance;
    public SceneObject player;

    protected override void OnCreated() => instance = this;
}
