/*
 * Turns PNG bytes into a Texture of 8-bit RGBA pixels and writes RGBA pixels back out as PNG.
 * Decode walks the chunks first, collecting header, palette and compressed data, then checks the
 * header values before it sizes any buffer from them. Inflate must yield exactly the bytes those
 * values call for, and Unfilter restores each row from the one above, so rows are handled strictly
 * top to bottom. Encode goes the other way with one fixed format, and Chunk frames each part with
 * its length and checksum. The only shared state is two read-only tables, so calls don't affect
 * each other.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using SlideMerge.Engine;

namespace SlideMerge.Game;

/// <summary>
/// A small PNG reader for head pictures and icons when no platform decoder is present (tests, tools):
/// 8- and 16-bit grey, grey-alpha, RGB, RGBA and palette pictures, not interlaced. Anything else, and
/// anything that is not a well-formed PNG, is refused with a clear reason.
/// </summary>
public static class PngDecoder
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>Pictures larger than this on either side are refused (a head picture is small).</summary>
    public const int MaxSide = 4096;

    public static bool LooksLikePng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    public static Texture Decode(byte[] data)
    {
        if (!LooksLikePng(data)) throw new InvalidDataException("not a PNG picture");
        // These defaults make a picture without a header chunk fail the size check after the loop,
        // as width stays 0.
        int width = 0, height = 0, depth = 0, colorType = -1;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        var pos = 8;
        var sawEnd = false;
        // 12 bytes is the smallest chunk: length, type and checksum at 4 bytes each, with an empty
        // body.
        while (pos + 12 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            // The sum is done in long, because a length near int.MaxValue would wrap negative and
            // pass the test.
            if (length < 0 || pos + 12 + (long)length > data.Length) throw new InvalidDataException("PNG chunk runs past the end");
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    if (length < 13) throw new InvalidDataException("short PNG header");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8];
                    colorType = body[9];
                    if (body[12] != 0) throw new InvalidDataException("interlaced PNG pictures are not supported");
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": paletteAlpha = body.ToArray(); break;
                // The compressed stream may be split across several chunks at any byte, so the
                // pieces are joined before inflating.
                case "IDAT": idat.Write(body); break;
                case "IEND": sawEnd = true; break;
            }
            pos += 12 + length;
            if (sawEnd) break;
        }
        // The limit also keeps the int arithmetic below in range: 4096 x 4096 x 4 is 67,108,864
        // bytes.
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw new InvalidDataException($"PNG size {width}x{height} is out of range");
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colorType} is not supported") };
        if (depth != 8 && !(depth == 16 && colorType != 3)) throw new InvalidDataException($"PNG bit depth {depth} is not supported");
        if (colorType == 3 && palette == null) throw new InvalidDataException("palette PNG without a palette");
        // Bytes per pixel: 16-bit RGB gives 3 * 16 / 8 = 6. The depth check above leaves only
        // whole bytes.
        var bpp = channels * depth / 8;
        var stride = width * bpp;
        // Each row is preceded by one filter byte, hence stride + 1.
        var raw = Inflate(idat.ToArray(), (stride + 1L) * height);
        var pixels = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row, so the restored row becomes the next one's reference.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var off = y * (stride + 1);
            var filter = raw[off];
            Array.Copy(raw, off + 1, line, 0, stride);
            Unfilter(filter, line, prev, bpp);
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                var s = x * bpp;
                // Samples are big-endian, so for 16-bit pictures this picks the high byte and
                // drops the low one: alpha of 16-bit RGBA is at offset 3 * 2 = 6.
                byte Sample(int i) => line[s + i * (depth / 8)];
                switch (colorType)
                {
                    case 0: pixels[o] = pixels[o + 1] = pixels[o + 2] = Sample(0); pixels[o + 3] = 255; break;
                    case 4: pixels[o] = pixels[o + 1] = pixels[o + 2] = Sample(0); pixels[o + 3] = Sample(1); break;
                    case 2: pixels[o] = Sample(0); pixels[o + 1] = Sample(1); pixels[o + 2] = Sample(2); pixels[o + 3] = 255; break;
                    case 6: pixels[o] = Sample(0); pixels[o + 1] = Sample(1); pixels[o + 2] = Sample(2); pixels[o + 3] = Sample(3); break;
                    case 3:
                        var idx = line[s];
                        // Entries are three bytes each, so index 5 needs bytes 15 to 17 and a
                        // palette of at least 18.
                        if (idx * 3 + 2 >= palette!.Length) throw new InvalidDataException("PNG palette index out of range");
                        pixels[o] = palette[idx * 3]; pixels[o + 1] = palette[idx * 3 + 1]; pixels[o + 2] = palette[idx * 3 + 2];
                        // The alpha table may be shorter than the palette; entries beyond its end
                        // are opaque.
                        pixels[o + 3] = paletteAlpha != null && idx < paletteAlpha.Length ? paletteAlpha[idx] : (byte)255;
                        break;
                }
            }
            (prev, line) = (line, prev);
        }
        return new Texture(width, height, pixels);
    }

    private static byte[] Inflate(byte[] zlib, long expected)
    {
        if (zlib.Length < 2) throw new InvalidDataException("PNG has no picture data");
        try
        {
            using var z = new ZLibStream(new MemoryStream(zlib), CompressionMode.Decompress);
            var output = new byte[expected];
            var read = 0;
            // A decompressing stream may return fewer bytes than asked for, so reading goes on
            // until the buffer is full or the data ends.
            while (read < expected)
            {
                var n = z.Read(output, read, (int)Math.Min(int.MaxValue, expected - read));
                if (n == 0) break;
                read += n;
            }
            if (read != expected) throw new InvalidDataException("PNG picture data is cut short");
            return output;
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            throw new InvalidDataException("PNG picture data is damaged: " + e.Message, e);
        }
    }

    /// <summary>
    /// Works in place from left to right, because the left neighbour must already be restored when
    /// it is read. Sums wrap to a byte (250 + 10 gives 4), while the average is taken in int, so
    /// 200 and 100 give 150.
    /// </summary>
    private static void Unfilter(byte filter, byte[] line, byte[] prev, int bpp)
    {
        for (var i = 0; i < line.Length; i++)
        {
            // Left, above and above-left, one whole pixel away; the left ones count as 0 in the
            // first pixel.
            int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            line[i] = filter switch
            {
                0 => line[i],
                1 => (byte)(line[i] + a),
                2 => (byte)(line[i] + b),
                3 => (byte)(line[i] + (a + b) / 2),
                4 => (byte)(line[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException($"PNG filter {filter} is unknown"),
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Picks the neighbour closest to a + b - c. With 100, 50 and 60 the estimate is 90, the
        // distances are 10, 40 and 30, and 100 wins. Ties must go to a, then b, or the restored
        // bytes differ from the encoder's.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Writes an RGBA picture as PNG (the local server's generated head pictures, tests).</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var ms = new MemoryStream();
        ms.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // 8 bits per sample, colour type 6 (RGBA); the remaining zeros include "not interlaced".
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // The block has to end before raw is read, since disposing the compressor writes its last
        // bytes.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // Filter 0 for each row: the pixels follow unchanged.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        Chunk(ms, "IDAT", raw.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head[4..]);
        s.Write(head);
        s.Write(body);
        // The checksum covers type and body but not the length. The first result is fed into the
        // second call, so both count as one run; the starting value and final inversion belong
        // here, not in Crc32.
        var crc = Crc32(Crc32(0xFFFFFFFFu, head[4..]), body) ^ 0xFFFFFFFFu;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
