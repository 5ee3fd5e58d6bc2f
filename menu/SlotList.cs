using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>Shows each saved slot's time on its button whenever the slot panel opens, so a list
/// opened after a save in the same visit is up to date.</summary>
public sealed class SlotList : Component
{
    public List<Text> texts = new();
    List<string> empty;

    protected override void OnEnabled()
    {
        empty ??= texts.Select(t => t?.text ?? "").ToList();
        for (int i = 0; i < texts.Count; i++)
        {
            if (texts[i] == null) continue;
            texts[i].text = Store.GetInt(SaveKeys.Saved(i)) != 0 ? "Saved: " + Store.GetString(SaveKeys.TimeSave(i)) : empty[i];
        }
    }
}
