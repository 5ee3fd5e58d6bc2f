/*
 * Exercises `RaylibImageCodec` both ways: pictures must survive encoding and decoding byte for
 * byte, and bytes that are no complete PNG must give null instead of an exception.
 */
using Ulvra.Desktop;

namespace Ulvra.Tests.Desktop;

/// <summary>PNG encoding and decoding, without a window.</summary>
[Collection("Raylib")]
public sealed class CodecTests
{
    readonly RaylibImageCodec codec = new();

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(17, 5)]
    public void RoundTripKeepsEveryPixel(int w, int h)
    {
        var rgb = new byte[w * h * 3];
        // Wraps modulo 256 (11, 48, 85, ...) and repeats only after 256 bytes, so swapped channels
        // or shifted rows show up.
        for (int i = 0; i < rgb.Length; i++) rgb[i] = (byte)(i * 37 + 11);
        var png = codec.EncodePng(new ImageData(w, h, rgb));
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);
        var back = codec.DecodePng(png);
        Assert.NotNull(back);
        Assert.Equal((w, h), (back.Width, back.Height));
        Assert.Equal(rgb, back.Rgb);
    }

    /// <summary>
    /// Forty bytes cover the PNG signature and header chunk (8 + 25) but stop before complete pixel
    /// data, so the last case fails later than the others.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "null", null },
        { "empty", Array.Empty<byte>() },
        { "text", "not a picture at all"u8.ToArray() },
        { "signature only", new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A } },
        { "a truncated png", new RaylibImageCodec().EncodePng(new ImageData(8, 8))[..40] },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void UnreadableBytesDecodeToNull(string what, byte[] bytes)
    {
        Assert.True(codec.DecodePng(bytes) == null, what);
    }
}
