/*
 * Opens one Raylib window per process and runs an engine's frames in it, from input to the
 * finished picture. TryOpen creates the host, and Attached must follow before the first frame
 * because it builds the renderers the frame methods use. A frame then runs BeginFrame, Render and
 * EndFrame, with the drawing flag telling EndFrame and Close whether a Raylib frame is still open.
 * BeginFrame carries window state both ways: it applies what engine.Screen asks for, then writes
 * the real size and mode back. Close releases audio and renderers before the window itself.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ulvra.Platform;
using RColor = Raylib_cs.Color;

namespace Ulvra.Desktop;

/// <summary>The window host: Raylib window, renderer, UI drawing, input, audio and images.</summary>
public sealed class DesktopHost : IHost
{
    /// <summary>
    /// The window now open in this process: set once TryOpen has succeeded and cleared by Close, so
    /// another can be opened afterwards.
    /// </summary>
    static DesktopHost open;
    readonly WindowOptions options;
    Engine engine;
    SceneRenderer scene;
    UiRenderer ui;
    RaylibAudioDevice audio;
    readonly NoticeBanner notices = new();
    bool closed, hadFocus = true, firstFrame = true, drawing;
    /// <summary>
    /// The values last handed to Raylib, so calls are made on a change alone; null means unknown
    /// and forces the next call.
    /// </summary>
    bool? appliedLock, appliedVisible, appliedVsync;
    /// <summary>
    /// The size to return to when full screen ends.
    /// </summary>
    int windowedWidth, windowedHeight;

    // The free-fly camera (F2) and the overlay (F3) belong to the window, not to the game.
    bool freeFly, overlay;
    Vector3 flyPosition;
    /// <summary>
    /// Both in degrees. Yaw 0 faces +Z and yaw 90 faces +X; a positive pitch looks down.
    /// </summary>
    float flyYaw, flyPitch;

    DesktopHost(WindowOptions options) { this.options = options; }

    /// <summary>Opens the window; null and a message when no display can be opened.</summary>
    public static DesktopHost TryOpen(WindowOptions options, out string error)
    {
        options ??= new WindowOptions();
        if (open != null) { error = "A window is already open in this process."; return null; }
        var unavailable = DisplayProbe.Check(out var probe);
        if (unavailable != null) { error = unavailable; return null; }
        // The probe stays connected until the window library has its own connection (see DisplayProbe).
        using var held = probe;
        NativeHeap.KeepForReuse();
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow;
            if (options.Vsync) flags |= ConfigFlags.VSyncHint;
            // Raylib reads these flags while creating the window, so they must be set before
            // InitWindow.
            Raylib.SetConfigFlags(flags);
            RaylibLog.Opening(() => Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title ?? "Ulvra"),
                options.StartFailed);
            // InitWindow reports failure by leaving the window not ready rather than by throwing,
            // hence this check besides the catch below.
            if (!Raylib.IsWindowReady())
            {
                error = "the display refused to open a window (see the lines above).";
                return null;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // A missing or mismatched native library shows itself at the first call into it, which
            // is why the Raylib calls above sit inside the try.
            error = $"the window library could not be loaded: {ex.Message}";
            return null;
        }
        // Escape belongs to the game (menus and the back key), so it never closes the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        var host = new DesktopHost(options) { windowedWidth = options.Width, windowedHeight = options.Height };
        open = host;
        if (options.FullScreen) host.SetFullScreen(true);
        error = null;
        return host;
    }

    internal SceneRenderer Scene => scene;
    internal bool FreeFly => freeFly;
    internal bool OverlayShown => overlay;
    internal UiRenderer Ui => ui;
    FrameSplit split;
    /// <summary>Set by a benchmark: where each frame's time goes, step by step (off in the game).</summary>
    internal FrameSplit Split
    {
        get => split;
        // Works before or after Attached: a value set early is kept in the field and passed on
        // when the scene renderer is created.
        set { split = value; if (scene != null) scene.Split = value; }
    }
    /// <summary>The stand-in for the phone's host application; its overlays are drawn over the game and take their clicks.</summary>
    public StandInHost StandIn { get; set; }
    /// <summary>
    /// The first remembers that the host took a left press, so the matching release is kept from
    /// the game too. The second holds last frame's covered state, so input is released once, when
    /// the cover appears.
    /// </summary>
    bool clickTakenByHost, heldForHost;
    /// <summary>
    /// The closed flag is tested first, so Raylib is not asked about a window that is already gone.
    /// </summary>
    public bool CloseRequested => closed || Raylib.WindowShouldClose();

    public void Attached(Engine engine)
    {
        this.engine = engine;
        engine.Images.Codec ??= new RaylibImageCodec();
        engine.Screen.Width = Raylib.GetScreenWidth();
        engine.Screen.Height = Raylib.GetScreenHeight();
        engine.Screen.FullScreen = Raylib.IsWindowFullscreen();
        engine.Screen.Vsync = options.Vsync;
        // Matches the flag the window was opened with, so the first BeginFrame changes vsync only
        // if the setting has changed since.
        appliedVsync = options.Vsync;
        engine.Screen.LinkOpener = LinkOpener.Open;
        scene = new SceneRenderer(engine) { OcclusionCulling = options.OcclusionCulling, Split = split };
        ui = new UiRenderer(engine);
        // May be null, in which case the engine's audio device is left as it was and the later
        // calls on this field do nothing.
        audio = RaylibAudioDevice.TryOpen(engine);
        if (audio != null) engine.Audio.Device = audio;
        // A scene's static batches are merged and its shaders compiled in its first frames: the C heap
        // that work used is given back once they are drawn.
        engine.Scenes.Loaded += _ => trimAfterFrames = 3;
    }

    /// <summary>
    /// Frames left until the heap is given back. A load sets it to 3 and EndFrame counts 3, 2, 1,
    /// 0, acting at 0; another load in between starts the count again.
    /// </summary>
    int trimAfterFrames;

    public float BeginFrame(Engine engine)
    {
        split?.Start();
        var screen = engine.Screen;
        // The pattern does not match null, so the block is skipped when no resolution was
        // requested.
        if (screen.RequestedResolution is var (w, h, fs))
        {
            screen.TakeResolutionRequest();
            if (fs != Raylib.IsWindowFullscreen()) SetFullScreen(fs);
            // A size counts for windowed mode alone, and zero or negative values keep the present
            // one. It comes after the mode switch because leaving full screen restores the old
            // windowed size, which would otherwise overwrite the new one.
            if (!fs && w > 0 && h > 0) { Raylib.SetWindowSize(w, h); windowedWidth = w; windowedHeight = h; }
        }
        // Read after the request and on each frame, since the user can resize the window;
        // PollInput needs this height to flip the mouse position.
        screen.Width = Raylib.GetScreenWidth();
        screen.Height = Raylib.GetScreenHeight();
        screen.FullScreen = Raylib.IsWindowFullscreen();
        if (appliedVsync != screen.Vsync)
        {
            if (screen.Vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            appliedVsync = screen.Vsync;
        }

        PollInput(engine.Input, screen.Height);
        // The window's own keys read the engine's input, so automation scripts reach them too.
        var input = engine.Input;
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (input.GetKeyDown(Key.F11) || (alt && input.GetKeyDown(Key.Return)))
            SetFullScreen(!Raylib.IsWindowFullscreen());
        if (input.GetKeyDown(Key.F2)) ToggleFreeFly();
        if (input.GetKeyDown(Key.F3)) overlay = !overlay;
        // Runs after the F2 check so that the cursor is locked or freed in the same frame as the
        // toggle.
        ApplyCursor(screen);
        // The step is capped so a stall does not throw the camera far: after 2 seconds at speed 8
        // it moves 0.8 units, not 16. The engine gets the uncapped time below.
        if (freeFly) FlyStep(Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f));
        audio?.Pump();
        split?.Mark(FrameStep.Input);
        return Raylib.GetFrameTime();
    }

    void PollInput(Input input, int height)
    {
        bool focus = Raylib.IsWindowFocused();
        // A key let go while another window has the focus sends no release here and would stay
        // held in the game.
        if (hadFocus && !focus) input.ReleaseAll();
        hadFocus = focus;
        // A full-screen ad of the host covers the game: the game lets go of everything and hears nothing until it closes.
        bool covered = StandIn?.IsModal ?? false;
        if (covered && !heldForHost) input.ReleaseAll();
        heldForHost = covered;
        // Only changes are fed, so keys and clicks from automation scripts are not undone by an idle keyboard.
        foreach (var (from, to) in KeyMap.Keys)
        {
            if (covered) break;
            if (Raylib.IsKeyPressed(from)) input.SetKey(to, true);
            else if (Raylib.IsKeyReleased(from)) input.SetKey(to, false);
        }
        for (int b = 0; b < 3; b++)
        {
            var rb = (Raylib_cs.MouseButton)b;
            if (Raylib.IsMouseButtonPressed(rb))
            {
                // The host's overlays get the first chance at a left press; the game sees it if
                // they decline and no modal covers it.
                if (b == 0 && StandIn != null && StandIn.Click(MouseToScreen(Raylib.GetMousePosition(), height), Raylib.GetScreenWidth(), height))
                    clickTakenByHost = true;
                else if (!covered) input.SetMouseButton((Ulvra.Platform.MouseButton)b, true);
            }
            else if (Raylib.IsMouseButtonReleased(rb))
            {
                if (b == 0 && clickTakenByHost) clickTakenByHost = false;
                else input.SetMouseButton((Ulvra.Platform.MouseButton)b, false);
            }
        }
        var delta = Raylib.GetMouseDelta();
        // A still mouse sends no position, so one set by a script stays in place; the first frame
        // sends it regardless to give the game a starting point.
        if (firstFrame || delta != Vector2.Zero)
            input.SetMousePosition(MouseToScreen(Raylib.GetMousePosition(), height));
        firstFrame = false;
        // While flying, mouse movement turns the free camera, so the game's own view must not
        // receive it as well.
        if (!freeFly) input.AddMouseDelta(DeltaToScreen(delta));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);

        if (Raylib.IsGamepadAvailable(0))
        {
            // Raylib reports a stick pushed up as negative Y; the sign is turned so that up is
            // positive, as in screen positions.
            var left = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            var right = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            input.SetPad(true, DeadZone(left), DeadZone(right));
            // Unlike the keys, pad buttons are written as their current state on each frame while
            // a pad is connected.
            foreach (var (from, to) in KeyMap.Pad) input.SetPadButton(to, Raylib.IsGamepadButtonDown(0, from));
        }
        else if (input.PadConnected) input.SetPad(false, Vector2.Zero, Vector2.Zero);
    }

    /// <summary>A window position (origin top left, y down) as a screen position (origin bottom left, y up).</summary>
    internal static Vector2 MouseToScreen(Vector2 window, int height) => new(window.X, height - window.Y);
    /// <summary>A window movement (y down) as a screen movement (y up).</summary>
    internal static Vector2 DeltaToScreen(Vector2 delta) => new(delta.X, -delta.Y);

    /// <summary>
    /// Tests the length of the whole stick vector, not each axis, and does not rescale: (0.1, 0.1)
    /// has length 0.14 and becomes zero, while (0.12, 0.12) has 0.17 and passes unchanged.
    /// </summary>
    static Vector2 DeadZone(Vector2 v) => v.Length() < 0.15f ? Vector2.Zero : v;

    void ApplyCursor(Screen screen)
    {
        bool locked = screen.CursorLocked || freeFly;
        if (appliedLock != locked)
        {
            if (locked) Raylib.DisableCursor(); else Raylib.EnableCursor();
            appliedLock = locked;
            // Disabling or enabling the cursor also hides or shows it in Raylib, so the remembered
            // visibility no longer holds and must be applied again.
            appliedVisible = null;
        }
        bool visible = screen.CursorVisible && !locked;
        if (appliedVisible != visible)
        {
            if (visible) Raylib.ShowCursor(); else Raylib.HideCursor();
            appliedVisible = visible;
        }
    }

    void SetFullScreen(bool on)
    {
        // Without this return, a second request for full screen would store the monitor's size as
        // the windowed size.
        if (on == Raylib.IsWindowFullscreen()) return;
        if (on)
        {
            // Must be saved before the window is resized to the monitor, or the windowed size
            // would be lost.
            windowedWidth = Raylib.GetScreenWidth(); windowedHeight = Raylib.GetScreenHeight();
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(windowedWidth, windowedHeight);
        }
    }

    // ---- Free-fly camera -------------------------------------------------------------------------

    void ToggleFreeFly()
    {
        freeFly = !freeFly;
        if (!freeFly) { scene.Override = null; return; }
        // Flying starts from the view now shown; without one it starts 1.6 units up, facing +Z.
        var v = scene.CurrentView();
        flyPosition = v?.Position ?? new Vector3(0, 1.6f, 0);
        var f = v?.Forward ?? Vector3.UnitZ;
        // Turns the forward vector into angles: (1, 0, 0) gives yaw 90, and a Y of -0.5 gives
        // pitch 30, looking down. The clamp keeps a rounding error just past 1 from making Asin
        // return NaN.
        flyYaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        flyPitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * 180f / MathF.PI;
        FlyStep(0f);
    }

    void FlyStep(float dt)
    {
        // Read straight from Raylib because PollInput withholds the movement from the engine's
        // input while flying.
        var md = Raylib.GetMouseDelta();
        flyYaw += md.X * 0.15f;
        // A turn of 0.15 degrees per pixel, so 100 pixels make 15 degrees. Stopping at 89 keeps
        // the view from tipping over the vertical.
        flyPitch = Math.Clamp(flyPitch + md.Y * 0.15f, -89f, 89f);
        var input = engine.Input;
        var rot = MathUtil.FromEuler(flyPitch, flyYaw, 0);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        // A distance for this step, not a rate: 2.5 units per second, or 8 with Shift, times the
        // elapsed time.
        float speed = (input.GetKey(Key.LeftShift) ? 8f : 2.5f) * dt;
        if (input.GetKey(Key.W)) flyPosition += fwd * speed;
        if (input.GetKey(Key.S)) flyPosition -= fwd * speed;
        if (input.GetKey(Key.D)) flyPosition += right * speed;
        if (input.GetKey(Key.A)) flyPosition -= right * speed;
        // The lens follows the game's main camera, with fixed values when there is none.
        var main = engine.MainCamera;
        scene.Override = new ViewPose
        {
            Position = flyPosition, Forward = fwd, Up = Vector3.Transform(Vector3.UnitY, rot),
            FieldOfView = main?.fieldOfView ?? 60f, Near = main?.nearClip ?? 0.05f, Far = main?.farClip ?? 100f,
        };
    }

    // ---- Drawing ---------------------------------------------------------------------------------

    public void Render(Engine engine)
    {
        split?.Mark(FrameStep.Update);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        drawing = true;
        scene.Draw(w, h);
        if (engine.Screen.ViewCaptureRequested)
        {
            // The view capture is taken here, before brightness and UI are drawn, so it holds the
            // scene alone. Draws still waiting in the batch must reach the frame buffer first.
            Rlgl.DrawRenderBatchActive();
            engine.Screen.DeliverViewCapture(CaptureScreen(engine));
        }
        DrawBrightness(engine.Screen.Brightness, w, h);
        ui.Draw(w, h);
        notices.Draw(engine, w);
        if (StandIn != null) StandInHostOverlay.Draw(StandIn, ui.Fonts, w, h);
        if (overlay) DrawOverlay();
        // Raylib holds 2D draws in a batch until the buffer swap; flush it so a capture at the end of the frame sees the whole picture.
        Rlgl.DrawRenderBatchActive();
        split?.Mark(FrameStep.Ui);
    }

    /// <summary>The player's brightness over the 3D picture (not the menus): above 1 lifts the dark
    /// parts by adding light, below 1 darkens the whole.</summary>
    static void DrawBrightness(float brightness, int w, int h)
    {
        // Within 0.001 of 1 nothing is drawn. A brightness of 1.5 gives 0.5 * 0.3 * 255, a white
        // layer of alpha 38 added to the picture; 0.5 gives a black layer of alpha 127.
        if (brightness > 1.001f)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            Raylib.DrawRectangle(0, 0, w, h, new RColor(255, 255, 255, (int)(Math.Clamp((brightness - 1f) * 0.3f, 0f, 1f) * 255)));
            Raylib.EndBlendMode();
        }
        else if (brightness < 0.999f)
            Raylib.DrawRectangle(0, 0, w, h, new RColor(0, 0, 0, (int)(Math.Clamp(1f - brightness, 0f, 1f) * 255)));
    }

    void DrawOverlay()
    {
        string text = $"{Raylib.GetFPS()} fps  {Raylib.GetFrameTime() * 1000f:F1} ms\n" +
                      $"draw calls {scene.DrawCalls + ui.DrawCalls} (static {scene.BatchesDrawn}/{scene.BatchCount}, ui {ui.DrawCalls})\n" +
                      $"static shapes {scene.StaticShapeCount}  quality {Screen.QualityNames[Math.Clamp(engine.Screen.QualityLevel, 0, 2)]}" +
                      (freeFly ? "\nfree-fly camera (F2)" : "");
        // The panel grows by 18 pixels to hold the extra free-fly line.
        Raylib.DrawRectangle(8, 8, 430, freeFly ? 84 : 66, new RColor(0, 0, 0, 160));
        Raylib.DrawText(text, 16, 14, 16, RColor.RayWhite);
    }

    public void EndFrame(Engine engine)
    {
        split?.Mark(FrameStep.EndOfFrame);
        // EndDrawing swaps the buffers and polls window events, so a frame without Render still
        // needs a Begin and End pair.
        if (!drawing) Raylib.BeginDrawing();
        Raylib.EndDrawing();
        drawing = false;
        split?.Mark(FrameStep.Present);
        if (trimAfterFrames > 0 && --trimAfterFrames == 0) NativeHeap.GiveBack();
    }

    public unsafe ImageData CaptureScreen(Engine engine)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            // If the screen could not be read, the caller still gets an image of the screen's size
            // instead of null.
            if (img.Data == null) return new ImageData(engine.Screen.Width, engine.Screen.Height);
            // Three bytes per pixel is what the buffer length below assumes: 1280 by 720 needs
            // 2,764,800 bytes.
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            var rgb = new byte[img.Width * img.Height * 3];
            // Copies the pixels into managed memory before the finally block frees the native
            // image.
            Marshal.Copy((IntPtr)img.Data, rgb, 0, rgb.Length);
            return new ImageData(img.Width, img.Height, rgb);
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void Close()
    {
        // A second call does nothing, so nothing is released twice.
        if (closed) return;
        closed = true;
        if (drawing) { Raylib.EndDrawing(); drawing = false; }
        // Detaches the device only if it is still the one this host installed; a device set by
        // other code stays.
        if (engine != null && ReferenceEquals(engine.Audio.Device, audio)) engine.Audio.Device = null;
        audio?.Dispose();
        // The renderers go before CloseWindow because it destroys the graphics context their
        // resources belong to.
        ui?.Dispose();
        scene?.Dispose();
        Raylib.CloseWindow();
        if (open == this) open = null;
    }
}
