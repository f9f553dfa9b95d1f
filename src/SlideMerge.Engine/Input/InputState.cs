using System.Numerics;

namespace SlideMerge.Engine.Input;

/// <summary>
/// The input of one frame, in canvas units (origin at the canvas centre, y up). The window or the
/// test harness fills it before the frame; the router turns it into clicks, drags and typing.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> pressedThisFrame = new();
    private readonly HashSet<Key> held = new();
    private readonly System.Text.StringBuilder typed = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public float WheelDelta { get; private set; }

    public void SetPointer(Vector2 canvasPosition, bool down)
    {
        PointerPosition = canvasPosition;
        PointerDown = down;
    }

    private readonly List<(Vector2 Position, bool Down)> pointerChanges = new();

    /// <summary>
    /// The presses and releases since the last frame, oldest first, when the window sees them one by one:
    /// a click whose press and release both fall between two frames still reaches the router as a click.
    /// The router plays them before the state <see cref="SetPointer"/> leaves.
    /// </summary>
    public IReadOnlyList<(Vector2 Position, bool Down)> PointerChanges => pointerChanges;

    public void AddPointerChange(Vector2 canvasPosition, bool down) => pointerChanges.Add((canvasPosition, down));

    public void PressKey(Key key)
    {
        pressedThisFrame.Add(key);
        held.Add(key);
    }

    public void ReleaseKey(Key key) => held.Remove(key);

    public void TypeText(string text) => typed.Append(text);

    public void AddWheel(float delta) => WheelDelta += delta;

    public bool GetKeyDown(Key key) => pressedThisFrame.Contains(key);

    public bool GetKey(Key key) => held.Contains(key);

    /// <summary>Any key went down in this frame.</summary>
    public bool AnyKeyDown => pressedThisFrame.Count > 0;

    /// <summary>The pointer went down in this frame, also when it was up again before the frame.</summary>
    public bool PointerPressed(bool wasDown) => (PointerDown && !wasDown) || pointerChanges.Exists(c => c.Down);

    public string TypedText => typed.ToString();

    internal void EndFrame()
    {
        pressedThisFrame.Clear();
        pointerChanges.Clear();
        typed.Clear();
        WheelDelta = 0;
    }
}
