namespace Ulvra.Platform;

/// <summary>An RGB picture, 3 bytes a pixel, rows from the top.</summary>
public sealed class ImageData
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgb { get; }
    public ImageData(int width, int height, byte[] rgb = null)
    {
        Width = width; Height = height;
        Rgb = rgb ?? new byte[width * height * 3];
        if (Rgb.Length != width * height * 3) throw new ArgumentException("Pixel data does not match the size.");
    }
}
