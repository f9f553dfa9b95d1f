using Raylib_cs;
using SlideMerge.Desktop.Rendering;
using SlideMerge.Engine.Input;

namespace SlideMerge.Desktop.Tests;

/// <summary>
/// A click or key press whose press and release both come between two frames, as a touchpad tap or
/// xdotool makes them. The events are fed in where the X11 layer of GLFW (inside raylib's library)
/// hands them on, so they take the same way to the game as the window system's own.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed unsafe class ShortInputTests
{
    private const int GlfwPress = 1, GlfwRelease = 0, GlfwKeyLeft = 263;

    private readonly IntPtr window;
    private readonly delegate* unmanaged<IntPtr, int, int, int, void> inputMouseClick;
    private readonly delegate* unmanaged<IntPtr, double, double, void> inputCursorPos;
    private readonly delegate* unmanaged<IntPtr, int, int, int, int, void> inputKey;
    private readonly CanvasView view = new(540, 1000, RaylibWindowFixture.Width, RaylibWindowFixture.Height);

    public ShortInputTests(RaylibWindowFixture _)
    {
        string[] names = ["glfwGetCurrentContext", "_glfwInputMouseClick", "_glfwInputCursorPos", "_glfwInputKey"];
        Assert.Null(LibraryFunctions.Find(names, out var f));
        window = ((delegate* unmanaged<IntPtr>)f["glfwGetCurrentContext"])();
        inputMouseClick = (delegate* unmanaged<IntPtr, int, int, int, void>)f["_glfwInputMouseClick"];
        inputCursorPos = (delegate* unmanaged<IntPtr, double, double, void>)f["_glfwInputCursorPos"];
        inputKey = (delegate* unmanaged<IntPtr, int, int, int, int, void>)f["_glfwInputKey"];
        Assert.True(MouseButtonEvents.EnsureHooked());
        Raylib.PollInputEvents(); // a clean frame: nothing queued, nothing held
        MouseButtonEvents.Drain();
    }

    private InputState Frame()
    {
        var input = new InputState();
        KeyMap.Read(input, view);
        Raylib.PollInputEvents();
        return input;
    }

    private void Click(double x, double y, double releaseX, double releaseY)
    {
        inputCursorPos(window, x, y);
        inputMouseClick(window, 0, GlfwPress, 0);
        inputCursorPos(window, releaseX, releaseY);
        inputMouseClick(window, 0, GlfwRelease, 0);
    }

    [Fact]
    public void AClickInsideOneFrameReachesTheGameAsAPressAndAReleaseWhereTheyWere()
    {
        Click(100, 50, 100, 50);
        Click(300, 200, 320, 200);
        Assert.False(Raylib.IsMouseButtonPressed(MouseButton.Left)); // what raylib alone still sees: nothing

        var input = Frame();

        Assert.Equal(
            new[] { (view.ToCanvas(new(100, 50)), true), (view.ToCanvas(new(100, 50)), false),
                    (view.ToCanvas(new(300, 200)), true), (view.ToCanvas(new(320, 200)), false) },
            input.PointerChanges);
        Assert.False(input.PointerDown);
        Assert.Empty(Frame().PointerChanges);
    }

    [Fact]
    public void APressHeldOverFramesIsToldOnceAndItsStateKept()
    {
        inputCursorPos(window, 10, 10);
        inputMouseClick(window, 0, GlfwPress, 0);
        var pressed = Frame();
        var held = Frame();
        inputMouseClick(window, 0, GlfwRelease, 0);
        var released = Frame();

        Assert.Equal(new[] { (view.ToCanvas(new(10, 10)), true) }, pressed.PointerChanges);
        Assert.True(pressed.PointerDown);
        Assert.Empty(held.PointerChanges);
        Assert.True(held.PointerDown);
        Assert.Equal(new[] { (view.ToCanvas(new(10, 10)), false) }, released.PointerChanges);
        Assert.False(released.PointerDown);
    }

    [Fact]
    public void AKeyPressedAndReleasedInsideOneFrameIsOnePress()
    {
        inputKey(window, GlfwKeyLeft, 0, GlfwPress, 0);
        inputKey(window, GlfwKeyLeft, 0, GlfwRelease, 0);
        Assert.False(Raylib.IsKeyPressed(KeyboardKey.Left)); // what raylib's pressed state still sees: nothing

        var input = Frame();

        Assert.True(input.GetKeyDown(Key.Left));
        Assert.False(input.GetKey(Key.Left));
        Assert.False(Frame().GetKeyDown(Key.Left));
    }

    [Fact]
    public void F12ReachesTheGameAndNeverRaylibWhichWouldWriteItsOwnScreenshot()
    {
        const int glfwKeyF12 = 301;
        Assert.True(ScreenshotKey.EnsureHooked());
        Frame();
        // Held over a frame: what raylib's end of frame would take for its own screenshot.
        inputKey(window, glfwKeyF12, 0, GlfwPress, 0);
        inputKey(window, GlfwKeyLeft, 0, GlfwPress, 0);
        var held = Frame();
        Assert.True(held.GetKeyDown(Key.F12));
        Assert.False(Raylib.IsKeyDown(KeyboardKey.F12));
        // Every other key still goes the usual way.
        Assert.True(Raylib.IsKeyDown(KeyboardKey.Left));
        inputKey(window, glfwKeyF12, 0, GlfwRelease, 0);
        inputKey(window, GlfwKeyLeft, 0, GlfwRelease, 0);
        Assert.False(Frame().GetKeyDown(Key.F12));
        // A quick press inside one frame is one press too.
        inputKey(window, glfwKeyF12, 0, GlfwPress, 0);
        inputKey(window, glfwKeyF12, 0, GlfwRelease, 0);
        Assert.True(Frame().GetKeyDown(Key.F12));
    }
}
