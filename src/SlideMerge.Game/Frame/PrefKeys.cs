using System.Globalization;

namespace SlideMerge.Game.Frame;

/// <summary>
/// Every key the game keeps in the device store, built in one place so the writer and the readers
/// of a dated key always agree.
/// </summary>
public static class PrefKeys
{
    public const string TotIntegral = "TotIntegral";
    public const string TiLi = "TiLi";

    /// <summary>How many coins hang on the tree: one per speed-up or water since the last harvest.</summary>
    public const string TreeGrowth = "TreeGrowth";
    public const string AudioMusic = "Common_AudioMusic";
    public const string AudioSound = "Common_AudioSound";
    public const string GameDialog = "GameDialog";
    public const string LocalChannel = "LocalChannel";
    public const string Jwt = "jwt";
    public const string GuestJwt = "Guest_jwt";

    private static string D(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string D2(int v) => v.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Today's 2048 counter: "2048_" + year + unpadded month + the date's text. The date text is the
    /// ISO date, the same all day and on every machine whatever its culture.
    /// </summary>
    public static string Daily2048(DateTime today) =>
        "2048_" + D(today.Year) + D(today.Month) + today.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A daily 2048 task's taken flag ("_1", "_5" or "_10" after the counter key).</summary>
    public static string Daily2048Task(DateTime today, int tiles) => Daily2048(today) + "_" + D(tiles);

    public static string VideoCount(DateTime d) => "VideoCount" + D(d.Year) + D2(d.Month) + D2(d.Day);

    public static string TiXian(DateTime d) => "TiXian" + D(d.Year) + D2(d.Month) + D2(d.Day);

    public static string QianDao(DateTime d) => "QianDao_" + D(d.Year) + D(d.Month) + D(d.Day);

    public static string ZhuanPan(DateTime d) => "ZhuanPanl_" + GameTime(d);

    public static string ZhuanPanUsed(DateTime d) => "ZhuanPanl_YiChou_" + GameTime(d);

    /// <summary>year_month_day without leading zeros (2024_5_3).</summary>
    public static string GameTime(DateTime d) => D(d.Year) + "_" + D(d.Month) + "_" + D(d.Day);
}
