namespace Ulvra.Platform;

/// <summary>A coloured rectangle or a picture. Switched through its enabled state.</summary>
public sealed class Image : Graphic
{
    /// <summary>Name of a generated sprite ("crosshair", "circle", "icon-key"...) or a resource path of a PNG.</summary>
    public string sprite;
    /// <summary>A picture set from code (a photo); drawn instead of the sprite.</summary>
    public ImageData picture;
    public FillMethod fillMethod = FillMethod.None;
    public float fillAmount = 1f;
    public bool preserveAspect;
}
