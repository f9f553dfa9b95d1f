using SlideMerge.Engine.Input;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;

namespace SlideMerge.Game.Board;

/// <summary>
/// Arrow keys and WASD on the desktop: each press is one whole swipe gesture on the board's drag
/// surface, so it passes the same cooldown and game-state rules as a drag. Keys are read at the frame's
/// input step, where drags arrive too, so both meet the cool-down before the frame counts it down.
/// Keys are ignored while something covers the board (a panel) or a text entry has the keyboard.
/// </summary>
public sealed class KeyboardSwipe : Behaviour, IInputReceiver
{
    /// <summary>Length of the synthetic swipe step, well past the drag thresholds.</summary>
    public float distance = 60f;

    private PageOperation? page;

    protected override void Awake()
    {
        page = GameObject.GetComponent<PageOperation>();
        if (page == null) GameLog.Error($"{SceneLookups.ContractError}'{GameObject.Path}' has no PageOperation");
    }

    public void OnInput(InputState input)
    {
        if (page == null) return;
        var rt = EngineRuntime.Current;
        if (rt.Router.IsTyping) return;
        (float dx, float dy)? step =
            input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A) ? (-distance, 0) :
            input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D) ? (distance, 0) :
            input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W) ? (0, distance) :
            input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.S) ? (0, -distance) : null;
        if (step == null || !BoardUncovered(rt)) return;
        page.OnDragMayStart();
        page.OnDragStart();
        page.OnDragStep(step.Value.dx, step.Value.dy);
        page.OnDragEnd();
    }

    private bool BoardUncovered(EngineRuntime rt)
    {
        var hit = rt.Router.HitTest(GameObject.WorldPosition);
        for (var o = hit; o != null; o = o.Parent)
        {
            if (ReferenceEquals(o, GameObject)) return true;
        }
        return false;
    }
}
