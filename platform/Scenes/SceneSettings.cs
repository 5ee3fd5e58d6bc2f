namespace Ulvra.Platform;

/// <summary>Look of a scene: ambient light, fog, background.</summary>
public sealed class SceneSettings
{
    public Color ambient = new(0.18f, 0.18f, 0.2f);
    public Color background = new(0.02f, 0.02f, 0.03f);
    public Color fogColor = new(0.05f, 0.05f, 0.06f);
    /// <summary>Exponential-squared fog density; 0 turns fog off.</summary>
    public float fogDensity = 0.06f;
    /// <summary>Whether queries hit trigger volumes (the project's physics setting); off unless a scene asks.</summary>
    public bool queriesHitTriggers;
    /// <summary>The share of a positioned sound's loudness that passes each wall or floor between it and
    /// the listener; 1 (the default) lets walls pass everything.</summary>
    public float soundThroughWall = 1f;
    /// <summary>Reference resolution of screen-space canvases, unless a canvas says otherwise.</summary>
    public float referenceWidth = 1280, referenceHeight = 720;
}
