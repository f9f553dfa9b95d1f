using System.Runtime.InteropServices;

namespace SlideMerge.Desktop;

/// <summary>
/// CPU time of the calling thread (CLOCK_THREAD_CPUTIME_ID). One source for the frame parts and the window
/// benchmark's meter; the bare window links this file rather than the game, so both sides read the same clock.
/// </summary>
internal static partial class ThreadCpuClock
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct ClockValue
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out ClockValue time);

    public static long Nanoseconds()
    {
        ClockGetTime(ClockThreadCpuTime, out var t);
        return t.Seconds * 1_000_000_000 + t.Nanoseconds;
    }
}
