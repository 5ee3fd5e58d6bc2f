using Ulvra.Game;

namespace Ulvra.Tests.Ads;

/// <summary>The ad manager's fixture scene on the headless host, with a recording host application
/// in place before the scene loads (the manager reads the platform when it is created).</summary>
public sealed class AdsWorld : IDisposable
{
    public TestWorld W { get; } = new();
    public RecordingHost Host { get; }

    public AdsWorld(string platform = null, bool noHost = false, string scene = "ads-manager")
    {
        Host = new RecordingHost(platform);
        if (!noHost) W.Engine.HostBridge.Application = Host;
        W.Load(scene);
        W.Step();
    }

    public AdEmpty Ads => AdEmpty.Instance;
    public float TimeScale => W.Engine.Time.TimeScale;
    public SceneObject RewardDialog => W.Find("AdManager/CustomCanvas/Panel/RewardDialog");
    public SceneObject LoopDialog => W.Find("AdManager/CustomCanvas/Panel/LoopDialog");
    public string DialogText => W.Find("AdManager/CustomCanvas/Panel/RewardDialog/Text_Dialog").GetComponent<Text>().text;

    /// <summary>The host's answer to a rewarded video, as the host sends it.</summary>
    public void Answer(string result)
    {
        W.Engine.HostBridge.Send("AdManager", "ReceiveRewardFromAndroid", result);
        W.Step();
    }

    public void Click(string path) => Assert.True(W.Find(path).GetComponent<Button>().Press(), path + " did not take the click");

    public void Dispose() => W.Dispose();
}
