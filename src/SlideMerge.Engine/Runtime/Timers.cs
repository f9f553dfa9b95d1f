/*
 * Runs callbacks at a fixed period, either on real time through a system timer or on a manual
 * clock. The manual service keeps its entries in a list guarded by a lock and scans it whenever
 * the clock reports an advance. In both, disposing the returned handle stops the timer, and a
 * callback that throws is logged and keeps its schedule.
 */
namespace SlideMerge.Engine.Runtime;

/// <summary>Periodic timers that run off the main thread.</summary>
public interface ITimerService
{
    IDisposable StartPeriodic(TimeSpan period, Action callback);
}

public sealed class RealTimerService : ITimerService
{
    public IDisposable StartPeriodic(TimeSpan period, Action callback) =>
        new Timer(_ => Safe(callback), null, period, period);

    /// <summary>
    /// An exception that escaped a timer callback on a pool thread would end the process.
    /// </summary>
    private static void Safe(Action a)
    {
        try { a(); } catch (Exception e) { GameLog.Error("timer: " + e.Message); }
    }
}

/// <summary>Periodic timers driven by a <see cref="ManualClock"/>: they fire, on the advancing thread, as it passes their due times.</summary>
public sealed class ManualTimerService : ITimerService
{
    private readonly ManualClock clock;
    private readonly List<Entry> entries = new();
    private readonly object gate = new();

    public ManualTimerService(ManualClock clock)
    {
        this.clock = clock;
        clock.OnAdvanced(Fire);
    }

    public IDisposable StartPeriodic(TimeSpan period, Action callback)
    {
        // A zero period would leave Due in the past for ever, and the loop in Fire would never
        // end.
        if (period <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(period));
        var e = new Entry(this, period.TotalSeconds, callback) { Due = clock.Seconds + period.TotalSeconds };
        lock (gate) entries.Add(e);
        return e;
    }

    private void Fire()
    {
        while (true)
        {
            Entry? next;
            lock (gate)
            {
                // Earliest due first, one firing per pass: with periods of 2 and 3 seconds, an
                // advance from 0 to 6 fires at 2, 3, 4 and 6, with both timers due at 6.
                next = entries.Where(e => e.Due <= clock.Seconds).OrderBy(e => e.Due).FirstOrDefault();
                if (next == null) return;
                next.Due += next.Period;
            }
            // Runs outside the lock, so other threads can start or dispose timers meanwhile.
            try { next.Callback(); } catch (Exception ex) { GameLog.Error("timer: " + ex.Message); }
        }
    }

    private sealed class Entry(ManualTimerService owner, double period, Action callback) : IDisposable
    {
        public double Period { get; } = period;
        public Action Callback { get; } = callback;
        public double Due { get; set; }

        public void Dispose()
        {
            lock (owner.gate) owner.entries.Remove(this);
        }
    }
}
