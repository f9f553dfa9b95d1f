using System.Text;

namespace SlideMerge.Protocol;

/// <summary>The small text codecs of the wire format: hex, MD5 and the signature's percent-encoding.</summary>
public static class ProtocolCodecs
{
    /// <summary>
    /// Hex text to bytes, upper- or lower-case digits. Spaces anywhere are ignored. Text of odd length, or
    /// with any other character, throws a <see cref="FormatException"/>.
    /// </summary>
    public static byte[] StrToHexByte(string? hexString)
    {
        ArgumentNullException.ThrowIfNull(hexString);
        var hex = hexString.Replace(" ", "", StringComparison.Ordinal);
        // An odd digit count would leave the last byte half-read; the peer's decoder pads it with a space
        // and fails, and so do we, rather than guess a nibble.
        if (hex.Length % 2 != 0)
            throw new FormatException($"hex text has an odd number of digits ({hex.Length})");
        var bytes = new byte[hex.Length / 2];
        // The platform's decoder takes the same digits, many at a time; on anything else the loop below says where.
        if (Convert.FromHexString(hex, bytes, out _, out var written) == System.Buffers.OperationStatus.Done && written == bytes.Length)
            return bytes;
        for (var i = 0; i < bytes.Length; i++)
            bytes[i] = (byte)(Nibble(hex, 2 * i) << 4 | Nibble(hex, 2 * i + 1));
        return bytes;
    }

    private static int Nibble(string hex, int index)
    {
        var ch = hex[index];
        if (ch is >= '0' and <= '9') return ch - '0';
        if (ch is >= 'a' and <= 'f') return ch - 'a' + 10;
        if (ch is >= 'A' and <= 'F') return ch - 'A' + 10;
        throw new FormatException($"hex text has a non-hex character at position {index}");
    }

    /// <summary>Bytes as upper-case hex, two digits per byte; "" for no bytes.</summary>
    public static string ToHexString(byte[]? bytes) =>
        bytes is null || bytes.Length == 0 ? "" : Convert.ToHexString(bytes);

    /// <summary>MD5 of the text's ASCII bytes (other characters count as "?"), as 32 lower-case hex digits.</summary>
    public static string GetMd5(string? input)
    {
        ArgumentNullException.ThrowIfNull(input);
        // ASCII bytes: a character outside ASCII becomes "?", as the peer hashes it.
        var length = input.Length;
        var rented = length <= 1024 ? null : System.Buffers.ArrayPool<byte>.Shared.Rent(length);
        Span<byte> bytes = rented ?? stackalloc byte[Math.Max(1, length)];
        try
        {
            var n = Encoding.ASCII.GetBytes(input, bytes);
            Span<byte> digest = stackalloc byte[16];
            Md5.Hash(bytes[..n], digest);
            return Convert.ToHexStringLower(digest);
        }
        finally
        {
            if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Percent-encoding of the signature: ASCII letters, digits and - _ . ! ~ * ' ( ) stay; every other
    /// character becomes its UTF-8 bytes as "%XX" (upper-case hex). "" for empty input.
    /// </summary>
    public static string GetUrlEnCode(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(s.Length * 3);
        foreach (var b in Encoding.UTF8.GetBytes(s))
        {
            var ch = (char)b;
            if (char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.' or '!' or '~' or '*' or '\'' or '(' or ')')
                sb.Append(ch);
            else
                sb.Append('%').Append(HexDigits[b >> 4]).Append(HexDigits[b & 0xF]);
        }
        return sb.ToString();
    }

    /// <summary>Appends the percent-encoding of <paramref name="s"/> (the rule of <see cref="GetUrlEnCode"/>).</summary>
    public static void AppendUrlEnCode(StringBuilder sb, ReadOnlySpan<char> s)
    {
        var plain = true;
        foreach (var ch in s)
        {
            if (!IsUnreserved(ch)) { plain = false; break; }
        }
        if (plain)
        {
            sb.Append(s);
            return;
        }
        Span<byte> small = stackalloc byte[256];
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        var bytes = max <= small.Length ? small : new byte[max];
        var n = Encoding.UTF8.GetBytes(s, bytes);
        foreach (var b in bytes[..n])
        {
            var ch = (char)b;
            if (IsUnreserved(ch)) sb.Append(ch);
            else sb.Append('%').Append(HexDigits[b >> 4]).Append(HexDigits[b & 0xF]);
        }
    }

    internal static bool IsUnreserved(char ch) =>
        char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.' or '!' or '~' or '*' or '\'' or '(' or ')';

    private const string HexDigits = "0123456789ABCDEF";
}
