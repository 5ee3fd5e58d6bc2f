using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// One stop of Ulvra's patrol loop: when she reaches it, the next stop is switched on (her
/// controller heads there); once something leaves it, it switches itself off.
/// </summary>
public sealed class Waypoints : Component
{
    public Transform nextpoint;
    public SceneObject nxtpoint;
    /// <summary>Kept for the scene's wiring; the route needs nothing from it.</summary>
    public EnemyController ec;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Enemy")) return;
        nxtpoint.SetActive(true);
        Log.Debug("next point is " + nextpoint);
    }

    // Whoever leaves, the player included, switches this stop off: only Ulvra's arrival turns stops on.
    protected override void OnTriggerExit(Collider other) => SceneObject.SetActive(false);
}
