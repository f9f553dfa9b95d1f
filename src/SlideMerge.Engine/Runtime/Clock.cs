namespace SlideMerge.Engine;

/// <summary>Where every wait and every date of the game comes from.</summary>
public interface IClock
{
    /// <summary>Monotonic seconds since the clock started; frame times and waits read this.</summary>
    double Seconds { get; }

    DateTimeOffset UtcNow { get; }

    /// <summary>The player's local wall time.</summary>
    DateTime LocalNow { get; }

    long UnixSeconds => UtcNow.ToUnixTimeSeconds();

    DateTime Today => LocalNow.Date;

    /// <summary>The same clock as a <see cref="TimeProvider"/>, for code (HTTP, the server) that takes one.</summary>
    TimeProvider AsTimeProvider();
}

public sealed class RealClock : IClock
{
    private readonly long start = System.Diagnostics.Stopwatch.GetTimestamp();

    public double Seconds => System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
    public DateTime LocalNow => DateTime.Now;
    public TimeProvider AsTimeProvider() => TimeProvider.System;
}

/// <summary>
/// A clock that moves only when told to. Tests run fifteen-second cooldowns in microseconds with it.
/// Periodic timers created through <see cref="ManualTimerService"/> fire while it advances.
/// </summary>
public sealed class ManualClock : TimeProvider, IClock
{
    private readonly object gate = new();
    private DateTimeOffset utc;
    private double seconds;
    private readonly TimeZoneInfo zone;
    private event Action? advanced;

    public ManualClock(DateTimeOffset? start = null, TimeSpan? utcOffset = null)
    {
        var offset = utcOffset ?? TimeSpan.FromHours(8);
        utc = (start ?? new DateTimeOffset(2024, 5, 3, 10, 0, 0, offset)).ToUniversalTime();
        zone = TimeZoneInfo.CreateCustomTimeZone("Game", offset, "Game time", "Game time");
    }

    public double Seconds { get { lock (gate) return seconds; } }
    public DateTimeOffset UtcNow { get { lock (gate) return utc; } }
    public DateTime LocalNow => TimeZoneInfo.ConvertTime(UtcNow, zone).DateTime;

    public override DateTimeOffset GetUtcNow() => UtcNow;
    public override TimeZoneInfo LocalTimeZone => zone;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => (long)(Seconds * TimeSpan.TicksPerSecond);
    public TimeProvider AsTimeProvider() => this;

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by), "time only moves forward");
        lock (gate)
        {
            utc += by;
            seconds += by.TotalSeconds;
        }
        advanced?.Invoke();
    }

    public void AdvanceMs(double ms) => Advance(TimeSpan.FromMilliseconds(ms));

    /// <summary>Moves the wall clock (a new day, another hour band) without moving the monotonic seconds.</summary>
    public void SetLocalTime(DateTime local)
    {
        lock (gate) utc = new DateTimeOffset(local, zone.BaseUtcOffset).ToUniversalTime();
    }

    internal void OnAdvanced(Action a) => advanced += a;
}
