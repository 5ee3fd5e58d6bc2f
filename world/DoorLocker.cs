using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>Shuts a door behind the player for good and marks it locked ("Door8"). One-shot.</summary>
public sealed class DoorLocker : Component
{
    public SceneObject door;

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            var e = door.Transform.EulerAngles;
            Tween.RotateTo(door, new Vector3(e.X, -90f, e.Z), 3f);
            door.Tag = "Door8";
        }
        // Whoever leaves first ends the locker, even Ulvra walking through before the player.
        SceneObject.SetActive(false);
    }
}
