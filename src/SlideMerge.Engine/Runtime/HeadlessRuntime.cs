using System.Numerics;
using SlideMerge.Engine.Assets;
using SlideMerge.Engine.Input;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.Storage;

namespace SlideMerge.Engine.Runtime;

/// <summary>
/// The frame loop without a window: a runtime whose frames are stepped by the caller, with the main
/// thread's context installed on the calling thread, every debug log line kept, and taps, drags and
/// keys injected through the same input router the window feeds. The tests, the benchmarks and the
/// command-line tools all run the game through this one loop.
/// </summary>
public class HeadlessRuntime : IDisposable
{
    public const double FrameMs = 1000.0 / 60.0;

    private readonly IDisposable logSink;
    private readonly List<string> logs = new();
    private readonly SynchronizationContext? previousContext;
    private readonly Action? resetStatics;
    private bool disposed;

    /// <param name="services">The clock, store, random source and audio of the run. A <see cref="ManualClock"/> moves only when a frame is stepped.</param>
    /// <param name="scene">Makes the scene, after the statics have been reset; an empty canvas when null.</param>
    /// <param name="resetStatics">Puts the process-wide state of the code under test back to its start, before the run and after it.</param>
    public HeadlessRuntime(EngineServices services, Func<(Scene scene, SpriteLibrary? sprites)>? scene = null, Action? resetStatics = null)
    {
        this.resetStatics = resetStatics;
        resetStatics?.Invoke();
        logSink = GameLog.AddSink(line => { lock (logs) logs.Add(line); });
        try
        {
            var (s, sprites) = scene?.Invoke() ?? (new Scene(750, 1334), null);
            Runtime = new EngineRuntime(services, s, sprites);
        }
        catch
        {
            logSink.Dispose();
            throw;
        }
        Clock = services.Clock;
        Prefs = services.Prefs;
        // Calls made straight from the caller (outside a frame) resume on the frame loop too.
        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Runtime.Scheduler);
    }

    public TimeProvider Clock { get; }
    public IPreferenceStore Prefs { get; }
    public EngineRuntime Runtime { get; }
    public Scene Scene => Runtime.Scene;

    public IReadOnlyList<string> Logs
    {
        get { lock (logs) return logs.ToArray(); }
    }

    public void ClearLogs()
    {
        lock (logs) logs.Clear();
    }

    /// <summary>One frame after <paramref name="ms"/> of game time (on a real clock, whatever time has passed).</summary>
    public void Frame(double ms = FrameMs)
    {
        if (Clock is ManualClock manual) manual.AdvanceMs(ms);
        Runtime.Frame();
    }

    /// <summary>Runs frames for <paramref name="ms"/> of game time.</summary>
    public void Run(double ms, double frameMs = FrameMs)
    {
        var left = ms;
        while (left > 1e-3)
        {
            var step = Math.Min(frameMs, left);
            Frame(step);
            left -= step;
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds. Game time moves <paramref name="frameMs"/> a
    /// frame; real time passes too (a few ms a frame), for replies from a real server.
    /// </summary>
    public bool RunUntil(Func<bool> done, double maxGameMs = 60_000, double frameMs = FrameMs, int realTimeoutMs = 20_000)
    {
        var end = Runtime.Seconds + maxGameMs / 1000.0;
        // The real-time bound and the pause below are on the real clock on purpose: they wait for a real
        // server's replies, which no game clock moves.
        var started = TimeProvider.System.GetTimestamp();
        while (!done())
        {
            if (Runtime.Seconds >= end || TimeProvider.System.GetElapsedTime(started).TotalMilliseconds > realTimeoutMs) return false;
            Frame(frameMs);
#pragma warning disable RS0030 // a millisecond for the server's threads between frames; game time does not depend on it
            if (Runtime.Scheduler.PendingCount == 0) Thread.Sleep(1);
#pragma warning restore RS0030
        }
        return true;
    }

    /// <summary>Starts an asynchronous step on the main thread, as the game's own code would, without running a frame.</summary>
    public Task<T> Start<T>(Func<Task<T>> step) => OnMain(step);

    /// <summary>Runs a plain step inside the main thread's context.</summary>
    public T OnMain<T>(Func<T> step)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Runtime.Scheduler);
        try
        {
            return step();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Starts the step on the main thread and runs frames until it ends; its result, or its exception.
    /// Throws <see cref="TimeoutException"/> when it has not ended within the game or real time given.
    /// </summary>
    public T Pump<T>(Func<Task<T>> step, double maxGameMs = 600_000, double frameMs = FrameMs, int realTimeoutMs = 600_000)
    {
        var task = Start(step);
        if (!RunUntil(() => task.IsCompleted, maxGameMs, frameMs, realTimeoutMs))
            throw new TimeoutException("the step did not end in time");
        return task.GetAwaiter().GetResult();
    }

    public SceneObject Find(string path) => Scene.Require(path);

    /// <summary>The first script of type <typeparamref name="T"/> in the scene.</summary>
    public T Script<T>() where T : class => Scene.FindBehaviour<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    /// <summary>A tap at the centre of the object, through the input router (it must be visible and uncovered).</summary>
    public void Tap(string path)
    {
        var p = Find(path).WorldPosition;
        Runtime.Input.SetPointer(p, true);
        Frame();
        Runtime.Input.SetPointer(p, false);
        Frame();
    }

    /// <summary>A drag that starts on the object's centre and moves by each step, one frame a step.</summary>
    public void Drag(string path, params (float dx, float dy)[] steps)
    {
        var p = Find(path).WorldPosition;
        Runtime.Input.SetPointer(p, true);
        Frame();
        foreach (var (dx, dy) in steps)
        {
            p += new Vector2(dx, dy);
            Runtime.Input.SetPointer(p, true);
            Frame();
        }
        Runtime.Input.SetPointer(p, false);
        Frame();
    }

    /// <summary>A press of <paramref name="key"/> in a frame of <paramref name="frameMs"/>, released after it.</summary>
    public void Key(Key key, double frameMs = FrameMs)
    {
        Runtime.Input.PressKey(key);
        Frame(frameMs);
        Runtime.Input.ReleaseKey(key);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        SynchronizationContext.SetSynchronizationContext(previousContext);
        Runtime.Dispose();
        logSink.Dispose();
        resetStatics?.Invoke();
        GC.SuppressFinalize(this);
    }
}
