/*
 * Feeds simulated keys, mouse and pad input to a player rig and checks what the desktop controls
 * make of them: context and drop buttons, crouching, mouse look with cursor lock, automation
 * placement and the help line. Input set on the world takes effect when the world steps, so tests
 * set it first, step, and then assert. Button presses are observed either through Clicked handlers
 * or through onClick bindings that change PlayerController's flags.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Player;

public class DesktopTests
{
    static PlayerRig Rig(TestWorld w)
    {
        var rig = new PlayerRig(w, new Vector3(0, 1.3f, 0));
        w.Step(1);
        return rig;
    }

    /// <summary>
    /// Holds the key for one frame and lets it go for another. Without the second frame, pressing
    /// the same key again would not register as a new press.
    /// </summary>
    static void Press(TestWorld w, Key k)
    {
        w.Input.SetKey(k, true); w.Step(1);
        w.Input.SetKey(k, false); w.Step(1);
    }

    [Fact]
    public void ContextKeyPressesTheFirstShownButtonInHideOrder()
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        var pressed = new List<string>();
        // Three buttons are shown at once and a single press must reach just one. The middle name
        // wins, so the order of activation here does not decide it.
        foreach (var name in new[] { "openBtn", "pickUpKey3Btn", "Txt" })
        {
            var o = rig.Obj(name);
            o.SetActive(true);
            o.GetComponent<Button>().Clicked += () => pressed.Add(o.Name);
        }
        rig.Pc.Enabled = false;          // no probe clearing the buttons
        Press(w, Key.F);
        Assert.Equal(new[] { "pickUpKey3Btn" }, pressed);
    }

    [Fact]
    public void ContextKeyPrefersTheButtonOfferedForTheMarkedObject()
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        // The key lies straight ahead at yaw 0 and the file to the right at yaw 90, so turning the
        // look alone changes which one is marked.
        var key = rig.Box("key2", new Vector3(0, 1.65f, 2f), Vector3.One * 0.4f, "key2");
        var file = rig.Box("File", new Vector3(2f, 1.65f, 0f), Vector3.One * 0.4f, "File");
        rig.Box("Wall", new Vector3(-2f, 1.65f, 0f), new Vector3(0.2f, 3, 3));
        w.Step(1);
        rig.Look.SetLook(90, 0);       // from the key to the file: only the file's button shows
        w.Step(1);
        Assert.True(!rig.Obj("pickUpKey3Btn").ActiveSelf && rig.Obj("pickUpFileBtn").ActiveSelf);
        rig.Obj("pickUpKey3Btn").SetActive(true);   // as a touch might have left it
        // Component and operation are looked up by these strings, so renaming either must be
        // matched here. The two bindings set different flags, which tells the asserts which button
        // was pressed.
        rig.Pc.pickUpFileBtn.GetComponent<Button>().onClick.Add(new UiBinding { target = rig.Player, component = "PlayerController", op = "OnPickUpCodeFile" });
        rig.Pc.pickUpKey3Btn.GetComponent<Button>().onClick.Add(new UiBinding { target = rig.Player, component = "PlayerController", op = "OnPickUpKey3" });
        Press(w, Key.F);
        Assert.True(rig.Pc.hasFile);
        Assert.False(rig.Pc.hasKey3);
        Assert.False(file.ActiveSelf);
        Assert.True(key.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheUseKeyPressesWhatTheProbeOffersThatFrameWhateverTheComponentOrder(bool desktopFirst)
    {
        using var w = new TestWorld();
        // The flag swaps the order of the desktop controls and the probe on the rig, so both
        // update orders are covered.
        var rig = new PlayerRig(w, new Vector3(0, 1.3f, 0), desktopFirst: desktopFirst);
        w.Step(1);
        var file = rig.Box("File", new Vector3(2f, 1.65f, 0f), Vector3.One * 0.4f, "File");
        rig.Pc.pickUpFileBtn.GetComponent<Button>().onClick.Add(new UiBinding { target = rig.Player, component = "PlayerController", op = "OnPickUpCodeFile" });
        rig.Look.SetLook(-90, 0);            // looking away: nothing is offered
        w.Step(2);
        Assert.False(rig.Obj("pickUpFileBtn").ActiveSelf);
        // The turn onto the file and the key press come in the same frame.
        rig.Look.SetLook(90, 0);
        // Set after the look but before the step, so the one frame below has to mark the file,
        // offer its button and press it.
        w.Input.SetKey(Key.F, true);
        w.Step(1);
        w.Input.SetKey(Key.F, false);
        Assert.True(rig.Pc.hasFile);
        Assert.False(file.ActiveSelf);
    }

    [Theory]
    [InlineData("F", false, true)]
    [InlineData("pad-west", false, true)]
    [InlineData("click", true, true)]      // a click while the cursor is locked
    [InlineData("click", false, false)]    // a free cursor's click is a finger on the screen
    [InlineData("pad-east", false, false)]
    public void WhatPressesTheContextButton(string input, bool locked, bool presses)
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        // With the probe off, the button shown by hand below stays shown until the input arrives.
        rig.Pc.Enabled = false;
        if (locked) rig.Desktop.SetCursorLock(true);
        w.Step(3);
        int pressed = 0;
        var o = rig.Obj("openBtn");
        o.SetActive(true);
        o.GetComponent<Button>().Clicked += () => pressed++;
        switch (input)
        {
            case "F": Press(w, Key.F); break;
            case "pad-west": w.Input.SetPadButton(PadButton.West, true); w.Step(1); w.Input.SetPadButton(PadButton.West, false); w.Step(1); break;
            case "pad-east": w.Input.SetPadButton(PadButton.East, true); w.Step(1); w.Input.SetPadButton(PadButton.East, false); w.Step(1); break;
            case "click": w.Input.SetMouseButton(MouseButton.Left, true); w.Step(1); w.Input.SetMouseButton(MouseButton.Left, false); w.Step(1); break;
        }
        // An exact count, so firing on both the press and the release would fail. The pad's east
        // button must leave the context button alone and crouch instead.
        Assert.Equal(presses ? 1 : 0, pressed);
        Assert.Equal(input == "pad-east", rig.Crouch.isChrouch);
    }

    [Fact]
    public void NumberKeysPressTheShownDropButtonsInScreenOrder()
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        var pressed = new List<string>();
        // In hand: the file, the second silver key and the keyhole key.
        foreach (var (name, model, flag) in new[] { ("codedropbtn", "File", "hasFile"), ("Silver1dropbtn", "silverKey1", "hasKey3"), ("keyholedropBtn", "keyholekey", "haskeyholekey") })
        {
            var o = rig.Obj(name);
            rig.Obj(model).SetActive(true);
            // Sets the flag by field name through reflection; a renamed field makes GetField
            // return null and the test throw.
            typeof(PlayerController).GetField(flag).SetValue(rig.Pc, true);
            o.GetComponent<Button>().Clicked += () => pressed.Add(o.Name);
        }
        // The buttons are not activated by the test; this frame lets the game show them from the
        // flags and models set above.
        w.Step(1);
        // Keys are pressed out of order to tell place from press order: 2 gives codedropbtn and 1
        // gives Silver1dropbtn, so the silver key's button is first on screen and the file's
        // second.
        Press(w, Key.Alpha2);
        Press(w, Key.Alpha1);
        Press(w, Key.Alpha3);
        Press(w, Key.Alpha4);   // nothing in a fourth place
        Assert.Equal(new[] { "codedropbtn", "Silver1dropbtn", "keyholedropBtn" }, pressed);
    }

    [Fact]
    public void CTogglesCrouchXStands()
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        Press(w, Key.C);
        Assert.True(rig.Crouch.isChrouch);
        Press(w, Key.C);
        Assert.False(rig.Crouch.isChrouch);
        // Crouches once more, so that X has something to undo.
        Press(w, Key.C);
        Press(w, Key.X);
        Assert.False(rig.Crouch.isChrouch);
        Assert.Equal(1.8f, rig.Body.height);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void MouseTurnDoesNotDependOnTheFrameRate(float frameTime)
    {
        using var w = new TestWorld();
        ((HeadlessHost)w.Engine.Host).FrameTime = frameTime;
        var rig = Rig(w);
        w.Input.SetKey(Key.Tab, true); w.Step(1);    // lock: the mouse looks
        w.Input.SetKey(Key.Tab, false);
        // This first movement after locking must be dropped whole; the yaw is still exactly 0
        // after the step.
        w.Input.AddMouseDelta(new Vector2(640, 360)); // the warp to the middle of the window
        w.Step(1);
        Assert.Equal(0f, rig.Look.Yaw);
        Assert.True(w.Engine.Screen.CursorLocked);
        Assert.False(w.Input.MouseActsAsTouch);
        w.Input.AddMouseDelta(new Vector2(100, 50));
        w.Step(1);
        // Degrees per mouse count, taken from the rig's own settings. Frame time has no part in
        // it, so the three rates must all turn by the same amount.
        float perCount = rig.Look.rotateSpeed * rig.Desktop.mouseTimeFactor;
        Assert.Equal(100 * perCount, rig.Look.Yaw, 3);
        // Positive vertical movement lowers the pitch, hence the minus sign.
        Assert.Equal(-50 * perCount, rig.Look.Pitch, 3);

        rig.LookPad.SetActive(false);      // caught: the pad is away, and so is the mouse look
        w.Input.AddMouseDelta(new Vector2(100, 0));
        w.Step(1);
        // The yaw still equals the first turn alone: the 100 counts sent while the pad was
        // inactive added nothing.
        Assert.Equal(100 * perCount, rig.Look.Yaw, 3);
        rig.LookPad.SetActive(true);

        Press(w, Key.Tab);                 // free: the mouse is a finger again
        Assert.False(w.Engine.Screen.CursorLocked);
        Assert.True(w.Input.MouseActsAsTouch);
        w.Input.AddMouseDelta(new Vector2(100, 0));
        w.Step(1);
        Assert.Equal(100 * perCount, rig.Look.Yaw, 3);
    }

    [Fact]
    public void AutomationPlacesBodyAndLook()
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        IAutomationPlayer p = w.Engine.FindComponent<IAutomationPlayer>();
        p.Teleport(new Vector3(2, 4.5f, 1), 90);
        // Angles are absolute: yaw 45 replaces the 90 from the teleport instead of adding to it.
        // Yaw lands on the body and pitch on the camera, with no step in between.
        p.Look(45, 20);
        Assert.Equal(new Vector3(2, 4.5f, 1), rig.Player.Transform.Position);
        Assert.Equal(45f, rig.Player.Transform.EulerAngles.Y, 2);
        Assert.Equal(20f, rig.Camera.Transform.EulerAngles.X, 2);
        Assert.Equal(0f, rig.Player.Transform.EulerAngles.X, 2);   // the body does not pitch
        Assert.Equal(20f, rig.Look.Pitch, 2);
    }

    [Fact]
    public void HelpLineOnlyTheFirstTime()
    {
        // Both passes share this new directory, so the second world finds what the first one
        // stored. The unique name keeps separate runs from seeing each other's data.
        var dir = Path.Combine(Path.GetTempPath(), "ulvra-help-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var first in new[] { true, false })
            {
                // Disposed at the end of each pass, before the next world opens the same
                // directory.
                using var w = new TestWorld(dataDir: dir);
                var help = new SceneObject("HelpLine");
                var rig = new PlayerRig(w, new Vector3(0, 1.3f, 0), r => r.Desktop.helpLine = help);
                w.Engine.Add(help);
                w.Step(2);
                Assert.Equal(first, help.ActiveSelf);
                Assert.Equal(1, w.Engine.Store.GetInt(DesktopControls.HelpShownKey));
                if (first)
                {
                    // Half a second beyond the display time, so the line must have hidden itself
                    // by then.
                    w.Run(rig.Desktop.helpSeconds + 0.5f);
                    Assert.False(help.ActiveSelf);
                }
            }
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
