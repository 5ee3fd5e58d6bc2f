/*
 * Checks what the player's look offers: which button or hint shows for the tag under the ray,
 * which object is marked in rayCastObj, and the pointer's colour. Rig builds a player with chosen
 * flags and steps once; a test then places tagged boxes around the eye, turns the view with
 * SetLook and steps again so that the probe runs. Showing gives the visible prompts as a sorted
 * set, so their order does not matter. A prompt depends on earlier looks as well as the present
 * one, so the order of looks and steps is part of each test.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Player;

public class ProbeTests
{
    /// <summary>
    /// These are names of PlayerController fields, which the rig also gives to the HUD objects, so
    /// Obj can look them up.
    /// </summary>
    static readonly string[] Hints = { "Txt", "silverKeyTxt", "hammerTxt", "axeTxt", "FileTxt", "isLockedTxt", "GoldenlockkeyText", "hammer1Text", "keyholeText" };
    static readonly Vector3 Spawn = new(0, 1.3f, 0);
    /// <summary>
    /// Level with the eye, 1.3 + 0.35 = 1.65, and straight along the starting view. The near face
    /// of a unit box here is 2.5 m away.
    /// </summary>
    static readonly Vector3 Ahead = new(0, 1.65f, 3f);

    static PlayerRig Rig(TestWorld w, string flags = "")
    {
        var rig = new PlayerRig(w, Spawn);
        // Flags are names of public bool fields joined by "+", so "hasFile+ispannelUnlocked" sets
        // two and an empty string sets none. A misspelt flag fails with a null reference.
        foreach (var f in flags.Split('+', StringSplitOptions.RemoveEmptyEntries))
            typeof(PlayerController).GetField(f).SetValue(rig.Pc, true);
        // A flag held is an item in hand, as a pick-up leaves it.
        if (rig.Pc.hasFile) rig.Pc.File.SetActive(true);
        w.Step(1);
        return rig;
    }

    // tag, flags held, what shows afterwards (* everything that showed before), marked
    [Theory]
    [InlineData("interacrablekey1", "", "pickUpBtn", true)]
    [InlineData("Lock1", "hasKey1", "UnlockBtn", true)]
    [InlineData("Lock1", "", "Txt", false)]
    [InlineData("Hammer", "", "pickUpHammerBtn", true)]
    [InlineData("Plank", "hasHammer", "UnlockHammerBtn", true)]
    [InlineData("Plank", "", "hammerTxt", false)]
    [InlineData("Axe", "", "pickUpAxeBtn", true)]
    [InlineData("Chain", "hasAxe", "UnlockAxeBtn", true)]
    [InlineData("Chain", "", "axeTxt,hammerTxt", false)]
    [InlineData("Key", "", "pickUpKey2Btn", true)]
    [InlineData("Lock2", "hasKey2", "UnlockKey2Btn", true)]
    [InlineData("Lock2", "", "silverKeyTxt", false)]
    [InlineData("key2", "", "pickUpKey3Btn", true)]
    [InlineData("lock3", "hasKey3", "UnlockKey3Btn", true)]
    [InlineData("lock3", "", "silverKeyTxt", false)]
    [InlineData("goldenlock", "hasGoldlockKey", "UnlockGoldlockBtn", true)]
    [InlineData("goldenlock", "", "GoldenlockkeyText", false)]
    [InlineData("goldenkeylock", "", "pickUpGoldenLockkeyBtn", true)]
    [InlineData("keyhole", "haskeyholekey", "UnlockkeyholeBtn", true)]
    [InlineData("keyhole", "", "keyholeText", false)]
    [InlineData("keyholekey", "", "pickUpkeyholekeyBtn", true)]
    [InlineData("plank1", "hashammer1", "Unlockhamer1Btn", true)]
    [InlineData("plank1", "", "hammer1Text", false)]
    [InlineData("hammer2", "", "pickUphammer2Btn", true)]
    [InlineData("File", "", "pickUpFileBtn", true)]
    [InlineData("Pannel", "hasFile", "UnlockFileBtn", true)]
    [InlineData("Pannel", "", "FileTxt", false)]
    [InlineData("Pannel", "hasFile+ispannelUnlocked", "", false)]
    [InlineData("Pannel", "ispannelUnlocked", "", false)]
    [InlineData("Door", "", "openBtn", true)]
    [InlineData("Door5", "", "openBtn4", true)]
    [InlineData("Door6", "", "openBtn5", true)]
    [InlineData("Door2", "", "openBtn1", true)]
    [InlineData("Door3", "", "openBtn2", true)]
    [InlineData("Door4", "", "openBtn3", true)]
    [InlineData("Door7", "", "openBtn6", true)]
    [InlineData("Door9", "", "openBtn7", true)]
    [InlineData("HouseDoor", "", "H_DoorBtn", true)]
    [InlineData("Door8", "", "isLockedTxt", false)]
    [InlineData("Untagged", "", "*", false)]
    public void EachTagShowsItsButtonOrHint(string tag, string flags, string shown, bool marks)
    {
        using var w = new TestWorld();
        var rig = Rig(w, flags);
        // Every hint up beforehand, and an earlier object's button: what the look rests on now is
        // the only thing on offer afterwards (a look slid onto a bare wall keeps what was there).
        var before = Hints.Append("openBtn7").ToArray();
        foreach (var h in before) rig.Obj(h).SetActive(true);
        var target = rig.Box("Target", Ahead, Vector3.One, tag);
        w.Step(1);

        // A star expects everything switched on beforehand, an empty string expects nothing, and
        // "axeTxt,hammerTxt" expects both hints together.
        var expected = new SortedSet<string>(shown == "*" ? before : Split(shown));
        Assert.Equal(expected, rig.Showing());
        // The rig leaves rayCastObj null, so null here means that this look did not mark the
        // target.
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
        // Stands 50 m away behind the target, so the ray does not reach it. It is marked by hand
        // to show that a hint leaves the earlier mark alone instead of clearing it.
        var previous = rig.Box("Previous", new Vector3(0, 1.65f, 50f), Vector3.One);
        rig.Pc.rayCastObj = previous;
        rig.Box("Target", Ahead, Vector3.One, tag);
        w.Step(1);
        Assert.Equal(new SortedSet<string>(Split(hints)), rig.Showing());
        Assert.Same(previous, rig.Pc.rayCastObj);
        Assert.Equal(new Color(1, 1, 1, 1), rig.Pointer.color);
    }

    [Fact]
    public void ButtonsLingerOnAWallUntilTheRayHitsNothing()
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        var key = rig.Box("Key", Ahead, Vector3.One, "key2");
        // The boxes stand to the sides so that yaw alone chooses between them: 0 meets the key, 90
        // the wall, -90 the door, and 180 nothing.
        var wall = rig.Box("Wall", new Vector3(3f, 1.65f, 0), new Vector3(0.2f, 3, 3));
        var door = rig.Box("Door", new Vector3(-3f, 1.65f, 0), new Vector3(0.2f, 3, 3), "Door");
        w.Step(1);
        Assert.Equal(new SortedSet<string> { "pickUpKey3Btn" }, rig.Showing());

        rig.Look.SetLook(90, 0);      // to the wall: everything stays
        w.Step(1);
        Assert.Equal(new SortedSet<string> { "pickUpKey3Btn" }, rig.Showing());
        Assert.Same(key, rig.Pc.rayCastObj);
        Assert.Equal(new Color(1, 0, 0, 1), rig.Pointer.color);

        rig.Look.SetLook(-90, 0);     // to a door: its button takes the key's place
        w.Step(1);
        Assert.Equal(new SortedSet<string> { "openBtn" }, rig.Showing());
        Assert.Same(door, rig.Pc.rayCastObj);

        rig.Look.SetLook(180, 0);     // into empty space: all gone, pointer white
        w.Step(1);
        Assert.Empty(rig.Showing());
        Assert.Equal(new Color(1, 1, 1, 1), rig.Pointer.color);
        // Hitting nothing clears the prompts and the pointer but not the mark, so a set rayCastObj
        // does not prove that something is being looked at.
        Assert.Same(door, rig.Pc.rayCastObj);
        _ = wall;
    }

    // first looked at (with the flags held), then at, what shows then; the use key then acts on the second
    [Theory]
    [InlineData("key2", "hasKey3", "lock3", "UnlockKey3Btn")]
    [InlineData("Key", "hasKey2", "Lock2", "UnlockKey2Btn")]
    [InlineData("File", "hasFile", "Pannel", "UnlockFileBtn")]
    [InlineData("Hammer", "", "Plank", "hammerTxt")]
    [InlineData("Lock1", "", "interacrablekey1", "pickUpBtn")]
    [InlineData("Chain", "", "Door", "openBtn")]
    [InlineData("Door", "", "Door8", "isLockedTxt")]
    [InlineData("File", "ispannelUnlocked", "Pannel", "")]
    public void NoPromptOfAnEarlierObjectStandsBesideTheNextOne(string first, string flags, string second, string shown)
    {
        using var w = new TestWorld();
        var rig = Rig(w, flags);
        // Half-metre boxes, one 3 m ahead and one 3 m to the right, so each is met only at its own
        // yaw.
        rig.Box("First", Ahead, Vector3.One * 0.5f, first);
        var next = rig.Box("Second", new Vector3(3f, 1.65f, 0f), Vector3.One * 0.5f, second);
        w.Step(1);
        // The first prompt must really be up, or its absence after the turn would prove nothing.
        Assert.NotEmpty(rig.Showing());
        rig.Look.SetLook(90, 0);
        w.Step(1);
        Assert.Equal(new SortedSet<string>(Split(shown)), rig.Showing());
        // Only a button marks its object. In the cases that end in a hint or in nothing, the
        // earlier mark may stand, so it is not checked.
        if (shown.EndsWith("Btn")) Assert.Same(next, rig.Pc.rayCastObj);
    }

    [Fact]
    public void TheCodePanelOffersNothingOnceTheFileHasGoneIntoIt()
    {
        using var w = new TestWorld();
        var rig = Rig(w, "hasFile");
        rig.Box("Panel", Ahead, Vector3.One, "Pannel");
        w.Step(1);
        Assert.Equal(new SortedSet<string> { "UnlockFileBtn" }, rig.Showing());
        rig.Pc.File.SetActive(false);     // the panel's operation puts the used file away
        // Looking into empty space clears the old button, so the second look at the panel has to
        // decide afresh what to offer.
        rig.Look.SetLook(180, 0);
        w.Step(1);
        rig.Look.SetLook(0, 0);
        w.Step(1);
        Assert.Empty(rig.Showing());
        // The flag is still set, so the panel's silence comes from the file object being inactive
        // and not from hasFile.
        Assert.True(rig.Pc.hasFile);
    }

    [Fact]
    public void AButtonGoesWithTheObjectItWasOfferedFor()
    {
        // The key is taken (or a padlock comes off its door): the look falls on the wall behind,
        // and a "Pick up" left there would act on nothing.
        using var w = new TestWorld();
        var rig = Rig(w);
        // The key is 0.4 m wide and stands in front of the wall, so once it is gone the same view
        // meets the wall. Here the button must go, whereas a button whose object is still there
        // stays up when the look slides onto a wall.
        var key = rig.Box("Key", Ahead, Vector3.One * 0.4f, "key2");
        rig.Box("Wall", new Vector3(0, 1.65f, 4f), new Vector3(3, 3, 0.2f));
        w.Step(1);
        Assert.Equal(new SortedSet<string> { "pickUpKey3Btn" }, rig.Showing());
        // Calls the handler directly in place of a button press. It acts on the marked object, so
        // the step that marks the key has to come first.
        rig.Pc.OnPickUpKey3();
        w.Step(1);
        Assert.False(key.ActiveSelf);
        Assert.Empty(rig.Showing());
        Assert.Null(rig.Pc.OfferedButton);
    }

    [Fact]
    public void FartherThanRayLengthIsNothing()
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        // Shown beforehand so that the empty result proves the probe cleared it, not merely that
        // it added nothing.
        rig.Obj("pickUpBtn").SetActive(true);
        // A unit box centred at 11 m has its near face at 10.5 m, so the ray has to end short of
        // that.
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
        // Emptied after the set-up step, so the count covers just the five steps below, one line
        // for each.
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
        // Her controller is switched off by the rig, so the flags read below come from the
        // player's side.
        var enemy = rig.Ulvra(new Vector3(0, 1, 20));
        var anim = enemy.SceneObject.Find("Model").GetComponent<Animator>();
        rig.Pc.ulvra = enemy;
        rig.Pc.isHidden = true;
        w.Step(2);
        Assert.True(anim.GetBool("NotFound"));
        Assert.True(anim.GetBool("WalkAway"));
        // Goes back to visible to check that both flags are also cleared; setting them once on
        // hiding would pass only the first half.
        rig.Pc.isHidden = false;
        w.Step(1);
        Assert.False(anim.GetBool("NotFound"));
        Assert.False(anim.GetBool("WalkAway"));
    }

    /// <summary>
    /// Dropping empty entries turns an empty string into no names, which is how a case says that
    /// nothing should show.
    /// </summary>
    static IEnumerable<string> Split(string s) => s.Split(',', StringSplitOptions.RemoveEmptyEntries);
}
