using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The game's side of the host's ad layer: each operation calls one method of the host application
/// by name. A call the host cannot serve is dropped without a message, so a build without the ad
/// layer plays on as if the ad had been asked for. The results say whether the host took the call;
/// only the rewarded video looks at it, because its answer would otherwise never come.
/// </summary>
public static class AdvertisingSystem
{
    public static bool ADShowKaiPing(Engine engine) => Call(engine, "ADShowKaiPing", "ADShowKaiPing");
    public static bool ADShowBanner(Engine engine) => Call(engine, "ADShowBanner", "ADShowBanner");
    public static bool ADShowReward(Engine engine, string award) => Call(engine, "ADShowReward:" + award, "ADShowReward", award);
    public static bool ADShowNative(Engine engine) => Call(engine, "ADShowNative", "ADShowNative");
    public static bool ADShowNative_IntervalTime(Engine engine) => Call(engine, "ADShowNative_IntervalTime", "ADShowNative_IntervalTime");
    public static bool ADShowNative_IntervalNumber(Engine engine) => Call(engine, "ADShowNative_IntervalNumber", "ADShowNative_IntervalNumber");
    public static bool ADShowChaPing(Engine engine) => Call(engine, "ADShowChaPing", "ADShowChaPing");
    // The quit ad is the one call that writes no line.
    public static bool ADShowQuit(Engine engine) => Call(engine, null, "ADShowQuit");
    public static bool ADShowMoreExciting(Engine engine) => Call(engine, "ADShowMoreExciting", "MoreExciting");
    public static bool ADShowMobileType(Engine engine) => Call(engine, "ADShowMobileType", "ADShowMobileType");
    public static bool YinSiZhengCe(Engine engine) => Call(engine, "YinSiZhengCe", "YinSiZhengCe");

    /// <summary>Writes the debug line (if any), then calls the host method; false when the host could not serve it.</summary>
    internal static bool Call(Engine engine, string line, string method, params string[] args)
    {
        if (line != null) engine.Log.Debug(line);
        return engine.HostBridge.Call(method, args);
    }
}
