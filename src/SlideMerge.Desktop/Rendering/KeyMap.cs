using Raylib_cs;
using SlideMerge.Engine.Input;
using SlideMerge.Engine.Runtime;

namespace SlideMerge.Desktop.Rendering;

/// <summary>The keys the game listens to, from raylib's key codes.</summary>
public static class KeyMap
{
    public static readonly (KeyboardKey Raylib, Key Game)[] Keys =
    {
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Space, Key.Space), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4),
        (KeyboardKey.F5, Key.F5), (KeyboardKey.F6, Key.F6), (KeyboardKey.F7, Key.F7), (KeyboardKey.F8, Key.F8),
        (KeyboardKey.F9, Key.F9), (KeyboardKey.F10, Key.F10), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
    };

    private static readonly System.Numerics.Vector2 OffCanvas = new(-100_000, -100_000);

    private static readonly Dictionary<KeyboardKey, Key> ToGame = Keys.ToDictionary(k => k.Raylib, k => k.Game);

    /// <summary>Copies this frame's key presses, typed characters, pointer and wheel into the engine's input.</summary>
    public static void Read(InputState input, CanvasView view)
    {
        // Raylib's key queue holds every press since the last frame, also one already released again
        // (its pressed state compares two frames and misses a press that short).
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (ToGame.TryGetValue((KeyboardKey)k, out var game)) input.PressKey(game);
        }
        if (ScreenshotKey.EnsureHooked(line => GameLog.Notice(line)))
        {
            for (var n = ScreenshotKey.DrainPresses(); n > 0; n--) input.PressKey(Key.F12);
        }
        foreach (var (rk, gk) in Keys)
        {
            if (gk == Key.Backspace && Raylib.IsKeyPressedRepeat(rk)) input.PressKey(gk);
        }
        foreach (var (rk, gk) in Keys)
        {
            if (input.GetKey(gk) && !Keys.Any(k => k.Game == gk && Raylib.IsKeyDown(k.Raylib))) input.ReleaseKey(gk);
        }
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            if (ch >= 32) input.TypeText(char.ConvertFromUtf32(ch));
        }
        if (MouseButtonEvents.EnsureHooked(line => GameLog.Debug(line)))
        {
            foreach (var (at, down) in MouseButtonEvents.Drain()) input.AddPointerChange(view.PointerToCanvas(at), down);
        }
        var mouse = Raylib.GetMousePosition();
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A pointer that left the window hovers nothing (raylib keeps its last place inside).
        input.SetPointer(held || Raylib.IsCursorOnScreen() ? view.PointerToCanvas(mouse) : OffCanvas, held);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddWheel(wheel);
    }
}
