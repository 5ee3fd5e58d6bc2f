using Ulvra.Desktop;
using Ulvra.Game;
using Ulvra.Tests.Ads;

namespace Ulvra.Tests.Desktop;

/// <summary>The desktop's stand-in for the phone's host, without a window: what each ad call shows,
/// how the rewarded video answers, what the player's clicks do, and the no-ads mode.</summary>
public class StandInHostTests
{
    sealed class Rig : IDisposable
    {
        public readonly TestWorld W = new();
        public readonly StandInHost Host;
        public Rig(string platform = "VIVO", bool adsOff = false)
        {
            // The host is attached before the scene loads and takes its first step, so whatever
            // the scene asks of the bridge while starting reaches this host.
            Host = new StandInHost(W.Engine.HostBridge, W.Log, platform, adsOff);
            W.Engine.HostBridge.Application = Host;
            W.Load("ads-manager");
            W.Step();
        }
        /// <summary>
        /// Looked up through the static instance at each use, so two rigs alive at once would both
        /// see the same ad manager.
        /// </summary>
        public AdEmpty Ads => AdEmpty.Instance;
        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// The fallback belongs to the game, not the host: SOMETHING is read back from the bridge
    /// unchanged, yet CurrentPlatform becomes VIVO. The VIVO row alone could not tell a match from
    /// that fallback; the MI and OPPO rows show that the text is really read.
    /// </summary>
    [Theory]
    [InlineData("MI", AdEmpty.platformName.MI)]
    [InlineData("OPPO", AdEmpty.platformName.OPPO)]
    [InlineData("VIVO", AdEmpty.platformName.VIVO)]
    [InlineData("SOMETHING", AdEmpty.platformName.VIVO)]
    public void ThePlatformTextIsOfferedAsGivenAndTheGameKeepsVivoForAnUnknownOne(string text, AdEmpty.platformName expected)
    {
        using var r = new Rig(text);
        Assert.Equal(text, r.W.Engine.HostBridge.ReadStaticField("platformName"));
        Assert.Equal(expected, AdEmpty.CurrentPlatform);
    }

    [Theory]
    [InlineData("ADShowKaiPing", HostOverlayKind.Splash)]
    [InlineData("ADShowBanner", HostOverlayKind.Banner)]
    [InlineData("ADShowChaPing", HostOverlayKind.Interstitial)]
    [InlineData("ADShowNative", HostOverlayKind.Native)]
    [InlineData("ADShowReward", HostOverlayKind.RewardedVideo)]
    [InlineData("MoreExciting", HostOverlayKind.Card)]
    [InlineData("YinSiZhengCe", HostOverlayKind.Card)]
    [InlineData("ADShowMobileType", HostOverlayKind.Card)]
    public void EachCallShowsItsOverlayAndWritesOneLine(string method, HostOverlayKind kind)
    {
        using var r = new Rig();
        // The logged line is built from the same arguments, so it must read "host:
        // ADShowReward(Reward)" for the video and end in empty brackets for the other calls.
        var args = method == "ADShowReward" ? new[] { "Reward" } : Array.Empty<string>();
        Assert.True(r.W.Engine.HostBridge.Call(method, args));
        Assert.Equal(kind, Assert.Single(r.Host.Overlays).Kind);
        Assert.Equal(1, r.W.Log.CountOf($"host: {method}({string.Join(", ", args)})"));
    }

    /// <summary>
    /// The last row asks for the splash with ads off as well: the no-ads mode wins.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void TheLaunchSplashCoversTheFirstThreeSecondsWhenAsked(bool splash, bool adsOff, bool shown)
    {
        using var w = new TestWorld();
        // The splash is asked for before the host is attached, so that the first step already
        // finds it showing.
        var host = new StandInHost(w.Engine.HostBridge, w.Log, adsOff: adsOff) { SplashAtStart = splash };
        w.Engine.HostBridge.Application = host;
        w.Step();
        Assert.Equal(shown, host.Find(HostOverlayKind.Splash) != null);
        Assert.Equal(shown, host.IsModal);
        w.Run(3.1f);
        Assert.Empty(host.Overlays);
    }

    [Fact]
    public void AnUnknownMethodIsLoggedAndRefused()
    {
        using var r = new Rig();
        Assert.False(r.W.Engine.HostBridge.Call("ShowEverything"));
        Assert.Empty(r.Host.Overlays);
        Assert.Contains("host: ShowEverything()", r.W.Log.Lines);
    }

    [Fact]
    public void TheRewardedVideoRunsFiveRealSecondsWhileTheGameIsPausedThenPaysOut()
    {
        using var r = new Rig();
        int runs = 0;
        r.Ads.ShowRewardPanel("观看视频复活", () => runs++);
        r.Ads.Btn_Yes();
        Assert.Equal(0f, r.W.Engine.Time.TimeScale);
        var video = r.Host.Find(HostOverlayKind.RewardedVideo);
        Assert.True(video.Modal);
        // The time scale is 0 here, so the countdown has to run on unscaled time. After 4.9 of the
        // 5 seconds about 0.1 is left, and the range allows for rounding to whole frames.
        r.W.Run(4.9f);
        Assert.Equal(0, runs);
        Assert.InRange(video.Remaining, 0.01f, 0.2f);
        // This brings the total to 5.1 seconds, enough for the video to end and for its answer to
        // reach the game within the same run.
        r.W.Run(0.2f);
        Assert.Equal(1, runs);
        Assert.Null(r.Host.Find(HostOverlayKind.RewardedVideo));
        Assert.Equal(1f, r.W.Engine.Time.TimeScale);
        Assert.Contains("host: the rewarded video played to the end", r.W.Log.Lines);
    }

    [Fact]
    public void SkippingTheVideoReportsAFailureTheGameResumesAndTheActionWaits()
    {
        using var r = new Rig();
        int runs = 0;
        r.Ads.ShowRewardPanel("观看视频复活", () => runs++);
        r.Ads.Btn_Yes();
        r.W.Run(1f);
        // The second rectangle is the button that skips or closes. The click must be given the
        // same screen size as the layout, or the point would not land on it.
        var (_, skip) = StandInHost.Layout(r.Host.Find(HostOverlayKind.RewardedVideo), 1280, 720);
        Assert.True(r.Host.Click(skip.Center, 1280, 720));
        // The click only ends the video; the step lets the game receive the failure and set its
        // time scale back to 1.
        r.W.Step();
        Assert.Equal(0, runs);
        Assert.Equal(1f, r.W.Engine.Time.TimeScale);
        // The failure leaves the action in place instead of dropping it, while the run count above
        // shows it was not paid out.
        Assert.NotNull(r.Ads.onReward);
        Assert.Empty(r.Host.Overlays);
    }

    [Fact]
    public void ASecondVideoRequestWhileOneIsPlayingIsAnsweredWithAFailure()
    {
        using var r = new Rig();
        var bridge = r.W.Engine.HostBridge;
        bridge.Call("ADShowReward", "Reward");
        bridge.Call("ADShowReward", "Reward");
        Assert.Single(r.Host.Overlays);
        // Nothing has stepped since the calls, and the first video is still playing and has no
        // answer yet, so the one pending answer is the refusal of the second request.
        Assert.Equal(1, bridge.Pending);
    }

    [Fact]
    public void TheInterstitialClosesOnlyAfterThreeSecondsAndCoversTheGameMeanwhile()
    {
        using var r = new Rig();
        r.Ads.ADShowChaPing();
        var ad = r.Host.Find(HostOverlayKind.Interstitial);
        var (box, close) = StandInHost.Layout(ad, 1280, 720);
        Assert.True(r.Host.IsModal);
        // 2.5 seconds is short of the three needed; the 0.6 run further down makes it 3.1, when
        // the same click closes the ad.
        r.W.Run(2.5f);
        Assert.False(ad.CanClose);
        Assert.True(r.Host.Click(close.Center, 1280, 720));   // taken, but too early to close
        Assert.Same(ad, r.Host.Find(HostOverlayKind.Interstitial));
        Assert.True(r.Host.Click(box.Center, 1280, 720));     // the game under it hears nothing
        r.W.Run(0.6f);
        Assert.True(r.Host.Click(close.Center, 1280, 720));
        Assert.Empty(r.Host.Overlays);
        Assert.False(r.Host.IsModal);
        // A false result means the host did not take the click. The same point was taken while the
        // ad was up.
        Assert.False(r.Host.Click(box.Center, 1280, 720));
    }

    [Fact]
    public void BannersAndNativeCardsSitAsideAndCloseByTheirOwnCalls()
    {
        using var r = new Rig("MI");
        r.Ads.ADShowBanner();
        r.Ads.ADShowBanner();
        r.Ads.ADShowNative(false);
        // Two banner requests and one native request leave two overlays, so a repeated banner does
        // not stack.
        Assert.Equal(2, r.Host.Overlays.Count);
        Assert.False(r.Host.IsModal);
        var (banner, _) = StandInHost.Layout(r.Host.Find(HostOverlayKind.Banner), 1280, 720);
        Assert.False(r.Host.Click(new Vector2(640, 360), 1280, 720));   // the middle of the screen is the game's
        Assert.True(r.Host.Click(banner.Center, 1280, 720));
        r.Ads.Btn_CloseNativeAd();
        r.Ads.Btn_DisableShowBanner();
        r.Ads.ADShowBanner();
        // Empty proves two things: disabling took down the banner already showing, and the request
        // after it was ignored.
        Assert.Empty(r.Host.Overlays);
        r.Ads.Btn_EnableShowBanner();
        r.Ads.ADShowBanner();
        Assert.Single(r.Host.Overlays);
    }

    [Fact]
    public void PacedNativeAdsComeEveryThirdRequestAndAtMostEveryThirtySeconds()
    {
        using var r = new Rig();
        r.Ads.ADShowNative_IntervalTime();
        Assert.NotNull(r.Host.Find(HostOverlayKind.Native));
        r.Ads.Btn_CloseNativeAd();
        // The request at 20 seconds is refused and the one at 31 is shown. The wait therefore
        // counts from the last ad shown: had the refused request restarted it, only 11 seconds
        // would have passed.
        r.W.Run(20f);
        r.Ads.ADShowNative_IntervalTime();
        Assert.Null(r.Host.Find(HostOverlayKind.Native));
        r.W.Run(11f);
        r.Ads.ADShowNative_IntervalTime();
        Assert.NotNull(r.Host.Find(HostOverlayKind.Native));
        r.Ads.Btn_CloseNativeAd();

        // No time is run in this loop, so the thirty-second wait plays no part in the counted
        // requests. Closing after each one makes sure that an ad found belongs to the request just
        // made, which gives 3 and 6 out of seven.
        var shown = new List<int>();
        for (int i = 1; i <= 7; i++)
        {
            r.Ads.ADShowNative_IntervalNumber();
            if (r.Host.Find(HostOverlayKind.Native) != null) shown.Add(i);
            r.Ads.Btn_CloseNativeAd();
        }
        Assert.Equal(new[] { 3, 6 }, shown);
    }

    [Fact]
    public void WithAdsOffNothingShowsAndAVideoIsAnsweredWithARewardAtOnce()
    {
        using var r = new Rig(adsOff: true);
        int runs = 0;
        r.Ads.ADShowChaPing();
        r.Ads.ADShowBanner();
        r.Ads.ShowRewardPanel("观看视频复活", () => runs++);
        r.Ads.Btn_Yes();
        Assert.Empty(r.Host.Overlays);
        // Even with ads off the reward is not paid inside the call: the game stays paused until
        // the next step delivers the answer.
        Assert.Equal(0f, r.W.Engine.Time.TimeScale);
        r.W.Step();
        Assert.Equal(1, runs);
        Assert.Equal(1f, r.W.Engine.Time.TimeScale);
        Assert.Contains("host: ADShowChaPing()", r.W.Log.Lines);
    }
}
