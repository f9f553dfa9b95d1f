using System.Globalization;

namespace SlideMerge.Game.Rewards;

/// <summary>What counts as a QQ number and a QQ group here.</summary>
public static class QqNumbers
{
    public const long Min = 10000, Max = 100000000000;

    public static bool IsValid(long qq) => qq is >= Min and <= Max;

    /// <summary>The number a player typed, or null when it is not one (letters, blanks, out of range).</summary>
    public static long? Parse(string? text) =>
        long.TryParse(text?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>
    /// The device's QQ number as the host found it: digits only and small enough for a 32-bit number,
    /// else nothing (the player types it in).
    /// </summary>
    public static long? FromHost(string? answer)
    {
        var t = answer?.Trim() ?? "";
        return t.Length > 0 && t.All(char.IsAsciiDigit) && int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    /// <summary>A group the game can send the player to: a decimal number that is not 0.</summary>
    public static bool IsGroup(string? group) =>
        !string.IsNullOrEmpty(group) && int.TryParse(group, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var g) && g != 0;
}
