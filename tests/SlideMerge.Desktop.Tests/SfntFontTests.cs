/*
 * Checks SfntFont against real system fonts: which characters they hold, how wide a glyph is at a
 * pixel size, and how a broken font is reported. The damage cases load an intact font, let
 * SfntDirectory locate its tables, overwrite a few bytes in place and expect Parse to throw with a
 * telling message. The helpers below do that patching at fixed positions of the big-endian font
 * format.
 */
using System.Buffers.Binary;
using SlideMerge.Desktop.Fonts;

namespace SlideMerge.Desktop.Tests;

public class SfntFontTests
{
    /// <summary>
    /// The two fonts complement each other: the fallback font has the Chinese characters but no
    /// digits or Latin letters, DejaVu Sans the reverse.
    /// </summary>
    [Theory]
    [InlineData(SystemFontFiles.DroidFallback, '中', true)]
    [InlineData(SystemFontFiles.DroidFallback, '龘', true)]
    [InlineData(SystemFontFiles.DroidFallback, '0', false)]
    [InlineData(SystemFontFiles.DroidFallback, 'A', false)]
    [InlineData(SystemFontFiles.DejaVuSans, '0', true)]
    [InlineData(SystemFontFiles.DejaVuSans, 'é', true)]
    [InlineData(SystemFontFiles.DejaVuSans, '中', false)]
    [InlineData(SystemFontFiles.DejaVuSans, 'あ', false)]
    public void ReportsWhichCharactersARealFontHas(string path, int codepoint, bool expected)
    {
        var font = SfntFont.Parse(SystemFontFiles.Read(path));
        Assert.Equal(expected, font.HasGlyph(codepoint));
    }

    [Fact]
    public void AdvancesFollowTheFontMetrics()
    {
        var font = SfntFont.Parse(SystemFontFiles.Read(SystemFontFiles.DejaVuSans));
        // DejaVu Sans: digits are 1303 units wide, 'i' is 569; the line is ascent - descent = 2384 units.
        Assert.Equal(1303 * 48f / 2384, font.Advance('0', 48), 3);
        // At 48 pixels 'i' comes to 569 * 48 / 2384, about 11.46, against about 26.23 for '0'.
        Assert.True(font.Advance('i', 48) < font.Advance('0', 48));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the edit that breaks the font, and a
    /// fragment the exception text must contain. Offset 34 in hhea is the number of horizontal
    /// metrics, offset 18 in head the units per em.
    /// </summary>
    public static TheoryData<string, Action<byte[], IReadOnlyList<SfntTable>>, string> Damaged => new()
    {
        { "no character map", (d, t) => Rename(d, "cmap", "cmaq"), "no 'cmap' table" },
        { "character map pointing outside its table", (d, t) => PointCharacterMapsAt(d, Table(t, "cmap"), 0x00FFFFFF), "points past its cmap table" },
        { "more metrics than the hmtx table holds", (d, t) => Put16(d, Table(t, "hhea").Offset + 34, 0xFFFF), "cannot hold 65535 metrics" },
        { "zero units per em", (d, t) => Put16(d, Table(t, "head").Offset + 18, 0), "0 units per em" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFontGivesAClearError(string what, Action<byte[], IReadOnlyList<SfntTable>> damage, string expected)
    {
        var data = SystemFontFiles.Read(SystemFontFiles.DejaVuSans);
        // The directory is read before the damage is done, so table offsets come from the intact
        // font.
        damage(data, SfntDirectory.Read(data, 0));
        var e = Assert.Throws<InvalidDataException>(() => SfntFont.Parse(data));
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{what}: \"{e.Message}\"");
    }

    /// <summary>
    /// Throws unless exactly one table carries the tag.
    /// </summary>
    private static SfntTable Table(IReadOnlyList<SfntTable> tables, string tag) => tables.Single(t => t.Tag == tag);

    /// <summary>
    /// Both tags must be four ASCII characters, because the new one is written over the old in
    /// place. The table's checksum is not updated.
    /// </summary>
    private static void Rename(byte[] data, string from, string to)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            // Table records start after the 12-byte header and take 16 bytes each, tag first:
            // record 2 is at 12 + 2 * 16 = 44.
            var at = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(data, at, 4) == from)
                System.Text.Encoding.ASCII.GetBytes(to).CopyTo(data, at);
        }
    }

    /// <summary>
    /// Redirects every encoding record, so the parser cannot fall back on an intact character map.
    /// </summary>
    private static void PointCharacterMapsAt(byte[] data, SfntTable cmap, uint offset)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)cmap.Offset + 2));
        // Records follow the 4-byte cmap header, 8 bytes each, with the offset in the last 4: for
        // record 1 that is 4 + 8 + 4 = 16 bytes into the table.
        for (var i = 0; i < count; i++)
            Put32(data, cmap.Offset + 4 + (uint)i * 8 + 4, offset);
    }

    private static void Put16(byte[] data, uint at, int value) => BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan((int)at), (ushort)value);
    private static void Put32(byte[] data, uint at, uint value) => BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan((int)at), value);
}
