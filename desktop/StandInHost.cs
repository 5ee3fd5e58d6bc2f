using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Desktop;

/// <summary>
/// The desktop's stand-in for the phone's host application and its ad layer. It offers the
/// class-wide "platformName" and answers the game's ad calls with honest, clearly labelled overlays:
/// a splash (also at launch, if asked), a banner strip, an interstitial that can be closed after 3 s, a native card, and a
/// rewarded video that counts down 5 s and then reports "Reward" (Skip reports a failure). The
/// other calls show a small card. With ads off every call does nothing, except that a rewarded
/// video is answered at once with "Reward", so the game plays without interruptions. Every call
/// writes one line to the log. Layout and clicks live here so tests reach them without a window;
/// <see cref="StandInHostOverlay"/> only paints.
/// </summary>
public sealed class StandInHost : IHostApplication
{
    public const float InterstitialCloseAfter = 3f;
    public const float VideoLength = 5f;
    public const float SplashLength = 3f;
    public const float CardLength = 4f;

    readonly HostBridge bridge;
    readonly Log log;
    readonly List<HostOverlay> overlays = new();
    bool bannersAllowed = true;
    int nativeCount;
    double clock, lastNativeAt = double.NegativeInfinity;

    /// <param name="platformName">Offered as the class-wide "platformName", as given: the game keeps its
    /// own default for a text it does not know.</param>
    /// <param name="callbackObject">The scene object the answers of rewarded videos are sent to.</param>
    public StandInHost(HostBridge bridge, Log log, string platformName = "VIVO", bool adsOff = false, string callbackObject = "AdManager")
    {
        this.bridge = bridge;
        this.log = log;
        PlatformName = platformName ?? "VIVO";
        AdsOff = adsOff;
        CallbackObject = callbackObject;
    }

    public string PlatformName { get; }
    public bool AdsOff { get; }
    public string CallbackObject { get; }
    public string CallbackOperation { get; init; } = "ReceiveRewardFromAndroid";
    /// <summary>Native ads paced by time come at most this often, in real seconds.</summary>
    public float NativeInterval { get; init; } = 30f;
    /// <summary>Native ads paced by count come every this many requests.</summary>
    public int NativeEvery { get; init; } = 3;
    /// <summary>Shows the splash at launch, before the game asks for anything, as the phone's host does.</summary>
    public bool SplashAtStart { get; init; }
    bool launched;

    /// <summary>Bottom first: later overlays are drawn over earlier ones.</summary>
    public IReadOnlyList<HostOverlay> Overlays => overlays;
    public bool IsModal => overlays.Exists(o => o.Modal);
    public HostOverlay Find(HostOverlayKind kind) => overlays.FindLast(o => o.Kind == kind);

    // ---- The host's face to the game -----------------------------------------------------------

    public string ReadStaticField(string field)
    {
        if (field == "platformName") return PlatformName;
        throw new MissingFieldException($"the host has no field {field}");
    }

    public void Call(string method, string[] args)
    {
        log.Info($"host: {method}({string.Join(", ", args)})");
        if (!Known.Contains(method)) throw new MissingMethodException($"the host has no method {method}");
        if (AdsOff)
        {
            if (method == "ADShowReward") Answer("Reward");
            return;
        }
        switch (method)
        {
            case "ADShowKaiPing":
                OpenSplash();
                break;
            case "ADShowBanner":
                if (bannersAllowed && Find(HostOverlayKind.Banner) == null)
                    Open(HostOverlayKind.Banner, "Banner advertisement", "A publisher's banner would run along here.");
                break;
            case "DisableShowBanner":
                bannersAllowed = false;
                overlays.RemoveAll(o => o.Kind == HostOverlayKind.Banner);
                break;
            case "EnableShowBanner":
                bannersAllowed = true;
                break;
            case "ADShowChaPing":
                Open(HostOverlayKind.Interstitial, "Interstitial advertisement", "A publisher's full-screen advertisement would be shown here.", closeAfter: InterstitialCloseAfter);
                break;
            case "ADShowNative":
                OpenNative();
                break;
            case "ADShowNative_IntervalTime":
                if (clock - lastNativeAt >= NativeInterval) OpenNative();
                break;
            case "ADShowNative_IntervalNumber":
                if (++nativeCount % NativeEvery == 0) OpenNative();
                break;
            case "DestroyNativeAd":
                overlays.RemoveAll(o => o.Kind == HostOverlayKind.Native);
                break;
            case "ADShowReward":
                if (Find(HostOverlayKind.RewardedVideo) != null) { Answer("fail: a video is already playing"); break; }
                Open(HostOverlayKind.RewardedVideo, "Rewarded video", "A publisher's video would play here. Watch to the end for the reward.", VideoLength);
                break;
            case "ADShowQuit":
                Open(HostOverlayKind.Card, "Quit advertisement", "A publisher's advertisement would be shown before quitting.", CardLength);
                break;
            case "MoreExciting":
                Open(HostOverlayKind.Card, "More games", "The publisher's list of other games would open here.", CardLength);
                break;
            case "YinSiZhengCe":
                Open(HostOverlayKind.Card, "Privacy policy", "The publisher's privacy policy would open here. This game sends nothing off this computer.", CardLength);
                break;
            case "ADShowMobileType":
                Open(HostOverlayKind.Card, "Device type", "Desktop computer (no phone maker).", CardLength);
                break;
        }
    }

    static readonly HashSet<string> Known = new()
    {
        "ADShowKaiPing", "ADShowBanner", "ADShowReward", "ADShowNative", "ADShowNative_IntervalTime",
        "ADShowNative_IntervalNumber", "ADShowChaPing", "ADShowQuit", "MoreExciting", "ADShowMobileType",
        "YinSiZhengCe", "DisableShowBanner", "EnableShowBanner", "DestroyNativeAd",
    };

    public void Update(HostBridge bridge, float unscaledDelta)
    {
        if (!launched)
        {
            launched = true;
            if (SplashAtStart && !AdsOff)
            {
                log.Info("host: the splash at launch");
                OpenSplash();
            }
        }
        clock += unscaledDelta;
        for (int i = 0; i < overlays.Count; i++)
        {
            var o = overlays[i];
            o.Age += unscaledDelta;
            if (o.Age < o.Lifetime) continue;
            overlays.RemoveAt(i--);
            if (o.Kind == HostOverlayKind.RewardedVideo)
            {
                log.Info("host: the rewarded video played to the end");
                Answer("Reward");
            }
        }
    }

    void OpenSplash()
        => Open(HostOverlayKind.Splash, "Splash advertisement", "A publisher's splash advertisement would be shown here.", SplashLength);

    void OpenNative()
    {
        lastNativeAt = clock;
        overlays.RemoveAll(o => o.Kind == HostOverlayKind.Native);
        Open(HostOverlayKind.Native, "Native advertisement", "A publisher's advertisement card would be shown here.");
    }

    void Open(HostOverlayKind kind, string title, string text, float lifetime = float.PositiveInfinity, float closeAfter = 0f)
        => overlays.Add(new HostOverlay { Kind = kind, Title = title, Text = text, Lifetime = lifetime, CloseAfter = closeAfter });

    void Answer(string result) => bridge.Send(CallbackObject, CallbackOperation, result);

    // ---- The player's side ---------------------------------------------------------------------

    /// <summary>Closes an overlay by its close button (no answer for a video: use <see cref="Skip"/>).</summary>
    public bool Close(HostOverlay o)
    {
        if (o == null || !o.CanClose || !overlays.Contains(o)) return false;
        if (o.Kind == HostOverlayKind.RewardedVideo) return Skip();
        overlays.Remove(o);
        log.Info($"host: {o.Title} closed");
        return true;
    }

    /// <summary>Ends the rewarded video early: no reward.</summary>
    public bool Skip()
    {
        var video = Find(HostOverlayKind.RewardedVideo);
        if (video == null) return false;
        overlays.Remove(video);
        log.Info("host: the rewarded video was skipped");
        Answer("fail: the video was skipped");
        return true;
    }

    /// <summary>A click of the player at a screen position (pixels, origin bottom left). True when an
    /// overlay took it: the game must not see it.</summary>
    public bool Click(Vector2 point, int width, int height)
    {
        for (int i = overlays.Count - 1; i >= 0; i--)
        {
            var o = overlays[i];
            var l = Layout(o, width, height);
            if (l.Button.Contains(point))
            {
                if (o.Kind == HostOverlayKind.RewardedVideo) Skip(); else Close(o);
                return true;
            }
            if (o.Modal || l.Box.Contains(point)) return true;
        }
        return false;
    }

    /// <summary>Where an overlay and its button sit on a screen of this size (pixels, origin bottom left).</summary>
    public static (UiRect Box, UiRect Button) Layout(HostOverlay o, int width, int height)
    {
        float w = width, h = height;
        switch (o.Kind)
        {
            case HostOverlayKind.Banner:
            {
                var box = new UiRect(w * 0.2f, 0f, w * 0.6f, 64f);
                return (box, new UiRect(box.x + box.width - 40f, box.y + box.height - 28f, 32f, 24f));
            }
            case HostOverlayKind.Native:
            {
                var box = new UiRect(w - 360f, h - 250f, 340f, 150f);
                return (box, new UiRect(box.x + box.width - 40f, box.y + box.height - 34f, 32f, 26f));
            }
            case HostOverlayKind.Card:
            {
                var box = new UiRect((w - 460f) / 2f, h - 190f, 460f, 120f);
                return (box, new UiRect(box.x + box.width - 40f, box.y + box.height - 34f, 32f, 26f));
            }
            default:
            {
                // Full screen; the button sits at the top right, well away from the game's own buttons under it.
                var box = new UiRect(0f, 0f, w, h);
                return (box, new UiRect(w - 240f, h - 80f, 210f, 52f));
            }
        }
    }
}
