/*
 * Holds a colour as four bytes, converts it to and from hex text, and derives tinted or grey
 * versions. Parse turns a false result from TryParse into a FormatException, and the other methods
 * return new values because the struct is immutable.
 */
using System.Globalization;

namespace SlideMerge.Engine.UI;

/// <summary>An 8-bit-per-channel colour.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>Reads "#RGB", "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba Parse(string text)
    {
        if (!TryParse(text, out var c)) throw new FormatException($"'{text}' is not a colour (#RRGGBB or #RRGGBBAA)");
        return c;
    }

    public static bool TryParse(string? text, out Rgba color)
    {
        // Set first, so a false return leaves White in the output.
        color = White;
        if (string.IsNullOrEmpty(text) || text[0] != '#') return false;
        var h = text.AsSpan(1);
        if (h.Length == 3)
        {
            // Doubles each digit and parses again as six: "#F80" becomes "#FF8800".
            Span<char> full = stackalloc char[6] { h[0], h[0], h[1], h[1], h[2], h[2] };
            return TryParse("#" + new string(full), out color);
        }
        if (h.Length != 6 && h.Length != 8) return false;
        if (!uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Each cast keeps the low eight bits of the shifted value; with eight digits, alpha is the
        // last pair.
        color = h.Length == 6
            ? new Rgba((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public Rgba WithAlpha(byte a) => this with { A = a };

    /// <summary>
    /// The products are computed as int, so they cannot overflow a byte; 128 times 128 gives 64,
    /// and White changes nothing.
    /// </summary>
    public Rgba Multiply(Rgba o) => new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    /// <summary>The grey of equal brightness, for disabled-looking pictures.</summary>
    public Rgba Greyed()
    {
        // The fraction is dropped: pure red gives 76.
        var y = (byte)Math.Clamp((int)(0.299 * R + 0.587 * G + 0.114 * B), 0, 255);
        return new Rgba(y, y, y, A);
    }

    /// <summary>
    /// Alpha is written only when below 255, and Parse reads either form back.
    /// </summary>
    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{(A == 255 ? "" : A.ToString("X2", CultureInfo.InvariantCulture))}";
}
