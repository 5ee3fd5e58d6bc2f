/*
 * Pins down the log lines that AdNetworkScript writes, since the log is the only effect these
 * tests observe. Methods are called by name through reflection, which lets one test body serve a
 * table of operations and another the event handlers. The log is cleared before each measured call
 * so that only that call's lines are compared.
 */
using Ulvra.Game;

namespace Ulvra.Tests.World;

public class AdNetworkScriptTests
{
    /// <summary>
    /// Each row is a method name and its exact lines in order; an empty array means silence.
    /// ShowPlexoRewaredVideoAD writes its own name and then the same two lines as
    /// ShowRewardedVideoFacebook.
    /// </summary>
    public static IEnumerable<object[]> Lines() => new[]
    {
        new object[] { "ShowInterstitialFacebook", new[] { "Ad not loaded. Click load to request an ad." } },
        new object[] { "ShowRewardedVideoFacebook", new[] { "Show Failure Panel.", "Ad not loaded. Click load to request an ad." } },
        new object[] { "ShowPlexoRewaredVideoAD", new[] { "ShowPlexoRewaredVideoAD", "Show Failure Panel.", "Ad not loaded. Click load to request an ad." } },
        new object[] { "RewardedVideoSuccess", new[] { "Do whatever to do with game things." } },
        new object[] { "HandleShowResult", new[] { "Do whatever to do with game things." } },
        new object[] { "RewardedVideoFailure", new[] { "Show Failure Panel." } },
        new object[] { "showBanner", Array.Empty<string>() },
        new object[] { "hideBanner", Array.Empty<string>() },
        new object[] { "loadAndShowFacebookBanner", Array.Empty<string>() },
        new object[] { "loadAndShowAdmobBanner", Array.Empty<string>() },
        new object[] { "LoadInterstitialFacebook", Array.Empty<string>() },
        new object[] { "LoadInterstitialAdmob", Array.Empty<string>() },
        new object[] { "LoadRewardedVideoFacebook", Array.Empty<string>() },
        new object[] { "ShowInterstitialAdmob", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void EveryOperationWritesItsLinesInOrderAndLoadsNothing(string op, string[] expected)
    {
        using var w = new TestWorld();
        var ads = new AdNetworkScript();
        w.Spawn("Ads", default, ads);
        w.Step();
        // Drops whatever spawning and the first step logged, because the comparison below is with
        // the whole log.
        w.Log.Clear();
        for (int round = 0; round < 2; round++)   // a load in between changes nothing: no network is linked
        {
            // Type.EmptyTypes selects the overload without parameters. A renamed method gives null
            // here, and the test fails on the call.
            typeof(AdNetworkScript).GetMethod(op, Type.EmptyTypes)!.Invoke(ads, null);
            Assert.Equal(expected, w.Log.Lines);
            ads.LoadInterstitialFacebook();
            ads.LoadRewardedVideoFacebook();
            // Cleared after the loads, so round two compares only the operation's own lines, now
            // with load calls behind it.
            w.Log.Clear();
        }
    }

    [Theory]
    [InlineData("HandleInterstitialLoaded")]
    [InlineData("HandleInterstitialOpened")]
    [InlineData("HandleInterstitialClosed")]
    [InlineData("HandleInterstitialLeftApplication")]
    [InlineData("HandleAdLoaded")]
    [InlineData("HandleAdOpened")]
    [InlineData("HandleAdClosed")]
    [InlineData("HandleAdLeftApplication")]
    public void EventHandlersOnlyWriteTheirLine(string handler)
    {
        using var w = new TestWorld();
        var ads = new AdNetworkScript();
        w.Spawn("Ads", default, ads);
        w.Log.Clear();
        // The handlers take a sender and event arguments; the lookup is by name alone, so adding
        // an overload would make it ambiguous.
        typeof(AdNetworkScript).GetMethod(handler)!.Invoke(ads, new object[] { this, EventArgs.Empty });
        // The expected line is built from the method name, for example "HandleAdOpened event
        // received".
        Assert.Equal(new[] { handler + " event received" }, w.Log.Lines);
    }
}
