using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>An effect (dust, embers) that plays while the player stands in the spot.</summary>
public sealed class particleScript : Component
{
    public SceneObject Particle;
    /// <summary>The effect's emitter; the spot switches the object, not the emitter.</summary>
    public ParticleEmitter part;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Particle.SetActive(true);
        Log.Debug("part play called");
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Particle.SetActive(false);
        Log.Debug("part stop called");
    }
}
