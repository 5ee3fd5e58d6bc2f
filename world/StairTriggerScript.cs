using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>A hint text shown while the player stands on the stairs.</summary>
public sealed class StairTriggerScript : Component
{
    public SceneObject text;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) text.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player")) text.SetActive(false);
    }
}
