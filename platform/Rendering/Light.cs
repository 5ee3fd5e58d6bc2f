namespace Ulvra.Platform;

/// <summary>A point or spot light with a falloff over its range.</summary>
public sealed class Light : Component
{
    public LightKind kind = LightKind.Point;
    public Color color = new(1f, 0.85f, 0.6f);
    public float intensity = 1f;
    public float range = 6f;
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float spotAngle = 50f;
    /// <summary>Lights with higher priority win when there are more than the renderer can take.</summary>
    public int priority;
    /// <summary>Throws shadows at the default and highest qualities (the few such lamps nearest the eye do).</summary>
    public bool shadows;

    protected internal override void OnEnabled() => Engine.Rendering.Add(this);
    protected internal override void OnDisabled() => Engine?.Rendering.Remove(this);
}
