using System.Numerics;

namespace Ulvra.Platform;

/// <summary>A screen-space canvas scaled from a reference resolution. Its children are the UI.</summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 matches the width, 1 the height, in between blends (logarithmically).</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Higher canvases draw over lower ones and take the pointer first.</summary>
    public int sortOrder;
}
