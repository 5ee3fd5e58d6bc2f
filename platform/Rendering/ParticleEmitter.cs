/*
 * Holds the settings of a box of particles and enters or leaves the engine's render registry as it
 * is enabled and disabled; playing is a separate flag, so Stop leaves the emitter registered.
 */
using System.Numerics;

namespace Ulvra.Platform;

/// <summary>Floating specks in a box (dust, embers).</summary>
public sealed class ParticleEmitter : Component
{
    public Vector3 area = new(1, 1, 1);
    public int count = 40;
    public Color color = new(0.8f, 0.75f, 0.6f, 0.5f);
    public float size = 0.02f;
    public Vector3 drift = new(0, 0.05f, 0);
    public bool playing = true;
    public void Play() => playing = true;
    public void Stop() => playing = false;
    public bool isPlaying => playing && IsActiveAndEnabled;

    protected internal override void OnEnabled() => Engine.Rendering.Add(this);
    protected internal override void OnDisabled() => Engine?.Rendering.Remove(this);
}
