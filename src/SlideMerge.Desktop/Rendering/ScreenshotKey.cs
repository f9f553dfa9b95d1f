using System.Runtime.InteropServices;

namespace SlideMerge.Desktop.Rendering;

/// <summary>
/// Keeps F12 away from raylib, whose EndDrawing takes it for its own screenshot and writes
/// "screenshot000.png" into the working folder whenever it sees the key down; the game's screenshot goes
/// into the data folder and says where. The window's frame no longer ends with EndDrawing, but whatever
/// draws with it (a tool, a benchmark, a later frame loop) would bring the stray file back: raylib never
/// sees F12 at all. A GLFW key callback of ours sits in front of raylib's (as the mouse one does) and
/// passes every other key on. Where GLFW cannot be reached, raylib keeps F12 and the game reads it from
/// raylib's key queue as before.
/// </summary>
public static unsafe class ScreenshotKey
{
    private const int GlfwKeyF12 = 301;
    private const int GlfwPress = 1;

    private static delegate* unmanaged<IntPtr, int, int, int, int, void> raylibCallback;
    private static delegate* unmanaged<IntPtr> getCurrentContext;
    private static delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, int, void>> setCallback;
    private static delegate* unmanaged<IntPtr, int, int, int, int, void> ours;
    private static bool lookedUp;
    private static int presses;

    /// <summary>Hooks the current window if it is not yet (cheap; call every frame). False: raylib has F12.</summary>
    public static bool EnsureHooked(Action<string>? log = null)
    {
        if (!lookedUp)
        {
            lookedUp = true;
            var why = LibraryFunctions.Find([LibraryFunctions.GetCurrentContext, LibraryFunctions.SetKeyCallback], out var found);
            if (why != null)
            {
                log?.Invoke("F12: raylib may also write its own screenshot into the working folder (" + why + ")");
            }
            else
            {
                getCurrentContext = (delegate* unmanaged<IntPtr>)found[LibraryFunctions.GetCurrentContext];
                setCallback = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, int, void>>)
                    found[LibraryFunctions.SetKeyCallback];
            }
        }
        if (getCurrentContext == null) return false;
        var window = getCurrentContext();
        if (window == IntPtr.Zero) return false;
        if (ours == null) ours = &OnKey;
        var previous = setCallback(window, ours);
        if ((IntPtr)previous != (IntPtr)ours)
        {
            presses = 0;
            raylibCallback = previous;
        }
        return true;
    }

    /// <summary>How many times F12 went down since the last call.</summary>
    public static int DrainPresses()
    {
        var n = presses;
        presses = 0;
        return n;
    }

    [UnmanagedCallersOnly]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (key == GlfwKeyF12)
        {
            if (action == GlfwPress) presses++;
            return;
        }
        if (raylibCallback != null) raylibCallback(window, key, scancode, action, mods);
    }
}
