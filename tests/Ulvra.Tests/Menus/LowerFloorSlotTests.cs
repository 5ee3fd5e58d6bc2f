using Ulvra.Game;

namespace Ulvra.Tests.Menus;

/// <summary>A slot saved deep in the house and loaded again: the locks that were opened stay open
/// with their items used up, the stages that were begun are begun, and Ulvra is let out on the
/// floor the player was on.</summary>
public class LowerFloorSlotTests
{
    static void PressBindings(TestWorld w, string button)
    {
        // The unlock buttons show only while the player aims at the lock with its item; their
        // bindings are what a press does.
        foreach (var b in w.Find(button).GetComponent<Button>().onClick) b.Invoke(w.Engine);
        w.Step();
    }

    static void WalkThrough(TestWorld w, string volume, Vector3 after)
    {
        var mover = w.Find("Player").GetComponent<AutomationPlayer>();
        mover.Teleport(w.Find(volume).Transform.Position, null);
        w.Run(0.3f);
        mover.Teleport(after, null);
        w.Run(0.3f);
    }

    [Fact]
    public void ASlotSavedInStageFourRestoresWhatWasUsedOnEveryFloor()
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Run(0.5f);
        // Stage 2 to 4 as the player leaves them: the code panel, the cellar stairs switch and the
        // release at their foot, the back stairs' door, the kitchen switch and its release, then one
        // of the front door's four obstacles.
        w.Find("Player/Camera/Hand/File").SetActive(true);   // carried from the study desk
        w.Step();
        PressBindings(w, "HUD/UnlockFileBtn");
        WalkThrough(w, "CellarStairsSwitch", new Vector3(-1f, -1.3f, -4.3f));
        WalkThrough(w, "BasementRelease", new Vector3(1f, -1.3f, -3.5f));
        foreach (var b in new[] { "HUD/Unlockhamer1Btn", "HUD/UnlockkeyholeBtn", "HUD/UnlockGoldlockBtn" }) PressBindings(w, b);
        WalkThrough(w, "KitchenSwitch", new Vector3(4f, 1.3f, 0.5f));
        WalkThrough(w, "GroundRelease", new Vector3(1.5f, 1.3f, 3.4f));
        PressBindings(w, "HUD/UnlockBtn");
        w.Run(1f);
        var saveAt = w.Find("Player").Transform.Position;
        w.Find("SaveSlots").GetComponent<LoadSave>().PlayerSaved(5);
        w.Step();

        var s = w.Engine.Store;
        var names = w.Find("SaveSlots").GetComponent<SavedTriggers>().TriggerObjects.Select(o => o ? o.Name : "(gone)").ToList();
        string[] notUsed = { "ScareEvent/Player", "ScareFigure", "BedroomDoor/Padlock", "CellarScare/Player", "CellarFigure", "FrontDoor/Lock2", "FrontDoor/Plank", "FrontDoor/Chain" };
        var paths = new[] { "ScareEvent/Player", "ScareFigure", "BedroomDoor/Padlock", "Player/Camera/Hand/File", "CellarStairsSwitch", "BasementRelease",
                            "CellarScare/Player", "CellarFigure", "CellarDoor/plank1", "CellarDoor/keyhole", "CellarDoor/goldenlock",
                            "KitchenSwitch", "GroundRelease", "FrontDoor/Lock1", "FrontDoor/Lock2", "FrontDoor/Plank", "FrontDoor/Chain" };
        Assert.Equal(paths.Length, names.Count);
        for (int j = 0; j < paths.Length; j++)
            Assert.True((notUsed.Contains(paths[j]) ? 0 : 1) == s.GetInt(SaveKeys.TriggerGone(5, j)), $"record of {paths[j]}");

        // The menu's slot load: the level again from the store.
        s.SetInt(SaveKeys.Load, 1);
        s.SetInt(SaveKeys.SlotToLoad, 5);
        w.Load("GamePlay1");
        w.Step(2);
        Assert.Equal(saveAt.X, w.Find("Player").Transform.Position.X, 1);
        Assert.True(w.Find("BasementDoor").GetComponent<BasementDoor>().isPannelUnlocked);
        var cellar = w.Find("CellarDoor").GetComponent<FirstFloorMD>();
        Assert.True(cellar.isPlankUnlocked && cellar.isKeyLockUnlocked && cellar.isLockUnlocked);
        var front = w.Find("FrontDoor").GetComponent<MainDoor>();
        Assert.Equal((true, false, false, false), (front.isLock1Unlocked, front.isLock2Unlocked, front.isPlankUnlocked, front.isChainUnlocked));
        // Used items are gone from where they lay; the ones still to use are there.
        foreach (var used in new[] { "File", "hammer2", "keyholekey", "goldenkeylock", "Key1" }) Assert.False(w.Find(used).ActiveSelf, used);
        foreach (var left in new[] { "Key", "Hammer", "Axe" }) Assert.True(w.Find(left).ActiveSelf, left);
        Assert.False(w.Find("FrontDoor/Lock1").ActiveSelf);
        Assert.True(w.Find("FrontDoor/Lock2").ActiveSelf);
        // Stage 4's objectives, with the bar at the one obstacle cleared.
        Assert.True(w.Find("StageHUD/lvl4axe").GetComponent<Image>().Enabled);
        Assert.False(w.Find("StageHUD/lvl3hammer").GetComponent<Image>().Enabled);
        Assert.Equal(1f, w.Find("WorldHUD/ProgressBar").GetComponent<Slider>().value);
        // She is let out again on the ground floor, not left asleep upstairs.
        w.RunUntil(() => w.Find("Ulvra").ActiveSelf, 6f, "Ulvra released");
        w.Run(0.5f);
        Assert.InRange(w.Find("Ulvra").Transform.Position.Y, -0.5f, 1.5f);
        Assert.False(w.Find("CellarStairsSwitch").ActiveSelf);
        Assert.False(w.Find("KitchenSwitch").ActiveSelf);

        // Saved again straight away, the slot still records everything used.
        w.Find("SaveSlots").GetComponent<LoadSave>().PlayerSaved(6);
        w.Step();
        for (int j = 0; j < paths.Length; j++)
            Assert.Equal(s.GetInt(SaveKeys.TriggerGone(5, j)), s.GetInt(SaveKeys.TriggerGone(6, j)));
    }

    [Fact]
    public void AStartAtASaveCheckpointFindsTheBedroomDoorOpen()
    {
        // Every checkpoint lies past the padlocked bedroom door: shut again, it would lock her
        // upstairs route (and the player) out of the bedroom for good.
        using var w = new TestWorld();
        var s = w.Engine.Store;
        s.SetInt(SaveKeys.PrefCheck, 1);
        s.SetFloat("playerPref.x", -1.1f); s.SetFloat("playerPref.y", 4.52f); s.SetFloat("playerPref.z", 0f);
        w.Load("GamePlay1");
        w.Run(1f);
        Assert.True(w.Find("BedroomDoor").GetComponent<FIrstDoor>().islock3);
        Assert.False(w.Find("BedroomDoor/Padlock").ActiveSelf);
        Assert.False(w.Find("key2").ActiveSelf);
        Assert.Equal(0f, w.Find("WorldHUD/ProgressBar").GetComponent<Slider>().value);
    }
}
