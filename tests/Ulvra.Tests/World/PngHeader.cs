namespace Ulvra.Tests.World;

/// <summary>Reads the header chunk of PNG bytes, to check what the photo camera wrote.</summary>
internal static class PngHeader
{
    /// <summary>Width, height, bit depth and colour type (2 is RGB without alpha).</summary>
    public static (int width, int height, int bitDepth, int colorType) Read(byte[] png)
    {
        Assert.True(png.Length > 33 && png[12] == 'I' && png[13] == 'H' && png[14] == 'D' && png[15] == 'R', "not a PNG header");
        return (Big(png, 16), Big(png, 20), png[24], png[25]);
    }

    static int Big(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
}
