using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>The volume round a hiding spot: the player counts as hidden while staying in it.</summary>
public sealed class LockerHidingTrigger : Component
{
    public bool hidden;
    public SceneObject player;

    protected override void OnStart() => hidden = player.GetComponent<PlayerController>().isHidden;

    // The flag goes to the scene's player, whichever "Player" collider is in the volume.
    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        hidden = true;
        player.GetComponent<PlayerController>().isHidden = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        hidden = false;
        player.GetComponent<PlayerController>().isHidden = false;
    }
}
