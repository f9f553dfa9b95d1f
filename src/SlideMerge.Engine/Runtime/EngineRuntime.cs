using SlideMerge.Engine.Assets;
using SlideMerge.Engine.Input;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.Storage;
using SlideMerge.Engine.Tweening;
using SlideMerge.Engine.UI;
namespace SlideMerge.Engine.Runtime;

/// <summary>What a runtime is made of; the window and the test harness each fill one.</summary>
public sealed class EngineServices
{
    /// <summary>Wall time, frame time and timers; <see cref="TimeProvider.System"/> in the window, a <see cref="ManualClock"/> in tests.</summary>
    public required TimeProvider Clock { get; init; }
    public required IPreferenceStore Prefs { get; init; }
    public IRandom Random { get; init; } = new SeededRandom();
    public IAudioOutput Audio { get; init; } = new SilentAudio();
    public ITextMeasurer? TextMeasurer { get; init; }
}

/// <summary>
/// The frame loop. One frame, in order: route input (drags and clicks, then the keys for the behaviours
/// that read them at this step), run every live behaviour's per-frame step,
/// advance tweens, finish due waits and run posted continuations, (the window draws), then end of
/// frame waits and the preference flush.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static EngineRuntime? current;
    private readonly long startStamp;
    private double lastFrameSeconds;
    private double lastPrefsSave;
    private bool started;

    public EngineRuntime(EngineServices services, Scene scene, SpriteLibrary? sprites = null)
    {
        Clock = services.Clock;
        Prefs = services.Prefs;
        Random = services.Random;
        Audio = services.Audio;
        if (services.TextMeasurer != null) TextMetrics.Measurer = services.TextMeasurer;
        startStamp = Clock.GetTimestamp();
        Scheduler = new MainThreadScheduler(() => Seconds);
        Tweens = new TweenManager();
        Scene = scene;
        scene.Tweens = Tweens;
        Sprites = sprites ?? new SpriteLibrary();
        Input = new InputState();
        Router = new InputRouter(scene);
        current = this;
    }

    /// <summary>The running game's runtime. The statics of the game's scripts reach the clock, store and tweens through it.</summary>
    public static EngineRuntime Current => current ?? throw new InvalidOperationException("No engine runtime is running");

    public static bool HasCurrent => current != null;

    public TimeProvider Clock { get; }
    public IPreferenceStore Prefs { get; }
    public IRandom Random { get; }
    public IAudioOutput Audio { get; }
    public MainThreadScheduler Scheduler { get; }
    public TweenManager Tweens { get; }
    public Scene Scene { get; }
    public SpriteLibrary Sprites { get; }
    public InputState Input { get; }
    public InputRouter Router { get; }

    /// <summary>
    /// Monotonic seconds since this runtime was made, on its clock: frame times, the scheduler's waits and the
    /// host's timers read this. Counted from the runtime's start so it stays small enough for a float.
    /// </summary>
    public double Seconds => Clock.GetElapsedTime(startStamp).TotalSeconds;

    /// <summary>Seconds the last frame lasted.</summary>
    public float DeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Raised when the window gains or loses focus, or the app is sent to the background and back.</summary>
    public event Action<bool>? FocusChanged;
    public event Action<bool>? PauseChanged;

    /// <summary>Set by a script that quits the app; the window closes at the end of the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public void SetFocus(bool focused) => FocusChanged?.Invoke(focused);
    public void SetPaused(bool paused) => PauseChanged?.Invoke(paused);

    /// <summary>Everything of a frame before drawing.</summary>
    public void Update()
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Scheduler);
        Scheduler.MainThreadId = Environment.CurrentManagedThreadId;
        try
        {
            var now = Seconds;
            if (!started)
            {
                started = true;
                lastFrameSeconds = now;
                lastPrefsSave = now;
                Scene.ActivateAll();
            }
            DeltaTime = (float)Math.Max(0, now - lastFrameSeconds);
            lastFrameSeconds = now;
            FrameCount++;
            Router.Route(Input);
            Scene.RouteInput(Input);
            Scene.UpdateBehaviours();
            Tweens.Update(DeltaTime);
            Scheduler.RunDue();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Everything of a frame after drawing.</summary>
    public void EndFrame()
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Scheduler);
        try
        {
            Scheduler.RunEndOfFrame();
            Input.EndFrame();
            // Coalesce the store's writes: a burst of merges costs one file write a second.
            if (Seconds - lastPrefsSave >= 1.0)
            {
                lastPrefsSave = Seconds;
                Prefs.Save();
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public void Frame()
    {
        Update();
        EndFrame();
    }

    public void Dispose()
    {
        try { Prefs.Save(); }
        catch (Exception e) { GameLog.Error("preferences not saved at exit: " + e.Message); }
        Tweens.KillAll();
        if (ReferenceEquals(current, this)) current = null;
    }
}
