using System.Numerics;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;

namespace SlideMerge.Desktop.Tour;

/// <summary>
/// What a tour step sees of the game: the scene, and a pointer that presses, moves and releases
/// through the game's own input path, one pointer state a frame, so taps reach only what a player's
/// finger could reach there.
/// </summary>
public sealed class TourContext
{
    private readonly Queue<(Vector2 Position, bool Down, string Target)> pointer = new();
    private readonly Action<string> log;

    public TourContext(EngineRuntime runtime, Action<string>? log = null)
    {
        Runtime = runtime;
        this.log = log ?? (_ => { });
    }

    public EngineRuntime Runtime { get; }

    /// <summary>The simulated host's developer console, when the window has one (what a tester reaches with F1).</summary>
    public SlideMerge.HostSim.DevConsole? Console { get; init; }

    /// <summary>The embedded game server, when the game runs one (the tour slows one of its answers).</summary>
    public SlideMerge.Server.GameServer? Server { get; init; }

    public Scene Scene => Runtime.Scene;

    /// <summary>Seconds on the game's clock.</summary>
    public double Now => Runtime.Seconds;

    /// <summary>How often the current step has acted before: 0 the first time, then 1, 2, … on its retries.</summary>
    public int Attempt { get; internal set; }

    /// <summary>No press, move or release is waiting to be fed to the game.</summary>
    public bool InputIdle => pointer.Count == 0;

    public SceneObject Find(string path) => Scene.Require(path);

    /// <summary>The object exists and is shown.</summary>
    public bool Shown(string path) => Scene.Find(path)?.ActiveInHierarchy == true;

    /// <summary>The object is shown at its full size: a panel whose pop-in has ended.</summary>
    public bool Popped(string path) => Scene.Find(path) is { ActiveInHierarchy: true } o && o.LocalScale.X >= 0.999f;

    public T? Component<T>(string path) where T : Component => Scene.Find(path)?.GetComponent<T>();

    /// <summary>A tap at the centre of the object: a press one frame, the release the next.</summary>
    public void Tap(string path)
    {
        var p = Find(path).WorldPosition;
        pointer.Enqueue((p, true, path));
        pointer.Enqueue((p, false, path));
    }

    /// <summary>A swipe that starts on the object's centre and moves by (dx, dy) in <paramref name="steps"/> frames (canvas units, y up).</summary>
    public void Drag(string path, float dx, float dy, int steps = 3)
    {
        var p = Find(path).WorldPosition;
        pointer.Enqueue((p, true, path));
        for (var i = 1; i <= steps; i++) pointer.Enqueue((p + new Vector2(dx, dy) * i / steps, true, path));
        pointer.Enqueue((p + new Vector2(dx, dy), false, path));
    }

    /// <summary>
    /// Puts the next pointer state into the game's input. Called each frame after the window's own
    /// input is read and before the game's update, so it replaces the real mouse for that frame.
    /// </summary>
    private static readonly Vector2 Parked = new(-100_000, -100_000);

    public void FeedPointer()
    {
        if (pointer.Count == 0)
        {
            // Between its gestures the tour's pointer rests off the canvas: wherever the display's own
            // cursor happens to be, no button shows its hover look in the pictures.
            Runtime.Input.SetPointer(Parked, false);
            return;
        }
        var (position, down, target) = pointer.Dequeue();
        var input = Runtime.Input;
        if (down && !input.PointerDown && !Reaches(target, position))
        {
            var hit = Runtime.Router.HitTest(position);
            log($"tour: the press on {target} lands on {(hit == null ? "nothing" : hit.Path)}");
        }
        input.SetPointer(position, down);
    }

    // Whether a press at the point lands on the object or inside it (nothing drawn over it).
    private bool Reaches(string target, Vector2 position)
    {
        var goal = Scene.Find(target);
        for (var o = Runtime.Router.HitTest(position); o != null; o = o.Parent)
        {
            if (ReferenceEquals(o, goal)) return true;
        }
        return false;
    }
}
