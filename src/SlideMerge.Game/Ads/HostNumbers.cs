using System.Globalization;

namespace SlideMerge.Game.Ads;

/// <summary>
/// The numbers ad hosts hand over as decimal text. A value that is empty or not a number is the host's
/// fault: it fails the step that reads it, and that step ends.
/// </summary>
public static class HostNumbers
{
    /// <exception cref="FormatException">The text is not a 32-bit integer.</exception>
    public static int Int(string? text, string what) =>
        int.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"the host's {what} \"{text}\" is not a whole number");

    /// <exception cref="FormatException">The text is not a 64-bit integer.</exception>
    public static long Long(string? text, string what) =>
        long.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"the host's {what} \"{text}\" is not a whole number");

    /// <summary>
    /// An eCPM: decimal text read as a 32-bit float and cut toward zero; empty reads as 0 (12.9 gives 12,
    /// -3.7 gives -3).
    /// </summary>
    /// <exception cref="FormatException">The text is not a number, or not one an int can hold.</exception>
    public static int Ecpm(string? text, string what)
    {
        var t = string.IsNullOrWhiteSpace(text) ? "0" : text.Trim();
        if (!float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || float.IsNaN(f) || float.IsInfinity(f))
            throw new FormatException($"the host's {what} \"{text}\" is not a number");
        var cut = MathF.Truncate(f);
        if (cut is < int.MinValue or > int.MaxValue) throw new FormatException($"the host's {what} \"{text}\" is out of range");
        return (int)cut;
    }
}
