using System.Collections;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The ad manager: one for the whole run. It learns which distribution platform the host was built
/// for, applies that platform's rules to the ad requests, offers rewarded videos in the reward and
/// loop dialogs of its own canvas, holds the action a successful video earns, takes the host's
/// answer, pauses the game while a video plays, and shows a loading panel on request.
/// </summary>
public sealed class AdEmpty : Component
{
    public enum platformName { VIVO = 0, MI = 1, OPPO = 2 }

    public static AdEmpty Instance { get; private set; }
    static platformName platform = platformName.VIVO;
    SceneObject loopDialog;
    SceneObject rewardDialog;
    SceneObject canvas;
    public Action onReward;
    public SceneObject Loading1;
    public SceneObject Loading2;

    // Kept from the publisher's template; nothing reads them (the loop dialog is only offered when the host asks).
    readonly float loopDelay;
    readonly float loopInterval;

    public AdEmpty()
    {
        loopDelay = 300f;
        loopInterval = 30f;
    }

    public static platformName CurrentPlatform => platform;

    // ---- Moments -------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        Log.Debug("awake()...");
        // An instance left from an earlier run of the engine (tests start many) is not a rival.
        if (Instance && Instance != this && Instance.Engine == Engine)
        {
            Log.Debug("销毁自身");
            Destroy(SceneObject);
            return;
        }
        Log.Debug("赋值自身instance");
        if (Instance?.Engine != Engine) platform = platformName.VIVO;
        Instance = this;
        SurviveSceneLoads();
        DetectPlatform();
    }

    protected override void OnStart()
    {
        // A release build writes no debug lines from here on; warnings and errors still reach the log.
        Log.DebugEnabled = false;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    void DetectPlatform()
    {
        switch (Engine.HostBridge.ReadStaticField("platformName"))
        {
            case "MI": platform = platformName.MI; break;
            case "VIVO": platform = platformName.VIVO; break;
            case "OPPO": platform = platformName.OPPO; break;
        }
    }

    // ---- Class-wide twins: the bridge call alone, without the platform rules ----------------------

    static Engine Running => Instance ? Instance.Engine : null;

    public static void ADShowKaiPing_Static() { if (Running is { } e) AdvertisingSystem.ADShowKaiPing(e); }
    public static void ADShowBanner_Static() { if (Running is { } e) AdvertisingSystem.ADShowBanner(e); }
    public static void ADShowNative_Static() { if (Running is { } e) AdvertisingSystem.ADShowNative(e); }
    public static void ADShowNative_IntervalTime_Static() { if (Running is { } e) AdvertisingSystem.ADShowNative_IntervalTime(e); }
    public static void ADShowNative_IntervalNumber_Static() { if (Running is { } e) AdvertisingSystem.ADShowNative_IntervalNumber(e); }
    public static void ADShowChaPing_Static() { if (Running is { } e) AdvertisingSystem.ADShowChaPing(e); }
    public static void ADShowQuit_Static() { if (Running is { } e) AdvertisingSystem.ADShowQuit(e); }
    public static void ADShowMoreExciting_Static() { if (Running is { } e) AdvertisingSystem.ADShowMoreExciting(e); }
    public static void ADShowMobileType_Static() { if (Running is { } e) AdvertisingSystem.ADShowMobileType(e); }
    public static void YinSiZhengCe_Static() { if (Running is { } e) AdvertisingSystem.YinSiZhengCe(e); }

    // ---- Ads -----------------------------------------------------------------------------------

    public void ADShowKaiPing() => AdvertisingSystem.ADShowKaiPing(Engine);
    public void ADShowBanner() => AdvertisingSystem.ADShowBanner(Engine);
    public void ADShowReward(string award) => AdvertisingSystem.ADShowReward(Engine, award);
    public void ADShowNative_IntervalTime() => AdvertisingSystem.ADShowNative_IntervalTime(Engine);
    public void ADShowNative_IntervalNumber() => AdvertisingSystem.ADShowNative_IntervalNumber(Engine);
    public void ADShowQuit() => AdvertisingSystem.ADShowQuit(Engine);
    public void ADShowMoreExciting() => AdvertisingSystem.ADShowMoreExciting(Engine);
    public void ADShowMobileType() => AdvertisingSystem.ADShowMobileType(Engine);
    public void YinSiZhengCe() => AdvertisingSystem.YinSiZhengCe(Engine);

    /// <summary>Native ads run on the MI platform only, unless the caller insists.</summary>
    public void ADShowNative(bool apply)
    {
        if (platform != platformName.MI && !apply)
        {
            Log.Debug("非小米平台，原生已禁用");
            return;
        }
        AdvertisingSystem.ADShowNative(Engine);
    }

    /// <summary>OPPO takes no interstitials: the request becomes a native ad there.</summary>
    public void ADShowChaPing()
    {
        if (platform == platformName.OPPO)
        {
            AdvertisingSystem.ADShowNative(Engine);
            Log.Debug("OPPO平台插屏自动转化为原生");
            return;
        }
        AdvertisingSystem.ADShowChaPing(Engine);
    }

    public void Btn_DisableShowBanner() => AdvertisingSystem.Call(Engine, "DisableShowBanner", "DisableShowBanner");
    public void Btn_EnableShowBanner() => AdvertisingSystem.Call(Engine, "EnableShowBanner", "EnableShowBanner");
    public void Btn_CloseNativeAd() => AdvertisingSystem.Call(Engine, "CloseNativeAd", "DestroyNativeAd");

    // ---- Reward dialog -------------------------------------------------------------------------

    /// <summary>Offers a rewarded video in the reward dialog; with no text, starts the video at once.</summary>
    public void ShowRewardPanel(string dialog, Action action)
    {
        if (string.IsNullOrEmpty(dialog))
        {
            onReward = action;
            RequestRewardedVideo();
            return;
        }
        DialogText.text = dialog;
        RewardDialog.SetActive(true);
        onReward = action;
    }

    /// <summary>Shows the dialog and starts the video straight away; the award phrases grant nothing in this game.</summary>
    public void ShowRewardPanel(string dialog)
    {
        onReward = () => GrantAward(dialog);
        DialogText.text = dialog;
        RewardDialog.SetActive(true);
        RequestRewardedVideo();
    }

    static readonly string[] AwardPhrases =
    {
        "观看广告增加金币", "观看广告增加生命值", "观看广告增加钻石", "观看广告解锁皮肤",
        "观看广告免费复活", "观看广告解锁格子", "观看广告解锁角色", "观看广告解锁地图",
    };

    // There are no coins, skins or maps in this game: every phrase is recognised and none pays out.
    static void GrantAward(string dialog)
    {
        foreach (var phrase in AwardPhrases)
            if (dialog == phrase) return;
    }

    public void Btn_Yes()
    {
        Time.TimeScale = 0f;
        RewardDialog.SetActive(false);
        RequestRewardedVideo();
    }

    /// <summary>Declining keeps the offer's action for a later success and shows an interstitial instead.</summary>
    public void Btn_No()
    {
        RewardDialog.SetActive(false);
        ADShowChaPing();
    }

    // ---- Loop dialog ---------------------------------------------------------------------------

    /// <summary>Offered when the host asks; never in the menu scene.</summary>
    public void ShowLoopDialog()
    {
        if (Scenes.Active.BuildIndex == 0) return;
        ADShowNative(true);
        LoopDialog.SetActive(true);
    }

    public void Btn_YesLoop()
    {
        Time.TimeScale = 0f;
        LoopDialog.SetActive(false);
        onReward = () => { };
        RequestRewardedVideo();
    }

    public void Btn_NoLoop()
    {
        LoopDialog.SetActive(false);
        ADShowChaPing();
    }

    /// <summary>Asks the host for the video. A host that cannot even take the request will never
    /// answer, so its silence would leave the game paused for good: the failure is answered here.</summary>
    void RequestRewardedVideo()
    {
        if (!AdvertisingSystem.ADShowReward(Engine, "Reward")) ReceiveRewardFromAndroid("fail");
    }

    // ---- The host's answer ---------------------------------------------------------------------

    /// <summary>The host's result of a rewarded video: "Reward" earns the pending action; anything else
    /// (a text with "fail" in it) earns nothing and keeps it pending. The game resumes either way.</summary>
    public void ReceiveRewardFromAndroid(string rewardIndex)
    {
        try
        {
            if (rewardIndex == "Reward" && Instance && Instance.onReward != null)
            {
                var earned = Instance.onReward;
                try { earned(); }
                finally { Instance.onReward = null; }
            }
        }
        finally { Time.TimeScale = 1f; }
    }

    // ---- Loading panel -------------------------------------------------------------------------

    /// <summary>Shows a loading panel for five seconds, on the ad manager so it outlives the scene change.</summary>
    public new void Input(SceneObject LoadingPanle) => StartRoutine(DelayShow(LoadingPanle));

    public IEnumerator DelayShow(SceneObject LoadingPanle)
    {
        LoadingPanle.SetActive(true);
        // Real time: the loads it covers often come with a paused game.
        yield return Wait.UnscaledSeconds(5f);
        LoadingPanle.SetActive(false);
    }

    // ---- Dialog lookup -------------------------------------------------------------------------

    public SceneObject LoopDialog
    {
        get
        {
            if (loopDialog) return loopDialog;
            loopDialog = SceneObject.Find("CustomCanvas/Panel/LoopDialog");
            if (loopDialog)
            {
                loopDialog.Find("Button_No").GetComponent<Button>().Clicked += Btn_NoLoop;
                loopDialog.Find("Button_Yes").GetComponent<Button>().Clicked += Btn_YesLoop;
            }
            return loopDialog;
        }
    }

    public SceneObject RewardDialog
    {
        get
        {
            if (rewardDialog) return rewardDialog;
            rewardDialog = SceneObject.Find("CustomCanvas/Panel/RewardDialog");
            if (rewardDialog)
            {
                rewardDialog.Find("Button_No").GetComponent<Button>().Clicked += Btn_No;
                rewardDialog.Find("Button_Yes").GetComponent<Button>().Clicked += Btn_Yes;
            }
            return rewardDialog;
        }
    }

    public Text DialogText => RewardDialog.Find("Text_Dialog").GetComponent<Text>();

    public SceneObject m_Canvas
    {
        get
        {
            if (canvas) return canvas;
            canvas = SceneObject.Find("CustomCanvas");
            if (!canvas) canvas = FindWithTag("CustomCanvas");
            return canvas;
        }
    }
}
