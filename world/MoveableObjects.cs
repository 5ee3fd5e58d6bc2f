using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>A vase or pan on her route: the player knocks it over and every Ulvra on duty comes to the noise.</summary>
public sealed class MoveableObjects : Component
{
    public SceneObject enemy1;
    public SceneObject enemy2;
    public SceneObject enemy3;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        GetComponent<Rigidbody>().isKinematic = false;
        Call(enemy1);
        Call(enemy2);
        Call(enemy3);
    }

    void Call(SceneObject enemy)
    {
        // A level may have fewer than three of her; an unset slot is simply skipped.
        if (enemy != null && enemy.ActiveSelf) enemy.GetComponent<EnemyController>().SetDestinationUlvra(Transform);
    }
}
