using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The player's hands: places the body at the checkpoint or the spawn point, casts the look probe
/// every frame to offer context buttons and hints, holds the inventory flags and runs the pick-up
/// and drop handlers that the HUD buttons are bound to.
/// </summary>
public sealed class PlayerController : Component
{
    // ---- Probe and references -------------------------------------------------------------
    public SceneObject rayCastObj;
    public EnemyController ulvra;
    public int rayLength = 10;
    [SceneField] int layerToInteract = Layers.DefaultQueryMask;
    [SceneField] Image screenPointer;
    public SceneObject spawnPoint;
    public SceneObject fpsCam;

    // ---- Pick-up buttons --------------------------------------------------------------------
    public SceneObject pickUpBtn, pickUpKey2Btn, pickUpKey3Btn, pickUpHammerBtn, pickUpAxeBtn, pickUpFileBtn,
        pickUpkeyholekeyBtn, pickUphammer2Btn, pickUpGoldenLockkeyBtn;

    // ---- Unlock buttons ---------------------------------------------------------------------
    public SceneObject UnlockBtn, UnlockKey2Btn, UnlockKey3Btn, UnlockHammerBtn, UnlockAxeBtn, UnlockFileBtn,
        UnlockGoldlockBtn, Unlockhamer1Btn, UnlockkeyholeBtn;

    // ---- Open buttons -----------------------------------------------------------------------
    public SceneObject openBtn, openBtn1, openBtn2, openBtn3, openBtn4, openBtn5, openBtn6, openBtn7, H_DoorBtn;

    // ---- Drop buttons (shown by the pick-up handlers, never by the probe) ---------------------
    public SceneObject hammerdropbtn, Axedropbtn, goldkeydropbtn, Silverdropbtn, Silver1dropbtn, codedropbtn,
        GoldlockdropBtn, hamer1dropBtn, keyholedropBtn;

    // ---- Inventory and state ----------------------------------------------------------------
    public bool hasKey1, hasKey2, hasKey3, hasHammer, hasAxe, hasFile, ispannelUnlocked, hasGoldlockKey,
        hashammer1, haskeyholekey, isHidden;

    // ---- Carried-item models ----------------------------------------------------------------
    public SceneObject key, silverKey, silverKey1, hammer1, axe, File, hammer2, GoldenLockkey, keyholekey;

    // ---- Hint texts -------------------------------------------------------------------------
    public SceneObject Txt, silverKeyTxt, hammerTxt, axeTxt, FileTxt, isLockedTxt, GoldenlockkeyText, hammer1Text, keyholeText;

    Animator ulvraAnimator;
    FirstPersonController motor;

    /// <summary>The context button the probe offered last for what it marked; null after a miss.</summary>
    public SceneObject OfferedButton { get; private set; }

    /// <summary>Whether the look rests on what <see cref="OfferedButton"/> was offered for this frame;
    /// false while the button only lingers after the look slid off onto a wall or the floor.</summary>
    public bool OfferUnderLook { get; private set; }

    SceneObject[] probeHideOrder, dropButtons;

    /// <summary>The probe's buttons and hints in the order a frame without a hit hides them.
    /// Gathered once, at the first use: the scene sets these references before the game starts.</summary>
    public IReadOnlyList<SceneObject> ProbeHideOrder => probeHideOrder ??= new[]
    {
        pickUpBtn, pickUpKey2Btn, pickUpKey3Btn, pickUpAxeBtn, pickUpHammerBtn, pickUpFileBtn, pickUpGoldenLockkeyBtn,
        pickUpkeyholekeyBtn, pickUphammer2Btn, UnlockBtn, UnlockKey2Btn, UnlockKey3Btn, UnlockAxeBtn, UnlockFileBtn,
        UnlockHammerBtn, Unlockhamer1Btn, UnlockkeyholeBtn, UnlockGoldlockBtn, openBtn, openBtn1, openBtn2, openBtn3,
        openBtn4, openBtn5, openBtn6, openBtn7, H_DoorBtn, Txt, silverKeyTxt, hammerTxt, axeTxt, FileTxt, isLockedTxt,
        hammer1Text, GoldenlockkeyText, keyholeText,
    };

    /// <summary>The drop buttons in their on-screen order.</summary>
    public IReadOnlyList<SceneObject> DropButtons => dropButtons ??= new[]
    {
        goldkeydropbtn, Silverdropbtn, Silver1dropbtn, hammerdropbtn, Axedropbtn, codedropbtn, hamer1dropBtn,
        GoldlockdropBtn, keyholedropBtn,
    };

    protected override void OnStart()
    {
        motor = GetComponent<FirstPersonController>();
        // A save slot being restored places the player itself (LoadSave), whichever starts first.
        if (Store.GetInt(SaveKeys.Load) == 1) return;
        if (Store.GetInt("PrefCheck") != 0)
            Transform.Position = new Vector3(Store.GetFloat("playerPref.x"), Store.GetFloat("playerPref.y"), Store.GetFloat("playerPref.z"));
        else
            Transform.Position = spawnPoint.Transform.Position;
    }

    /// <summary>
    /// Ulvra has the player: from her catch through the death screen and the revive offer until
    /// the revive lets go. Nothing of the hands' HUD shows then: a prompt over her face, or a
    /// drop or use pressed in the middle of the catch, would act on a world the player has lost.
    /// </summary>
    public bool Held => motor != null && motor.isCaught;

    protected override void OnFrame()
    {
        // Along the view: the camera carries the pitch, the body only the turn.
        Vector3 direction = fpsCam.Transform.Forward;
        Vector3 origin = fpsCam.Transform.Position;

        // The enemy comes from a later scene file; until it is wired there is no animator to tell.
        if (ulvra != null && ulvraAnimator == null) ulvraAnimator = ulvra.SceneObject.GetComponentInChildren<Animator>(true);
        if (ulvraAnimator != null)
        {
            ulvraAnimator.SetBool("NotFound", isHidden);
            ulvraAnimator.SetBool("WalkAway", isHidden);
        }

        if (Held)
        {
            PutHudAway();
            return;
        }
        if (screenPointer != null && !screenPointer.Enabled) screenPointer.Enabled = true;

        Probe(origin, direction);
        SyncDropButtons();
    }

    protected override void OnLateFrame()
    {
        // Her catch lands in her own frame, which may come after this component's.
        if (Held) PutHudAway();
        else SyncDropButtons();
    }

    void PutHudAway()
    {
        HideProbe(null, null);
        OfferedButton = null;
        if (screenPointer != null) screenPointer.Enabled = false;
        SyncDropButtons();
    }

    void Probe(Vector3 origin, Vector3 direction)
    {
        OfferUnderLook = false;
        if (!Physics.Raycast(origin, direction, out var hit, rayLength, layerToInteract))
        {
            screenPointerNormal();
            HideProbe(null, null);
            OfferedButton = null;
            return;
        }

        var hitObj = hit.sceneObject;
        switch (hitObj.Tag)
        {
            case "interacrablekey1": Mark(hitObj); Offer(pickUpBtn); break;
            case "Lock1":
                if (hasKey1) { Mark(hitObj); Offer(UnlockBtn); }
                else Hint(Txt);
                break;
            case "Hammer": Mark(hitObj); Offer(pickUpHammerBtn); break;
            case "Plank":
                if (hasHammer) { Mark(hitObj); Offer(UnlockHammerBtn); }
                else Hint(hammerTxt);
                break;
            case "Axe": Mark(hitObj); Offer(pickUpAxeBtn); break;
            case "Chain":
                if (hasAxe) { Mark(hitObj); Offer(UnlockAxeBtn); }
                else Hint(axeTxt, hammerTxt);
                break;
            case "Key": Mark(hitObj); Offer(pickUpKey2Btn); break;
            case "Lock2":
                if (hasKey2) { Mark(hitObj); Offer(UnlockKey2Btn); }
                else Hint(silverKeyTxt);
                break;
            case "key2": Mark(hitObj); Offer(pickUpKey3Btn); break;
            case "lock3":
                if (hasKey3) { Mark(hitObj); Offer(UnlockKey3Btn); }
                else Hint(silverKeyTxt);
                break;
            case "goldenlock":
                if (hasGoldlockKey) { Mark(hitObj); Offer(UnlockGoldlockBtn); }
                else Hint(GoldenlockkeyText);
                break;
            case "goldenkeylock": Mark(hitObj); Offer(pickUpGoldenLockkeyBtn); break;
            case "keyhole":
                if (haskeyholekey) { Mark(hitObj); Offer(UnlockkeyholeBtn); }
                else Hint(keyholeText);
                break;
            case "keyholekey": Mark(hitObj); Offer(pickUpkeyholekeyBtn); break;
            case "plank1":
                if (hashammer1) { Mark(hitObj); Offer(Unlockhamer1Btn); }
                else Hint(hammer1Text);
                break;
            case "hammer2": Mark(hitObj); Offer(pickUphammer2Btn); break;
            case "File": Mark(hitObj); Offer(pickUpFileBtn); break;
            case "Pannel":
                Log.Debug("ispannelUnlocked is = " + MathUtil.Format(ispannelUnlocked));
                // The panel stays on the wall once the file has been used on it (it puts the file
                // away and leaves the flag): offered again, "Enter code" refilled a later stage's bar.
                if (hasFile && !ispannelUnlocked && Carries(FileItem)) { Mark(hitObj); Offer(UnlockFileBtn); }
                else if (!hasFile && !ispannelUnlocked) Hint(FileTxt);
                // A solved panel offers nothing, and nothing else's prompt stays beside it.
                else { HideProbe(null, null); OfferedButton = null; }
                break;
            case "Door": Mark(hitObj); Offer(openBtn); break;
            case "Door5": Mark(hitObj); Offer(openBtn4); break;
            case "Door6": Mark(hitObj); Offer(openBtn5); break;
            case "Door2": Mark(hitObj); Offer(openBtn1); break;
            case "Door3": Mark(hitObj); Offer(openBtn2); break;
            case "Door4": Mark(hitObj); Offer(openBtn3); break;
            case "Door7": Mark(hitObj); Offer(openBtn6); break;
            case "Door9": Mark(hitObj); Offer(openBtn7); break;
            case "HouseDoor": Mark(hitObj); Offer(H_DoorBtn); break;
            // A door that shut behind the player only says so; it is not marked.
            case "Door8": Hint(isLockedTxt); break;
            default:
                // The look slid off onto a wall or the floor: what was offered stays (a finger on a
                // phone is not that steady), unless what it was offered for is gone, a key taken or
                // a padlock off its door, where the button would act on nothing.
                if (OfferedButton != null && (rayCastObj == null || rayCastObj.IsDestroyed || !rayCastObj.ActiveInHierarchy))
                {
                    HideProbe(null, null);
                    OfferedButton = null;
                }
                break;
        }
    }

    /// <summary>Hides every button and hint of the probe but the given ones: what the look rests on
    /// is the only thing on offer, so no earlier object's prompt stays beside it to be pressed by mistake.</summary>
    void HideProbe(SceneObject keep, SceneObject keep2)
    {
        var hide = ProbeHideOrder;
        for (int i = 0; i < hide.Count; i++)
        {
            var o = hide[i];
            if (o != null && o != keep && o != keep2 && o.ActiveSelf) o.SetActive(false);
        }
    }

    /// <summary>A hint in place of a button: the hit is not marked, and what was offered before goes.</summary>
    void Hint(SceneObject text, SceneObject text2 = null)
    {
        HideProbe(text, text2);
        OfferedButton = null;
        text.SetActive(true);
        text2?.SetActive(true);
    }

    /// <summary>The code file's place in <see cref="DropButtons"/> and <see cref="CarriedModels"/>.</summary>
    const int FileItem = 5;

    SceneObject[] carriedModels;
    Vector2[] slots;
    RectTransform[] slotRects;

    /// <summary>The carried models in the order of <see cref="DropButtons"/>.</summary>
    IReadOnlyList<SceneObject> CarriedModels => carriedModels ??= new[]
    {
        key, silverKey, silverKey1, hammer1, axe, File, hammer2, GoldenLockkey, keyholekey,
    };

    bool Flag(int item) => item switch
    {
        0 => hasKey1, 1 => hasKey2, 2 => hasKey3, 3 => hasHammer, 4 => hasAxe, 5 => hasFile,
        6 => hashammer1, 7 => hasGoldlockKey, 8 => haskeyholekey, _ => false,
    };

    /// <summary>
    /// Whether the player has the item of the <paramref name="item"/>-th drop button in hand: its
    /// flag is set and its model is still carried. A lock or obstacle that takes the item puts the
    /// model away and leaves the flag as it was, so the model tells a spent item from a carried one.
    /// </summary>
    public bool Carries(int item)
    {
        var model = item >= 0 && item < CarriedModels.Count ? CarriedModels[item] : null;
        return Flag(item) && model != null && !model.IsDestroyed && model.ActiveSelf;
    }

    /// <summary>
    /// The drop buttons show exactly the items in hand, packed from the left into the HUD's item
    /// slots (the places the scene gives the buttons, in their order), so the n-th slot is the
    /// n-th number key. Before, a button stayed up after its item was dropped or spent on its
    /// lock, and pressing it put a used key back into the world.
    /// </summary>
    void SyncDropButtons()
    {
        var buttons = DropButtons;
        if (slots == null)
        {
            slots = new Vector2[buttons.Count];
            slotRects = new RectTransform[buttons.Count];
            for (int i = 0; i < buttons.Count; i++)
                if (buttons[i]?.GetComponent<RectTransform>() is RectTransform r) { slotRects[i] = r; slots[i] = r.anchoredPosition; }
        }
        bool held = Held;
        int slot = 0;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b == null || b.IsDestroyed) continue;
            bool show = !held && Carries(i);
            var rt = slotRects[i];
            if (show && rt != null && rt.anchoredPosition != slots[slot]) rt.anchoredPosition = slots[slot];
            if (show) slot++;
            if (b.ActiveSelf != show) b.SetActive(show);
        }
    }

    /// <summary>Shows a context button; the desktop's use key presses the one offered last.</summary>
    void Offer(SceneObject button)
    {
        HideProbe(button, null);
        button.SetActive(true);
        OfferedButton = button;
        OfferUnderLook = true;
    }

    void Mark(SceneObject obj)
    {
        rayCastObj = obj;
        screenPointerChange();
    }

    public void screenPointerChange() => screenPointer.color = new Color(1f, 0f, 0f, 1f);

    public void screenPointerNormal() => screenPointer.color = new Color(1f, 1f, 1f, 1f);

    // ---- Pick-up handlers -------------------------------------------------------------------

    public void OnPickUp() => PickUp("interacrablekey1", key, () => hasKey1 = true, goldkeydropbtn);
    public void OnPickUpKey2() => PickUp("Key", silverKey, () => hasKey2 = true, Silverdropbtn);
    public void OnPickUpKey3() => PickUp("key2", silverKey1, () => hasKey3 = true, Silver1dropbtn, quiet: true);
    public void OnPickUpHammer() => PickUp("Hammer", hammer1, () => hasHammer = true, hammerdropbtn,
        extra: () => Log.Debug("Hammer playerpref = " + Store.GetInt("Hammer")));
    public void OnPickUpAxe() => PickUp("Axe", axe, () => hasAxe = true, Axedropbtn);
    public void OnPickUpCodeFile() => PickUp("File", File, () => hasFile = true, codedropbtn, quiet: true);
    public void OnPickUpHammer2() => PickUp("hammer2", hammer2, () => hashammer1 = true, hamer1dropBtn);
    public void OnPickUpGoldenLockKey() => PickUp("goldenkeylock", GoldenLockkey, () => hasGoldlockKey = true, GoldlockdropBtn);
    public void OnPickUpKeyholekey() => PickUp("keyholekey", keyholekey, () => haskeyholekey = true, keyholedropBtn);

    /// <summary>
    /// Takes the marked object into the hand. A button can linger on screen after the player has
    /// looked at something else (the probe only clears buttons on a miss), so the marked object
    /// must still be this item's: otherwise the click would pocket a door and grant the item.
    /// </summary>
    void PickUp(string itemTag, SceneObject carriedModel, Action setFlag, SceneObject dropButton, bool quiet = false, Action extra = null)
    {
        if (rayCastObj == null || rayCastObj.IsDestroyed || !rayCastObj.ActiveInHierarchy || rayCastObj.Tag != itemTag) return;
        if (!quiet) Log.Debug("Interacted with the objet");
        rayCastObj.SetActive(false);
        carriedModel.SetActive(true);
        extra?.Invoke();
        setFlag();
        dropButton.SetActive(true);
        SyncDropButtons();
    }

    // ---- Drop handlers ----------------------------------------------------------------------
    // Two names do not follow their flags: OnKey1Drop drops the silver key, OnGoldKeyDrop the key
    // for lock 1. The HUD is bound to them under these names.

    public void OnGoldKeyDrop(SceneObject obj) => Drop(key, obj, () => hasKey1 = false);
    public void OnKey1Drop(SceneObject obj) => Drop(silverKey, obj, () => hasKey2 = false);
    public void OnKey3Drop(SceneObject obj) => Drop(silverKey1, obj, () => hasKey3 = false);
    public void OnHammerDrop(SceneObject obj) => Drop(hammer1, obj, () => hasHammer = false);
    public void OnAxeDrop(SceneObject obj) => Drop(axe, obj, () => hasAxe = false);
    public void OnCodeDrop(SceneObject obj) => Drop(File, obj, () => hasFile = false);
    public void OnHammer2Drop(SceneObject obj) => Drop(hammer2, obj, () => hashammer1 = false);
    public void onGoldenLockKeyDrop(SceneObject obj) => Drop(GoldenLockkey, obj, () => hasGoldlockKey = false, callUlvra: true);
    public void OnKeyholeKeyDrop(SceneObject obj) => Drop(keyholekey, obj, () => haskeyholekey = false);

    void Drop(SceneObject carriedModel, SceneObject obj, Action clearFlag, bool callUlvra = false)
    {
        if (obj == null) return;
        carriedModel.SetActive(false);
        obj.Transform.Position = DropSpot(obj);
        obj.SetActive(true);
        if (callUlvra) SetDestinationUlvra(obj.Transform);
        clearFlag();
        SyncDropButtons();
    }

    /// <summary>How far in front of the eye a dropped item goes, and how far down it may fall to a floor:
    /// over the stair well's rail that is the lower flight, 4.6 m under the upper hall's eye, where a
    /// shorter fall left the item hanging in the air.</summary>
    const float DropReach = 0.8f, DropFall = 6f, DropClearance = 0.12f;

    /// <summary>
    /// Where a dropped item lands: in front of the player, short of whatever is in the way, then
    /// down on what is below. A fixed offset in world axes put keys through the walls and out of
    /// the house, where no padlock can ever be opened again.
    /// </summary>
    Vector3 DropSpot(SceneObject item)
    {
        int mask = Layers.All & ~(1 << SceneObject.Layer);
        var eye = fpsCam.Transform.Position;
        var forward = Transform.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        float reach = DropReach;
        if (Physics.SphereCast(eye, DropClearance, forward, out var wall, DropReach, mask, TriggerQuery.Ignore))
            reach = MathF.Max(0f, wall.distance - DropClearance);
        var spot = eye + forward * reach;
        // Down with a thin cast: in a corner the fat one still grazes the side wall where it stopped.
        if (!Physics.SphereCast(spot, DropClearance * 0.3f, -Vector3.UnitY, out var floor, DropFall, mask, TriggerQuery.Ignore)
            || floor.normal.Y < 0.3f)
            return spot;
        // The thin cast also grazes an edge a few centimetres beside the middle (the top of the stair
        // well's banister, 8 cm wide): the item was put down balanced on nothing. Under its middle is
        // where it comes to rest.
        if (!Physics.Raycast(spot, -Vector3.UnitY, out var under, floor.distance + DropClearance, mask, TriggerQuery.Ignore))
        {
            if (!Physics.Raycast(spot, -Vector3.UnitY, out under, DropFall, mask, TriggerQuery.Ignore) || under.normal.Y < 0.3f)
                return spot;
            floor = under;
        }
        float half = item.GetComponent<Collider>() is Collider c ? c.bounds.extents.Y : 0.05f;
        return new Vector3(spot.X, floor.point.Y + half + 0.01f, spot.Z);
    }

    void SetDestinationUlvra(Transform target)
    {
        // Ulvra is wired by a patch in a later scene file; until then the key just lands.
        if (ulvra != null) ulvra.SetDestinationUlvra(target);
    }
}
