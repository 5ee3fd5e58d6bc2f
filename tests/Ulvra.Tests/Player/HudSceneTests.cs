using Ulvra.Game;

namespace Ulvra.Tests.Player;

/// <summary>What the level's head-up display shows, and when, in the real scene.</summary>
public sealed class HudSceneTests
{
    static readonly string[] Hands = { "key", "silverKey", "silverKey1", "hammer1", "axe", "File", "hammer2", "GoldenLockkey", "keyholekey" };

    /// <summary>A fresh start wakes the player up; a start at a save checkpoint says so instead,
    /// and the bedroom door it finds open was opened without a sound.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStartAtACheckpointNeitherWakesThePlayerUpNorPlaysTheBedroomDoor(bool atCheckpoint)
    {
        using var w = new TestWorld();
        var s = w.Engine.Store;
        if (atCheckpoint)
        {
            s.SetInt(SaveKeys.PrefCheck, 1);
            s.SetFloat("playerPref.x", -1.1f); s.SetFloat("playerPref.y", 4.52f); s.SetFloat("playerPref.z", 0f);
        }
        var played = new List<string>();
        w.Engine.Audio.Started += (source, clip) => played.Add(source.SceneObject.Name);
        w.Load("GamePlay1");
        w.Run(2.5f);
        var text = w.Find("WorldHUD/StartText");
        Assert.True(text.ActiveSelf);
        Assert.Equal(!atCheckpoint, text.GetComponent<Text>().text.Contains("You wake up"));
        Assert.DoesNotContain("BedroomDoor", played);
        Assert.Equal(atCheckpoint, w.Find("BedroomDoor").GetComponent<FIrstDoor>().islock3);
        if (atCheckpoint) Assert.Equal(90f, w.Find("BedroomDoor").Transform.EulerAngles.Z, 1);
    }

    // stored keys ("action=key,..."), what the help line must say, what it must not
    [Theory]
    [InlineData("", "WASD walk|Space jump|F / click use|1-9 drop|C crouch|Tab free the cursor", "{")]
    [InlineData("MoveForward=I,MoveLeft=J,MoveBack=K,MoveRight=L,Use=G,Jump=B", "IJKL walk|B jump|G / click use|C crouch", "WASD")]
    [InlineData("Crouch=V,PhotoCamera=T,Drop1=Z", "V crouch / stand|T camera|Z-9 drop", "C crouch")]
    public void TheFirstStartHelpLineNamesThePlayersKeys(string stored, string says, string never)
    {
        using var w = new TestWorld();
        foreach (var pair in stored.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var (action, key) = (pair.Split('=')[0], pair.Split('=')[1]);
            w.Engine.Store.SetString(SaveKeys.KeyBinding(action), key);
        }
        w.Load("GamePlay1");
        w.Step(2);
        var help = w.Find("HUD/HelpLine");
        Assert.True(help.ActiveSelf);
        var line = help.GetComponent<Text>().text;
        foreach (var part in says.Split('|')) Assert.Contains(part, line);
        Assert.DoesNotContain(never, line);
    }

    [Fact]
    public void ARebindWhileTheHelpLineIsUpRewritesIt()
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Step(2);
        Assert.True(w.Engine.Input.Bindings.TryBind("Use", Key.G, out _));
        w.Step();
        Assert.Contains("G / click use", w.Find("HUD/HelpLine").GetComponent<Text>().text);
    }

    /// <summary>
    /// Caught with an item in hand while looking at something to take: from her catch through
    /// the revive offer no prompt, hint, crosshair, drop or hiding button is on screen or answers a
    /// key; the revive gives back the crosshair and the item's button, the item still in hand.
    /// </summary>
    [Fact]
    public void DuringTheCatchNothingOfTheHandsIsShownOrUsable()
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Run(1f);
        var pc = w.Find("Player").GetComponent<PlayerController>();
        var motor = w.Find("Player").GetComponent<FirstPersonController>();
        var pointer = w.Find("HUD/ScreenPointer").GetComponent<Image>();
        // The file in hand, a pick-up prompt and a hint up, the hiding places' canvases on.
        pc.hasFile = true;
        pc.File.SetActive(true);
        w.Step();
        Assert.True(pc.codedropbtn.ActiveSelf);
        pc.pickUpKey3Btn.SetActive(true);
        pc.silverKeyTxt.SetActive(true);
        var hideCanvases = new[] { w.Find("EnemyHUD").GetComponent<Canvas>(), w.Find("HouseHUD").GetComponent<Canvas>() };
        var padlockHint = w.Find("WorldHUD/FirstLevelHint");
        padlockHint.GetComponent<Image>().Enabled = true;

        motor.isCaught = true;          // as her attack does
        w.Step();
        void NothingShows(string when)
        {
            Assert.True(pc.ProbeHideOrder.All(o => !o.ActiveSelf), when + ": a prompt or hint shows");
            Assert.True(pc.DropButtons.All(o => !o.ActiveSelf), when + ": a drop button shows");
            Assert.False(pointer.Enabled, when + ": the crosshair shows");
            Assert.True(hideCanvases.All(c => !c.Enabled), when + ": the hiding buttons show");
            Assert.False(padlockHint.ActiveInHierarchy, when + ": the padlock hint shows");
        }
        NothingShows("at the catch");
        foreach (var k in new[] { Key.F, Key.Alpha1 })
        {
            w.Input.SetKey(k, true); w.Step(); w.Input.SetKey(k, false); w.Step();
        }
        Assert.True(pc.hasFile);
        Assert.True(pc.File.ActiveSelf);
        w.RunUntil(() => w.Find("ReviveHUD/WatchVideoPanel").ActiveSelf, 4f, "the revive offer");
        NothingShows("with the revive offer up");

        w.Find("Ulvra").GetComponent<EnemyController>().OnWatchVideo();
        w.Step(2);
        Assert.True(pointer.Enabled);
        Assert.True(pc.codedropbtn.ActiveSelf);
        Assert.True(hideCanvases.All(c => c.Enabled));
        Assert.True(padlockHint.ActiveSelf);
    }

    /// <summary>The drop buttons follow what is in hand: packed from the left into the item slots,
    /// gone once the item is dropped or spent on its lock, the used key never coming back.</summary>
    [Fact]
    public void TheDropButtonsFollowTheHandIntoTheItemSlots()
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Run(1f);
        var pc = w.Find("Player").GetComponent<PlayerController>();
        var slots = pc.DropButtons.Select(b => b.GetComponent<RectTransform>().anchoredPosition).ToArray();
        var hand = Hands.Select(n => w.Find("Player/Camera/Hand/" + n)).ToArray();
        // Taken as a pick-up takes it: out of the house, into the hand.
        void Hold(string flag, int item, string inTheHouse)
        {
            typeof(PlayerController).GetField(flag).SetValue(pc, true);
            hand[item].SetActive(true);
            w.Find(inTheHouse).SetActive(false);
        }
        Hold("hasAxe", 4, "Axe");
        Hold("haskeyholekey", 8, "keyholekey");
        w.Step();
        // The axe in the first slot, the keyhole key in the second, nothing else.
        Assert.Equal(new[] { "Axedropbtn", "keyholedropBtn" }, pc.DropButtons.Where(b => b.ActiveSelf).Select(b => b.Name));
        Assert.Equal(slots[0], pc.Axedropbtn.GetComponent<RectTransform>().anchoredPosition);
        Assert.Equal(slots[1], pc.keyholedropBtn.GetComponent<RectTransform>().anchoredPosition);

        // The keyhole key goes into its lock (the cellar door's button takes it from the hand).
        pc.rayCastObj = w.Find("CellarDoor/keyhole");
        pc.UnlockkeyholeBtn.SetActive(true);
        Assert.True(pc.UnlockkeyholeBtn.GetComponent<Button>().Press());
        w.Step();
        Assert.False(hand[8].ActiveSelf);
        Assert.Equal(new[] { "Axedropbtn" }, pc.DropButtons.Where(b => b.ActiveSelf).Select(b => b.Name));
        // Its number key now presses nothing: the used key is not put back into the house.
        var keyholeKey = w.Find("keyholekey");
        w.Input.SetKey(Key.Alpha2, true); w.Step(); w.Input.SetKey(Key.Alpha2, false); w.Step();
        Assert.False(keyholeKey.ActiveSelf);
        // The axe dropped: no button left.
        w.Input.SetKey(Key.Alpha1, true); w.Step(); w.Input.SetKey(Key.Alpha1, false); w.Step();
        Assert.False(pc.hasAxe);
        Assert.True(w.Find("Axe").ActiveSelf);
        Assert.DoesNotContain(pc.DropButtons, b => b.ActiveSelf);
    }
}
