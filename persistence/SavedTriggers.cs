using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The level's one-shot objects whose removal a save slot records. At the level start a loaded
/// slot's gone objects are removed again and the record of every slot starts empty, so a later
/// save marks exactly what is gone at that moment (what the restore removed included).
/// </summary>
public sealed class SavedTriggers : Component
{
    /// <summary>One slot's record: 1 for each trigger object that was gone when it was saved.</summary>
    public sealed class NumsSaveds
    {
        public List<int> SaveTrig = new();
    }

    public List<SceneObject> TriggerObjects = new();
    public List<NumsSaveds> _NumsSaveds = new();

    protected override void OnStart()
    {
        for (int i = 0; i < _NumsSaveds.Count; i++)
        {
            var record = _NumsSaveds[i].SaveTrig;
            for (int j = 0; j < record.Count; j++) record[j] = Store.GetInt(SaveKeys.TriggerGone(i, j));
        }
        int slot = Store.GetInt(SaveKeys.SlotToLoad);
        if (Store.GetInt(SaveKeys.Load) == 1 && slot >= 0 && slot < _NumsSaveds.Count)
        {
            var record = _NumsSaveds[slot].SaveTrig;
            for (int j = 0; j < record.Count && j < TriggerObjects.Count; j++)
                if (record[j] == 1 && TriggerObjects[j]) Destroy(TriggerObjects[j]);
        }
        foreach (var n in _NumsSaveds)
            for (int j = 0; j < n.SaveTrig.Count; j++) n.SaveTrig[j] = 0;
    }

    /// <summary>Writes slot <paramref name="nm"/>'s record to the store.</summary>
    public void SaveNums(int nm)
    {
        var record = _NumsSaveds[nm].SaveTrig;
        for (int j = 0; j < record.Count; j++) Store.SetInt(SaveKeys.TriggerGone(nm, j), record[j]);
    }
}
