using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>A creaking floorboard: sounds each time the player steps on it.</summary>
public sealed class SqueekingSound : Component
{
    AudioSource sound;

    protected override void OnStart()
    {
        sound = GetComponent<AudioSource>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) sound.Play();
    }
}
