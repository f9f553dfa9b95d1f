/*
 * Gives a test its own runtime, scene and hand-driven clock, and keeps the runtime's scheduler as
 * the current synchronization context until Dispose puts the previous one back.
 */
using SlideMerge.Engine;

namespace SlideMerge.Engine.Tests;

/// <summary>A bare runtime on a manual clock with an empty scene.</summary>
internal sealed class EngineFixture : IDisposable
{
    private readonly SynchronizationContext? previous = SynchronizationContext.Current;

    public EngineFixture()
    {
        Clock = new ManualClock();
        Scene = new Scene(750, 1500);
        Runtime = new EngineRuntime(new EngineServices { Clock = Clock, Prefs = new MemoryPreferenceStore(), Random = new SeededRandom(1) }, Scene);
        SynchronizationContext.SetSynchronizationContext(Runtime.Scheduler);
        // The runtime's first frame only starts its clock.
        Runtime.Frame();
    }

    public ManualClock Clock { get; }
    public Scene Scene { get; }
    public EngineRuntime Runtime { get; }

    public void Frame(double ms = 1000.0 / 60)
    {
        Clock.AdvanceMs(ms);
        Runtime.Frame();
    }

    public void Run(double ms, double step = 10)
    {
        // The last step is cut to end on ms: Run(25) makes frames of 10, 10 and 5. The 1e-6 keeps
        // rounding from adding a sliver of a frame.
        for (double t = 0; t < ms - 1e-6; t += step) Frame(Math.Min(step, ms - t));
    }

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(previous);
        Runtime.Dispose();
    }
}
