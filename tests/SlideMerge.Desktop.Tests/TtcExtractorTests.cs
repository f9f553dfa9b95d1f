/*
 * Checks that TtcExtractor cuts one face out of a font collection as a font file of its own, and
 * refuses damaged data with a readable message. The good cases read fonts installed on the system
 * and compare the result with the source table by table, through SfntDirectory and then SfntFont.
 * The bad cases are built in memory: Face and Plain assemble a tiny font from Bytes and Record,
 * and the Malformed table pairs each one with a piece of the message it must give.
 */
using System.Buffers.Binary;
using SlideMerge.Desktop.Fonts;

namespace SlideMerge.Desktop.Tests;

public class TtcExtractorTests
{
    /// <summary>
    /// The two faces differ in family name, so a wrong index would show up in the FamilyName check
    /// even though both are valid fonts.
    /// </summary>
    [Theory]
    [InlineData(0, "WenQuanYi Micro Hei")]
    [InlineData(1, "WenQuanYi Micro Hei Mono")]
    public void ExtractsEachFaceOfTheRealCollectionAsAValidStandaloneFont(int faceIndex, string family)
    {
        var ttc = SystemFontFiles.Read(SystemFontFiles.WqyMicroHei);
        Assert.True(TtcExtractor.IsCollection(ttc));
        Assert.Equal(2, TtcExtractor.FaceCount(ttc));

        var face = TtcExtractor.ExtractFace(ttc, faceIndex);

        Assert.False(TtcExtractor.IsCollection(face));
        // The collection header is 12 bytes (tag, version, face count), then one big-endian 32-bit
        // offset per face: face 1's offset is read at byte 16.
        var faceOffset = BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(12 + faceIndex * 4));
        var source = SfntDirectory.Read(ttc, faceOffset);
        var tables = SfntDirectory.Read(face, 0);
        Assert.Equal(source.Select(t => (t.Tag, t.CheckSum, t.Length)), tables.Select(t => (t.Tag, t.CheckSum, t.Length)));
        // Offsets are left out of the comparison above because tables move in the new file; here
        // each side is read at its own offset, which must be a multiple of 4 in the new one.
        foreach (var (from, to) in source.Zip(tables))
        {
            Assert.Equal(0u, to.Offset % 4);
            var expected = ttc.AsSpan((int)from.Offset, (int)from.Length).ToArray();
            var copied = face.AsSpan((int)to.Offset, (int)to.Length).ToArray();
            if (to.Tag == "head")
                copied.AsSpan(8, 4).CopyTo(expected.AsSpan(8)); // checkSumAdjustment is rewritten for the new file
            Assert.True(expected.AsSpan().SequenceEqual(copied), $"table '{to.Tag}' was not copied intact");
        }
        // With checkSumAdjustment rewritten, the whole file sums to the sfnt magic number.
        Assert.Equal(0xB1B0AFBAu, TtcExtractor.CheckSum(face));

        var font = SfntFont.Parse(face);
        Assert.Equal(family, font.FamilyName);
        Assert.True(font.HasGlyph('中'));
        Assert.True(font.HasGlyph('0'));
        Assert.True(font.HasGlyph('A'));
        // A private-use code point that the font lacks, which shows that HasGlyph can also answer
        // no.
        Assert.False(font.HasGlyph(0x10FFFD));
    }

    [Fact]
    public void APlainFontPassesThroughUnchanged()
    {
        var ttf = SystemFontFiles.Read(SystemFontFiles.DejaVuSans);
        Assert.Equal(1, TtcExtractor.FaceCount(ttf));
        // The very same array comes back, not a copy, so a caller that changes the result changes
        // its input too.
        Assert.Same(ttf, TtcExtractor.ExtractFace(ttf));
    }

    /// <summary>
    /// In the wrapping case 0xFFFFFFF0 + 0x20 is 0x10 in 32 bits, which would look inside the
    /// 44-byte file; the end has to be summed in a wider type.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "empty", [], "truncated" },
        { "collection header cut short", Bytes("ttcf", 0x00010000), "header needs 12 bytes" },
        { "collection without faces", Bytes("ttcf", 0x00010000, 0), "holds no faces" },
        { "face offsets past the end", Bytes("ttcf", 0x00010000, 0x10000), "face offsets end at byte" },
        { "face directory past the end", Bytes("ttcf", 0x00010000, 1, 4096), "table directory at byte 4096" },
        { "face of unknown format", Bytes("ttcf", 0x00010000, 1, 16, "abcd", 0x00010000, 0, 0), "unknown sfnt version" },
        { "table records cut short", Face(numTables: 5, "cmap", 0, 28, 4), "5 table records end at byte" },
        { "table offset past the end", Face(numTables: 1, "cmap", 0, 0x7FFF0000, 16), "table 'cmap'" },
        { "table length wrapping around", Face(numTables: 1, "glyf", 0, 0xFFFFFFF0, 0x20), "runs past the end" },
        { "plain font with a table past the end", Plain("head", 0, 1000, 54), "table 'head'" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedInputGivesAClearError(string what, byte[] data, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => TtcExtractor.ExtractFace(data, 0));
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{what}: \"{e.Message}\"");
    }

    /// <summary>
    /// The first 100,000 bytes keep the header and both face offsets, so the refusal has to come
    /// from what those offsets lead to.
    /// </summary>
    [Fact]
    public void ATruncatedCopyOfTheRealCollectionIsRefusedClearly()
    {
        var ttc = SystemFontFiles.Read(SystemFontFiles.WqyMicroHei);
        var e = Assert.Throws<InvalidDataException>(() => TtcExtractor.ExtractFace(ttc[..100_000], 0));
        Assert.Contains("runs past the end", e.Message);
    }

    /// <summary>
    /// The indexes just outside 0 and 1: a wrong argument gives a different exception type from bad
    /// font data.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void AFaceTheCollectionDoesNotHaveIsRefused(int faceIndex)
    {
        var ttc = SystemFontFiles.Read(SystemFontFiles.WqyMicroHei);
        Assert.Throws<ArgumentOutOfRangeException>(() => TtcExtractor.ExtractFace(ttc, faceIndex));
    }

    // A collection whose single face (at byte 16) declares numTables but carries one table record.
    private static byte[] Face(int numTables, string tag, uint sum, uint offset, uint length) =>
        [.. Bytes("ttcf", 0x00010000, 1, 16), .. Bytes(0x00010000, numTables << 16, 0), .. Record(tag, sum, offset, length)];

    /// <summary>
    /// A font without a collection header: its directory starts at byte 0 and the whole file is 28
    /// bytes.
    /// </summary>
    private static byte[] Plain(string tag, uint sum, uint offset, uint length) =>
        [.. Bytes(0x00010000, 1 << 16, 0), .. Record(tag, sum, offset, length)];

    private static byte[] Record(string tag, uint sum, uint offset, uint length) => Bytes(tag, sum, offset, length);

    // Big-endian 32-bit words; strings are 4-character tags.
    private static byte[] Bytes(params object[] words)
    {
        var bytes = new List<byte>();
        foreach (var w in words)
        {
            switch (w)
            {
                case string s:
                    bytes.AddRange(s.Select(c => (byte)c));
                    break;
                default:
                    // Numbers arrive boxed as int or uint; Convert.ToUInt32 takes both and throws
                    // on a negative one.
                    var buf = new byte[4];
                    BinaryPrimitives.WriteUInt32BigEndian(buf, Convert.ToUInt32(w));
                    bytes.AddRange(buf);
                    break;
            }
        }
        return [.. bytes];
    }
}
