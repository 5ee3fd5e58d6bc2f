/*
 * Drives the ad manager through a loaded scene and a recording host, then reads back the host
 * calls, log lines, time scale and dialog states. A rewarded video takes two halves: a request,
 * which lands in the host's call list, and an answer, which AdsWorld sends back over the host
 * bridge before stepping a frame. The manager is reached through statics, so every test builds its
 * own world and disposes it at the end. Tests that compare the whole call list on VIVO rely on
 * start-up recording no calls there; the MI tests that check calls clear the list first.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Ads;

/// <summary>The ad manager: platform detection, each platform's rules, the reward and loop dialogs,
/// the pending reward action, the host's answer, the single instance and the loading panel.</summary>
public class AdEmptyTests
{
    /// <summary>
    /// The name has to match exactly: lower-case "mi", the unlisted "HUAWEI" and a null field are
    /// all expected to come out as VIVO.
    /// </summary>
    [Theory]
    [InlineData("MI", AdEmpty.platformName.MI)]
    [InlineData("VIVO", AdEmpty.platformName.VIVO)]
    [InlineData("OPPO", AdEmpty.platformName.OPPO)]
    [InlineData("HUAWEI", AdEmpty.platformName.VIVO)]
    [InlineData("mi", AdEmpty.platformName.VIVO)]
    [InlineData(null, AdEmpty.platformName.VIVO)]   // the host has no such field
    public void ThePlatformComesFromTheHostsFieldAndStaysVivoOtherwise(string field, AdEmpty.platformName expected)
    {
        using var a = new AdsWorld(field);
        Assert.Equal(expected, AdEmpty.CurrentPlatform);
        Assert.Equal((int)expected, (int)AdEmpty.CurrentPlatform);
    }

    /// <summary>Each platform against each rule: which host methods are called, and the line written.</summary>
    [Theory]
    [InlineData("MI", "native", "ADShowNative", null)]
    [InlineData("VIVO", "native", "", "非小米平台，原生已禁用")]
    [InlineData("OPPO", "native", "", "非小米平台，原生已禁用")]
    [InlineData("MI", "native!", "ADShowNative", null)]
    [InlineData("VIVO", "native!", "ADShowNative", null)]
    [InlineData("OPPO", "native!", "ADShowNative", null)]
    [InlineData("MI", "interstitial", "ADShowChaPing", null)]
    [InlineData("VIVO", "interstitial", "ADShowChaPing", null)]
    [InlineData("OPPO", "interstitial", "ADShowNative", "OPPO平台插屏自动转化为原生")]
    [InlineData("OPPO", "interstitial-static", "ADShowChaPing", null)]
    [InlineData("VIVO", "native-static", "ADShowNative", null)]
    [InlineData("VIVO", "more", "MoreExciting", "ADShowMoreExciting")]
    [InlineData("VIVO", "quit", "ADShowQuit", null)]
    [InlineData("VIVO", "close-native", "DestroyNativeAd", "CloseNativeAd")]
    [InlineData("VIVO", "banner-off", "DisableShowBanner", "DisableShowBanner")]
    public void EachPlatformHasItsRules(string platform, string request, string expectedCalls, string line)
    {
        using var a = new AdsWorld(platform);
        // Drops whatever start-up recorded, so the comparison below sees the calls of this one
        // request only.
        a.Host.Calls.Clear();
        // Marks the end of the log, so a line written during start-up cannot satisfy the check for
        // this request.
        int before = a.W.Log.Count;
        // The "!" form passes true, which gets past the platform rule: on VIVO "native" reaches no
        // host method while "native!" reaches ADShowNative. The static forms skip the rules too,
        // so OPPO's static interstitial stays ADShowChaPing instead of turning into a native ad.
        switch (request)
        {
            case "native": a.Ads.ADShowNative(false); break;
            case "native!": a.Ads.ADShowNative(true); break;
            case "interstitial": a.Ads.ADShowChaPing(); break;
            case "interstitial-static": AdEmpty.ADShowChaPing_Static(); break;
            case "native-static": AdEmpty.ADShowNative_Static(); break;
            case "more": a.Ads.ADShowMoreExciting(); break;
            case "quit": a.Ads.ADShowQuit(); break;
            case "close-native": a.Ads.Btn_CloseNativeAd(); break;
            case "banner-off": a.Ads.Btn_DisableShowBanner(); break;
        }
        // Joining the calls checks names, order and count in one comparison; a request that must
        // not reach the host gives an empty string.
        Assert.Equal(expectedCalls, string.Join(" ", a.Host.Calls));
        var written = a.W.Log.Lines.Skip(before).ToList();
        // A null line leaves the log unchecked, except for "quit", which must write nothing at
        // all.
        if (line != null) Assert.Contains(line, written);
        if (request == "quit") Assert.Empty(written);
    }

    [Fact]
    public void AVideoWithoutADialogStartsAtOnceAndItsActionRunsOnceOnReward()
    {
        using var a = new AdsWorld("VIVO");
        int runs = 0;
        a.Ads.ShowRewardPanel("", () => runs++);
        Assert.Equal(new[] { "ADShowReward(Reward)" }, a.Host.Calls);
        Assert.False(a.RewardDialog.ActiveSelf);
        // The time scale stays at 1 on this path, unlike the dialog's Yes button, which sets it to
        // 0.
        Assert.Equal(1f, a.TimeScale);
        Assert.Contains("ADShowReward:Reward", a.W.Log.Lines);
        a.Answer("Reward");
        // The second answer finds the action already cleared, so the counter stays at 1.
        a.Answer("Reward");
        Assert.Equal(1, runs);
        Assert.Null(a.Ads.onReward);
    }

    [Fact]
    public void TheRewardDialogPausesOnYesAndAFailureKeepsTheActionPendingForALaterSuccess()
    {
        using var a = new AdsWorld("VIVO");
        int runs = 0;
        Action action = () => runs++;
        a.Ads.ShowRewardPanel("观看视频复活", action);
        Assert.True(a.RewardDialog.ActiveSelf);
        Assert.Equal("观看视频复活", a.DialogText);
        Assert.Empty(a.Host.Calls);

        // Yes does three things at once: it stops time, hides the dialog and asks the host for the
        // video. Time stays at 0 until an answer arrives.
        a.Click("AdManager/CustomCanvas/Panel/RewardDialog/Button_Yes");
        Assert.Equal(0f, a.TimeScale);
        Assert.False(a.RewardDialog.ActiveSelf);
        Assert.Equal(new[] { "ADShowReward(Reward)" }, a.Host.Calls);

        a.Answer("fail: skipped");
        Assert.Equal(0, runs);
        Assert.Equal(1f, a.TimeScale);
        // The very same delegate must still be held, because the next answer runs it without a new
        // offer or request.
        Assert.Same(action, a.Ads.onReward);

        a.Answer("Reward");
        Assert.Equal(1, runs);
    }

    [Fact]
    public void AnActionThatFailsIsStillClearedAndTheGameResumes()
    {
        using var a = new AdsWorld("VIVO");
        a.Ads.ShowRewardPanel("观看视频复活", () => throw new InvalidOperationException("broken reward"));
        a.Ads.Btn_Yes();
        // The action throws while this answer is handled. The exception must end up in the log and
        // not come out of this call, and both the resume and the clearing must still happen.
        a.Answer("Reward");
        Assert.Equal(1f, a.TimeScale);
        Assert.Null(a.Ads.onReward);
        Assert.True(a.W.Log.Contains("broken reward"));
    }

    [Fact]
    public void DecliningHidesTheDialogShowsAnInterstitialAndKeepsTheAction()
    {
        using var a = new AdsWorld("VIVO");
        Action action = () => { };
        a.Ads.ShowRewardPanel("观看视频复活", action);
        a.Click("AdManager/CustomCanvas/Panel/RewardDialog/Button_No");
        Assert.False(a.RewardDialog.ActiveSelf);
        // Declining asks for an interstitial in place of the video, and time is never left
        // stopped.
        Assert.Equal(new[] { "ADShowChaPing" }, a.Host.Calls);
        Assert.Same(action, a.Ads.onReward);
        Assert.Equal(1f, a.TimeScale);
    }

    [Fact]
    public void TheDialogsButtonsAreBoundOnceHoweverOftenTheDialogIsLookedUp()
    {
        using var a = new AdsWorld("VIVO");
        // Three offers look the dialog up three times. If each lookup bound the button again, the
        // single press below would request three videos instead of one.
        for (int i = 0; i < 3; i++) a.Ads.ShowRewardPanel("观看视频复活", () => { });
        a.Click("AdManager/CustomCanvas/Panel/RewardDialog/Button_Yes");
        Assert.Equal(1, a.Host.CountOf("ADShowReward(Reward)"));
    }

    [Fact]
    public void TheTextOnlyOfferShowsTheDialogStartsTheVideoAndItsAwardGrantsNothing()
    {
        using var a = new AdsWorld("VIVO");
        a.Ads.ShowRewardPanel("观看广告免费复活");
        Assert.True(a.RewardDialog.ActiveSelf);
        // This overload requests the video together with showing the dialog; no button has been
        // pressed yet.
        Assert.Equal(new[] { "ADShowReward(Reward)" }, a.Host.Calls);
        Assert.NotNull(a.Ads.onReward);
        a.Answer("Reward");
        Assert.Null(a.Ads.onReward);
        Assert.Equal(1f, a.TimeScale);
    }

    /// <summary>The mend: a host that cannot take the request never answers, so the failure is answered at once.</summary>
    [Theory]
    [InlineData(true)]    // no host application at all
    [InlineData(false)]   // a host without the video method
    public void AVideoTheHostCannotEvenStartResumesAtOnceAndKeepsTheActionPending(bool noHost)
    {
        using var a = new AdsWorld("VIVO", noHost: noHost);
        // Matters only for the case with a host attached; without one the recording host is never
        // connected to the bridge.
        a.Host.Missing.Add("ADShowReward");
        int runs = 0;
        Action action = () => runs++;
        a.Ads.ShowRewardPanel("观看视频复活", action);
        a.Click("AdManager/CustomCanvas/Panel/RewardDialog/Button_Yes");
        // No answer is sent in this test, so the manager itself has to undo the pause that Yes
        // began.
        Assert.Equal(1f, a.TimeScale);
        Assert.Same(action, a.Ads.onReward);
        Assert.Equal(0, runs);
        // Runs on for a second to see that the clock really advances after the failed start.
        a.W.Run(1f);
        Assert.True(a.W.Engine.Time.Now > 0.9);
    }

    [Fact]
    public void TheLoopDialogOffersAVideoOutsideTheMenuAndBothButtonsWork()
    {
        using var a = new AdsWorld("VIVO");
        a.Ads.ShowLoopDialog();
        Assert.True(a.LoopDialog.ActiveSelf);
        // The dialog brings a native ad even on VIVO, where a plain native request is refused.
        Assert.Equal(new[] { "ADShowNative" }, a.Host.Calls);

        a.Click("AdManager/CustomCanvas/Panel/LoopDialog/Button_Yes");
        Assert.False(a.LoopDialog.ActiveSelf);
        Assert.Equal(0f, a.TimeScale);
        // Only the last call is compared, since the native ad from opening the dialog is already
        // in the list.
        Assert.Equal("ADShowReward(Reward)", a.Host.Calls.Last());
        a.Answer("Reward");
        Assert.Equal(1f, a.TimeScale);

        a.Ads.ShowLoopDialog();
        a.Click("AdManager/CustomCanvas/Panel/LoopDialog/Button_No");
        Assert.False(a.LoopDialog.ActiveSelf);
        Assert.Equal("ADShowChaPing", a.Host.Calls.Last());
    }

    [Fact]
    public void TheLoopDialogIsNotOfferedInTheTitleScene()
    {
        using var a = new AdsWorld("MI", scene: "MainMenu");
        // Confirms the premise first: the title scene is the one with build index 0.
        Assert.Equal(0, a.W.Engine.Scenes.Active.BuildIndex);
        a.Host.Calls.Clear();
        a.Ads.ShowLoopDialog();
        Assert.False(a.LoopDialog.ActiveSelf);
        Assert.Empty(a.Host.Calls);
    }

    [Fact]
    public void ASecondAdManagerDestroysItselfAndTheFirstSurvivesTheLoad()
    {
        using var a = new AdsWorld("MI");
        var first = a.Ads;
        // Loading the same scene again brings in a second manager while the first is alive; the
        // steps that follow let the duplicate remove itself.
        a.W.Engine.Scenes.Load("ads-manager");
        a.W.Step(2);
        Assert.Same(first, AdEmpty.Instance);
        Assert.True(first.SceneObject.ActiveInHierarchy);
        Assert.Contains("销毁自身", a.W.Log.Lines);
        Assert.Single(a.W.Engine.Roots, r => r.Name == "AdManager");
        // MI differs from the VIVO fallback, so a duplicate that reset the platform would show
        // here.
        Assert.Equal(AdEmpty.platformName.MI, AdEmpty.CurrentPlatform);
        // The new scene's buttons reach the manager that stays.
        a.W.Find("Hooks/RespawnBtn").GetComponent<Button>().Press();
        Assert.True(first.RewardDialog.ActiveSelf);
    }

    /// <summary>The mend: the release switch silences debug lines only; warnings and errors still reach the log.</summary>
    [Fact]
    public void StartingSwitchesDebugLinesOffButNotWarningsOrErrors()
    {
        // Uses a bare TestWorld because AdsWorld already steps once in its constructor, which
        // would leave no moment between loading and starting.
        var w = new TestWorld();
        try
        {
            w.Log.KeepDebugLines = false;
            w.Load("ads-manager");
            w.Log.Debug("before start");
            // The first step switches debug lines off, not the load, so "before start" has to be
            // written ahead of it.
            w.Step();
            Assert.False(w.Log.DebugEnabled);
            w.Log.Debug("after start");
            w.Log.Warning("a warning after start");
            w.Log.Error("an error after start");
            var lines = w.Log.Lines;
            Assert.Contains("before start", lines);
            Assert.DoesNotContain("after start", lines);
            Assert.Contains("a warning after start", lines);
            Assert.Contains("an error after start", lines);
        }
        finally { w.Dispose(); }
    }

    /// <summary>Kept debug lines (scripts, tests, --debug) reach the in-memory list; the file gets them only with --debug.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KeptDebugLinesReachTheFileOnlyWithTheDebugOption(bool debugOption)
    {
        using var w = new TestWorld();
        w.Log.DebugToOutputs = debugOption;
        w.Load("ads-manager");
        w.Step();
        Assert.False(w.Log.DebugEnabled);
        w.Log.Debug("kept after start");
        Assert.Contains("kept after start", w.Log.Lines);
        // The world is still running and may hold the log open for writing, so the reader must
        // allow shared writes or the open can fail.
        using var fs = new FileStream(Path.Combine(w.DataDir, "ulvra.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var text = new StreamReader(fs).ReadToEnd();
        Assert.Equal(debugOption, text.Contains("kept after start"));
    }

    [Fact]
    public void TheLoadingPanelShowsForFiveSecondsOfRealTimeEvenWhilePaused()
    {
        using var a = new AdsWorld("VIVO");
        var panel = a.Ads.Loading2;
        a.Ads.Input(panel);
        // With game time stopped, only a timer on real time can close the panel. The two runs
        // bracket five seconds: still shown at 4.8, gone by 5.2.
        a.W.Engine.Time.TimeScale = 0f;
        Assert.True(panel.ActiveSelf);
        a.W.Run(4.8f);
        Assert.True(panel.ActiveSelf);
        a.W.Run(0.4f);
        Assert.False(panel.ActiveSelf);
    }
}
