/*
 * Builds a small opaque RGBA PNG in memory: Make fills the raw pixel rows, compresses them and
 * passes each part to Chunk, which frames it with a big-endian length and a checksum.
 */
using System.IO.Compression;
using System.Text;

namespace SlideMerge.HostSim;

/// <summary>The host's start picture ("getDrawableByPackageName"): a small PNG with a soft vertical gradient.</summary>
internal static class StartPicture
{
    public const int Width = 75;
    public const int Height = 170;

    public static byte[] Make()
    {
        // Each row is one filter byte plus 4 bytes per pixel, 1 + 75 * 4 = 301, so 170 rows take
        // 51,170 bytes.
        var raw = new byte[Height * (1 + Width * 4)];
        var i = 0;
        for (var y = 0; y < Height; y++)
        {
            raw[i++] = 0; // no filter
            // Dividing by Height - 1 makes t exactly 1 on the last row, so the colour runs from
            // (255, 214, 160) to (225, 124, 60).
            var t = y / (float)(Height - 1);
            for (var x = 0; x < Width; x++)
            {
                raw[i++] = (byte)(255 - 30 * t);
                raw[i++] = (byte)(214 - 90 * t);
                raw[i++] = (byte)(160 - 100 * t);
                raw[i++] = 255;
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBig(header, 0, Width);
        WriteBig(header, 4, Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        using (var z = new MemoryStream())
        {
            // The inner using must end before z is read, because disposing the ZLibStream writes
            // the last compressed data and the checksum.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBig(len, 0, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = new byte[4];
        // The checksum covers type and data but not the length; the cast to int keeps its 32 bits.
        WriteBig(crc, 0, (int)Crc32(typeBytes, data));
        s.Write(crc);
    }

    /// <summary>
    /// PNG stores integers with the highest byte first: 170 becomes 00 00 00 AA.
    /// </summary>
    private static void WriteBig(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    /// <summary>
    /// The crc carries over from a to b, giving the same result as one joined array without
    /// building it.
    /// </summary>
    private static uint Crc32(byte[] a, byte[] b)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var part in new[] { a, b })
        {
            foreach (var x in part)
            {
                crc ^= x;
                for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }
        return ~crc;
    }
}
