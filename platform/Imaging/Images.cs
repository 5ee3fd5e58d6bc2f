namespace Ulvra.Platform;

/// <summary>Access to the image codec; null until a host or test provides one.</summary>
public sealed class Images
{
    public IImageCodec Codec { get; set; }
    public bool Available => Codec != null;
}
