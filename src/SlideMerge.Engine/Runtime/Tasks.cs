namespace SlideMerge.Engine.Runtime;

/// <summary>Waits on the game clock and the one way to start a step without awaiting it.</summary>
public static class Tasks
{
    private static MainThreadScheduler Scheduler => EngineRuntime.Current.Scheduler;

    public static Task Delay(double ms) => Scheduler.Delay(ms);

    public static Task WaitForEndOfFrame() => Scheduler.WaitForEndOfFrame();

    public static Task NextFrame() => Scheduler.NextFrame();

    /// <summary>
    /// Starts an asynchronous step without awaiting it. Its failure is written to the debug log
    /// instead of being left unobserved.
    /// </summary>
    public static void Forget(this Task task, string? what = null)
    {
        if (task.IsCompleted)
        {
            Report(task, what);
            return;
        }
        task.ContinueWith(t => Report(t, what), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static void Run(Func<Task> step, string? what = null)
    {
        Task t;
        try { t = step(); }
        catch (Exception e) { t = Task.FromException(e); }
        t.Forget(what);
    }

    private static void Report(Task t, string? what)
    {
        if (t.IsFaulted)
        {
            var e = t.Exception!.GetBaseException();
            GameLog.Error((what != null ? what + ": " : "") + e.Message);
        }
    }
}
