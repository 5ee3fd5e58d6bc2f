/*
 * Spreads the level change over the player's walk through a trigger volume: entry swaps the two
 * scene objects, empties the bar and hides the old icons; exit repeats the swap, shows the new
 * icons and switches off the trigger's own object.
 */
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>The switch from level 3 to level 4: swaps objects and objective icons and empties the bar.</summary>
public sealed class LockDoor : Component
{
    public SceneObject toTurnOn;
    public SceneObject toTurnOff;
    public Slider progressBar;
    public Image lvl3silverkey;
    public Image lvl3goldenkey;
    public Image lvl3hammer;
    public Image lvl4silverkey;
    public Image lvl4goldenkey;
    public Image lvl4hammer;
    public Image lvl4axe;

    /// <summary>Both halves of walking through, for a level started past this switch.</summary>
    public void Pass()
    {
        LeaveStageThree();
        ShowStageFour();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        LeaveStageThree();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        // Entry already made this swap, so repeating it matters only if something changed either
        // object in between.
        toTurnOff.SetActive(false);
        toTurnOn.SetActive(true);
        SceneObject.SetActive(false);
        // Still runs after the object is switched off, and drops any progress gained since entry.
        progressBar.value = 0f;
        ShowStageFour();
    }

    void LeaveStageThree()
    {
        toTurnOff.SetActive(false);
        toTurnOn.SetActive(true);
        progressBar.value = 0f;
        lvl3silverkey.Enabled = false;
        lvl3goldenkey.Enabled = false;
        lvl3hammer.Enabled = false;
    }

    /// <summary>
    /// Leaves the level 3 icons alone, so LeaveStageThree has to run first.
    /// </summary>
    void ShowStageFour()
    {
        lvl4silverkey.Enabled = true;
        lvl4goldenkey.Enabled = true;
        lvl4hammer.Enabled = true;
        lvl4axe.Enabled = true;
    }
}
