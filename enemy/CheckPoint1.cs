using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The hallway's one-shot volume that releases Ulvra: five seconds after the player walks in she
/// appears at the spawn point and heads for the destination.
/// </summary>
public sealed class CheckPoint1 : Component
{
    public EnemyController Enemy;
    public SceneObject Enemyobj;
    public Transform spwanPoint1;
    public Transform Destination;
    public Slider progressBar;
    public Image bookimg;
    public Image keyimg;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Schedule(nameof(SpawnEnemy), 5f);
        // The bar and the icons belong to the world's HUD, wired in from a later scene file.
        if (progressBar != null) progressBar.value = 0f;
        if (keyimg != null) keyimg.Enabled = false;
    }

    // Switching ourselves off does not cancel the pending release: she still comes.
    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        SceneObject.SetActive(false);
        if (bookimg != null) bookimg.Enabled = true;
    }

    public void SpawnEnemy()
    {
        Enemyobj.SetActive(true);
        Enemy.Transform.Position = spwanPoint1.Position;
        Schedule(nameof(ToDestination), 0f);
    }

    public void ToDestination() => Enemy.SetDestinationUlvra(Destination);
}
