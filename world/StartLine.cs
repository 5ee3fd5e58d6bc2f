using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The words of the start text. The intro shows the same text object on every start, but waking
/// up in a strange house is only what happens on a fresh one: a start at a save checkpoint (any
/// "PrefCheck" but 0, as the player's placement reads it) finds the player in the hall, so it says
/// <see cref="continuedText"/> instead.
/// </summary>
public sealed class StartLine : Component
{
    public Text text;
    public string continuedText;

    protected override void OnCreated()
    {
        if (text != null && !string.IsNullOrEmpty(continuedText) && Store.GetInt(SaveKeys.PrefCheck) != 0)
            text.text = continuedText;
    }
}
