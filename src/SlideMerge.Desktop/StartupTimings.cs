using System.Diagnostics;

namespace SlideMerge.Desktop;

/// <summary>
/// With SLIDEMERGE_TIMINGS=1 the window writes "timing NAME NANOSECONDS" lines (CLOCK_MONOTONIC) to
/// standard error at the moments bench/window-bench.py times: the first frame on screen, the
/// screenshot saved, and the steps of the start-up between them.
/// </summary>
internal static class StartupTimings
{
    private static readonly bool On = Environment.GetEnvironmentVariable("SLIDEMERGE_TIMINGS") == "1";

    public static void Mark(string what)
    {
        if (!On) return;
        var ns = (long)(Stopwatch.GetTimestamp() * (1_000_000_000.0 / Stopwatch.Frequency));
        Console.Error.WriteLine($"timing {what} {ns}");
    }
}
