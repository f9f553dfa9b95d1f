using SlideMerge.Server.Settings;

namespace SlideMerge.Lab;

/// <summary>
/// The lab's time, read by the server it runs: it moves only when the lab moves it, so a day of play takes the
/// minutes its frames take. Local time is UTC, so a simulated day is a server day. Servers in processes of their
/// own read it from the lab's clock file, which every move writes first.
/// </summary>
public sealed class LabClock(DateTimeOffset start, LabClockFile.Writer? file = null) : TimeProvider
{
    private long utcTicks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref utcTicks), TimeSpan.Zero);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref utcTicks);

    public long UnixMs => GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Moves the lab's time to <paramref name="at"/>; never back.</summary>
    public void MoveTo(DateTimeOffset at)
    {
        // The servers' clock first: a player stepped to this time never finds a server behind it.
        file?.MoveTo(at);
        var ticks = at.UtcTicks;
        long seen;
        do
        {
            seen = Interlocked.Read(ref utcTicks);
            if (ticks <= seen) return;
        }
        while (Interlocked.CompareExchange(ref utcTicks, ticks, seen) != seen);
    }

    public void Advance(TimeSpan by) => MoveTo(GetUtcNow() + by);
}
