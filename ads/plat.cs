using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>Something only the OPPO build shows: hidden at start everywhere else.</summary>
// The scenes know it by this lower-case name.
#pragma warning disable CS8981
public sealed class plat : Component
#pragma warning restore CS8981
{
    SceneObject self;

    protected override void OnStart()
    {
        self = SceneObject;
        if (self)
        {
            if (AdEmpty.CurrentPlatform == AdEmpty.platformName.OPPO) return;
            self.SetActive(false);
            Log.Debug("成功设置");
        }
        else Log.Debug("获取不到游戏对象");
    }
}
