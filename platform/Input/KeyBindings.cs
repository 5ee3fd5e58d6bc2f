namespace Ulvra.Platform;

/// <summary>
/// The keys the player chose for the game's actions. Every action reads its default key in the
/// game's code; a key the player bound instead is translated into that default key as it comes in,
/// and a default key that was bound away reads as nothing. So every component sees the player's
/// keys without knowing of the table, and automation scripts press the same keys a player would.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>The actions in the order the options list them, each with its default key.</summary>
    public static readonly IReadOnlyList<(string action, Key key)> Defaults = new[]
    {
        ("MoveForward", Key.W), ("MoveBack", Key.S), ("MoveLeft", Key.A), ("MoveRight", Key.D),
        ("Run", Key.LeftShift), ("Jump", Key.Space), ("Use", Key.F), ("Crouch", Key.C), ("Stand", Key.X),
        ("FreeCursor", Key.Tab), ("PhotoCamera", Key.E), ("TakePhoto", Key.R), ("Cabinet", Key.Q),
        ("LowerCamera", Key.LeftControl),
        ("Drop1", Key.Alpha1), ("Drop2", Key.Alpha2), ("Drop3", Key.Alpha3), ("Drop4", Key.Alpha4),
        ("Drop5", Key.Alpha5), ("Drop6", Key.Alpha6), ("Drop7", Key.Alpha7), ("Drop8", Key.Alpha8),
        ("Drop9", Key.Alpha9),
        ("Menu", Key.Escape), ("PhotoSelect", Key.Return), ("PhotoNext", Key.RightArrow),
        ("PhotoPrevious", Key.LeftArrow), ("FullScreen", Key.F11),
    };

    readonly Dictionary<string, Key> bound = new(StringComparer.Ordinal);
    readonly Dictionary<Key, Key> translate = new();
    readonly HashSet<Key> unbound = new();

    public KeyBindings() => ResetToDefaults();

    /// <summary>Raised after any change, so held keys can be let go.</summary>
    public event Action Changed;

    /// <summary>The key bound to an action (its default until rebound); None for an unknown action.</summary>
    public Key KeyOf(string action) => bound.TryGetValue(action, out var k) ? k : Key.None;

    /// <summary>The action a key is bound to, or null.</summary>
    public string ActionOf(Key key)
    {
        foreach (var (action, k) in bound) if (k == key) return action;
        return null;
    }

    /// <summary>A key as the options show it: the digits as "1", not by their name.</summary>
    public static string NameOf(Key key) =>
        key is >= Key.Alpha0 and <= Key.Alpha9 ? ((int)(key - Key.Alpha0)).ToString() : key.ToString();

    public static Key DefaultOf(string action)
    {
        foreach (var (a, k) in Defaults) if (a == action) return k;
        return Key.None;
    }

    /// <summary>Keys kept for the menus and the window (Alt+Return, the window's own F2 and F3); no
    /// action can take one, though an action whose default it is may be given it back.</summary>
    public static bool IsReserved(Key key) =>
        IsMenuKey(key) || key is Key.None or Key.LeftAlt or Key.RightAlt or Key.F2 or Key.F3;

    /// <summary>The keys that walk the menus. An action whose default is one of them gets the player's
    /// key as well, never instead: a menu can always be opened, walked and left with these, whatever
    /// was bound.</summary>
    public static bool IsMenuKey(Key key) =>
        key is Key.Escape or Key.Return or Key.UpArrow or Key.DownArrow or Key.LeftArrow or Key.RightArrow;

    static bool Refuses(string action, Key key) => IsReserved(key) && key != DefaultOf(action);

    /// <summary>Binds <paramref name="key"/> to <paramref name="action"/>. Refused (false) when the action
    /// is unknown, the key is reserved, or another action already uses it (named in <paramref name="usedBy"/>).</summary>
    public bool TryBind(string action, Key key, out string usedBy)
    {
        usedBy = null;
        if (!bound.ContainsKey(action) || Refuses(action, key)) return false;
        var other = ActionOf(key);
        if (other != null && other != action) { usedBy = other; return false; }
        bound[action] = key;
        Rebuild();
        return true;
    }

    /// <summary>Sets many bindings at once (stored keys, where two actions may have swapped keys).
    /// A key that is reserved or would be used twice leaves its action at the default; the actions
    /// left so are returned.</summary>
    public List<string> BindAll(IEnumerable<(string action, Key key)> keys)
    {
        var map = new Dictionary<string, Key>(StringComparer.Ordinal);
        foreach (var (a, k) in Defaults) map[a] = k;
        var refused = new List<string>();
        var asked = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (a, k) in keys)
        {
            if (!map.ContainsKey(a) || Refuses(a, k)) { refused.Add(a); continue; }
            map[a] = k;
            asked.Add(a);
        }
        // Undo the asked-for keys that clash, until no key serves two actions.
        for (bool clash = true; clash;)
        {
            clash = false;
            foreach (var group in map.GroupBy(p => p.Value).Where(g => g.Count() > 1))
                foreach (var (a, _) in group)
                    if (asked.Remove(a)) { map[a] = DefaultOf(a); refused.Add(a); clash = true; }
            if (clash) continue;
            if (map.GroupBy(p => p.Value).Any(g => g.Count() > 1))
            {
                foreach (var (a, k) in Defaults) map[a] = k;
                refused.AddRange(asked);
                asked.Clear();
            }
        }
        bound.Clear();
        foreach (var (a, k) in map) bound[a] = k;
        Rebuild();
        return refused;
    }

    public void ResetToDefaults()
    {
        bound.Clear();
        foreach (var (a, k) in Defaults) bound[a] = k;
        Rebuild();
    }

    /// <summary>The key the game's code reads for a key the player pressed.</summary>
    public Key Translate(Key pressed)
    {
        if (translate.TryGetValue(pressed, out var k)) return k;
        return unbound.Contains(pressed) ? Key.None : pressed;
    }

    void Rebuild()
    {
        translate.Clear();
        unbound.Clear();
        foreach (var (a, def) in Defaults)
        {
            var k = bound[a];
            if (k == def) continue;
            translate[k] = def;
            if (!IsMenuKey(def)) unbound.Add(def);
        }
        // A default key that now belongs to another action is that action's, not nothing.
        foreach (var k in translate.Keys) unbound.Remove(k);
        Changed?.Invoke();
    }
}
