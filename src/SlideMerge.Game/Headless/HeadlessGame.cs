using System.Numerics;
using SlideMerge.Engine;

namespace SlideMerge.Game;

/// <summary>
/// The game without a window: the real scene and scripts on a manual clock, with injected taps,
/// drags and keys, stepped frame by frame, and every debug log line kept.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    public const double FrameMs = 1000.0 / 60.0;

    private readonly IDisposable logSink;
    private readonly List<string> logs = new();

    /// <param name="startScreen">
    /// Run the start screen (the agreement, the permission request, the login). Off by default: the
    /// board, transport and bridge tests start on the main screen without a login and without traffic.
    /// </param>
    /// <param name="transport">A stand-in for the network under every server request; null is the network.</param>
    public HeadlessGame(int seed = 12345, IPreferenceStore? prefs = null, ManualClock? clock = null, string? assetsDir = null, bool startScreen = false,
        HttpMessageHandler? transport = null)
    {
        GameStatics.ResetAll();
        HttpHelper.Transport = transport;
        Clock = clock ?? new ManualClock();
        Prefs = prefs ?? new MemoryPreferenceStore();
        Audio = new SilentAudio();
        logSink = GameLog.AddSink(line => { lock (logs) logs.Add(line); });
        var dir = assetsDir ?? GameAssets.FindDirectory();
        var sprites = GameAssets.LoadSprites(dir);
        Scene = GameAssets.LoadScene(dir, sprites);
        if (!startScreen) Scene.Find("LoginPanel")?.SetActive(false);
        Runtime = new EngineRuntime(new EngineServices
        {
            Clock = Clock,
            Prefs = Prefs,
            Random = new SeededRandom(seed),
            Audio = Audio,
            TextMeasurer = new EstimatingTextMeasurer(),
        }, Scene, sprites);
        // Calls made straight from a test (outside a frame) resume on the frame loop too.
        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Runtime.Scheduler);
    }

    private readonly SynchronizationContext? previousContext;

    public ManualClock Clock { get; }
    public IPreferenceStore Prefs { get; }
    public SilentAudio Audio { get; }
    public Scene Scene { get; }
    public EngineRuntime Runtime { get; }

    public IReadOnlyList<string> Logs
    {
        get { lock (logs) return logs.ToArray(); }
    }

    public void ClearLogs()
    {
        lock (logs) logs.Clear();
    }

    /// <summary>One frame after <paramref name="ms"/> of game time.</summary>
    public void Frame(double ms = FrameMs)
    {
        Clock.AdvanceMs(ms);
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
        var end = Clock.Seconds + maxGameMs / 1000.0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (Clock.Seconds >= end || watch.ElapsedMilliseconds > realTimeoutMs) return false;
            Frame(frameMs);
            if (Runtime.Scheduler.PendingCount == 0) Thread.Sleep(1);
        }
        return true;
    }

    public SceneObject Find(string path) => Scene.Require(path);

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

    public void Key(Key key)
    {
        Runtime.Input.PressKey(key);
        Frame();
        Runtime.Input.ReleaseKey(key);
    }

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(previousContext);
        Runtime.Dispose();
        logSink.Dispose();
        GameStatics.ResetAll();
    }
}
