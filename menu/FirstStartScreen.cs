using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The first start, before the title: a brightness screen (a symbol to make barely visible) and a
/// line recommending headphones. Passed once; later starts go straight to the title.
/// </summary>
public sealed class FirstStartScreen : Component
{
    public SceneObject panel;
    /// <summary>What the first start covers until it is passed (the menu canvas).</summary>
    public SceneObject title;
    public Slider brightnessSlider;

    protected override void OnStart()
    {
        bool first = Store.GetInt(SaveKeys.FirstStartDone) != 1;
        panel.SetActive(first);
        title.SetActive(!first);
        if (!first || brightnessSlider == null) return;
        brightnessSlider.SetValueWithoutNotify(Screen.Brightness);
        brightnessSlider.ValueChanged += v => Screen.Brightness = v;
    }

    /// <summary>Bound to the screen's continue button: keeps the brightness and opens the title.</summary>
    public void OnContinue()
    {
        if (brightnessSlider != null)
        {
            Screen.Brightness = brightnessSlider.value;
            Store.SetFloat(SaveKeys.Brightness, Screen.Brightness);
        }
        Store.SetInt(SaveKeys.FirstStartDone, 1);
        panel.SetActive(false);
        title.SetActive(true);
    }
}
