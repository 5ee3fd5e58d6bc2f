/*
 * Checks key rebinding at two levels. The KeyBindings table is tried on its own through TryBind,
 * BindAll, Translate and KeyOf, then KeyBindingsPanel is run inside a TestWorld. There a rebind
 * begins with Listen, is completed by the next key tapped, and ends up both in the engine's
 * bindings and in the store under "Key." plus the action name. A spawned panel needs one step
 * before its row texts can be read. The restart test opens two worlds, one after the other, on the
 * same data directory.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Menus;

public class KeyBindingTests
{
    /// <summary>
    /// One step sees the key down and one sees it up, so the next tap of the same key counts as a
    /// new press.
    /// </summary>
    static void Tap(TestWorld w, Key k)
    {
        w.Input.SetKey(k, true); w.Step();
        w.Input.SetKey(k, false); w.Step();
    }

    /// <summary>
    /// Translate goes from the key pressed to the default key of the action it now serves. With
    /// Jump on J, J gives Space, and Space gives None because it serves nothing. Each bind here
    /// builds on the one before: Use can take Space only because Jump has left it.
    /// </summary>
    [Fact]
    public void ABoundKeyActsAsTheActionsKeyAndTheOldOneGoesQuiet()
    {
        var b = new KeyBindings();
        Assert.True(b.TryBind("Jump", Key.J, out _));
        Assert.Equal(Key.Space, b.Translate(Key.J));
        Assert.Equal(Key.None, b.Translate(Key.Space));
        Assert.Equal(Key.F, b.Translate(Key.F));          // other actions keep theirs
        Assert.Equal(Key.Escape, b.Translate(Key.Escape));  // keys of no action pass through
        Assert.True(b.TryBind("Use", Key.Space, out _));   // a freed key can serve another action
        Assert.Equal(Key.F, b.Translate(Key.Space));
        Assert.Equal(Key.None, b.Translate(Key.F));
        b.ResetToDefaults();
        // After the reset each default key must translate to itself again, which undoes both binds
        // made above.
        Assert.All(KeyBindings.Defaults, d => Assert.Equal(d.key, b.Translate(d.key)));
    }

    /// <summary>
    /// The last value is what TryBind hands back: the action holding the key, or null when the key
    /// is refused without naming one. Jump on F names Use, but Jump on Escape gives null even
    /// though Escape is Menu's default. An unknown action is refused with null too, even for K,
    /// which Jump may take in another test.
    /// </summary>
    [Theory]
    [InlineData("Jump", Key.F, "Use")]
    [InlineData("MoveForward", Key.S, "MoveBack")]
    [InlineData("Jump", Key.Escape, null)]
    [InlineData("Jump", Key.Alpha3, "Drop3")]
    [InlineData("Jump", Key.UpArrow, null)]
    [InlineData("Jump", Key.F11, "FullScreen")]
    [InlineData("Jump", Key.F2, null)]
    [InlineData("Jump", Key.LeftAlt, null)]
    [InlineData("Drop1", Key.Alpha2, "Drop2")]
    [InlineData("Drop4", Key.Return, null)]
    [InlineData("Menu", Key.Space, "Jump")]
    [InlineData("Menu", Key.RightArrow, null)]
    [InlineData("PhotoNext", Key.LeftArrow, null)]
    [InlineData("FullScreen", Key.F3, null)]
    [InlineData("NoSuchAction", Key.K, null)]
    public void AKeyInUseOrKeptForTheMenusIsRefused(string action, Key key, string usedBy)
    {
        var b = new KeyBindings();
        Assert.False(b.TryBind(action, key, out var by));
        Assert.Equal(usedBy, by);
        // A refusal must change nothing, so the whole table is compared with the defaults, not
        // just the action that was asked for.
        Assert.All(KeyBindings.Defaults, d => Assert.Equal(d.key, b.KeyOf(d.action)));
    }

    // Each action once: bound through the panel to a free key, the key then does what the default
    // did; a menu key keeps working beside the new one, any other default goes quiet; the key is
    // stored, comes back after a restart, and "reset to defaults" gives the default back.
    [Theory]
    [InlineData("Drop1", Key.Alpha1, Key.Z, "1", "Z")]
    [InlineData("Drop9", Key.Alpha9, Key.Alpha0, "9", "0")]
    [InlineData("Menu", Key.Escape, Key.P, "Escape", "P")]
    [InlineData("PhotoSelect", Key.Return, Key.G, "Return", "G")]
    [InlineData("PhotoNext", Key.RightArrow, Key.L, "RightArrow", "L")]
    [InlineData("PhotoPrevious", Key.LeftArrow, Key.J, "LeftArrow", "J")]
    [InlineData("FullScreen", Key.F11, Key.F10, "F11", "F10")]
    [InlineData("Jump", Key.Space, Key.B, "Space", "B")]
    public void EveryActionRebindsThroughThePanelSurvivesARestartAndResets(string action, Key def, Key chosen, string defShown, string chosenShown)
    {
        // The random name keeps each case's stored keys apart from those of other cases and runs.
        var dir = Path.Combine(Path.GetTempPath(), "ulvra-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = new TestWorld(dataDir: dir))
            {
                var rowText = new Text();
                var panel = new KeyBindingsPanel { rows = { new KeyBindingsPanel.Row { action = action, label = action, text = rowText } } };
                w.Spawn("Keys", default, panel);
                w.Step();
                Assert.Equal($"{action}: {defShown}", rowText.text);
                // Listen only arms the panel; the tap that follows supplies the key.
                panel.Listen(action);
                Tap(w, chosen);
                Assert.Equal($"{action}: {chosenShown}", rowText.text);
                Assert.Equal(chosen.ToString(), w.Engine.Store.GetString("Key." + action));

                // The game goes on asking for the default key. With Jump on B, holding B makes
                // GetKeyDown(Space) true.
                w.Input.SetKey(chosen, true);
                Assert.True(w.Input.GetKeyDown(def));
                w.Input.SetKey(chosen, false);
                // The release needs its own step before the default key is tried, or the chosen
                // key's press could still be answering for it.
                w.Step();
                w.Input.SetKey(def, true);
                // IsMenuKey gives the expected answer: a default that is also a menu key still
                // responds beside the new key, and other defaults are silent.
                Assert.Equal(KeyBindings.IsMenuKey(def), w.Input.GetKeyDown(def));
                w.Input.SetKey(def, false);
                w.Step();
            }
            using (var w = new TestWorld(dataDir: dir))
            {
                // LoadBindings takes only the engine, so stored keys apply before any panel
                // exists.
                KeyBindingsPanel.LoadBindings(w.Engine);
                Assert.Equal(chosen, w.Engine.Input.Bindings.KeyOf(action));
                // This panel has no rows, so the reset has to reach the bindings and the store
                // without them.
                var panel = new KeyBindingsPanel();
                w.Spawn("Keys", default, panel);
                w.Step();
                panel.ResetToDefaults();
                Assert.Equal(def, w.Engine.Input.Bindings.KeyOf(action));
                // The entry is removed, not overwritten with the default's name.
                Assert.False(w.Engine.Store.HasKey("Key." + action));
                w.Input.SetKey(chosen, true);
                Assert.False(w.Input.GetKeyDown(def));
                w.Input.SetKey(chosen, false);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void StoredSwapsComeBackAndClashesFallBackToTheDefaults()
    {
        var b = new KeyBindings();
        // The pairs are judged together. Bound singly, MoveForward to F would be refused because
        // Use still holds F; as a set the two keys simply change places.
        Assert.Empty(b.BindAll(new[] { ("MoveForward", Key.F), ("Use", Key.W) }));
        Assert.Equal((Key.F, Key.W), (b.KeyOf("MoveForward"), b.KeyOf("Use")));
        // When two actions ask for K, both lose it, whichever comes first, and Crouch fails on
        // Escape alone.
        var refused = b.BindAll(new[] { ("Jump", Key.K), ("Run", Key.K), ("Crouch", Key.Escape) });
        // Sorted, so the order in which refusals are returned does not matter.
        Assert.Equal(new[] { "Crouch", "Jump", "Run" }, refused.OrderBy(a => a, StringComparer.Ordinal));
        Assert.Equal((Key.Space, Key.LeftShift, Key.C), (b.KeyOf("Jump"), b.KeyOf("Run"), b.KeyOf("Crouch")));
    }

    [Fact]
    public void ThePanelRebindsByTheNextKeyRefusesATakenOneAndResets()
    {
        using var w = new TestWorld();
        var rowText = new Text();
        var message = new Text();
        // The Use row has no Text, so the panel must also work with a row that has nowhere to
        // write.
        var panel = new KeyBindingsPanel
        {
            rows = { new KeyBindingsPanel.Row { action = "Jump", label = "Jump", text = rowText }, new KeyBindingsPanel.Row { action = "Use", label = "Use" } },
            message = message,
        };
        w.Spawn("Keys", default, panel);
        w.Step();
        Assert.Equal("Jump: Space", rowText.text);

        panel.Listen("Jump");
        Assert.True(panel.IsListening);
        Tap(w, Key.F);
        Assert.Equal("F is already used for Use", message.text);
        Assert.Equal(Key.Space, w.Engine.Input.Bindings.KeyOf("Jump"));
        // A refused key must not reach the store, or it would come back at the next load.
        Assert.False(w.Engine.Store.HasKey("Key.Jump"));

        panel.Listen("Jump");
        Tap(w, Key.J);
        Assert.Equal("Jump: J", rowText.text);
        Assert.Equal("J", w.Engine.Store.GetString("Key.Jump"));
        w.Input.SetKey(Key.J, true);
        Assert.True(w.Input.GetButtonDown("Jump"));   // the game's jump now comes from J...
        // J now reads as Space, so a query for J itself finds nothing.
        Assert.False(w.Input.GetKey(Key.J));
        w.Step();
        w.Input.SetKey(Key.J, false);
        w.Input.SetKey(Key.Space, true);
        Assert.False(w.Input.GetButton("Jump"));      // ...and no longer from Space
        w.Input.SetKey(Key.Space, false);
        w.Step();

        panel.Listen("Jump");
        Tap(w, Key.Escape);                           // Escape keeps the old key
        Assert.Equal(Key.J, w.Engine.Input.Bindings.KeyOf("Jump"));

        panel.ResetToDefaults();
        w.Step();
        Assert.Equal("Jump: Space", rowText.text);
        Assert.False(w.Engine.Store.HasKey("Key.Jump"));
    }

    [Fact]
    public void AStoredKeyThatCannotBeUsedIsReportedAndTheDefaultKept()
    {
        using var w = new TestWorld();
        // "NotAKey" names no Key. It must cost only Jump its stored binding: Use still gets G, and
        // the log line has to name both the bad value and its action.
        w.Engine.Store.SetString("Key.Jump", "NotAKey");
        w.Engine.Store.SetString("Key.Use", "G");
        KeyBindingsPanel.LoadBindings(w.Engine);
        Assert.Equal((Key.Space, Key.G), (w.Engine.Input.Bindings.KeyOf("Jump"), w.Engine.Input.Bindings.KeyOf("Use")));
        Assert.Contains(w.Log.Lines, l => l.Contains("NotAKey") && l.Contains("Jump"));
    }
}
