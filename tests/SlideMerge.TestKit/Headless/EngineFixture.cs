using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.Storage;

namespace SlideMerge.TestKit;

/// <summary>A bare runtime on a manual clock with an empty scene, its first frame run.</summary>
public sealed class EngineFixture : HeadlessRuntime
{
    public EngineFixture()
        : this(new EngineServices { Clock = new ManualClock(), Prefs = new MemoryPreferenceStore(), Random = new SeededRandom(1) })
    {
    }

    private EngineFixture(EngineServices services)
        : base(services, () => (new Scene(750, 1500), null))
    {
        Clock = (ManualClock)services.Clock;
        // The runtime's first frame only starts its clock.
        Runtime.Frame();
    }

    public new ManualClock Clock { get; }

    /// <summary>Runs frames of <paramref name="step"/> ms for <paramref name="ms"/> of game time.</summary>
    public new void Run(double ms, double step = 10) => base.Run(ms, step);
}
