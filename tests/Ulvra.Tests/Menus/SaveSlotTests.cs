/*
 * Covers how a level's progress is written to a numbered slot and brought back.
 * LoadSave.PlayerSaved(n) stores the player's position, the time and a 0 or 1 for each of the
 * record's one-shot objects, under keys that end in the slot number, or in slot and object number
 * for NmN. A level start reads Load and NmSav to decide whether to restore a slot, so these must
 * be stored before Build steps its first frame. Two further tests cover the load entry and the
 * checkpoint volumes. The last one kills a separate game process while it saves.
 */
using System.Diagnostics;
using System.Globalization;
using Ulvra.Game;
using Ulvra.Tests.World;

namespace Ulvra.Tests.Menus;

public class SaveSlotTests
{
    /// <summary>
    /// Day 18 cannot be taken for a month, so the culture test can tell the two date orders apart.
    /// </summary>
    static readonly DateTime SavedAt = new(2026, 12, 18, 14, 5, 9);

    /// <summary>A player, three one-shot objects, the slot record and the save component, as a level holds them.</summary>
    sealed class Slots
    {
        public TestWorld W;
        public SceneObject Player;
        public List<SceneObject> Triggers = new();
        public SavedTriggers Record;
        public LoadSave Save;
        public List<Text> Buttons = new();
    }

    /// <summary>
    /// The step at the end runs the start of LoadSave, so a restore asked for in the store has been
    /// carried out on return, apart from destroys that finish with the frame.
    /// </summary>
    static Slots Build(TestWorld w, int slots = 10, int triggers = 3)
    {
        var s = new Slots { W = w };
        s.Player = w.Spawn("Player", new Vector3(1, 2, 3));
        for (int j = 0; j < triggers; j++) s.Triggers.Add(w.Spawn("OneShot" + j, default));
        // The record gets its own copy of the list, so the test's Triggers keep their order and
        // number whatever happens to the record's list.
        s.Record = new SavedTriggers { TriggerObjects = s.Triggers.ToList() };
        for (int i = 0; i < slots; i++)
        {
            // Each slot needs a list of its own with one entry per object. A shared list would
            // make a mark in one slot appear in all of them.
            s.Record._NumsSaveds.Add(new SavedTriggers.NumsSaveds { SaveTrig = Enumerable.Repeat(0, triggers).ToList() });
            var t = new Text { text = "Slot " + i };
            w.Spawn("SlotText" + i, default, t);
            s.Buttons.Add(t);
        }
        // ZeroPosition differs from the player's (1, 2, 3), so a fresh start shows which object
        // was moved there.
        s.Save = new LoadSave { Player = s.Player.Transform, ZeroPosition = new Vector3(9, 9, 9), ButtonsSaved = s.Buttons, _SavedTriggers = s.Record };
        w.Spawn("SaveSlots", default, s.Save, s.Record);
        w.Step();
        return s;
    }

    [Fact]
    public void SlotThreeWritesExactlyItsKeysAndItsButtonShowsTheTime()
    {
        using var w = new TestWorld(clock: new FixedClock(SavedAt));
        var s = Build(w);
        s.Player.Transform.Position = new Vector3(-1.5f, 4.5f, 2.25f);
        // Object 1 is gone before the save, so slot 3 must store NmN31 as 1 and its neighbours as
        // 0.
        w.Engine.Destroy(s.Triggers[1]);
        w.Step();
        // Only keys that are new since this point count as written. One that existed before and
        // was overwritten would not appear in the list.
        var before = w.Engine.Store.Keys.ToHashSet();

        s.Save.PlayerSaved(3);
        w.Step();

        var store = w.Engine.Store;
        // Ordinal sorting keeps the order the same under any culture, with Sav ahead of Saved3.
        var written = store.Keys.Except(before).OrderBy(k => k, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "LoadX3", "LoadY3", "LoadZ3", "NmN30", "NmN31", "NmN32", "Sav", "Saved3", "TimeSave3" }, written);
        Assert.Equal((-1.5f, 4.5f, 2.25f), (store.GetFloat("LoadX3"), store.GetFloat("LoadY3"), store.GetFloat("LoadZ3")));
        Assert.Equal((1, 1), (store.GetInt("Saved3"), store.GetInt("Sav")));
        Assert.Equal(new[] { 0, 1, 0 }, new[] { store.GetInt("NmN30"), store.GetInt("NmN31"), store.GetInt("NmN32") });
        // The expected text comes from TimeText, not a literal, because it depends on the culture
        // the test runs in.
        Assert.Equal(LoadSave.TimeText(SavedAt), store.GetString("TimeSave3"));
        Assert.Equal("Saved: " + store.GetString("TimeSave3"), s.Buttons[3].text);
        Assert.Equal("Slot 2", s.Buttons[2].text);
    }

    [Fact]
    public void SavingTheSameSlotAgainMovesThePositionAndTimeButKeepsWhatWasGone()
    {
        var clock = new FixedClock(SavedAt);
        using var w = new TestWorld(clock: clock);
        var s = Build(w);
        w.Engine.Destroy(s.Triggers[0]);
        w.Step();
        s.Save.PlayerSaved(5);
        w.Step();

        s.Player.Transform.Position = new Vector3(7, 8, 9);
        // Three minutes later gives 14:08:09, so the second save must replace the stored time.
        clock.Now = SavedAt.AddMinutes(3);
        s.Save.PlayerSaved(5);
        w.Step();

        var store = w.Engine.Store;
        Assert.Equal(7f, store.GetFloat("LoadX5"));
        Assert.Equal(LoadSave.TimeText(SavedAt.AddMinutes(3)), store.GetString("TimeSave5"));
        // Object 0 was destroyed before the first save and must still be marked after the second.
        Assert.Equal(1, store.GetInt("NmN50"));
        Assert.Equal(0, store.GetInt("NmN51"));
    }

    [Fact]
    public void TheTimeStampIsInThePlayersCulture()
    {
        // The culture outlives the test on its thread, so it is put back even when an assertion
        // fails.
        var was = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal("12/18/2026 14:05:09", LoadSave.TimeText(SavedAt));
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("18.12.2026 14:05:09", LoadSave.TimeText(SavedAt));
        }
        finally { CultureInfo.CurrentCulture = was; }
    }

    /// <summary>
    /// The first world only stores the request and two slots, and the second starts from the same
    /// folder as a restarted game would.
    /// </summary>
    [Theory]
    [InlineData(1, 2, true)]     // a slot load: the player goes to slot 2 and its gone objects go again
    [InlineData(0, 2, false)]    // a fresh start: the component's object at its zero position, nothing removed
    [InlineData(1, 4, false)]    // slot 4 recorded nothing gone: only the position comes back
    public void ALevelStartRestoresTheAskedSlotOnly(int load, int slot, bool removes)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ulvra-slots-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = new TestWorld(dataDir: dir))
            {
                var st = w.Engine.Store;
                st.SetInt("Load", load);
                st.SetInt("NmSav", slot);
                foreach (var n in new[] { 2, 4 })
                {
                    // The slot number is part of the position, (2, 4.5, -2) against (4, 4.5, -4),
                    // so restoring the wrong slot would show.
                    st.SetFloat("LoadX" + n, n); st.SetFloat("LoadY" + n, 4.5f); st.SetFloat("LoadZ" + n, -n);
                }
                // Slot 2 has objects 0 and 2 gone and object 1 still there. Slot 4 has no such
                // keys at all, which must count as nothing gone.
                st.SetInt("NmN20", 1); st.SetInt("NmN21", 0); st.SetInt("NmN22", 1);
                st.SetInt("NmN11", 1);   // another slot's record is read, never acted on
                w.Step();
            }
            using (var w = new TestWorld(dataDir: dir))
            {
                var s = Build(w);
                w.Step();   // destroys take effect at the end of the start's frame
                if (load == 1) Assert.Equal(new Vector3(slot, 4.5f, -slot), s.Player.Transform.Position);
                else
                {
                    Assert.Equal(new Vector3(1, 2, 3), s.Player.Transform.Position);
                    Assert.Equal(new Vector3(9, 9, 9), s.Save.Transform.Position);
                }
                // A destroyed object converts to false. With removals the expected row is false,
                // true, false.
                Assert.Equal(new[] { !removes, true, !removes }, s.Triggers.Select(t => (bool)t).ToArray());
                // The rows in memory hold only zeros after the start, even though the store has a
                // 1 for slot 2 and slot 1.
                Assert.All(s.Record._NumsSaveds, n => Assert.All(n.SaveTrig, v => Assert.Equal(0, v)));

                // A slot saved now marks what is gone now: the restore's removals included.
                s.Save.PlayerSaved(6);
                w.Step();
                // Object 0 was removed by the restore, not during play, and slot 6 must still
                // record it as gone.
                Assert.Equal(removes ? 1 : 0, w.Engine.Store.GetInt("NmN60"));
                Assert.Equal(0, w.Engine.Store.GetInt("NmN61"));
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Theory]
    [InlineData(true, false, true)]     // a save shows the entry
    [InlineData(false, false, false)]   // no save: as the scene has it, hidden...
    [InlineData(false, true, true)]     // ...or shown
    public void TheLoadEntryShowsOnceASlotExists(bool saved, bool shownInScene, bool shown)
    {
        using var w = new TestWorld();
        if (saved) w.Engine.Store.SetInt("Sav", 1);
        var entry = w.Spawn("LoadBtn", default);
        // The scene's own state is set before LoadButt starts. The last case shows that without a
        // save it does not hide an entry already shown.
        entry.SetActive(shownInScene);
        w.Spawn("LoadButt", default, new LoadButt { TextLoad = entry });
        w.Step();
        Assert.Equal(shown, entry.ActiveSelf);
    }

    [Fact]
    public void ACheckpointRecordsTheVolumesOwnPositionOnEveryEntryOfThePlayer()
    {
        using var w = WorldKit.StepWorld();
        var hall = WorldKit.Volume(w, new PrefSetTrigger(), new Vector3(-1.1f, 4.52f, 0f));
        var stairs = WorldKit.Volume(w, new PrefSetTrigger(), new Vector3(5f, 1.6f, -3f));
        var enemy = WorldKit.Body(w, "Ulvra", "Enemy");
        var player = WorldKit.Body(w, "Player", "Player");
        var store = w.Engine.Store;

        // An enemy in the volume must write nothing, so the key is still missing and not merely 0.
        WorldKit.Enter(w, hall.SceneObject, enemy);
        Assert.False(store.HasKey("PrefCheck"));

        player.Transform.Position = hall.Transform.Position + new Vector3(0.4f, -0.3f, 0.2f);   // off the middle
        w.Step();
        Assert.Equal(1, store.GetInt("PrefCheck"));
        // The stored point is the middle of the volume, although the player stands 0.4 to the side
        // of it.
        Assert.Equal((-1.1f, 4.52f, 0f), (store.GetFloat("playerPref.x"), store.GetFloat("playerPref.y"), store.GetFloat("playerPref.z")));

        WorldKit.Enter(w, stairs.SceneObject, player);
        Assert.Equal(5f, store.GetFloat("playerPref.x"));
        // Clearing the flag makes the next write visible, since it would otherwise be 1 already.
        store.SetInt("PrefCheck", 0);
        WorldKit.Enter(w, hall.SceneObject, player);   // no once-only guard: the first volume writes again
        Assert.Equal((1, -1.1f), (store.GetInt("PrefCheck"), store.GetFloat("playerPref.x")));
    }

    [Fact]
    public void AKillDuringSavesLeavesAWholeSlot()
    {
        // The child saves slot 7 every frame with x = z = the save's number; killed at some point,
        // the slot must hold one save's keys, never a mix of two.
        var dir = Path.Combine(Path.GetTempPath(), "ulvra-slotkill-" + Guid.NewGuid().ToString("N"));
        var script = Path.Combine(Path.GetTempPath(), $"slot-saver-{Guid.NewGuid():N}.txt");
        var marker = Path.ChangeExtension(script, ".png");   // written once the saves are under way
        // With Load at 0 the child's level start restores no slot, so the positions come only from
        // the script.
        var lines = new List<string> { "store set Load int 0" };
        // There are far more saves than the wait should need, so the child is still saving when it
        // is killed.
        for (int i = 1; i <= 1500; i++)
        {
            lines.Add($"set Player Transform.position \"({i}, 4.52, {i})\"");
            lines.Add("call SaveSlots LoadSave.PlayerSaved 7");
            lines.Add("frames 1");
            // The picture is asked for after the twentieth save, which is why the slot must later
            // hold at least 20.
            if (i == 20) lines.Add($"screenshot \"{marker}\"");
        }
        File.WriteAllLines(script, lines);
        try
        {
            var app = Path.Combine(AppContext.BaseDirectory, "Ulvra.dll");
            // The game's own assembly is started from the test's output folder, with the data
            // folder that is opened again below.
            var psi = new ProcessStartInfo("dotnet", $"\"{app}\" --headless --scene GamePlay1 --data-dir \"{dir}\" --script \"{script}\" --debug")
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using (var child = Process.Start(psi)!)
            {
                // Waiting ends when the marker appears, when the child exits early or after 90
                // seconds, so a failed start cannot hang the test.
                var until = DateTime.UtcNow.AddSeconds(90);
                while (DateTime.UtcNow < until && !File.Exists(marker) && !child.HasExited) Thread.Sleep(20);
                // The extra time lets more saves run, so the kill falls at no fixed point between
                // or within them.
                Thread.Sleep(150);
                child.Kill(entireProcessTree: true);
                // The child must be gone before its data folder is opened here.
                child.WaitForExit();
            }
            using var w = new TestWorld(dataDir: dir);
            var st = w.Engine.Store;
            Assert.Equal(1, st.GetInt("Saved7"));
            float x = st.GetFloat("LoadX7");
            Assert.True(x >= 20, $"the slot holds save {x}");
            // Each save writes its number to both x and z. An x of 57 with a z of 56 would mean
            // parts of two saves.
            Assert.Equal(x, st.GetFloat("LoadZ7"));
            Assert.Equal(4.52f, st.GetFloat("LoadY7"), 3);
        }
        finally
        {
            File.Delete(script);
            File.Delete(marker);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
