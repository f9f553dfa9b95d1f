/*
 * Names the keys InputState tracks as pressed or held.
 */
namespace SlideMerge.Engine.Input;

public enum Key
{
    /// <summary>
    /// First, so default(Key) is None, not Left.
    /// </summary>
    None,
    Left, Right, Up, Down,
    W, A, S, D,
    Enter, Escape, Backspace, Space, Tab,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    PageUp, PageDown,
}
