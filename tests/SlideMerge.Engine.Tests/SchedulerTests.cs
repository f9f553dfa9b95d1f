/*
 * Checks when and on which thread awaited steps resume in the engine's frame loop, and how
 * ManualClock drives timers, delays and dates. A step started with Tasks.Run goes on only while
 * the fixture runs frames, so the tests run some and then read what the step recorded. The clock
 * tests need no engine: time stands still until they advance it, though callbacks may arrive on
 * other threads and are then waited for in real time.
 */
using SlideMerge.Engine.Runtime;

namespace SlideMerge.Engine.Tests;

public class SchedulerTests
{
    [Fact]
    public void DelaysResumeOnTheMainThreadWhenTheGameClockPassesThem()
    {
        using var f = new EngineFixture();
        // The test thread runs the frames itself, so it is the main thread that a step must come
        // back to.
        var main = Environment.CurrentManagedThreadId;
        var resumed = new List<(double at, int thread)>();
        async Task Step()
        {
            await Tasks.Delay(300);
            resumed.Add((f.Clock.Seconds, Environment.CurrentManagedThreadId));
        }
        Tasks.Run(Step);
        f.Run(290);
        Assert.Empty(resumed);
        f.Run(20);
        Assert.Single(resumed);
        Assert.Equal(main, resumed[0].thread);
        // The step resumes in the first frame at or after 300 ms, so the upper bound leaves room
        // for one frame.
        Assert.InRange(resumed[0].at, 0.3, 0.32);
    }

    [Fact]
    public void WorkFinishedOnAnotherThreadResumesInTheFrameLoop()
    {
        using var f = new EngineFixture();
        var main = Environment.CurrentManagedThreadId;
        int? thread = null;
        async Task Step()
        {
            await Task.Run(() => Thread.Sleep(5));
            thread = Environment.CurrentManagedThreadId;
        }
        Tasks.Run(Step);
        // Uses real time because the work really runs on a pool thread. If the step never resumes,
        // the loop ends and the null thread fails the assertion.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (thread == null && DateTime.UtcNow < deadline)
        {
            f.Frame();
            Thread.Sleep(1);
        }
        Assert.Equal(main, thread);
    }

    [Fact]
    public void EndOfFrameWaitsResumeAfterTheUpdateOfTheSameFrame()
    {
        using var f = new EngineFixture();
        var frames = new List<long>();
        async Task Step()
        {
            await Tasks.WaitForEndOfFrame();
            frames.Add(f.Runtime.FrameCount);
        }
        f.Frame();
        Tasks.Run(Step);
        // The two halves of a frame are called separately so that the list can be checked between
        // them.
        f.Runtime.Update();
        Assert.Empty(frames);
        f.Runtime.EndFrame();
        Assert.Equal(new[] { f.Runtime.FrameCount }, frames);
    }

    [Fact]
    public void AFailedStepIsLoggedNotLost()
    {
        using var f = new EngineFixture();
        var lines = new List<string>();
        using var sink = GameLog.AddSink(lines.Add);
        async Task Boom()
        {
            // The exception comes after an await, in a resumed step whose task nobody awaits, so
            // the log is the one place it can show up.
            await Tasks.Delay(10);
            throw new InvalidOperationException("kaboom");
        }
        Tasks.Run(Boom, "boom step");
        f.Run(50);
        Assert.Contains(lines, l => l.Contains("boom step") && l.Contains("kaboom"));
    }

    [Fact]
    public void PeriodicTimersFireAsTheManualClockAdvances()
    {
        var clock = new ManualClock();
        var ticks = 0;
        var period = TimeSpan.FromMilliseconds(300);
        using (clock.CreateTimer(_ => ticks++, null, period, period))
        {
            clock.AdvanceMs(299);
            Assert.Equal(0, ticks);
            clock.AdvanceMs(1);
            Assert.Equal(1, ticks);
            // The clock now stands at 1300 ms, so one advance has to fire the ticks due at 600,
            // 900 and 1200.
            clock.AdvanceMs(1000);
            Assert.Equal(4, ticks);
        }
        // The timer was disposed at the end of the using block, so more time adds no ticks.
        clock.AdvanceMs(1000);
        Assert.Equal(4, ticks);
    }

    [Fact]
    public async Task ADelayOnTheManualClockEndsWhenTheClockPassesItAndResumesOffTheAdvancingThread()
    {
        var clock = new ManualClock();
        var delay = Task.Delay(TimeSpan.FromSeconds(10), clock);
        // ExecuteSynchronously runs this on the thread that completes the delay, so the id shows
        // which thread that was.
        var resumedOn = delay.ContinueWith(_ => Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);
        using var periodic = clock.CreateTimer(_ => Interlocked.Increment(ref periodicTicks), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        clock.AdvanceMs(9_999);
        // A real pause, giving a callback sent too early from another thread time to arrive.
        await Task.Delay(100);
        Assert.False(delay.IsCompleted, "the delay ended before its time on the clock");
        var advancing = Environment.CurrentManagedThreadId;
        clock.AdvanceMs(1);
        // The ten real seconds are a limit that turns a delay which never ends into a failure
        // instead of a hang.
        Assert.Same(resumedOn, await Task.WhenAny(resumedOn, Task.Delay(10_000)));
        Assert.NotEqual(advancing, await resumedOn);
        // A periodic timer fires once for every period the clock passed, and no more once changed to never.
        for (var i = 0; i < 200 && Volatile.Read(ref periodicTicks) < 10; i++) await Task.Delay(10);
        // Nine ticks fall within the first 9,999 ms and the tenth on the last millisecond.
        Assert.Equal(10, Volatile.Read(ref periodicTicks));
        periodic.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        clock.AdvanceMs(5_000);
        await Task.Delay(100);
        Assert.Equal(10, Volatile.Read(ref periodicTicks));
    }

    /// <summary>
    /// Timer callbacks may run on other threads, hence the Interlocked writes and Volatile reads.
    /// </summary>
    private int periodicTicks;

    [Fact]
    public void TheManualClockGivesLocalDatesInTheGameTimeZone()
    {
        var clock = new ManualClock(new DateTimeOffset(2024, 5, 3, 23, 30, 0, TimeSpan.FromHours(8)));
        Assert.Equal(new DateTime(2024, 5, 3, 23, 30, 0), clock.LocalNow);
        clock.Advance(TimeSpan.FromHours(1));
        // An hour after 23:30 is past midnight, so the local date moves on to the 4th.
        Assert.Equal(new DateTime(2024, 5, 4), clock.Today);
        Assert.Equal(new DateTimeOffset(2024, 5, 4, 0, 30, 0, TimeSpan.FromHours(8)).ToUnixTimeSeconds(), clock.UnixSeconds);
        clock.SetLocalTime(new DateTime(2024, 6, 1, 8, 0, 0));
        Assert.Equal(8, clock.LocalNow.Hour);
        // Setting the local time moves the date but not the elapsed seconds, which still show the
        // one hour advanced.
        Assert.Equal(3600, clock.Seconds);
    }
}
