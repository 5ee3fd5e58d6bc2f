using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// Ads served straight from the ad networks inside the game. This build links no network: loads
/// and banners do nothing, the loaded flags stay down, so every show request takes the not-loaded
/// branch and the event handlers only write their debug lines.
/// </summary>
public sealed class AdNetworkScript : Component
{
    // Placement settings of the game's network accounts; unused while no network is linked.
    string plexoPlacementID;
    string appID;
    string bannerFBID;
    string interstitialFBID;
    string rewardedVideoFBID;
    string bannerADMobID;
    string interstitialADMobID;
    bool isLoaded;
    bool isLoadedVideo;

    public AdNetworkScript()
    {
        plexoPlacementID = "0000000";
        appID = "ca-app-pub-0000000000000000~0000000000";
        bannerFBID = "000000000000000_000000000000000";
        interstitialFBID = "000000000000000_000000000000001";
        rewardedVideoFBID = "000000000000000_000000000000002";
        bannerADMobID = "ca-app-pub-0000000000000000/0000000000";
        interstitialADMobID = "ca-app-pub-0000000000000000/0000000001";
    }

    public void showBanner() { }
    public void hideBanner() { }
    public void loadAndShowFacebookBanner() { }
    public void loadAndShowAdmobBanner() { }
    public void LoadInterstitialFacebook() { }
    public void LoadInterstitialAdmob() { }
    public void LoadRewardedVideoFacebook() { }
    public void ShowInterstitialAdmob() { }

    public void ShowInterstitialFacebook()
    {
        if (!isLoaded)
        {
            Log.Debug("Ad not loaded. Click load to request an ad.");
            return;
        }
        isLoaded = false;
        Log.Debug("Ad Shown Interstitial. Click load to request an ad.");
    }

    public void ShowRewardedVideoFacebook()
    {
        if (isLoadedVideo)
        {
            isLoadedVideo = false;
            RewardedVideoSuccess();
        }
        else
        {
            RewardedVideoFailure();
            Log.Debug("Ad not loaded. Click load to request an ad.");
        }
    }

    public void ShowPlexoRewaredVideoAD()
    {
        Log.Debug("ShowPlexoRewaredVideoAD");
        ShowRewardedVideoFacebook();
    }

    public void RewardedVideoSuccess() => Log.Debug("Do whatever to do with game things.");
    public void RewardedVideoFailure() => Log.Debug("Show Failure Panel.");
    public void HandleShowResult() => RewardedVideoSuccess();

    // The shape of the networks' event callbacks; nothing subscribes them in this build.
    public void HandleInterstitialLoaded(object sender, EventArgs args) => Log.Debug("HandleInterstitialLoaded event received");
    public void HandleInterstitialOpened(object sender, EventArgs args) => Log.Debug("HandleInterstitialOpened event received");
    public void HandleInterstitialClosed(object sender, EventArgs args) => Log.Debug("HandleInterstitialClosed event received");
    public void HandleInterstitialLeftApplication(object sender, EventArgs args) => Log.Debug("HandleInterstitialLeftApplication event received");
    public void HandleAdLoaded(object sender, EventArgs args) => Log.Debug("HandleAdLoaded event received");
    public void HandleAdOpened(object sender, EventArgs args) => Log.Debug("HandleAdOpened event received");
    public void HandleAdClosed(object sender, EventArgs args) => Log.Debug("HandleAdClosed event received");
    public void HandleAdLeftApplication(object sender, EventArgs args) => Log.Debug("HandleAdLeftApplication event received");
}
