using System.Numerics;

namespace SlideMerge.Engine;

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

    public string TypedText => typed.ToString();

    internal void EndFrame()
    {
        pressedThisFrame.Clear();
        typed.Clear();
        WheelDelta = 0;
    }
}
