using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The third of the volumes that release Ulvra (past the first-floor door): she vanishes as the player walks in and reappears at the spawn point four seconds later.
/// </summary>
public sealed class CheckPoint3 : Component
{
    public EnemyController Enemy;
    public SceneObject Enemyobj;
    public Transform spwanPoint2;
    public Transform Destination;
    public SceneObject waypoint;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) Release();
    }

    /// <summary>What the player's walking in does; also called for a level started past this volume.</summary>
    public void Release()
    {
        Enemyobj.SetActive(false);
        waypoint.SetActive(true);
        Enemy.ReturnToLoopAt(waypoint);
        Schedule(nameof(SpawnEnemy), 4f);
    }

    // Switching ourselves off does not cancel the pending release: she still comes.
    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        SceneObject.SetActive(false);
    }

    public void SpawnEnemy()
    {
        Enemyobj.SetActive(true);
        Enemy.Transform.Position = spwanPoint2.Position;
        Schedule(nameof(ToDestination), 0f);
    }

    public void ToDestination()
    {
        Log.Debug("Third Ulvra ");
        Enemy.SetDestinationUlvra(Destination);
        Log.Debug("destination = " + Destination);
    }
}
