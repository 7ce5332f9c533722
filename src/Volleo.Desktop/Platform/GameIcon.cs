/*
 * Draws a small picture in code at a requested square size and packs it as a PNG without an
 * imaging library. Png asks Pixel for one colour per output pixel, in design units that do not
 * depend on the size, and gathers the RGBA bytes row by row. Encode then writes the PNG signature
 * and the three chunks, with Chunk framing each one and Crc32 supplying its checksum.
 */
using System.IO.Compression;
using System.Text;

namespace Volleo.Desktop.Platform;

/// <summary>The game's icon drawn in code (a rounded dark square, a row of bricks and a ball), as PNG bytes.</summary>
public static class GameIcon
{
    public static byte[] Png(int size)
    {
        var rgba = new byte[size * size * 4];
        var s = size / 128f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // The half pixel samples the middle of each pixel: at size 256, s is 2 and the first
            // pixel reads the design at 0.25. There is one sample per pixel, so edges are hard.
            var (r, g, b, a) = Pixel((x + 0.5f) / s, (y + 0.5f) / s);
            var i = (y * size + x) * 4;
            rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = a;
        }
        return Encode(size, size, rgba);
    }

    /// <summary>The colour at (x, y) of the 128-unit design.</summary>
    private static (byte, byte, byte, byte) Pixel(float x, float y)
    {
        // Rounded square with a 24-unit corner.
        const float radius = 24;
        // dx and dy are zero except near the edges, so only corners can fail the test: at (4, 4)
        // both are 20, and 800 exceeds 576.
        var dx = MathF.Max(MathF.Max(radius - x, x - (128 - radius)), 0);
        var dy = MathF.Max(MathF.Max(radius - y, y - (128 - radius)), 0);
        if (dx * dx + dy * dy > radius * radius) return (0, 0, 0, 0);
        // Ball.
        var bx = x - 64; var by = y - 88;
        if (bx * bx + by * by < 14 * 14) return (0x7D, 0xD3, 0xFC, 255);
        // Three bricks.
        for (var k = 0; k < 3; k++)
        {
            // The bricks start at 16, 50 and 84 and are 28 wide, which leaves gaps of 6 and a
            // margin of 16 on both sides.
            var left = 16 + k * 34;
            if (x >= left && x < left + 28 && y >= 26 && y < 50)
                return k == 1 ? ((byte)0xF5, (byte)0x9E, (byte)0x0B, (byte)255) : ((byte)0xF4, (byte)0x72, (byte)0xB6, (byte)255);
        }
        return (0x0F, 0x17, 0x2A, 255);
    }

    private static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate compression, the standard filter method and no
        // interlacing.
        var header = new byte[13];
        WriteInt(header, 0, width);
        WriteInt(header, 4, height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // The compressor must be disposed before raw is read, because only then are its last
            // block and checksum written.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
                for (var y = 0; y < height; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(rgba, y * width * 4, width * 4);
                }
            Chunk(png, "IDAT", raw.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteInt(len, 0, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = new byte[4];
        // The checksum covers the type and the data but not the length.
        WriteInt(crc, 0, (int)Crc32(typeBytes, data));
        s.Write(crc);
    }

    private static void WriteInt(byte[] b, int at, int v)
    {
        // PNG integers are big-endian: 128 becomes 00 00 00 80.
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static uint Crc32(byte[] a, byte[] b)
    {
        // The register runs on from the first array into the second, so the result equals that of
        // the two joined.
        var crc = 0xFFFFFFFFu;
        foreach (var part in new[] { a, b })
            foreach (var x in part)
            {
                crc ^= x;
                for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        return ~crc;
    }
}
