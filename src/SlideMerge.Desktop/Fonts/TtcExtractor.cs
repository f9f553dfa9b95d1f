using System.Buffers.Binary;

namespace SlideMerge.Desktop.Fonts;

/// <summary>
/// Raylib (stb_truetype underneath) only takes a single face, while Debian's and Windows' Chinese fonts
/// ship as .ttc collections. This rebuilds one face of a collection as a standalone sfnt in memory.
/// </summary>
public static class TtcExtractor
{
    private const uint HeadMagicSum = 0xB1B0AFBA;

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        SfntDirectory.ReadVersion(data) == SfntDirectory.CollectionTag;

    /// <summary>Number of faces: the collection's count, or 1 for a plain font.</summary>
    public static int FaceCount(ReadOnlySpan<byte> data) =>
        IsCollection(data) ? FaceOffsets(data).Length : 1;

    /// <summary>
    /// Face <paramref name="faceIndex"/> as a standalone font. A plain .ttf/.otf comes back as the same
    /// array, after its directory has been checked.
    /// </summary>
    public static byte[] ExtractFace(byte[] data, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 4)
            throw new InvalidDataException($"The font data is truncated: {data.Length} bytes is too short for any font header.");

        if (!IsCollection(data))
        {
            if (faceIndex != 0)
                throw new ArgumentOutOfRangeException(nameof(faceIndex), faceIndex,
                    "A plain font has only face 0.");
            SfntDirectory.Read(data, 0);
            return data;
        }

        var offsets = FaceOffsets(data);
        if (faceIndex < 0 || faceIndex >= offsets.Length)
            throw new ArgumentOutOfRangeException(nameof(faceIndex), faceIndex,
                $"The font collection has {offsets.Length} face(s).");

        var tables = SfntDirectory.Read(data, offsets[faceIndex], $"face {faceIndex} of the font collection");
        return Rebuild(data, offsets[faceIndex], tables);
    }

    private static uint[] FaceOffsets(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
            throw new InvalidDataException(
                $"The font collection is truncated: its header needs 12 bytes, the data has {data.Length}.");
        var count = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        if (count == 0)
            throw new InvalidDataException("The font collection holds no faces.");
        long end = 12 + (long)count * 4;
        if (end > data.Length)
            throw new InvalidDataException(
                $"The font collection is truncated: {count} face offsets end at byte {end}, the data has {data.Length}.");
        var offsets = new uint[count];
        for (var i = 0; i < count; i++)
            offsets[i] = BinaryPrimitives.ReadUInt32BigEndian(data[(12 + i * 4)..]);
        return offsets;
    }

    private static byte[] Rebuild(byte[] data, uint faceOffset, IReadOnlyList<SfntTable> tables)
    {
        // Directory first, then tables in their original order, each padded to 4 bytes.
        long size = SfntDirectory.HeaderSize + (long)tables.Count * SfntDirectory.RecordSize;
        foreach (var t in tables)
            size += Align4(t.Length);
        if (size > Array.MaxLength)
            throw new InvalidDataException($"The font face would be {size} bytes, too large to load.");

        var output = new byte[size];
        // Version, numTables, searchRange, entrySelector, rangeShift are the face's own.
        data.AsSpan((int)faceOffset, SfntDirectory.HeaderSize).CopyTo(output);

        var at = SfntDirectory.HeaderSize + tables.Count * SfntDirectory.RecordSize;
        var headAt = -1;
        for (var i = 0; i < tables.Count; i++)
        {
            var t = tables[i];
            var rec = output.AsSpan(SfntDirectory.HeaderSize + i * SfntDirectory.RecordSize, SfntDirectory.RecordSize);
            data.AsSpan((int)faceOffset + SfntDirectory.HeaderSize + i * SfntDirectory.RecordSize, 4).CopyTo(rec);
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], t.CheckSum);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], t.Length);
            data.AsSpan((int)t.Offset, (int)t.Length).CopyTo(output.AsSpan(at));
            if (t.Tag == "head" && t.Length >= 12)
                headAt = at;
            at += (int)Align4(t.Length);
        }

        // The whole-file checksum lives in head; the per-table sums stay valid because the tables
        // themselves are unchanged (head's own sum is defined with this field zeroed).
        if (headAt >= 0)
        {
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(headAt + 8), 0);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(headAt + 8), HeadMagicSum - CheckSum(output));
        }
        return output;
    }

    private static long Align4(uint length) => (length + 3L) & ~3L;

    /// <summary>The sfnt checksum: the data as big-endian 32-bit words, zero-padded, summed with wrap-around.</summary>
    public static uint CheckSum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        var i = 0;
        for (; i + 4 <= data.Length; i += 4)
            sum += BinaryPrimitives.ReadUInt32BigEndian(data[i..]);
        if (i < data.Length)
        {
            Span<byte> tail = stackalloc byte[4];
            data[i..].CopyTo(tail);
            sum += BinaryPrimitives.ReadUInt32BigEndian(tail);
        }
        return sum;
    }
}
