using Ulvra.Game;

namespace Ulvra.Tests.Player;

public class ProbeTests
{
    static readonly string[] Hints = { "Txt", "silverKeyTxt", "hammerTxt", "axeTxt", "FileTxt", "isLockedTxt", "GoldenlockkeyText", "hammer1Text", "keyholeText" };
    static readonly Vector3 Spawn = new(0, 1.3f, 0);
    static readonly Vector3 Ahead = new(0, 1.65f, 3f);

    static PlayerRig Rig(TestWorld w, string flags = "")
    {
        var rig = new PlayerRig(w, Spawn);
        foreach (var f in flags.Split('+', StringSplitOptions.RemoveEmptyEntries))
            typeof(PlayerController).GetField(f).SetValue(rig.Pc, true);
        w.Step(1);
        return rig;
    }

    // tag, flags held, shown, hidden (of the hints, all shown beforehand), marked
    [Theory]
    [InlineData("interacrablekey1", "", "pickUpBtn", "", true)]
    [InlineData("Lock1", "hasKey1", "UnlockBtn", "", true)]
    [InlineData("Lock1", "", "", "silverKeyTxt,hammerTxt,axeTxt", false)]
    [InlineData("Hammer", "", "pickUpHammerBtn", "", true)]
    [InlineData("Plank", "hasHammer", "UnlockHammerBtn", "", true)]
    [InlineData("Plank", "", "", "Txt,silverKeyTxt,axeTxt", false)]
    [InlineData("Axe", "", "pickUpAxeBtn", "", true)]
    [InlineData("Chain", "hasAxe", "UnlockAxeBtn", "", true)]
    [InlineData("Chain", "", "", "Txt,silverKeyTxt", false)]
    [InlineData("Key", "", "pickUpKey2Btn", "", true)]
    [InlineData("Lock2", "hasKey2", "UnlockKey2Btn", "", true)]
    [InlineData("Lock2", "", "", "", false)]
    [InlineData("key2", "", "pickUpKey3Btn", "", true)]
    [InlineData("lock3", "hasKey3", "UnlockKey3Btn", "", true)]
    [InlineData("lock3", "", "", "", false)]
    [InlineData("goldenlock", "hasGoldlockKey", "UnlockGoldlockBtn", "", true)]
    [InlineData("goldenlock", "", "", "", false)]
    [InlineData("goldenkeylock", "", "pickUpGoldenLockkeyBtn", "", true)]
    [InlineData("keyhole", "haskeyholekey", "UnlockkeyholeBtn", "", true)]
    [InlineData("keyhole", "", "", "", false)]
    [InlineData("keyholekey", "", "pickUpkeyholekeyBtn", "", true)]
    [InlineData("plank1", "hashammer1", "Unlockhamer1Btn", "", true)]
    [InlineData("plank1", "", "", "", false)]
    [InlineData("hammer2", "", "pickUphammer2Btn", "", true)]
    [InlineData("File", "", "pickUpFileBtn", "", true)]
    [InlineData("Pannel", "hasFile", "UnlockFileBtn", "", true)]
    [InlineData("Pannel", "", "", "", false)]
    [InlineData("Pannel", "hasFile+ispannelUnlocked", "", "", false)]
    [InlineData("Pannel", "ispannelUnlocked", "", "", false)]
    [InlineData("Door", "", "openBtn", "", true)]
    [InlineData("Door5", "", "openBtn4", "", true)]
    [InlineData("Door6", "", "openBtn5", "", true)]
    [InlineData("Door2", "", "openBtn1", "", true)]
    [InlineData("Door3", "", "openBtn2", "", true)]
    [InlineData("Door4", "", "openBtn3", "", true)]
    [InlineData("Door7", "", "openBtn6", "", true)]
    [InlineData("Door9", "", "openBtn7", "", true)]
    [InlineData("HouseDoor", "", "H_DoorBtn", "", true)]
    [InlineData("Door8", "", "", "", false)]
    [InlineData("Untagged", "", "", "", false)]
    public void EachTagShowsItsButtonOrHint(string tag, string flags, string shown, string hidden, bool marks)
    {
        using var w = new TestWorld();
        var rig = Rig(w, flags);
        // Every hint up beforehand, so a row's hiding shows as well as its showing.
        foreach (var h in Hints) rig.Obj(h).SetActive(true);
        var target = rig.Box("Target", Ahead, Vector3.One, tag);
        w.Step(1);

        var expected = new SortedSet<string>(Hints.Except(Split(hidden)).Concat(Split(shown)));
        Assert.Equal(expected, rig.Showing());
        Assert.Equal(marks ? target : null, rig.Pc.rayCastObj);
        Assert.Equal(marks ? new Color(1, 0, 0, 1) : new Color(1, 1, 1, 1), rig.Pointer.color);
    }

    [Theory]
    [InlineData("Lock1", "Txt")]
    [InlineData("Chain", "axeTxt,hammerTxt")]
    [InlineData("Lock2", "silverKeyTxt")]
    [InlineData("lock3", "silverKeyTxt")]
    [InlineData("Pannel", "FileTxt")]
    [InlineData("Door8", "isLockedTxt")]
    [InlineData("goldenlock", "GoldenlockkeyText")]
    [InlineData("keyhole", "keyholeText")]
    [InlineData("plank1", "hammer1Text")]
    [InlineData("Plank", "hammerTxt")]
    public void AHintShowsWithoutMarking(string tag, string hints)
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        var previous = rig.Box("Previous", new Vector3(0, 1.65f, 50f), Vector3.One);
        rig.Pc.rayCastObj = previous;
        rig.Box("Target", Ahead, Vector3.One, tag);
        w.Step(1);
        Assert.Equal(new SortedSet<string>(Split(hints)), rig.Showing());
        Assert.Same(previous, rig.Pc.rayCastObj);
        Assert.Equal(new Color(1, 1, 1, 1), rig.Pointer.color);
    }

    [Fact]
    public void ButtonsLingerUntilTheRayHitsNothing()
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        var key = rig.Box("Key", Ahead, Vector3.One, "key2");
        var wall = rig.Box("Wall", new Vector3(3f, 1.65f, 0), new Vector3(0.2f, 3, 3));
        var door = rig.Box("Door", new Vector3(-3f, 1.65f, 0), new Vector3(0.2f, 3, 3), "Door");
        w.Step(1);
        Assert.Equal(new SortedSet<string> { "pickUpKey3Btn" }, rig.Showing());

        rig.Look.SetLook(90, 0);      // to the wall: everything stays
        w.Step(1);
        Assert.Equal(new SortedSet<string> { "pickUpKey3Btn" }, rig.Showing());
        Assert.Same(key, rig.Pc.rayCastObj);
        Assert.Equal(new Color(1, 0, 0, 1), rig.Pointer.color);

        rig.Look.SetLook(-90, 0);     // to a door: its button joins the key's
        w.Step(1);
        Assert.Equal(new SortedSet<string> { "openBtn", "pickUpKey3Btn" }, rig.Showing());
        Assert.Same(door, rig.Pc.rayCastObj);

        rig.Look.SetLook(180, 0);     // into empty space: all gone, pointer white
        w.Step(1);
        Assert.Empty(rig.Showing());
        Assert.Equal(new Color(1, 1, 1, 1), rig.Pointer.color);
        Assert.Same(door, rig.Pc.rayCastObj);
        _ = wall;
    }

    [Fact]
    public void FartherThanRayLengthIsNothing()
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        rig.Obj("pickUpBtn").SetActive(true);
        rig.Box("Key", new Vector3(0, 1.65f, 11f), Vector3.One, "key2");
        w.Step(1);
        Assert.Empty(rig.Showing());
    }

    [Fact]
    public void PanelWritesItsLineEveryFrame()
    {
        using var w = new TestWorld();
        var rig = Rig(w, "ispannelUnlocked");
        rig.Box("Panel", Ahead, Vector3.One, "Pannel");
        w.Log.Clear();
        w.Step(5);
        Assert.Equal(5, w.Log.Lines.Count(l => l.EndsWith("ispannelUnlocked is = True")));
        Assert.Empty(rig.Showing());
    }

    [Fact]
    public void HiddenStateReachesTheEnemyAnimatorEveryFrame()
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        var enemy = rig.Ulvra(new Vector3(0, 1, 20));
        var anim = enemy.SceneObject.Find("Model").GetComponent<Animator>();
        rig.Pc.ulvra = enemy;
        rig.Pc.isHidden = true;
        w.Step(2);
        Assert.True(anim.GetBool("NotFound"));
        Assert.True(anim.GetBool("WalkAway"));
        rig.Pc.isHidden = false;
        w.Step(1);
        Assert.False(anim.GetBool("NotFound"));
        Assert.False(anim.GetBool("WalkAway"));
    }

    static IEnumerable<string> Split(string s) => s.Split(',', StringSplitOptions.RemoveEmptyEntries);
}
