namespace SlideMerge.Engine.Runtime;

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
/// Periodic timers created through <see cref="ManualTimerService"/> fire while it advances, and so do the
/// timers of code that takes it as its <see cref="TimeProvider"/> (a delay of the local server's).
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
        FireDueTimers();
    }

    private readonly List<ProviderTimer> timers = new();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new ProviderTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private void FireDueTimers()
    {
        var due = new List<ProviderTimer>();
        lock (gate)
        {
            foreach (var t in timers)
                while (t.Due is { } at && at <= seconds)
                {
                    due.Add(t);
                    t.Due = t.Period is { } p ? at + p : null;
                }
            timers.RemoveAll(t => t.Due is null);
        }
        foreach (var t in due) t.Post();
    }

    /// <summary>
    /// A timer of this clock. Its callback runs on the thread pool, as a real timer's would: the thread that
    /// moves the clock is usually the game's main thread, and code resumed there (the server's request after a
    /// delay) would run inside a frame and under the game's synchronization context.
    /// </summary>
    private sealed class ProviderTimer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        public double? Due { get; set; }
        public double? Period { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            var now = false;
            lock (clock.gate)
            {
                clock.timers.Remove(this);
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock.seconds + Math.Max(0, dueTime.TotalSeconds);
                Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? null : period.TotalSeconds;
                if (Due is { } at && at <= clock.seconds)
                {
                    now = true;
                    Due = Period is { } p ? at + p : null;
                }
                if (Due is not null) clock.timers.Add(this);
            }
            if (now) Post();
            return true;
        }

        public void Post() => ThreadPool.UnsafeQueueUserWorkItem(s => callback(s), state, preferLocal: false);

        public void Dispose()
        {
            lock (clock.gate)
            {
                clock.timers.Remove(this);
                Due = null;
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }

    public void AdvanceMs(double ms) => Advance(TimeSpan.FromMilliseconds(ms));

    /// <summary>Moves the wall clock (a new day, another hour band) without moving the monotonic seconds.</summary>
    public void SetLocalTime(DateTime local)
    {
        lock (gate) utc = new DateTimeOffset(local, zone.BaseUtcOffset).ToUniversalTime();
    }

    internal void OnAdvanced(Action a) => advanced += a;
}
