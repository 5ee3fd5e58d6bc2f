/*
 * Pins down which store keys each of the game's writers touches. Each case prepares the store,
 * loads the menu or the level, takes a snapshot of the store, runs one writer and compares the
 * keys that changed with the list in Writers. The snapshot has to come after loading and before
 * the writer, or writes made at scene start would be counted as the writer's.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Menus;

/// <summary>The key catalogue, writer by writer: each of the game's writes touches exactly its keys.</summary>
public class KeyCatalogueTests
{
    /// <summary>
    /// The path is the assertion's message, so a failure tells which button of a sequence did not
    /// respond.
    /// </summary>
    static void Press(TestWorld w, string path)
    {
        Assert.True(w.Find(path).GetComponent<Button>().Press(), path);
        w.Step();
    }

    /// <summary>
    /// Each list is the full set: a missing key fails the case just as an extra one does. For slot
    /// 4 the record entries run from NmN40 to NmN416.
    /// </summary>
    public static TheoryData<string, string[]> Writers() => new()
    {
        { "first start", new[] { "FirstStartDone", "OptBrightness" } },
        { "options", new[] { "OptFieldOfView", "OptFullScreen", "OptHeadBob", "OptInvertLook", "OptMouseSensitivity", "OptTouchControls",
                             "OptVsync", "OptBrightness", "SliderGraph", "SliderResolut", "SliderSound", "Subtitles" } },
        { "rebind", new[] { "Key.Jump" } },
        { "fresh level", new[] { "Load" } },
        { "slot load", new[] { "Load", "NmSav" } },
        { "checkpoint", new[] { "Load", "PrefCheck", "playerPref.x", "playerPref.y", "playerPref.z" } },   // Load 0: the checkpoint outranks a slot loaded before it
        // One record entry per one-shot object of the level (17: the scares, locks, stage switches and releases).
        { "slot save", new[] { "LoadX4", "LoadY4", "LoadZ4", "Sav", "Saved4", "TimeSave4" }.Concat(Enumerable.Range(0, 17).Select(j => "NmN4" + j)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void EachWriterWritesExactlyItsKeys(string writer, string[] keys)
    {
        using var w = new TestWorld();
        var store = w.Engine.Store;
        bool inLevel = writer is "checkpoint" or "slot save";
        // Marks the first start as done so the title menu can be used. The "first start" case
        // leaves it out because that writer must set it.
        if (writer != "first start") store.SetInt(SaveKeys.FirstStartDone, 1);
        // Slot 3 has to look saved before it can be loaded.
        if (writer == "slot load") { store.SetInt("Saved3", 1); store.SetString("TimeSave3", "then"); }
        w.Load(inLevel ? "GamePlay1" : "MainMenu");
        w.Step(3);
        // The snapshot does not know a key's type, so it reads each one as int, float and string.
        var before = store.Keys.ToDictionary(k => k, k => (store.GetInt(k), store.GetFloat(k), store.GetString(k)));
        switch (writer)
        {
            case "first start": Press(w, "FirstStartCanvas/FirstStart/ContinueBtn"); break;
            case "options": Press(w, "MenuCanvas/Main/OptionsBtn"); Press(w, "MenuCanvas/Options/BackBtn"); break;
            case "rebind":
                Press(w, "MenuCanvas/Main/OptionsBtn"); Press(w, "MenuCanvas/Options/KeysBtn"); Press(w, "MenuCanvas/Options/Keys/KeyJump");
                w.Input.SetKey(Key.J, true); w.Step(); w.Input.SetKey(Key.J, false); w.Step();
                break;
            case "fresh level": w.Find("MenuCamera").GetComponent<Menu>().OnLoadLevel(); w.Step(); break;
            case "slot load": w.Find("MenuCamera").GetComponent<Menu>().OnLoadGame(3); w.Step(); break;
            case "checkpoint":
                w.Find("Player").GetComponent<AutomationPlayer>().Teleport(w.Find("SaveCheckpointHall").Transform.Position, null);
                w.Run(0.2f);
                break;
            case "slot save": w.Find("SaveSlots").GetComponent<LoadSave>().PlayerSaved(4); w.Step(); break;
        }
        // A key counts when it is new or any of its three readings differs. Writing the value
        // already there does not count.
        var changed = store.Keys.Where(k => !before.TryGetValue(k, out var v) || v != (store.GetInt(k), store.GetFloat(k), store.GetString(k)));
        Assert.Equal(keys.OrderBy(k => k, StringComparer.Ordinal), changed.OrderBy(k => k, StringComparer.Ordinal));
    }
}
