using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>Shows the first level's hint image when the player comes by; ends on the way out, leaving it shown.</summary>
public sealed class FirstLevelTrigger : Component
{
    public Image img;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) img.Enabled = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player")) SceneObject.SetActive(false);
    }
}
