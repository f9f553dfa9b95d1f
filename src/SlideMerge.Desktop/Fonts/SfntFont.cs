/*
 * Reads one sfnt face straight from its bytes and answers which glyph a character has, how far it
 * advances and where the baseline lies. Parse turns away collections, has SfntDirectory check the
 * table records, then the constructor validates the needed tables and picks one character map.
 * Later lookups cache nothing: GlyphIndex searches that map in place, and Advance feeds its result
 * to AdvanceWidth, which indexes hmtx. Table numbers are big-endian and go through small readers
 * that throw InvalidDataException past the end of the file. The state is set once in the
 * constructor, but lookups keep reading the caller's array.
 */
using System.Buffers.Binary;
using System.Text;

namespace SlideMerge.Desktop.Fonts;

/// <summary>
/// The little of a standalone TrueType/OpenType face that the game needs without the GPU: which
/// characters it has, how far each one advances, and its vertical metrics. The character map is
/// chosen the way stb_truetype chooses it, so "has a glyph" here means raylib will draw one.
/// </summary>
public sealed class SfntFont
{
    /// <summary>
    /// Kept by reference, not copied: a caller that changes the array afterwards changes the
    /// answers, or invalidates offsets checked in the constructor.
    /// </summary>
    private readonly byte[] data;
    private readonly int cmapAt;      // the chosen subtable
    private readonly int cmapFormat;
    /// <summary>
    /// File offset just past the chosen subtable; Format4 needs it because its glyph ids are
    /// reached through offsets stored in the font.
    /// </summary>
    private readonly int cmapEnd;
    private readonly int hmtxAt;

    public IReadOnlyList<SfntTable> Tables { get; }
    public int UnitsPerEm { get; }
    /// <summary>hhea ascender/descender/lineGap in font units (descender is negative).</summary>
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }
    public int NumberOfHMetrics { get; }
    public int GlyphCount { get; }
    public string FamilyName { get; }
    public bool IsCff => SfntDirectory.ReadVersion(data) == SfntDirectory.VersionCff;

    /// <summary>
    /// Order matters: data and Tables must be set before Require or the readers run, and
    /// NumberOfHMetrics before the hmtx check.
    /// </summary>
    private SfntFont(byte[] data, IReadOnlyList<SfntTable> tables)
    {
        this.data = data;
        Tables = tables;

        var head = Require("head", 54);
        UnitsPerEm = U16(head.Offset + 18);
        if (UnitsPerEm == 0)
            throw new InvalidDataException("The font's head table gives 0 units per em.");

        var hhea = Require("hhea", 36);
        Ascent = S16(hhea.Offset + 4);
        Descent = S16(hhea.Offset + 6);
        LineGap = S16(hhea.Offset + 8);
        NumberOfHMetrics = U16(hhea.Offset + 34);
        // Advance and BaselineFraction divide by this difference. Descent is normally negative, so
        // 800 and -200 give a line height of 1000.
        if (Ascent - Descent <= 0)
            throw new InvalidDataException($"The font's line height is not positive (ascent {Ascent}, descent {Descent}).");

        var hmtx = Require("hmtx", 4);
        // Each metric takes 4 bytes, the advance in the first 2. Zero metrics must be refused
        // because AdvanceWidth clamps to NumberOfHMetrics - 1, and Math.Clamp throws when the
        // maximum is below the minimum.
        if (NumberOfHMetrics == 0 || (long)NumberOfHMetrics * 4 > hmtx.Length)
            throw new InvalidDataException(
                $"The font's hmtx table ({hmtx.Length} bytes) cannot hold {NumberOfHMetrics} metrics.");
        hmtxAt = (int)hmtx.Offset;

        // maxp is optional here: if it is absent or too short the count is 0, meaning unknown
        // rather than an empty font.
        var maxp = Find("maxp");
        GlyphCount = maxp is { Length: >= 6 } m ? U16(m.Offset + 4) : 0;

        (cmapAt, cmapFormat, cmapEnd) = ChooseCharacterMap(Require("cmap", 4));
        FamilyName = ReadFamilyName() ?? "";
    }

    /// <summary>Parses a standalone face (use <see cref="TtcExtractor"/> first for a collection).</summary>
    public static SfntFont Parse(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Tested before the directory is read, which would reject a collection's tag with a less
        // helpful unknown-version message.
        if (TtcExtractor.IsCollection(data))
            throw new InvalidDataException("This is a font collection; extract one face before parsing it.");
        return new SfntFont(data, SfntDirectory.Read(data, 0));
    }

    /// <summary>
    /// Glyph 0 is the missing-glyph shape, so a character explicitly mapped to 0 counts as absent
    /// too.
    /// </summary>
    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Glyph id for a character, 0 when the face has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0) return 0;
        switch (cmapFormat)
        {
            case 0:
                return codepoint < 256 ? Byte(cmapAt + 6 + codepoint) : 0;
            case 6:
                {
                    // One dense run of ids. With first 32 and count 95, character 65 has i = 33
                    // and its id lies 10 + 66 = 76 bytes into the subtable.
                    var first = U16(cmapAt + 6);
                    var count = U16(cmapAt + 8);
                    var i = codepoint - first;
                    return i >= 0 && i < count ? U16(cmapAt + 10 + i * 2) : 0;
                }
            case 4:
                return Format4(codepoint);
            case 12:
            case 13:
                return Format12(codepoint);
            default:
                return 0;
        }
    }

    /// <summary>Advance width in font units.</summary>
    public int AdvanceWidth(int glyph)
    {
        // Glyphs past the last metric share its advance, as in monospaced faces: with 3 metrics,
        // glyph 10 reads entry 2.
        var i = Math.Clamp(glyph, 0, NumberOfHMetrics - 1);
        return U16(hmtxAt + i * 4);
    }

    /// <summary>How far a character advances at a pixel height, scaled the way stb_truetype scales (by ascent - descent).</summary>
    public float Advance(int codepoint, float pixelHeight) =>
        AdvanceWidth(GlyphIndex(codepoint)) * pixelHeight / (Ascent - Descent);

    /// <summary>Distance from the top of a line to the baseline, as a fraction of the pixel height.</summary>
    public float BaselineFraction => (float)Ascent / (Ascent - Descent);

    private int Format4(int c)
    {
        if (c > 0xFFFF) return 0;
        // The font stores twice the segment count, which is also the byte size of each parallel
        // array. For 3 segments it is 6, so ends start at 14, starts at 22 (after 2 padding
        // bytes), deltas at 28 and range offsets at 34.
        var segX2 = U16(cmapAt + 6);
        var segCount = segX2 / 2;
        var endAt = cmapAt + 14;
        var startAt = endAt + segX2 + 2;
        var deltaAt = startAt + segX2;
        var rangeAt = deltaAt + segX2;
        // Segments are sorted by end code: find the first whose end is >= c.
        int lo = 0, hi = segCount - 1, seg = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            // A hit is remembered but the search goes on to the left, so seg ends as the lowest
            // match.
            if (U16(endAt + mid * 2) >= c) { seg = mid; hi = mid - 1; }
            else lo = mid + 1;
        }
        if (seg < 0) return 0;
        var start = U16(startAt + seg * 2);
        // The character falls in the gap before this segment.
        if (c < start) return 0;
        var delta = U16(deltaAt + seg * 2);
        var rangeOffsetAt = rangeAt + seg * 2;
        var rangeOffset = U16(rangeOffsetAt);
        // Without a range offset the id is the character plus delta, modulo 65536, which lets the
        // unsigned delta act as a negative one: 65 + 65500 = 65565 gives 29.
        if (rangeOffset == 0)
            return (c + delta) & 0xFFFF;
        // The offset counts from its own entry's position, not from the subtable: offset 4 and the
        // fourth character of the segment land 4 + 6 = 10 bytes after the entry.
        var glyphAt = rangeOffsetAt + rangeOffset + (c - start) * 2;
        if (glyphAt + 2 > cmapEnd) return 0;
        var glyph = U16(glyphAt);
        // A stored 0 stays 0; adding delta would turn a missing character into some real glyph.
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private int Format12(int c)
    {
        var groups = U32(cmapAt + 12);
        // Signed 64-bit, so that zero groups give hi = -1 and skip the loop instead of wrapping
        // around.
        long lo = 0, hi = (long)groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var at = cmapAt + 16 + (int)mid * 12;
            var startChar = U32(at);
            var endChar = U32(at + 4);
            if (c < startChar) hi = mid - 1;
            else if (c > endChar) lo = mid + 1;
            else
            {
                var startGlyph = U32(at + 8);
                // Format 12 numbers glyphs consecutively, format 13 gives the whole group one
                // glyph. For a group starting at character 1000 with glyph 100, character 1005
                // yields 105 or 100.
                var glyph = cmapFormat == 12 ? startGlyph + ((uint)c - startChar) : startGlyph;
                return glyph > 0xFFFF ? 0 : (int)glyph;
            }
        }
        return 0;
    }

    /// <summary>
    /// Returns file offsets, not table-relative ones. The checks run from encoding records to
    /// subtable offset, declared length and finally the length its own counts require, so lookups
    /// can index the fixed arrays without repeating them.
    /// </summary>
    private (int at, int format, int end) ChooseCharacterMap(SfntTable cmap)
    {
        var count = U16(cmap.Offset + 2);
        if (4 + (long)count * 8 > cmap.Length)
            throw new InvalidDataException($"The font's cmap table is truncated ({count} encodings in {cmap.Length} bytes).");
        // -1 marks that nothing was chosen, since 0 is a value an encoding record can hold.
        long chosen = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = (int)cmap.Offset + 4 + i * 8;
            var platform = U16(rec);
            var encoding = U16(rec + 2);
            // Same rule as stb_truetype: the last Unicode-ish subtable wins.
            if (platform == 0 || (platform == 3 && encoding is 1 or 10))
                chosen = U32(rec + 4);
        }
        if (chosen < 0)
            throw new InvalidDataException("The font has no Unicode character map.");
        if (chosen + 4 > cmap.Length)
            throw new InvalidDataException("The font's character map points past its cmap table.");

        var at = (int)(cmap.Offset + chosen);
        var format = U16(at);
        long length = format switch
        {
            0 or 4 or 6 => U16(at + 2),
            12 or 13 => U32(at + 4),
            _ => throw new InvalidDataException($"The font's character map has format {format}, which cannot be drawn."),
        };
        // Large enough that the count read for needed below lies within the subtable, for example
        // bytes 8 and 9 for format 6.
        long minimum = format switch { 0 => 262, 4 => 16, 6 => 10, _ => 16 };
        if (length < minimum || chosen + length > cmap.Length)
            throw new InvalidDataException($"The font's format {format} character map is truncated.");
        var end = (int)(at + length);
        // Format 4 has 16 fixed bytes plus four arrays of doubled-count size: 3 segments need 16 +
        // 4 * 6 = 40. Its trailing glyph ids are not counted, hence the check against cmapEnd in
        // Format4.
        var needed = format switch
        {
            4 => 16 + 4L * U16(at + 6),
            6 => 10 + 2L * U16(at + 8),
            12 or 13 => 16 + 12L * U32(at + 12),
            _ => 262,
        };
        if (needed > length)
            throw new InvalidDataException($"The font's format {format} character map is truncated.");
        return (at, format, end);
    }

    /// <summary>
    /// Name id 1 is the family. A Windows US English record (0x409) wins at once; otherwise the
    /// first decodable record is used. Damaged records are skipped, since a missing name does not
    /// stop the face loading.
    /// </summary>
    private string? ReadFamilyName()
    {
        if (Find("name") is not { Length: >= 6 } name) return null;
        var count = U16(name.Offset + 2);
        var stringsAt = name.Offset + U16(name.Offset + 4);
        string? fallback = null;
        for (var i = 0; i < count; i++)
        {
            var rec = name.Offset + 6 + (uint)i * 12;
            if (rec + 12 > name.Offset + name.Length) break;
            var platform = U16(rec);
            var language = U16(rec + 4);
            var nameId = U16(rec + 6);
            var length = U16(rec + 8);
            var offset = stringsAt + U16(rec + 10);
            if (nameId != 1 || offset + length > name.Offset + name.Length) continue;
            var bytes = data.AsSpan((int)offset, length);
            if (platform == 3 && language == 0x409)
                return Encoding.BigEndianUnicode.GetString(bytes);
            if (platform is 0 or 3)
                fallback ??= Encoding.BigEndianUnicode.GetString(bytes);
            else if (platform == 1)
                fallback ??= Encoding.Latin1.GetString(bytes);
        }
        return fallback;
    }

    private SfntTable? Find(string tag)
    {
        foreach (var t in Tables)
            if (t.Tag == tag) return t;
        return null;
    }

    private SfntTable Require(string tag, int minimumLength)
    {
        // The minimum length lets callers read fixed header fields knowing they belong to this
        // table, which Check, knowing only the file's end, cannot tell.
        var t = Find(tag) ?? throw new InvalidDataException($"The font has no '{tag}' table.");
        if (t.Length < minimumLength)
            throw new InvalidDataException($"The font's '{tag}' table is truncated ({t.Length} bytes).");
        return t;
    }

    /// <summary>
    /// Takes a long so that unsigned 32-bit offsets, and sums made from them, are compared before
    /// being narrowed to int.
    /// </summary>
    private void Check(long at, int size)
    {
        if (at < 0 || at + size > data.Length)
            throw new InvalidDataException($"The font is damaged: a read at byte {at} runs past its end ({data.Length} bytes).");
    }

    private int Byte(long at) { Check(at, 1); return data[at]; }
    private int U16(long at) { Check(at, 2); return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)at)); }
    private int S16(long at) { Check(at, 2); return BinaryPrimitives.ReadInt16BigEndian(data.AsSpan((int)at)); }
    private uint U32(long at) { Check(at, 4); return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan((int)at)); }
}
