using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The privacy information: an entries panel with the three documents (permissions used, personal
/// information collected, information shared with others) and a reading panel that shows the one
/// chosen, read from the game's text assets. One module for the whole run, reachable from any scene.
/// </summary>
public sealed class ExtraInfoModule : Component
{
    static ExtraInfoModule instance;
    [SceneField] Button btnCloseExtraInfoPanel;
    [SceneField] Button btnCloseShowInfoPanel;
    [SceneField] Text txtContent;
    [SceneField] Scrollbar sbContentScrollbar;
    Transform extraInfoPanel;
    Transform showInfoPanel;

    static readonly (string button, string path)[] Documents =
    {
        ("btnPermissionList", "隐私政策清单文本/权限清单"),
        ("btnPersonalInfo", "隐私政策清单文本/个人信息收集"),
        ("btnInfoList", "隐私政策清单文本/第三方共享个人信息清单"),
    };

    public static ExtraInfoModule Instance => instance;

    protected override void OnCreated()
    {
        // A module left from an earlier run of the engine (tests start many) is not a rival.
        if (instance && instance != this && instance.Engine == Engine)
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        SurviveSceneLoads();
        extraInfoPanel = SceneObject.Find("ExtraInfoPanel")?.Transform;
        showInfoPanel = SceneObject.Find("ShowInfoPanel")?.Transform;
        foreach (var (name, _) in Documents)
        {
            var button = extraInfoPanel.SceneObject.Find(name).GetComponent<Button>();
            button.Clicked += () => OpenShowInfoPanel(button.SceneObject.Name);
        }
        btnCloseExtraInfoPanel.Clicked += CloseExtraInfoPanel;
        btnCloseShowInfoPanel.Clicked += CloseShowInfoPanel;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>For a button in any scene: opens the entries panel of the one module.</summary>
    public void ShowExtraInfoPanel() => instance.extraInfoPanel.SceneObject.SetActive(true);

    public void CloseExtraInfoPanel() => extraInfoPanel.SceneObject.SetActive(false);

    public void OpenShowInfoPanel(string buttonName)
    {
        string path = null;
        foreach (var (name, p) in Documents)
            if (name == buttonName) path = p;
        if (path == null) Log.Error("未找到文本");
        else SetContentString(Resources.LoadText(path));
        extraInfoPanel.SceneObject.SetActive(false);
        showInfoPanel.SceneObject.SetActive(true);
    }

    /// <summary>Back to the entries; the next document starts at its top.</summary>
    public void CloseShowInfoPanel()
    {
        sbContentScrollbar.value = 1f;
        sbContentScrollbar.size = 1f;
        SetContentString("");
        extraInfoPanel.SceneObject.SetActive(true);
        showInfoPanel.SceneObject.SetActive(false);
    }

    public void SetContentString(string content) => txtContent.text = content;
}
