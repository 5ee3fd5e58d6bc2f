/*
 * Checks the hooks around dying and reviving by pressing scene buttons in an AdsWorld, answering
 * as the ad host would, and counting the scene loads, host calls and log lines that follow. The
 * revive tests follow one path: the revive button opens a reward dialog, its Yes button starts the
 * video, and an answer of "Reward" or "fail" decides whether the level reloads. The listener test
 * needs no ads, so it builds its own panel in a plain TestWorld.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Ads;

/// <summary>The small hooks around the death screen: the revive by video, the game-over panel, the
/// button listener and the two platform-dependent looks.</summary>
public class ReviveHookTests
{
    [Fact]
    public void TappingReviveTwiceOffersTheSameDialogAndEachSuccessReloadsTheLevelOnce()
    {
        using var a = new AdsWorld("VIVO");
        var loads = new List<string>();
        // Subscribed after the world is built, so scenes loaded during its setup are not in the
        // list.
        a.W.Engine.Scenes.Loaded += s => loads.Add(s.Name);

        a.Click("Hooks/RespawnBtn");
        var first = a.Ads.onReward;
        a.Click("Hooks/RespawnBtn");
        // The second tap must keep the same callback object; a new one could let a reload happen
        // once per tap.
        Assert.Same(first, a.Ads.onReward);
        Assert.True(a.RewardDialog.ActiveSelf);
        Assert.Equal("观看视频复活", a.DialogText);

        // A failed video changes nothing.
        a.Click("AdManager/CustomCanvas/Panel/RewardDialog/Button_Yes");
        a.Answer("fail");
        a.W.Step();
        Assert.Empty(loads);

        // The callback from before the failure is offered again, so a failed video must not have
        // used it up.
        a.Ads.ShowRewardPanel("观看视频复活", first);
        a.Click("AdManager/CustomCanvas/Panel/RewardDialog/Button_Yes");
        a.Answer("Reward");
        // The second answer is deliberate: one callback rewarded twice may still load the level
        // only once.
        a.Answer("Reward");
        a.W.Step(2);
        Assert.Equal(new[] { "GamePlay1" }, loads);
        Assert.Equal(1f, a.TimeScale);
    }

    /// <summary>The video plays on while the game goes on to another scene (the title, by the menu): its reward
    /// then belongs to a level that is gone and must not load the level over the title.</summary>
    [Fact]
    public void ARewardThatComesAfterTheLevelWasLeftLoadsNothing()
    {
        using var a = new AdsWorld("VIVO");
        var loads = new List<string>();
        a.W.Engine.Scenes.Loaded += s => loads.Add(s.Name);
        a.Click("Hooks/RespawnBtn");
        a.Click("AdManager/CustomCanvas/Panel/RewardDialog/Button_Yes");
        // The level is left while the video is still unanswered, so the reward below arrives with
        // another scene loaded.
        a.W.Load("fixtures/empty");
        a.W.Step();
        a.Answer("Reward");
        a.W.Step(2);
        // If the late reward still acted, "GamePlay1" would follow "empty" here.
        Assert.Equal(new[] { "empty" }, loads);
        Assert.Equal(1f, a.TimeScale);
    }

    [Theory]
    [InlineData("VIVO", "ADShowChaPing")]
    [InlineData("OPPO", "ADShowNative")]
    public void AGameOverPanelAsksForOneInterstitialEachTimeItIsShown(string platform, string call)
    {
        using var a = new AdsWorld(platform);
        var panel = a.W.Find("Hooks/GameOverPanel");
        for (int i = 0; i < 3; i++)
        {
            // A frame is stepped both shown and hidden, so three rounds give three separate
            // showings and must give exactly three calls.
            panel.SetActive(true);
            a.W.Step();
            panel.SetActive(false);
            a.W.Step();
        }
        Assert.Equal(3, a.Host.CountOf(call));
        Assert.Equal(3, a.W.Log.CountOf("游戏结束"));
    }

    [Theory]
    [InlineData("VIVO", false, true)]
    [InlineData("MI", false, false)]
    [InlineData("OPPO", true, true)]
    public void ThePlatformDecidesWhatShowsAndHowTheLoadingImageLooks(string platform, bool oppoOnlyShown, bool white)
    {
        using var a = new AdsWorld(platform);
        Assert.Equal(oppoOnlyShown, a.W.Find("Hooks/OppoOnly").ActiveSelf);
        // The log line goes with hiding the object: one line where it ends up inactive, none on
        // the platform that keeps it.
        Assert.Equal(oppoOnlyShown ? 0 : 1, a.W.Log.CountOf("成功设置"));
        var colour = a.W.Find("Hooks/LoadingLogo").GetComponent<Image>().color;
        Assert.Equal(white ? new Color(1f, 1f, 1f, 1f) : new Color(0f, 0f, 0f, 1f), colour);
    }

    /// <summary>Records what the listener's hook hears.</summary>
    public sealed class RecordingListener : UIListener
    {
        public readonly List<string> heard = new();
        public override void Onclick(string uiName) => heard.Add(uiName);
    }

    [Fact]
    public void TheListenerHooksTheActiveButtonsOnceAndReportsTheNameAtClickTime()
    {
        using var w = new TestWorld();
        var listener = new RecordingListener();
        var panel = new SceneObject("Panel");
        panel.AddComponent(listener);
        SceneObject Child(string name, bool active)
        {
            var o = new SceneObject(name);
            o.SetActive(active);
            o.Transform.SetParent(panel.Transform, false);
            return o;
        }
        var a = Child("A", true);
        var aButton = (Button)a.AddComponent(new Button());
        var hidden = Child("Hidden", false);
        var hiddenButton = (Button)hidden.AddComponent(new Button());
        var late = Child("Late", true);
        w.Engine.Add(panel);
        w.Step();
        // Late gets its button, and Hidden becomes active, only after the first frame, when the
        // listener has already hooked what it found. Neither may be heard.
        var lateButton = (Button)late.AddComponent(new Button());
        hidden.SetActive(true);
        w.Step();

        // Renamed after the hooking, so hearing "Renamed" and not "A" proves the name is read at
        // the press.
        a.Name = "Renamed";
        aButton.Press();
        hiddenButton.Press();
        lateButton.Press();
        // A single entry also shows that the second frame did not hook the same button again.
        Assert.Equal(new[] { "Renamed" }, listener.heard);
    }
}
