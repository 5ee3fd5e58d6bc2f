namespace Ulvra.Platform;

/// <summary>A camera; the enabled one with the highest depth draws the picture.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClip = 0.05f;
    public float farClip = 80f;
    public int depth;
    public List<ScreenFilter> filters = new();

    protected internal override void OnEnabled() => Engine.Rendering.Add(this);
    protected internal override void OnDisabled() => Engine?.Rendering.Remove(this);
}
