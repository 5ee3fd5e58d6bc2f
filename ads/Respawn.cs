using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>The revive button of the death screen: a rewarded video, then the level again from its checkpoint.</summary>
public sealed class Respawn : Component
{
    Action revive;

    public void OnRespawnBtnClick()
    {
        // One action for every tap, so a second tap before the answer offers the same revive again. The video's answer
        // can come after the player has left this level (for the title, or a slot): it is this level's revive, so
        // it then pulls nobody back into the game.
        revive ??= () =>
        {
            if (SceneObject == null || SceneObject.IsDestroyed) return;
            Scenes.Load("GamePlay1");
        };
        AdEmpty.Instance.ShowRewardPanel("观看视频复活", revive);
    }
}
