using System.Runtime.InteropServices;

namespace SlideMerge.Desktop;

/// <summary>
/// The Windows release is a window program, so a double-click opens no console beside the game. Started from a
/// console ("SlideMerge.exe --version"), it writes into that console all the same.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Nothing to do for a console program, whose console is there, or when the starter handed over its own
        // standard output (a file, a pipe).
        if (GetConsoleWindow() != IntPtr.Zero || GetStdHandle(StdOutputHandle) != IntPtr.Zero) return;
        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetConsoleWindow();

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int handle);
}
