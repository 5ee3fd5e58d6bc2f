using System.Globalization;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>Writes a slider's value beside it: by a name per whole step when names are given,
/// else through a number format.</summary>
public sealed class SliderValueText : Component
{
    public Slider slider;
    public string format = "{0}";
    public List<string> names = new();

    Text text;

    protected override void OnStart() => text = GetComponent<Text>();

    protected override void OnLateFrame()
    {
        if (slider == null || text == null) return;
        float v = slider.value;
        int step = (int)MathF.Round(v - slider.minValue);
        string shown = names.Count > 0
            ? (step >= 0 && step < names.Count ? names[step] : v.ToString(CultureInfo.CurrentCulture))
            : string.Format(CultureInfo.CurrentCulture, format, v);
        if (text.text != shown) text.text = shown;
    }
}
