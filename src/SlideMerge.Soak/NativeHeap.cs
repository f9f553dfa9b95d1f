using System.Runtime.InteropServices;

namespace SlideMerge.Soak;

/// <summary>
/// What C's malloc holds (glibc's mallinfo2, summed over all its arenas): the bytes handed out and not freed,
/// and the bytes freed but kept. The first growing is a native leak; the second is memory the allocator
/// has not given back to the system.
/// </summary>
public static class NativeHeap
{
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 Mallinfo2();

    private static bool unavailable;

    /// <summary>In use (including malloc's own large mappings) and free-but-kept, in MB; NaN where there is no glibc.</summary>
    public static (double InUseMb, double FreeMb) Read()
    {
        if (unavailable || !OperatingSystem.IsLinux()) return (double.NaN, double.NaN);
        try
        {
            var m = Mallinfo2();
            return ((m.Uordblks + m.Hblkhd) / 1048576.0, m.Fordblks / 1048576.0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return (double.NaN, double.NaN);
        }
    }
}
