using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// Keyboard, mouse and gamepad on a desktop, mapped onto the same controls a phone player
/// touches: the locked mouse looks through the look pad's path, F (or a click while locked) and
/// the pad's west button press the context button the probe shows, 1-9 the drop buttons, C and
/// the pad's east button crouch or stand, Tab frees the cursor for the on-screen controls. The
/// buttons are pressed in the late frame, once every component has had its frame, so what the
/// probe offers is this frame's whatever the order of the player's components.
/// </summary>
public sealed class DesktopControls : Component
{
    public PlayerController controller;
    public SwipeRotationPlayer look;
    public Crouch crouch;
    /// <summary>The help line shown the first time the level starts.</summary>
    public SceneObject helpLine;
    public float helpSeconds = 14f;
    /// <summary>Stands in for the frame time on the mouse path, so a count turns the same at any frame rate.</summary>
    public float mouseTimeFactor = 0.0012f;
    /// <summary>Degrees per second at full deflection of the right stick.</summary>
    public float padLookSpeed = 120f;
    public bool lockOnStart = true;
    /// <summary>The player's invert-look option: the mouse and the right stick look up when moved down.</summary>
    public bool invertLook;
    /// <summary>On-screen buttons outside the probe's set that the use key presses when shown
    /// (the hiding places' hide and unhide buttons).</summary>
    public List<SceneObject> otherContextButtons = new();

    public const string HelpShownKey = "HelpShown";

    int settleFrames;
    FirstPersonController motor;
    // The help line is due from the first start until its time is up; a catch only puts it out of
    // sight, so a revive in place brings back what is left of its time and no more.
    bool helpDue, helpPutAway;

    public bool CursorLocked => Screen.CursorLocked;

    protected override void OnStart()
    {
        motor = GetComponent<FirstPersonController>();
        if (lockOnStart) SetCursorLock(true);
        if (helpLine != null)
        {
            bool first = Store.GetInt(HelpShownKey) == 0;
            helpLine.SetActive(first);
            helpDue = first;
            if (first)
            {
                Store.SetInt(HelpShownKey, 1);
                Schedule("HideHelp", helpSeconds);
            }
        }
    }

    protected override void OnFrame()
    {
        ShowHelpUnlessCaught();
        if (Input.GetKeyDown(Key.Tab)) SetCursorLock(!Screen.CursorLocked);

        // The look pad is put away while the player is caught; the mouse and stick look through it,
        // and the caught body is turned toward Ulvra, by nobody else.
        bool canLook = look.IsActiveAndEnabled && (motor == null || !motor.isCaught);
        if (settleFrames > 0) settleFrames--;
        else if (canLook && Screen.CursorLocked && Input.MouseDelta != Vector2.Zero) look.Turn(Inverted(Input.MouseDelta), mouseTimeFactor);
        var stick = Inverted(Input.PadRightStick);
        if (canLook && stick.LengthSquared() > 0.02f && look.rotateSpeed != 0f)
            look.Turn(stick * (padLookSpeed / look.rotateSpeed), Time.DeltaTime);

        if (Input.GetKeyDown(Key.C) || Input.GetPadButtonDown(PadButton.East))
        {
            // A second press while the stand waits for head room takes the wish back.
            if (crouch.StandPending) crouch.CancelStand();
            else if (crouch.isChrouch) crouch.OnStand();
            else crouch.OnCrouch();
        }
        if (Input.GetKeyDown(Key.X)) crouch.OnStand();
    }

    protected override void OnLateFrame()
    {
        // Her catch lands in her own frame, which may come after this one's.
        ShowHelpUnlessCaught();
        // Caught, the hands are hers: nothing is used or dropped until the revive lets go.
        if (!controller.Held)
        {
            if (Input.GetKeyDown(Key.F) || Input.GetPadButtonDown(PadButton.West) ||
                (Screen.CursorLocked && Input.GetMouseButtonDown(MouseButton.Left)))
                PressContextButton();

            for (int n = 1; n <= 9; n++)
                if (Input.GetKeyDown(Key.Alpha0 + n)) PressDropButton(n);
        }

        // Escape's menu shows the cursor; a shown cursor has to be free to click it.
        if (Screen.CursorLocked && Screen.CursorVisible) SetCursorLock(false);
    }

    /// <summary>
    /// Presses the context button the probe offers for what the look rests on; else a hiding
    /// place's button; else the one the probe offered last, which lingers after the look slid off
    /// (a hiding place's button shown beside it wins: the axe by the dining press was taken up by a
    /// player who had turned to the press); else the first shown in the probe's own order (a touch
    /// or a scene binding may have left one up that the probe did not offer).
    /// </summary>
    public bool PressContextButton()
    {
        var offered = controller.OfferedButton;
        if (controller.OfferUnderLook && Press(offered)) return true;
        foreach (var o in otherContextButtons)
            if (Press(o)) return true;
        if (Press(offered)) return true;
        foreach (var o in controller.ProbeHideOrder)
        {
            if (o == null || !o.ActiveInHierarchy) continue;
            var b = o.GetComponent<Button>();
            if (b != null && b.Press()) return true;
        }
        return false;
    }

    static bool Press(SceneObject o) => o != null && o.ActiveInHierarchy && o.GetComponent<Button>() is Button b && b.Press();

    /// <summary>Presses the n-th drop button on screen (1 is the first shown).</summary>
    public bool PressDropButton(int n)
    {
        int i = 0;
        foreach (var o in controller.DropButtons)
        {
            if (o == null || !o.ActiveInHierarchy) continue;
            if (++i == n) return o.GetComponent<Button>()?.Press() ?? false;
        }
        return false;
    }

    public void SetCursorLock(bool locked)
    {
        // Locking warps the pointer to the middle of the window: that jump is no look.
        if (locked && !Screen.CursorLocked) settleFrames = 2;
        Screen.CursorLocked = locked;
        Screen.CursorVisible = !locked;
    }

    Vector2 Inverted(Vector2 v) => invertLook ? new Vector2(v.X, -v.Y) : v;

    public void HideHelp()
    {
        helpDue = helpPutAway = false;
        helpLine.SetActive(false);
    }

    /// <summary>Keys to walk and use are no help while she holds the player, and the line would
    /// stand over her face.</summary>
    void ShowHelpUnlessCaught()
    {
        if (helpLine == null || !helpDue) return;
        bool caught = motor != null && motor.isCaught;
        if (caught && helpLine.ActiveSelf) { helpLine.SetActive(false); helpPutAway = true; }
        else if (!caught && helpPutAway) { helpLine.SetActive(true); helpPutAway = false; }
    }
}
