namespace Ulvra.Platform;

/// <summary>A camera; the enabled one with the highest depth draws the picture.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClip = 0.05f;
    public float farClip = 80f;
    public int depth;
    public List<ScreenFilter> filters = new();

    /// <summary>The camera that draws: enabled, on an active object, highest depth.</summary>
    public static Camera Main(Engine engine)
    {
        Camera best = null;
        engine.FindComponents(engine.cameraScratch);
        foreach (var c in engine.cameraScratch)
            if (c.Enabled && (best == null || c.depth > best.depth)) best = c;
        engine.cameraScratch.Clear();
        return best;
    }
}
