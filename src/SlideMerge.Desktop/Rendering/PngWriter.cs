/*
 * Builds a PNG from raw RGBA bytes: the signature, then an IHDR, a single IDAT and an empty IEND
 * chunk. Write compresses all rows into memory before it emits the IDAT, because a chunk's length
 * goes out ahead of its body. Chunk frames each piece with length, type and a checksum taken from
 * a table built once for the class.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace SlideMerge.Desktop.Rendering;

/// <summary>
/// Writes 8-bit RGBA pixels as a PNG. Raylib's own writer compresses hard and spends tens of milliseconds
/// on a window-sized picture, and --screenshot waits for it; the fastest deflate gives the same pixels in
/// a somewhat larger file.
/// </summary>
public static class PngWriter
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static void Write(Stream output, ReadOnlySpan<byte> rgba, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var stride = width * 4;
        // A 2 × 2 picture needs 16 bytes; bytes beyond the last row are ignored.
        if (rgba.Length < (long)stride * height) throw new ArgumentException("fewer pixels than width × height", nameof(rgba));

        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        header[10] = header[11] = header[12] = 0; // deflate, adaptive filtering, no interlace
        Chunk(output, "IHDR", header);

        using var data = new MemoryStream(stride * height / 4);
        // Disposed before the data is read: closing the stream writes the last compressed block
        // and the zlib checksum.
        using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0); // row filter: none
                z.Write(rgba.Slice(y * stride, stride));
            }
        }
        // GetBuffer hands out the whole backing array, so it is cut to the bytes really written.
        Chunk(output, "IDAT", data.GetBuffer().AsSpan(0, (int)data.Length));
        Chunk(output, "IEND", []);
    }

    private static void Chunk(Stream output, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        output.Write(word);
        Span<byte> name = stackalloc byte[4];
        Encoding.ASCII.GetBytes(type, name);
        output.Write(name);
        output.Write(body);
        // The checksum covers the type and the body but not the length; it starts from all ones
        // and is inverted at the end.
        var crc = Crc(Crc(0xFFFFFFFFu, name), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Entry 128, for example, shifts down to 1 in seven steps and becomes 0xEDB88320 in
            // the eighth.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
