/*
 * Converts between tightly packed 8-bit RGB pixels and PNG bytes by copying them through native
 * images. The two directions keep no state between calls, and each releases the native image it
 * made in a finally block.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Ulvra.Platform;

namespace Ulvra.Desktop;

/// <summary>PNG encoding and decoding through Raylib's image functions (no window needed).</summary>
public sealed class RaylibImageCodec : IImageCodec
{
    static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public unsafe byte[] EncodePng(ImageData image)
    {
        ArgumentNullException.ThrowIfNull(image);
        // Comes from Raylib's allocator because UnloadImage frees it below; an empty picture still
        // asks for one byte.
        var data = (byte*)Raylib.MemAlloc((uint)Math.Max(1, image.Rgb.Length));
        Marshal.Copy(image.Rgb, 0, (IntPtr)data, image.Rgb.Length);
        var img = new Raylib_cs.Image { Data = data, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8 };
        try
        {
            int size = 0;
            byte* png;
            // The native side reads the extension as a C string, hence the explicit zero at its
            // end.
            fixed (byte* ext = ".png\0"u8) png = Raylib.ExportImageToMemory(img, (sbyte*)ext, &size);
            if (png == null || size <= 0) throw new InvalidOperationException("The picture could not be encoded as PNG.");
            var bytes = new byte[size];
            Marshal.Copy((IntPtr)png, bytes, 0, size);
            Raylib.MemFree(png);
            return bytes;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Returns null for bytes that are not a PNG or do not decode, where encoding throws.
    /// </summary>
    public unsafe ImageData DecodePng(byte[] png)
    {
        // The decoder would accept other formats too; only PNG bytes are a PNG.
        if (png == null || png.Length < PngSignature.Length || !png.AsSpan(0, PngSignature.Length).SequenceEqual(PngSignature)) return null;
        Raylib_cs.Image img;
        fixed (byte* ext = ".png\0"u8)
        fixed (byte* p = png)
            img = Raylib.LoadImageFromMemory((sbyte*)ext, p, png.Length);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
        try
        {
            // Grey or alpha pictures become three bytes a pixel, which the copy below counts on: 2
            // by 2 RGBA shrinks from 16 bytes to 12.
            if (img.Format != PixelFormat.UncompressedR8G8B8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            var rgb = new byte[img.Width * img.Height * 3];
            Marshal.Copy((IntPtr)img.Data, rgb, 0, rgb.Length);
            return new ImageData(img.Width, img.Height, rgb);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
