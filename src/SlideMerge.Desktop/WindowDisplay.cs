namespace SlideMerge.Desktop;

/// <summary>
/// Whether a window can be opened at all. On a Linux machine without a display raylib's window start does
/// not come back: GLFW fails, and the drawing set-up after it takes the process down. So the game asks first.
/// </summary>
public static class WindowDisplay
{
    public const string NoDisplay =
        "There is no display to open the game window on (DISPLAY is not set). Start the game from a desktop "
        + "session, or with ./run.sh, which uses a virtual display (Xvfb) when there is none.";

    /// <summary>Why no window can be opened here, or null when one can.</summary>
    public static string? Missing() =>
        // The raylib build speaks X11 only: a Wayland session gives its programs DISPLAY through XWayland.
        (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? NoDisplay
            : null;
}
