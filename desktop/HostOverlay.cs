namespace Ulvra.Desktop;

/// <summary>One overlay of the stand-in host, with its timer in real seconds.</summary>
public sealed class HostOverlay
{
    public HostOverlayKind Kind { get; internal set; }
    public string Title { get; internal set; } = "";
    public string Text { get; internal set; } = "";
    /// <summary>Real seconds since it opened.</summary>
    public float Age { get; internal set; }
    /// <summary>Real seconds until it closes (or ends) by itself; infinity when it waits for the player.</summary>
    public float Lifetime { get; internal set; } = float.PositiveInfinity;
    /// <summary>Seconds before its close button may be used.</summary>
    public float CloseAfter { get; internal set; }
    public float Remaining => MathF.Max(0f, Lifetime - Age);
    public bool CanClose => Age >= CloseAfter;
    /// <summary>Covers the game and takes every input while shown.</summary>
    public bool Modal => Kind is HostOverlayKind.Splash or HostOverlayKind.Interstitial or HostOverlayKind.RewardedVideo;
}
