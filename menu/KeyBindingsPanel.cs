using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The key bindings of the options: pressing an action's row waits for the new key; a key another
/// action uses, or one kept for the menus, is refused with a message. Every change is stored at
/// once under the action's key, and "reset to defaults" puts every key back.
/// </summary>
public sealed class KeyBindingsPanel : Component
{
    public sealed class Row
    {
        public string action;
        public string label;
        public Text text;
    }

    public List<Row> rows = new();
    public Text message;
    /// <summary>{0} the row's label.</summary>
    public string listenText = "Press the new key for {0} (Escape keeps the old one)";
    /// <summary>{0} the key, {1} the label of the action using it.</summary>
    public string usedText = "{0} is already used for {1}";
    /// <summary>{0} the key.</summary>
    public string reservedText = "{0} is kept for the menus and the window";
    public string resetText = "Every key is back to its default";
    /// <summary>{0} the label, {1} the key.</summary>
    public string rowFormat = "{0}: {1}";

    Row listening;
    long listenFrame;

    public bool IsListening => listening != null;

    protected override void OnStart()
    {
        LoadBindings(Engine);
        ShowRows();
    }

    protected override void OnDisabled() => listening = null;

    protected override void OnFrame()
    {
        if (listening == null || Time.FrameCount == listenFrame) return;
        var keys = Input.RawKeysDown;
        if (keys.Count == 0) return;
        var key = keys[0];
        var row = listening;
        listening = null;
        if (key == Key.Escape) { Say(""); ShowRows(); return; }
        var bindings = Input.Bindings;
        if (!bindings.TryBind(row.action, key, out var usedBy))
        {
            var other = rows.Find(r => r.action == usedBy);
            Say(usedBy != null ? string.Format(usedText, KeyBindings.NameOf(key), other?.label ?? usedBy) : string.Format(reservedText, KeyBindings.NameOf(key)));
            ShowRows();
            return;
        }
        Store.SetString(SaveKeys.KeyBinding(row.action), key.ToString());
        Say("");
        ShowRows();
    }

    /// <summary>Bound to an action's row: the next key pressed becomes its key.</summary>
    public void Listen(string action)
    {
        var row = rows.Find(r => r.action == action);
        if (row == null) return;
        listening = row;
        // The Return that pressed the row is not the new key.
        listenFrame = Time.FrameCount;
        if (row.text != null) row.text.text = string.Format(rowFormat, row.label, "...");
        Say(string.Format(listenText, row.label));
    }

    public void ResetToDefaults()
    {
        Input.Bindings.ResetToDefaults();
        foreach (var (action, _) in KeyBindings.Defaults) Store.DeleteKey(SaveKeys.KeyBinding(action));
        listening = null;
        Say(resetText);
        ShowRows();
    }

    /// <summary>Takes the stored keys into the engine's bindings; a stored key that cannot be
    /// bound (unknown, or clashing) is left at its default.</summary>
    public static void LoadBindings(Engine engine)
    {
        var bindings = engine.Input.Bindings;
        var wanted = new List<(string action, Key key)>();
        var unreadable = new List<string>();
        foreach (var (action, _) in KeyBindings.Defaults)
        {
            var name = engine.Store.GetString(SaveKeys.KeyBinding(action));
            if (name.Length == 0) continue;
            if (Enum.TryParse<Key>(name, out var key)) wanted.Add((action, key)); else unreadable.Add(action);
        }
        unreadable.AddRange(bindings.BindAll(wanted));
        foreach (var action in unreadable)
            engine.Log.Error($"The stored key \"{engine.Store.GetString(SaveKeys.KeyBinding(action))}\" for {action} cannot be used; it keeps {bindings.KeyOf(action)}");
    }

    void ShowRows()
    {
        foreach (var r in rows)
            if (r.text != null) r.text.text = string.Format(rowFormat, r.label, KeyBindings.NameOf(Input.Bindings.KeyOf(r.action)));
    }

    void Say(string text)
    {
        if (message != null) message.text = text;
    }
}
