using System.Collections.Concurrent;

namespace SlideMerge.Engine.Runtime;

/// <summary>
/// The main thread's synchronization context. Continuations posted here (an <c>await</c> that
/// started on the main thread, a reply that arrived on a pool thread) run inside the frame loop,
/// so every asynchronous step of the game resumes on the main thread.
/// </summary>
public sealed class MainThreadScheduler : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback, object?)> queue = new();
    private readonly List<(double due, TaskCompletionSource tcs)> delays = new();
    private List<TaskCompletionSource> endOfFrame = new();
    private readonly Func<double> seconds;
    private readonly object delayGate = new();

    /// <param name="seconds">The runtime's monotonic frame time, which the waits are measured on.</param>
    public MainThreadScheduler(Func<double> seconds)
    {
        this.seconds = seconds;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public int MainThreadId { get; internal set; }
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;
    public int PendingCount => queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); } catch (Exception e) { error = e; } finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>A wait of <paramref name="ms"/> milliseconds on the game clock; resumes on the main thread.</summary>
    public Task Delay(double ms)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (delayGate) delays.Add((seconds() + Math.Max(0, ms) / 1000.0, tcs));
        return tcs.Task;
    }

    /// <summary>Completes after this frame has been drawn.</summary>
    public Task WaitForEndOfFrame()
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        endOfFrame.Add(tcs);
        return tcs.Task;
    }

    /// <summary>Completes at the next frame's timer step.</summary>
    public Task NextFrame() => Delay(0);

    /// <summary>Finishes due delays and runs what was posted, until nothing is left for now.</summary>
    public void RunDue()
    {
        CompleteDueDelays();
        RunPosted();
    }

    internal void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        var list = endOfFrame;
        endOfFrame = new List<TaskCompletionSource>();
        foreach (var t in list) t.TrySetResult();
        RunPosted();
    }

    private void CompleteDueDelays()
    {
        List<TaskCompletionSource>? due = null;
        lock (delayGate)
        {
            var now = seconds();
            for (var i = 0; i < delays.Count; i++)
            {
                if (delays[i].due <= now + 1e-9)
                {
                    (due ??= new()).Add(delays[i].tcs);
                    delays.RemoveAt(i);
                    i--;
                }
            }
        }
        if (due == null) return;
        foreach (var t in due) t.TrySetResult();
    }

    private void RunPosted()
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            // A continuation may post another; cap the work of one frame so a loop that
            // never awaits anything real cannot freeze the window.
            for (var i = 0; i < 100_000 && queue.TryDequeue(out var item); i++)
            {
                try { item.Item1(item.Item2); }
                catch (Exception e) { GameLog.Error("main-thread step failed: " + e); }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
