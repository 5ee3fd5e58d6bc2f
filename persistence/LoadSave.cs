using System.Globalization;
using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// Save slots: a slot button saves the player's position, the time and the gone one-shot objects
/// into its slot; a level start after the menu's slot load puts the player back.
///
/// The level start order: the player's own start (checkpoint or spawn point) stands aside while a
/// slot is being restored ("Load" = 1), and this component places <see cref="Player"/> at the
/// slot's position. A fresh start ("Load" 0) places this component's own object at
/// <see cref="ZeroPosition"/>; the level keeps it on an object of its own, so the player's own
/// start holds. Both are decided by the store alone, whatever the order the two starts run in.
/// </summary>
public sealed class LoadSave : Component
{
    public Transform Player;
    public Vector3 ZeroPosition;
    public List<Text> ButtonsSaved = new();
    public SavedTriggers _SavedTriggers;
    public Menu _Menu;

    protected override void OnStart()
    {
        var cam = Engine.MainCamera;
        _Menu = cam?.GetComponent<Menu>() ?? _Menu;
        int slot = Store.GetInt(SaveKeys.SlotToLoad);
        int load = Store.GetInt(SaveKeys.Load);
        if (load != 1)
        {
            Transform.Position = ZeroPosition;
            return;
        }
        var at = new Vector3(Store.GetFloat(SaveKeys.LoadX(slot)), Store.GetFloat(SaveKeys.LoadY(slot)), Store.GetFloat(SaveKeys.LoadZ(slot)));
        Transform.Position = at;
        if (Player != null && Player != Transform)
        {
            Player.Position = at;
            Player.SceneObject.GetComponent<Crouch>()?.SettleAtPlace();
        }
    }

    /// <summary>Saves into slot <paramref name="numSaved"/>. Every key is written in this frame, so
    /// the store commits the slot whole or not at all.</summary>
    public void PlayerSaved(int numSaved)
    {
        int n = numSaved;
        if (n < 0 || n >= SaveKeys.MaxSlots) { Log.Error($"There is no save slot {n}"); return; }
        if (_Menu != null && _Menu._AudioSource != null)
        {
            _Menu._AudioSource.clip = _Menu.ClickClip;
            _Menu._AudioSource.Play();
        }
        var p = Player.Position;
        // A crouching player is saved as standing on the same feet; the restore crouches again where
        // standing does not fit.
        if (Player.SceneObject.GetComponent<Crouch>() is Crouch crouch) p.Y = crouch.StandingBodyY();
        Store.SetFloat(SaveKeys.LoadX(n), p.X);
        Store.SetFloat(SaveKeys.LoadY(n), p.Y);
        Store.SetFloat(SaveKeys.LoadZ(n), p.Z);
        Store.SetString(SaveKeys.TimeSave(n), TimeText(Clock.Now));
        Store.SetInt(SaveKeys.Saved(n), 1);
        Store.SetInt(SaveKeys.AnySlotSaved, 1);
        if (_SavedTriggers != null && n < _SavedTriggers._NumsSaveds.Count)
        {
            var record = _SavedTriggers._NumsSaveds[n].SaveTrig;
            var objects = _SavedTriggers.TriggerObjects;
            for (int i = 0; i < objects.Count && i < record.Count; i++)
                if (_SavedTriggers.IsGone(i)) record[i] = 1;
            _SavedTriggers.SaveNums(n);
        }
        if (n < ButtonsSaved.Count && ButtonsSaved[n] != null)
            ButtonsSaved[n].text = "Saved: " + Store.GetString(SaveKeys.TimeSave(n));
    }

    /// <summary>The player's own culture's short date and long time; only shown, never parsed.</summary>
    public static string TimeText(DateTime when) => when.ToString("G", CultureInfo.CurrentCulture);
}
