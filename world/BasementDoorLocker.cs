using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>Shuts the basement-stairs door behind the player and marks it locked ("Door8"). One-shot.</summary>
public sealed class BasementDoorLocker : Component
{
    public SceneObject door;

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            // This door turns about z; its local x and y are kept as the target, as the stairs were laid out.
            var l = door.Transform.LocalEulerAngles;
            Tween.RotateTo(door, new Vector3(l.X, l.Y, -90f), 3f);
            door.Tag = "Door8";
        }
        // Whoever leaves first ends the locker, even Ulvra walking through before the player.
        SceneObject.SetActive(false);
    }
}
