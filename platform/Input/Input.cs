using System.Numerics;

namespace Ulvra.Platform;

/// <summary>
/// The input of one frame: keys, mouse, touches, a gamepad, and the virtual axes and buttons
/// that on-screen controls and the keyboard drive together. Hosts and automation scripts feed it
/// before the frame; "pressed" and "released" last exactly one frame.
/// </summary>
public sealed class Input
{
    readonly HashSet<Key> held = new();
    readonly HashSet<Key> pressed = new();
    readonly HashSet<Key> released = new();
    readonly bool[] mouseHeld = new bool[3], mousePressed = new bool[3], mouseReleased = new bool[3];
    readonly List<Touch> touches = new();
    readonly Dictionary<string, float> virtualAxes = new();
    readonly Dictionary<string, (bool held, bool pressed, bool released)> buttons = new();
    readonly HashSet<PadButton> padHeld = new(), padPressed = new();

    /// <summary>On a desktop the mouse's left button acts as touch 0, except while the cursor is locked
    /// (<see cref="Screen.CursorLocked"/> sets it).</summary>
    public bool MouseActsAsTouch { get; internal set; } = true;
    public Vector2 MousePosition { get; private set; }
    /// <summary>Mouse movement this frame in pixels (y up), whether or not the cursor is locked.</summary>
    public Vector2 MouseDelta { get; private set; }
    public float MouseScroll { get; private set; }
    public Vector2 PadLeftStick { get; private set; }
    public Vector2 PadRightStick { get; private set; }
    public bool PadConnected { get; private set; }

    // ---- Reading -----------------------------------------------------------------------------

    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyDown(Key k) => pressed.Contains(k);
    public bool GetKeyUp(Key k) => released.Contains(k);
    public bool AnyKeyDown => pressed.Count > 0;

    public bool GetMouseButton(MouseButton b) => mouseHeld[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => mousePressed[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => mouseReleased[(int)b];

    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    public IReadOnlyList<Touch> Touches => touches;

    public bool GetPadButton(PadButton b) => padHeld.Contains(b);
    public bool GetPadButtonDown(PadButton b) => padPressed.Contains(b);

    /// <summary>Whether the arrow keys count for "Horizontal" and "Vertical". Off while something
    /// else takes them (the raised photo camera's menu), so one press does not do two things.</summary>
    public bool ArrowKeysMove { get; set; } = true;

    /// <summary>"Horizontal" and "Vertical" combine the keyboard (WASD, arrows), the gamepad's left
    /// stick and the on-screen joystick; the largest magnitude wins. Other names read their virtual axis.</summary>
    public float GetAxis(string name)
    {
        bool arrows = ArrowKeysMove;
        float v = virtualAxes.TryGetValue(name, out var a) ? a : 0f;
        float k = 0f, p = 0f;
        if (name == "Horizontal")
        {
            k = (GetKey(Key.D) || arrows && GetKey(Key.RightArrow) ? 1f : 0f) - (GetKey(Key.A) || arrows && GetKey(Key.LeftArrow) ? 1f : 0f);
            p = PadLeftStick.X;
        }
        else if (name == "Vertical")
        {
            k = (GetKey(Key.W) || arrows && GetKey(Key.UpArrow) ? 1f : 0f) - (GetKey(Key.S) || arrows && GetKey(Key.DownArrow) ? 1f : 0f);
            p = PadLeftStick.Y;
        }
        else if (name == "Mouse X") return MouseDelta.X;
        else if (name == "Mouse Y") return MouseDelta.Y;
        float best = v;
        if (MathF.Abs(k) > MathF.Abs(best)) best = k;
        if (MathF.Abs(p) > MathF.Abs(best)) best = p;
        return Math.Clamp(best, -1f, 1f);
    }

    /// <summary>Named buttons: "Jump" is also Space and the pad's south button; others are virtual.</summary>
    public bool GetButton(string name) => ButtonState(name).held;
    public bool GetButtonDown(string name) => ButtonState(name).pressed;
    public bool GetButtonUp(string name) => ButtonState(name).released;

    (bool held, bool pressed, bool released) ButtonState(string name)
    {
        buttons.TryGetValue(name, out var s);
        if (name == "Jump")
        {
            s.held |= GetKey(Key.Space) || GetPadButton(PadButton.South);
            s.pressed |= GetKeyDown(Key.Space) || GetPadButtonDown(PadButton.South);
            s.released |= GetKeyUp(Key.Space);
        }
        return s;
    }

    // ---- Feeding (hosts, on-screen controls, automation) ---------------------------------------

    /// <summary>The player's keys for the game's actions; keys fed in are translated through it.</summary>
    public KeyBindings Bindings { get; }

    /// <summary>Keys that went down this frame as pressed, before the bindings translate them
    /// (for the options' "press the new key").</summary>
    public IReadOnlyList<Key> RawKeysDown => rawPressed;
    readonly List<Key> rawPressed = new();

    public Input()
    {
        Bindings = new KeyBindings();
        // A key held across a change would never come up under its new meaning.
        Bindings.Changed += () => { foreach (var k in held.ToArray()) SetKeyCore(k, false); };
    }

    public void SetKey(Key k, bool down)
    {
        if (down && !rawHeld.Contains(k)) rawPressed.Add(k);
        if (down) rawHeld.Add(k); else rawHeld.Remove(k);
        var game = Bindings.Translate(k);
        if (game != Key.None) SetKeyCore(game, down);
    }

    readonly HashSet<Key> rawHeld = new();

    void SetKeyCore(Key k, bool down)
    {
        if (down) { if (held.Add(k)) pressed.Add(k); }
        else if (held.Remove(k)) released.Add(k);
    }

    public void SetMouseButton(MouseButton b, bool down)
    {
        int i = (int)b;
        if (down && !mouseHeld[i]) mousePressed[i] = true;
        if (!down && mouseHeld[i]) mouseReleased[i] = true;
        mouseHeld[i] = down;
    }

    public void SetMousePosition(Vector2 position) => MousePosition = position;
    public void AddMouseDelta(Vector2 delta) => MouseDelta += delta;
    public void AddScroll(float s) => MouseScroll += s;

    public void SetVirtualAxis(string name, float value) => virtualAxes[name] = Math.Clamp(value, -1f, 1f);

    public void SetVirtualButton(string name, bool down)
    {
        buttons.TryGetValue(name, out var s);
        if (down && !s.held) s.pressed = true;
        if (!down && s.held) s.released = true;
        s.held = down;
        buttons[name] = s;
    }

    public void SetPad(bool connected, Vector2 left, Vector2 right)
    {
        PadConnected = connected; PadLeftStick = left; PadRightStick = right;
    }

    public void SetPadButton(PadButton b, bool down)
    {
        if (down) { if (padHeld.Add(b)) padPressed.Add(b); }
        else padHeld.Remove(b);
    }

    /// <summary>Starts, moves or ends a touch; the phase follows from what the finger did before.</summary>
    public void SetTouch(int fingerId, Vector2 position, bool down)
    {
        int i = touches.FindIndex(t => t.fingerId == fingerId);
        if (i < 0)
        {
            if (!down) return;
            touches.Add(new Touch { fingerId = fingerId, position = position, phase = TouchPhase.Began });
            return;
        }
        var t = touches[i];
        var delta = position - t.position;
        t.deltaPosition += delta;
        t.position = position;
        if (!down) t.phase = TouchPhase.Ended;
        else if (t.phase != TouchPhase.Began) t.phase = t.deltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        touches[i] = t;
    }

    bool mouseTouchDown;

    /// <summary>Called by the engine at the start of each frame: the mouse's left button becomes touch 0
    /// while <see cref="MouseActsAsTouch"/> holds (off while the cursor is locked).</summary>
    internal void BeginFrame()
    {
        if (!MouseActsAsTouch)
        {
            if (mouseTouchDown) { SetTouch(0, MousePosition, false); mouseTouchDown = false; }
            return;
        }
        bool down = mouseHeld[0];
        if (down || mouseTouchDown) SetTouch(0, MousePosition, down);
        mouseTouchDown = down;
    }

    /// <summary>Called by the engine after each frame: one-frame states end, ended touches go.</summary>
    internal void EndFrame()
    {
        pressed.Clear(); released.Clear(); rawPressed.Clear();
        Array.Clear(mousePressed); Array.Clear(mouseReleased);
        padPressed.Clear();
        MouseDelta = Vector2.Zero; MouseScroll = 0f;
        if (buttons.Count > 0)
            foreach (var k in buttons.Keys.ToArray())
            {
                var s = buttons[k]; s.pressed = false; s.released = false; buttons[k] = s;
            }
        if (touches.Count > 0) touches.RemoveAll(static t => t.phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            t.deltaPosition = Vector2.Zero;
            t.phase = TouchPhase.Stationary;
            touches[i] = t;
        }
    }

    /// <summary>Releases everything held (the window lost focus).</summary>
    public void ReleaseAll()
    {
        foreach (var k in held.ToArray()) SetKeyCore(k, false);
        rawHeld.Clear();
        for (int i = 0; i < 3; i++) SetMouseButton((MouseButton)i, false);
        for (int i = 0; i < touches.Count; i++) { var t = touches[i]; t.phase = TouchPhase.Canceled; touches[i] = t; }
    }
}
