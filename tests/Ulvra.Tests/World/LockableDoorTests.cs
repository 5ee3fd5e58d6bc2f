/*
 * Checks how the front, first floor and basement doors open as their obstacles are cleared, and
 * what that does to the progress bar, the carried items and the end panel. Clearing has two
 * halves: the unlock call hides the obstacle and its item, and the set call advances the bar. Most
 * tests load the world-doors fixture, call the door's methods directly and step the world before
 * reading the animator or the yaw. Two others go through the HUD buttons and a UiBinding, to cover
 * the wiring as well.
 */
using Ulvra.Game;

namespace Ulvra.Tests.World;

public class LockableDoorTests
{
    /// <summary>
    /// Logged once for each ad request here, so counting this line counts the requests.
    /// </summary>
    const string AdNotLoaded = "Ad not loaded. Click load to request an ad.";

    /// <summary>
    /// The first step lets the components start before a test calls them. The caller owns the world
    /// and must dispose it.
    /// </summary>
    static (TestWorld w, MainDoor door) FrontDoor()
    {
        var w = new TestWorld();
        w.Load("fixtures/world-doors");
        w.Step();
        return (w, w.Find("FrontDoor").GetComponent<MainDoor>());
    }

    /// <summary>Clears one obstacle the way its button does (unlock and set), or by one operation alone.</summary>
    static void Clear(TestWorld w, MainDoor d, string obstacle, string how)
    {
        // Anything but "set" unlocks and anything but "unlock" sets, so "both" does the two in the
        // button's order.
        bool unlock = how != "set", set = how != "unlock";
        switch (obstacle)
        {
            case "Lock1": if (unlock) d.UnlockLock1(w.Find("FrontDoor/Lock1")); if (set) d.setLock1(); break;
            case "Lock2": if (unlock) d.UnlockLock2(w.Find("FrontDoor/Lock2")); if (set) d.setLock2(); break;
            case "Plank": if (unlock) d.UnlockPlank(w.Find("FrontDoor/Plank")); if (set) d.setPlank(); break;
            case "Chain": if (unlock) d.UnlockChain(w.Find("FrontDoor/Chain")); if (set) d.setChain(); break;
        }
    }

    static readonly string[] Obstacles = { "Lock1", "Lock2", "Plank", "Chain" };

    /// <summary>
    /// Four obstacles by three ways of clearing makes twelve cases.
    /// </summary>
    public static IEnumerable<object[]> LastObstacle()
    {
        foreach (var last in Obstacles)
            foreach (var how in new[] { "both", "unlock", "set" })
                yield return new object[] { last, how };
    }

    [Theory]
    [MemberData(nameof(LastObstacle))]
    public void FrontDoorStaysShutUntilTheFourthObstacleInAnyOrder(string last, string how)
    {
        var (w, d) = FrontDoor();
        using var _ = w;
        var anim = d.GetComponent<Animator>();
        var panel = w.Find("WorldHUD/GameEndPanel");
        // The other three are cleared in reverse order. With Lock1 last, that is Chain, Plank,
        // Lock2, so the door can't depend on a fixed order.
        foreach (var o in Obstacles.Where(o => o != last).Reverse()) Clear(w, d, o, "both");
        w.Step(3);
        Assert.False(anim.GetBool("isUnlocked"));
        Assert.False(panel.ActiveSelf);
        // Three full clears give 3, one for each set call, and the steps before this show that
        // three are not enough to open the door.
        Assert.Equal(3f, d.progressBar.value);

        Clear(w, d, last, how);
        w.Step();
        Assert.True(anim.GetBool("isUnlocked"));
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1, w.Log.CountOf(AdNotLoaded));
        // Either half alone counts as cleared for opening, but only the set call moves the bar, so
        // "unlock" leaves it at 3.
        Assert.Equal(how == "unlock" ? 3f : 4f, d.progressBar.value);
        Assert.Equal(how == "set", w.Find("FrontDoor/" + last).ActiveSelf);   // only the unlock hides the obstacle

        w.Step(10);
        Assert.Equal(1, w.Log.CountOf(AdNotLoaded));   // the panel is up, so the ad comes once
    }

    [Fact]
    public void UnlockHidesItemAndObstacleAndASecondCallKeepsItCleared()
    {
        var (w, d) = FrontDoor();
        using var _ = w;
        d.UnlockLock2(w.Find("FrontDoor/Lock2"));
        // The second call comes when the key and the lock are already hidden, and must not bring
        // either back.
        d.UnlockLock2(w.Find("FrontDoor/Lock2"));
        w.Step();
        Assert.True(d.isLock2Unlocked);
        Assert.False(w.Find("Carried/SilverKey").ActiveSelf);
        Assert.False(w.Find("FrontDoor/Lock2").ActiveSelf);
        Assert.True(w.Find("Carried/Key").ActiveSelf);
        // Two unlocks and no set call, so the bar has not moved.
        Assert.Equal(0f, d.progressBar.value);
    }

    [Fact]
    public void SetLock1TwiceAdvancesTheBarOnce()
    {
        var (w, d) = FrontDoor();
        using var _ = w;
        d.setLock1();
        d.setLock1();   // a lingering unlock button pressed again
        Assert.Equal(1f, d.progressBar.value);
        // Setting never hides the obstacle, even when repeated.
        Assert.True(w.Find("FrontDoor/Lock1").ActiveSelf);
    }

    [Fact]
    public void WithGameEndPannelSetTheDoorOpensWithoutPanelOrAd()
    {
        var (w, d) = FrontDoor();
        using var _ = w;
        // Must be raised before the fourth obstacle goes, since the panel and the ad come on the
        // step after it.
        d.gameEndPannel = true;
        foreach (var o in Obstacles) Clear(w, d, o, "both");
        w.Step(5);
        Assert.True(d.GetComponent<Animator>().GetBool("isUnlocked"));
        Assert.False(w.Find("WorldHUD/GameEndPanel").ActiveSelf);
        Assert.Equal(0, w.Log.CountOf(AdNotLoaded));
    }

    [Fact]
    public void APanelHiddenAgainIsShownAgainWithAnotherAd()
    {
        var (w, d) = FrontDoor();
        using var _ = w;
        foreach (var o in Obstacles) Clear(w, d, o, "both");
        w.Step();
        var panel = w.Find("WorldHUD/GameEndPanel");
        // The door looks at the panel's state on each step, not at a one-time flag, so hiding the
        // panel brings it back with a second request.
        panel.SetActive(false);
        w.Step();
        Assert.True(panel.ActiveSelf);
        Assert.Equal(2, w.Log.CountOf(AdNotLoaded));
    }

    [Fact]
    public void FirstFloorDoorFillsTheBarInThreeStepsAndTurnsToNinety()
    {
        using var w = new TestWorld();
        w.Load("fixtures/world-doors");
        w.Step();
        var d = w.Find("FirstFloorDoor").GetComponent<FirstFloorMD>();
        d.OnUnlockPlank();
        d.OnUnlockLock();
        w.Step(5);
        Assert.Equal(0f, WorldKit.Yaw(d.SceneObject), 3);
        // Plank and lock together are worth 2.5, and the keyhole adds the last 1.5 to make 4. The
        // steps are not equal, so the order of these calls matters to the numbers.
        Assert.Equal(2.5f, d.progressbar.value);
        d.OnUnlockKeyhole();
        Assert.Equal(4f, d.progressbar.value);

        float last = 0f;
        // Six seconds of frames, enough for the swing to end at 90 degrees. Each frame may fall
        // back by no more than 0.01 degrees.
        for (int i = 0; i < 6 * 60; i++)
        {
            w.Step();
            Assert.False(d.isUnlocked);   // raised only inside the fixed step
            float yaw = WorldKit.Yaw(d.SceneObject);
            Assert.True(yaw >= last - 0.01f, $"the swing went back from {last} to {yaw} at frame {i}");
            if (i == 60) Assert.InRange(yaw, 5f, 85f);   // a second in: turning, neither jumped nor restarted
            last = yaw;
        }
        Assert.Equal(90f, last, 1);
    }

    [Fact]
    public void FirstFloorDoorStartRelocksIt()
    {
        using var w = new TestWorld();
        w.Load("fixtures/world-doors");
        var d = w.Find("FirstFloorDoor").GetComponent<FirstFloorMD>();
        d.OnUnlockPlank(); d.OnUnlockKeyhole(); d.OnUnlockLock();
        // Called by hand after the three unlocks and before any step, so it must wipe them all
        // before the door gets to move.
        d.start();
        w.Step(30);
        Assert.Equal(0f, WorldKit.Yaw(d.SceneObject), 3);
        Assert.False(d.isPlankUnlocked || d.isKeyLockUnlocked || d.isLockUnlocked || d.isUnlocked);
    }

    [Theory]
    [InlineData(true, false, false, 0f, false)]   // UnlockPannel alone: the file goes, the door stays shut
    [InlineData(false, true, true, 4f, true)]     // setpannel alone: opens and fills the bar, the file stays
    [InlineData(true, true, true, 4f, false)]     // the button does both
    public void BasementDoorOpensOnlyOnSetpannel(bool unlock, bool set, bool opens, float bar, bool fileShown)
    {
        using var w = new TestWorld();
        w.Load("fixtures/world-doors");
        w.Step();
        var d = w.Find("BasementDoor").GetComponent<BasementDoor>();
        if (unlock) d.UnlockPannel(w.Find("BasementDoor/Pannel"));
        if (set) d.setpannel();
        // The animator follows on a later step, while the bar and the file have changed already.
        w.Step(3);
        Assert.Equal(opens, d.GetComponent<Animator>().GetBool("hasCode"));
        Assert.Equal(bar, d.progressBar.value);
        Assert.Equal(fileShown, w.Find("Carried/File").ActiveSelf);
        // The panel object passed to UnlockPannel stays visible in every case, unlike the front
        // door's obstacles.
        Assert.True(w.Find("BasementDoor/Pannel").ActiveSelf);
    }

    [Fact]
    public void UnlockButtonsPassTheObstacleByPath()
    {
        var (w, d) = FrontDoor();
        using var _ = w;
        // One press must run both halves: the lock and the key vanish and the bar reaches 1.
        Assert.True(w.Find("WorldHUD/UnlockLock1Btn").GetComponent<Button>().Press());
        Assert.True(d.isLock1Unlocked);
        Assert.False(w.Find("FrontDoor/Lock1").ActiveSelf);
        Assert.False(w.Find("Carried/Key").ActiveSelf);
        Assert.Equal(1f, d.progressBar.value);

        Assert.True(w.Find("WorldHUD/UnlockPannelBtn").GetComponent<Button>().Press());
        w.Step();
        Assert.True(w.Find("BasementDoor").GetComponent<Animator>().GetBool("hasCode"));
        Assert.False(w.Find("Carried/File").ActiveSelf);
        // Read through the front door's reference, so both doors drive the same bar. The basement
        // takes it from 1 to 4, not to 5.
        Assert.Equal(4f, d.progressBar.value);
    }

    [Fact]
    public void AWrongObstaclePathIsAClearErrorAndClearsNothing()
    {
        var (w, d) = FrontDoor();
        using var _ = w;
        // Invoked without a button, so the bad path reaches the binding itself. It must be logged,
        // not thrown, and the door's method must not run, which the axe still being carried shows.
        var b = new UiBinding { target = d.SceneObject, component = "MainDoor", op = "UnlockChain", arg = "FrontDoor/NoSuchChain" };
        b.Invoke(w.Engine);
        Assert.False(d.isChainUnlocked);
        Assert.True(w.Find("Carried/Axe").ActiveSelf);
        Assert.Contains(w.Log.Lines, l => l.Contains("no object at \"FrontDoor/NoSuchChain\""));
    }
}
