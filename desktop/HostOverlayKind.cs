namespace Ulvra.Desktop;

/// <summary>What the stand-in host is showing.</summary>
public enum HostOverlayKind { Splash, Banner, Interstitial, Native, RewardedVideo, Card }
