using System.Buffers.Binary;

namespace SlideMerge.Desktop.Fonts;

/// <summary>One entry of an sfnt table directory, offsets relative to the start of the file.</summary>
public readonly record struct SfntTable(string Tag, uint CheckSum, uint Offset, uint Length);

/// <summary>
/// Reads the table directory of a TrueType/OpenType face. Every read is bounds-checked so a damaged
/// file ends in an <see cref="InvalidDataException"/> that says what is wrong, never an index error.
/// </summary>
public static class SfntDirectory
{
    public const uint VersionTrueType = 0x00010000;
    public const uint VersionCff = 0x4F54544F;      // 'OTTO'
    public const uint VersionApple = 0x74727565;    // 'true'
    public const uint VersionType1 = 0x74797031;    // 'typ1'
    public const uint CollectionTag = 0x74746366;   // 'ttcf'

    public const int HeaderSize = 12;
    public const int RecordSize = 16;

    public static bool IsKnownVersion(uint version) =>
        version is VersionTrueType or VersionCff or VersionApple or VersionType1;

    /// <summary>Reads the directory at <paramref name="offset"/> and checks every table lies inside the data.</summary>
    public static IReadOnlyList<SfntTable> Read(ReadOnlySpan<byte> data, long offset, string what = "font")
    {
        if (offset < 0 || offset > data.Length - HeaderSize)
            throw new InvalidDataException(
                $"The {what} is truncated: its table directory at byte {offset} needs {HeaderSize} bytes, the data has {data.Length}.");
        var at = (int)offset;
        var version = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
        if (!IsKnownVersion(version))
            throw new InvalidDataException(
                $"The {what} is not a TrueType/OpenType font: unknown sfnt version 0x{version:X8} at byte {offset}.");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 4)..]);
        if (numTables == 0)
            throw new InvalidDataException($"The {what} has no tables.");
        long recordsEnd = offset + HeaderSize + (long)numTables * RecordSize;
        if (recordsEnd > data.Length)
            throw new InvalidDataException(
                $"The {what} is truncated: {numTables} table records end at byte {recordsEnd}, the data has {data.Length}.");

        var tables = new SfntTable[numTables];
        for (var i = 0; i < numTables; i++)
        {
            var rec = data.Slice(at + HeaderSize + i * RecordSize, RecordSize);
            var tag = TagText(rec);
            var sum = BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            var tOffset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            var tLength = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if ((long)tOffset + tLength > data.Length)
                throw new InvalidDataException(
                    $"The {what}'s table '{tag}' (offset {tOffset}, length {tLength}) runs past the end of the data ({data.Length} bytes).");
            tables[i] = new SfntTable(tag, sum, tOffset, tLength);
        }
        return tables;
    }

    public static uint ReadVersion(ReadOnlySpan<byte> data) =>
        data.Length >= 4 ? BinaryPrimitives.ReadUInt32BigEndian(data) : 0;

    private static string TagText(ReadOnlySpan<byte> tag)
    {
        Span<char> chars = stackalloc char[4];
        for (var i = 0; i < 4; i++)
            chars[i] = tag[i] is >= 0x20 and < 0x7F ? (char)tag[i] : '?';
        return new string(chars);
    }
}
