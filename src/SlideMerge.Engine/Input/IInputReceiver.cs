namespace SlideMerge.Engine.Input;

/// <summary>
/// A behaviour that reads the frame's keys at the input step, beside the drags and clicks the router
/// sends, and so before any behaviour's per-frame step runs: a key then meets the same state of the
/// game (cool-downs, counters) as a drag made in the same frame.
/// </summary>
public interface IInputReceiver
{
    void OnInput(InputState input);
}
