using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The approach volume in front of a hiding place: offers the hide button, and moves the player
/// onto the hiding spot (child 0 of its parent) or out to the exit point (child 1).
/// </summary>
public sealed class HidingScript : Component
{
    public SceneObject hideBtn1;
    public SceneObject unhideBtn;
    public bool hidden;
    public Animator enemyAnim;
    public SceneObject player;
    public bool isFound;

    protected override void OnStart()
    {
        // The scene may leave the player for the first entry to fill in.
        if (player != null) hidden = player.GetComponent<PlayerController>().isHidden;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        player = other.SceneObject;
        isFound = true;
        hideBtn1.SetActive(true);
        Log.Debug("kuch b");
    }

    // Walking away keeps isFound on purpose: a hide pressed a moment late still works.
    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        hideBtn1.SetActive(false);
    }

    public void OnHide1()
    {
        if (player == null || !isFound) return;
        player.Transform.Position = Spot(0).Position;
        hidden = true;
        enemyAnim.SetBool("isPlayerInRange", false);
        Log.Debug("in the onhide ");
    }

    /// <summary>The exit is the place's own child 1; the argument is there for the button's wiring only.</summary>
    public void OnUnHide1(Transform unhidePosition)
    {
        if (player != null && isFound)
        {
            player.Transform.Position = Spot(1).Position;
            Log.Debug("in the unhide");
            hideBtn1.SetActive(true);
            unhideBtn.SetActive(false);
            hidden = false;
            enemyAnim.SetBool("isPlayerInRange", true);
            isFound = false;
        }
        Log.Debug("in the ontrigger enter");
    }

    /// <summary>For buttons: a click binding passes no object, and the exit point is fixed anyway.</summary>
    public void OnUnHide1() => OnUnHide1(null);

    Transform Spot(int index) => Transform.Parent.GetChild(index);
}
