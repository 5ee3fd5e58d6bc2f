namespace Ulvra.Platform;

/// <summary>PNG encoding and decoding, served by the host's image library.</summary>
public interface IImageCodec
{
    /// <summary>A 24-bit RGB PNG of the picture.</summary>
    byte[] EncodePng(ImageData image);
    /// <summary>The picture of a PNG file's bytes, or null when they are not a readable PNG.</summary>
    ImageData DecodePng(byte[] png);
}
