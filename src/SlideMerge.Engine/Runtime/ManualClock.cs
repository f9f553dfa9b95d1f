namespace SlideMerge.Engine.Runtime;

/// <summary>
/// A <see cref="TimeProvider"/> that moves only when told to. Tests run fifteen-second cooldowns in
/// microseconds with it. Every timer made on it (the bridge's task sweep, a delay of the local server's)
/// fires from <see cref="Advance"/>, once for every due time the clock passes, in due order.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>How long <see cref="Advance"/> waits for the timers it fired before it moves on without them.</summary>
    private static readonly TimeSpan CallbackPatience = TimeSpan.FromSeconds(10);

    private readonly object gate = new();
    private readonly TimeZoneInfo zone;
    private readonly List<ProviderTimer> timers = new();
    private DateTimeOffset utc;

    // Monotonic time in ticks: whole ticks keep a due time and the clock's reading exactly comparable.
    private long ticks;

    public ManualClock(DateTimeOffset? start = null, TimeSpan? utcOffset = null)
    {
        var offset = utcOffset ?? TimeSpan.FromHours(8);
        utc = (start ?? new DateTimeOffset(2024, 5, 3, 10, 0, 0, offset)).ToUniversalTime();
        zone = TimeZoneInfo.CreateCustomTimeZone("Game", offset, "Game time", "Game time");
    }

    /// <summary>Monotonic seconds this clock has been moved.</summary>
    public double Seconds => (double)GetTimestamp() / TimeSpan.TicksPerSecond;

    /// <summary>The local wall time in the clock's zone (the same reading <see cref="TimeReadings"/> gives every provider).</summary>
    public DateTime LocalNow => GetLocalNow().DateTime;

    public override DateTimeOffset GetUtcNow() { lock (gate) return utc; }
    public override TimeZoneInfo LocalTimeZone => zone;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() { lock (gate) return ticks; }

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by), "time only moves forward");
        List<ProviderTimer> due;
        lock (gate)
        {
            utc += by;
            ticks += by.Ticks;
            due = TakeDue();
        }
        Fire(due);
    }

    public void AdvanceMs(double ms) => Advance(TimeSpan.FromMilliseconds(ms));

    /// <summary>Moves the wall clock (a new day, another hour band) without moving the monotonic time.</summary>
    public void SetLocalTime(DateTime local)
    {
        lock (gate) utc = new DateTimeOffset(local, zone.BaseUtcOffset).ToUniversalTime();
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new ProviderTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Every firing due by now, in due order (a periodic timer once for each period passed); under the gate.</summary>
    private List<ProviderTimer> TakeDue()
    {
        var due = new List<(long at, int order, ProviderTimer timer)>();
        for (var i = 0; i < timers.Count; i++)
        {
            var t = timers[i];
            while (t.Due is { } at && at <= ticks)
            {
                due.Add((at, i, t));
                t.Due = t.Period is { } p ? at + p : null;
            }
        }
        timers.RemoveAll(t => t.Due is null);
        due.Sort((a, b) => a.at != b.at ? a.at.CompareTo(b.at) : a.order.CompareTo(b.order));
        return due.ConvertAll(d => d.timer);
    }

    /// <summary>
    /// The one place timers fire. The callbacks run on a pool thread, as a real timer's would: the thread that
    /// moves the clock is usually the game's main thread, and code resumed there (the server's request after a
    /// delay) would run inside a frame and under the game's synchronization context. The mover waits for them,
    /// so when <see cref="Advance"/> returns every timer due by then has had its turn.
    /// </summary>
    private void Fire(List<ProviderTimer> due)
    {
        if (due.Count == 0) return;
        using var done = new ManualResetEventSlim();
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                foreach (var t in due)
                {
                    try { t.Invoke(); }
                    catch (Exception e) { GameLog.Error("timer: " + e.Message); }
                }
            }
            finally
            {
                done.Set();
            }
        }, null);
        // A callback stuck on something the mover holds must not freeze the test run.
        if (!done.Wait(CallbackPatience))
            GameLog.Error($"timer: callbacks still running after {CallbackPatience.TotalSeconds:0} s; the clock moves on");
    }

    private sealed class ProviderTimer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        public long? Due { get; set; }
        public long? Period { get; private set; }

        public void Invoke() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            List<ProviderTimer> due;
            lock (clock.gate)
            {
                clock.timers.Remove(this);
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock.ticks + Math.Max(0, dueTime.Ticks);
                Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? null : period.Ticks;
                if (Due is not null) clock.timers.Add(this);
                due = clock.TakeDue();
            }
            clock.Fire(due);
            return true;
        }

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
}
