using System.Globalization;

namespace Ulvra.Game;

/// <summary>
/// Every key of the saved-game store the game reads or writes, in one place (docs/persistence.md
/// lists them with their writers and readers). Numbered keys append the plain decimal number to
/// a fixed prefix.
/// </summary>
public static class SaveKeys
{
    /// <summary>Slots 0 to 9: with a second digit the trigger keys of two slots would coincide
    /// ("NmN" + 1 + 12 is "NmN" + 11 + 2).</summary>
    public const int MaxSlots = 10;

    // ---- Checkpoint ---------------------------------------------------------------------------
    public const string PrefCheck = "PrefCheck";
    public const string CheckpointX = "playerPref.x";
    public const string CheckpointY = "playerPref.y";
    public const string CheckpointZ = "playerPref.z";

    // ---- Save slots ---------------------------------------------------------------------------
    public const string AnySlotSaved = "Sav";
    public const string Load = "Load";
    public const string SlotToLoad = "NmSav";
    public static string LoadX(int slot) => "LoadX" + Num(slot);
    public static string LoadY(int slot) => "LoadY" + Num(slot);
    public static string LoadZ(int slot) => "LoadZ" + Num(slot);
    public static string TimeSave(int slot) => "TimeSave" + Num(slot);
    public static string Saved(int slot) => "Saved" + Num(slot);
    public static string TriggerGone(int slot, int trigger) => "NmN" + Num(slot) + Num(trigger);

    // ---- The three menu options -----------------------------------------------------------------
    public const string SliderSound = "SliderSound";
    public const string SliderGraph = "SliderGraph";
    public const string SliderResolut = "SliderResolut";

    // ---- Other keys of the game -----------------------------------------------------------------
    public const string CountScreen = "CountScreen";
    public const string Hammer = "Hammer";

    // ---- Desktop options, each under a key of its own -------------------------------------------
    public const string MouseSensitivity = "OptMouseSensitivity";
    public const string InvertLook = "OptInvertLook";
    public const string HeadBob = "OptHeadBob";
    public const string FieldOfView = "OptFieldOfView";
    public const string FullScreen = "OptFullScreen";
    public const string WindowWidth = "OptWindowWidth";
    public const string WindowHeight = "OptWindowHeight";
    public const string Vsync = "OptVsync";
    public const string Brightness = "OptBrightness";
    /// <summary>Read by the subtitles as well; 1 shows them, 0 hides them, absent shows them.</summary>
    public const string Subtitles = Ulvra.Game.Subtitles.StoreKey;
    /// <summary>0 auto, 1 always shown, 2 never shown.</summary>
    public const string TouchControls = "OptTouchControls";
    /// <summary>The key bound to an action, by the key's name ("Key.Jump" = "Space").</summary>
    public static string KeyBinding(string action) => "Key." + action;
    /// <summary>1 once the first-start brightness screen has been passed.</summary>
    public const string FirstStartDone = "FirstStartDone";

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
