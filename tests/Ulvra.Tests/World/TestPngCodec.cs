/*
 * Writes an image as signature, IHDR, one IDAT and IEND, and reads such a file back into an
 * ImageData. EncodePng puts a zero filter byte before each row, deflates the rows and has Chunk
 * frame every part with its length and CRC. DecodePng walks the same layout, inflates the IDAT
 * data and strips the filter bytes again. Both sides rely on the header chunk coming first with 13
 * data bytes, since ReadHeader and the chunk walk use fixed offsets.
 */
using System.IO.Compression;

namespace Ulvra.Tests.World;

/// <summary>
/// A plain PNG codec for tests (truecolour, 8 bits, no filtering), so the photo camera can be
/// driven headless. It reads back only what it wrote and answers null to anything else.
/// </summary>
internal sealed class TestPngCodec : IImageCodec
{
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public byte[] EncodePng(ImageData image)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < image.Height; y++)
        {
            raw.WriteByte(0);
            raw.Write(image.Rgb, y * image.Width * 3, image.Width * 3);
        }
        var packed = new MemoryStream();
        // Disposing z flushes the last block and the zlib trailer, so it has to happen before
        // packed is read below.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, true)) raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write(Signature);
        var ihdr = new byte[13];
        WriteBig(ihdr, 0, image.Width); WriteBig(ihdr, 4, image.Height);
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    public ImageData DecodePng(byte[] png)
    {
        try
        {
            if (png.Length < 33 || !png.AsSpan(0, 8).SequenceEqual(Signature)) return null;
            var info = ReadHeader(png);
            if (info.bitDepth != 8 || info.colorType != 2) return null;
            // The first chunk after IHDR: 8 signature bytes, then 4 length, 4 type, 13 data and 4
            // CRC make 33.
            int at = 33;
            var idat = new MemoryStream();
            while (at + 8 <= png.Length)
            {
                int len = ReadBig(png, at);
                string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
                if (type == "IDAT") idat.Write(png, at + 8, len);
                // Length, type and CRC take 12 bytes around the data, so an empty chunk still
                // moves on by 12.
                at += 12 + len;
            }
            idat.Position = 0;
            var raw = new MemoryStream();
            using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
            var bytes = raw.ToArray();
            int stride = info.width * 3;
            // A 2x2 image has stride 6 and must inflate to 14 bytes; its second row is then copied
            // from offset 8 to offset 6.
            if (bytes.Length != (stride + 1) * info.height) return null;
            var rgb = new byte[stride * info.height];
            for (int y = 0; y < info.height; y++) Buffer.BlockCopy(bytes, y * (stride + 1) + 1, rgb, y * stride, stride);
            return new ImageData(info.width, info.height, rgb);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or IndexOutOfRangeException) { return null; }
    }

    /// <summary>Width, height, bit depth and colour type from the header chunk of PNG bytes.</summary>
    public static (int width, int height, int bitDepth, int colorType) ReadHeader(byte[] png)
        => (ReadBig(png, 16), ReadBig(png, 20), png[24], png[25]);

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBig(head, 0, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        // The CRC covers the type and the data but not the length, hence the slice from 4.
        WriteBig(crc, 0, (int)Crc(head.AsSpan(4), data));
        s.Write(crc);
    }

    static uint Crc(ReadOnlySpan<byte> type, byte[] data)
    {
        uint c = 0xFFFFFFFF;
        // Add carries c on between calls, so type and data are summed as one run of bytes.
        void Add(ReadOnlySpan<byte> bytes)
        {
            foreach (var b in bytes)
            {
                c ^= b;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        }
        Add(type); Add(data);
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>
    /// Most significant byte first, as PNG stores integers: 640 becomes 0, 0, 2, 128.
    /// </summary>
    static void WriteBig(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }
    static int ReadBig(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
}
