using System.Globalization;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The options a desktop player expects beside the menu's three: mouse sensitivity, invert look,
/// head bob, field of view, full screen, vsync, brightness, subtitles and the on-screen touch
/// controls. Each is stored under a key of its own; one never stored keeps the game's own setting.
/// They take effect when the component starts and when the options are saved; brightness also
/// while its slider moves, so the player sees what they choose. In the title the level's parts
/// (look, motor, camera, touch controls) are not there and only the stored values change.
/// </summary>
public sealed class DesktopOptions : Component
{
    public Slider sensitivitySlider;
    public Slider fieldOfViewSlider;
    public Slider brightnessSlider;
    public Text invertLookText, headBobText, fullScreenText, vsyncText, subtitlesText, touchControlsText;
    public string invertLookLabel = "Invert look", headBobLabel = "Head bob", fullScreenLabel = "Full screen",
        vsyncLabel = "Vsync", subtitlesLabel = "Subtitles", touchControlsLabel = "Touch controls";
    public string onText = "On", offText = "Off";
    /// <summary>The touch-control modes' names: auto, on, off.</summary>
    public List<string> touchModeTexts = new() { "Auto", "On", "Off" };
    public string rowFormat = "{0}: {1}";

    public SwipeRotationPlayer look;
    public DesktopControls controls;
    public FirstPersonController motor;
    public Camera playerCamera;
    public TouchControlsMode touchControls;

    /// <summary>The game's own look speed and field of view, for options never stored (the scene's when there is one).</summary>
    public float defaultSensitivity = 100f;
    public float defaultFieldOfView = 62f;

    bool invertLook, headBob = true, fullScreen, vsync = true, subtitles = true;
    int touchMode;

    protected override void OnStart()
    {
        if (look != null) defaultSensitivity = look.rotateSpeed;
        if (playerCamera != null) defaultFieldOfView = playerCamera.fieldOfView;
        ReadStored();
        Apply();
        if (brightnessSlider != null) brightnessSlider.ValueChanged += v => Screen.Brightness = v;
    }

    void ReadStored()
    {
        var s = Store;
        invertLook = s.GetInt(SaveKeys.InvertLook) == 1;
        headBob = !s.HasKey(SaveKeys.HeadBob) || s.GetInt(SaveKeys.HeadBob) == 1;
        // Once the stored window was applied this run, the window itself (F11 included) is the choice shown.
        fullScreen = s.HasKey(SaveKeys.FullScreen) && !Menu.WindowOptionsApplied(Engine)
            ? s.GetInt(SaveKeys.FullScreen) == 1
            : Screen.RequestedResolution?.fullScreen ?? Screen.FullScreen;
        vsync = s.HasKey(SaveKeys.Vsync) ? s.GetInt(SaveKeys.Vsync) == 1 : Screen.Vsync;
        subtitles = !s.HasKey(SaveKeys.Subtitles) || s.GetInt(SaveKeys.Subtitles) == 1;
        touchMode = Math.Clamp(s.GetInt(SaveKeys.TouchControls), 0, 2);
        sensitivitySlider?.SetValueWithoutNotify(s.HasKey(SaveKeys.MouseSensitivity) ? s.GetFloat(SaveKeys.MouseSensitivity) : defaultSensitivity);
        fieldOfViewSlider?.SetValueWithoutNotify(s.HasKey(SaveKeys.FieldOfView) ? s.GetFloat(SaveKeys.FieldOfView) : defaultFieldOfView);
        brightnessSlider?.SetValueWithoutNotify(s.HasKey(SaveKeys.Brightness) ? s.GetFloat(SaveKeys.Brightness) : Screen.Brightness);
        ShowToggles();
    }

    /// <summary>Applies what is stored to the engine and the level.</summary>
    void Apply()
    {
        var s = Store;
        if (s.HasKey(SaveKeys.MouseSensitivity) && look != null) look.changeRotateSpeed(s.GetFloat(SaveKeys.MouseSensitivity));
        if (controls != null) controls.invertLook = invertLook;
        if (motor != null)
        {
            var bob = ComponentTypes.FindMember(typeof(FirstPersonController), "m_UseHeadBob");
            ComponentTypes.SetValue(bob, motor, headBob);
        }
        if (s.HasKey(SaveKeys.FieldOfView) && playerCamera != null) playerCamera.fieldOfView = s.GetFloat(SaveKeys.FieldOfView);
        if (s.HasKey(SaveKeys.Brightness)) Screen.Brightness = s.GetFloat(SaveKeys.Brightness);
        if (s.HasKey(SaveKeys.Vsync)) Screen.Vsync = vsync;
        if (touchControls != null) touchControls.mode = touchMode;
        KeyBindingsPanel.LoadBindings(Engine);
    }

    /// <summary>Bound beside the menu's SaveOptions: stores every option of this panel and applies it.</summary>
    public void Save()
    {
        var s = Store;
        if (sensitivitySlider != null) s.SetFloat(SaveKeys.MouseSensitivity, sensitivitySlider.value);
        if (fieldOfViewSlider != null) s.SetFloat(SaveKeys.FieldOfView, fieldOfViewSlider.value);
        if (brightnessSlider != null) s.SetFloat(SaveKeys.Brightness, brightnessSlider.value);
        s.SetInt(SaveKeys.InvertLook, invertLook ? 1 : 0);
        s.SetInt(SaveKeys.HeadBob, headBob ? 1 : 0);
        s.SetInt(SaveKeys.FullScreen, fullScreen ? 1 : 0);
        s.SetInt(SaveKeys.Vsync, vsync ? 1 : 0);
        s.SetInt(SaveKeys.Subtitles, subtitles ? 1 : 0);
        s.SetInt(SaveKeys.TouchControls, touchMode);
        Apply();
        // The menu's own save applies the size with the full-screen choice; alone, the choice applies here.
        if (fullScreen != Screen.FullScreen && !s.HasKey(SaveKeys.SliderResolut))
            Screen.SetResolution(Screen.Width, Screen.Height, fullScreen);
    }

    public void ToggleInvertLook() { invertLook = !invertLook; ShowToggles(); }
    public void ToggleHeadBob() { headBob = !headBob; ShowToggles(); }
    public void ToggleFullScreen() { fullScreen = !fullScreen; ShowToggles(); }
    public void ToggleVsync() { vsync = !vsync; ShowToggles(); }
    public void ToggleSubtitles() { subtitles = !subtitles; ShowToggles(); }
    public void CycleTouchControls() { touchMode = (touchMode + 1) % 3; ShowToggles(); }

    void ShowToggles()
    {
        Show(invertLookText, invertLookLabel, invertLook);
        Show(headBobText, headBobLabel, headBob);
        Show(fullScreenText, fullScreenLabel, fullScreen);
        Show(vsyncText, vsyncLabel, vsync);
        Show(subtitlesText, subtitlesLabel, subtitles);
        if (touchControlsText != null)
            touchControlsText.text = string.Format(CultureInfo.CurrentCulture, rowFormat, touchControlsLabel,
                touchMode < touchModeTexts.Count ? touchModeTexts[touchMode] : touchMode.ToString(CultureInfo.CurrentCulture));
    }

    void Show(Text text, string label, bool on)
    {
        if (text != null) text.text = string.Format(CultureInfo.CurrentCulture, rowFormat, label, on ? onText : offText);
    }
}
