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

    // Most one-shot objects switch themselves off once they have served rather than being destroyed;
    // some (a release volume) are off until their stage arms them. One counts as gone once it has
    // been seen on in this level and is off again, or destroyed.
    bool[] seenActive = Array.Empty<bool>();

    /// <summary>Whether trigger object <paramref name="j"/> has served and gone.</summary>
    public bool IsGone(int j)
    {
        var o = TriggerObjects[j];
        if (!o) return true;
        return j < seenActive.Length && seenActive[j] && !o.ActiveSelf;
    }

    protected override void OnFrame()
    {
        for (int j = 0; j < seenActive.Length && j < TriggerObjects.Count; j++)
            if (!seenActive[j] && TriggerObjects[j] && TriggerObjects[j].ActiveSelf) seenActive[j] = true;
    }

    /// <summary>Redoes what a gone object did and switches it off; one with nothing to redo is destroyed.</summary>
    void Remove(int j)
    {
        var o = TriggerObjects[j];
        if (!o) return;
        if (o.GetComponent<RestoredUse>() is { } use)
        {
            use.Restore();
            o.SetActive(false);
            seenActive[j] = true;
        }
        else Destroy(o);
    }

    protected override void OnStart()
    {
        seenActive = new bool[TriggerObjects.Count];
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
                if (record[j] == 1) Remove(j);
        }
        else if (Store.GetInt(SaveKeys.PrefCheck) != 0)
        {
            // A start at a save checkpoint lies past what the first stretch used up.
            for (int j = 0; j < TriggerObjects.Count; j++)
                if (TriggerObjects[j] && TriggerObjects[j].GetComponent<RestoredUse>() is { onCheckpointRestart: true }) Remove(j);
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
