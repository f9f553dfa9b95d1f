using System.Globalization;

namespace SlideMerge.Server;

/// <summary>
/// The one place the server reads time: the key band, the time-stamp window, daily counts and token
/// expiry all come from the same <see cref="TimeProvider"/>, so a test that moves its clock moves all of them.
/// </summary>
public sealed class ServerClock(TimeProvider time)
{
    public TimeProvider Provider { get; } = time;

    public DateTimeOffset LocalNow => Provider.GetLocalNow();

    public long UnixSeconds => Provider.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The local hour that picks the payload key band.</summary>
    public int Hour => LocalNow.Hour;

    /// <summary>Today's local date as stored in the day columns.</summary>
    public string Today => Day(LocalNow);

    public string DaysAgo(int days) => Day(LocalNow.AddDays(-days));

    public static string Day(DateTimeOffset local) => local.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The stored day <paramref name="days"/> after <paramref name="day"/> (before it when negative).</summary>
    public static string AddDays(string day, int days) =>
        DateOnly.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture).AddDays(days).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Unix seconds of the local midnight that ends <paramref name="day"/>.</summary>
    public long EndOf(string day)
    {
        var midnight = DateOnly.ParseExact(AddDays(day, 1), "yyyy-MM-dd", CultureInfo.InvariantCulture).ToDateTime(TimeOnly.MinValue);
        var zone = Provider.LocalTimeZone;
        // A midnight skipped by a clock change falls on the first hour that exists.
        while (zone.IsInvalidTime(midnight)) midnight = midnight.AddMinutes(30);
        return new DateTimeOffset(midnight, zone.GetUtcOffset(midnight)).ToUnixTimeSeconds();
    }

    /// <summary>Unix seconds shown as local date and time, the form the order list sends.</summary>
    public string Format(long unixSeconds) =>
        TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(unixSeconds), Provider.LocalTimeZone)
            .ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
