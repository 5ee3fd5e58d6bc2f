namespace Ulvra.Platform;

/// <summary>
/// One graphic to draw, as laid out for this frame. Items come bottom first: canvases by sort
/// order, then each canvas's elements in hierarchy order (later siblings on top).
/// Rectangles are screen pixels with the origin at the bottom left (y up); a renderer with a
/// top-left origin draws at (Rect.x, Screen.Height - Rect.y - Rect.height).
/// </summary>
public readonly struct UiDrawItem
{
    public UiDrawItem(Canvas canvas, Graphic graphic, UiRect rect, UiRect clip, bool clipped, float scale)
    {
        Canvas = canvas; Graphic = graphic; Rect = rect; Clip = clip; Clipped = clipped; Scale = scale;
    }

    public Canvas Canvas { get; }
    public Graphic Graphic { get; }
    public SceneObject Element => Graphic.SceneObject;
    public UiRect Rect { get; }
    /// <summary>Only the part inside this rectangle is drawn (a scroll view's viewport); the whole screen when not clipped.</summary>
    public UiRect Clip { get; }
    public bool Clipped { get; }
    /// <summary>Reference pixels to screen pixels for this canvas (multiply font sizes and outlines by it).</summary>
    public float Scale { get; }
    /// <summary>The colour to draw with: the graphic's colour times its button's tint.</summary>
    public Color Color => Graphic.EffectiveColor;
}
