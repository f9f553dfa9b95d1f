using System.Runtime.InteropServices;

namespace SlideMerge.Desktop.Audio;

/// <summary>
/// Keeps ALSA's own complaints off the terminal. Without a sound card, opening the audio device makes
/// libasound print some thirty-five lines about missing cards and PCMs on every start; the game says
/// once that it runs silent instead. The handler lives in the same libasound the audio backend loads.
/// </summary>
internal static class AlsaQuiet
{
    // void handler(const char *file, int line, const char *function, int err, const char *fmt, ...):
    // the variable arguments are never read, so a callee with the fixed ones is enough.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(nint file, int line, nint function, int err, nint fmt);

    private static readonly ErrorHandler Ignore = (_, _, _, _, _) => { };

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(ErrorHandler? handler);

    private static bool installed;

    /// <summary>Installs the silent handler; false where there is no ALSA (not Linux, library missing).</summary>
    public static bool Install()
    {
        if (installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            SetHandler(Ignore);
            installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        return true;
    }
}
