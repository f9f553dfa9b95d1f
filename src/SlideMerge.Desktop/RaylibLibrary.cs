using System.Reflection;
using System.Runtime.InteropServices;

namespace SlideMerge.Desktop;

/// <summary>
/// Where the game's raylib comes from. The Raylib-cs package carries it for x64 Linux, Windows and macOS, and
/// the program finds it beside itself. Elsewhere (Linux on Arm) the system's raylib 5.5 is used, which a
/// distribution installs under its versioned name (libraylib.so.550) only.
/// </summary>
internal static class RaylibLibrary
{
    public static readonly string[] SystemNames = ["libraylib.so.550", "libraylib.so.5.5.0", "libraylib.so.5.5"];

    public static void Register()
    {
        if (!OperatingSystem.IsLinux()) return;
        NativeLibrary.SetDllImportResolver(typeof(Raylib_cs.Raylib).Assembly, Resolve);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != "raylib") return IntPtr.Zero;
        // Beside the program first (the package's own), as the runtime would look.
        if (NativeLibrary.TryLoad(name, assembly, path, out var handle)) return handle;
        foreach (var system in SystemNames)
            if (NativeLibrary.TryLoad(system, out handle)) return handle;
        return IntPtr.Zero;
    }

    /// <summary>What a player reads when raylib is nowhere to be found.</summary>
    public static string Missing(DllNotFoundException e) =>
        "The game's graphics library, raylib 5.5, was not found: not beside the program and not as " +
        string.Join(", ", SystemNames) + " on the system. On Debian 13 or Raspberry Pi OS: sudo apt install libraylib550. (" + e.Message + ")";
}
