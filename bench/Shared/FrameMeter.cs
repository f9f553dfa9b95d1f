using System.Diagnostics;
using SlideMerge.Desktop;

namespace SlideMerge.BenchShared;

/// <summary>
/// The figures bench/window-bench.py reads from a window's standard error, written the same way by the
/// bare window and by the game's probe so the two sides of a pair are measured alike.
/// </summary>
public static class FrameMeter
{
    /// <summary>CPU time of the calling thread, in nanoseconds.</summary>
    public static long ThreadCpuNs() => ThreadCpuClock.Nanoseconds();

    /// <summary>CPU time of the whole process (every thread, the GL driver's included), in nanoseconds.</summary>
    public static long ProcessCpuNs()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime.Ticks * 100;
    }

    /// <summary>CLOCK_MONOTONIC in nanoseconds: the clock the bench script starts its timers on.</summary>
    public static long MonotonicNs() => (long)(Stopwatch.GetTimestamp() * (1_000_000_000.0 / Stopwatch.Frequency));

    public static void Mark(string what) => Console.Error.WriteLine($"timing {what} {MonotonicNs()}");

    /// <summary>
    /// Counts frames from <see cref="Start"/>: lets <paramref name="warmup"/> go by (the JIT's and the
    /// driver's first-use work), then after <paramref name="frames"/> more writes the main thread's CPU
    /// per frame (µs) and the process's CPU in cores over the same wall time.
    /// </summary>
    public sealed class Span(int frames, int warmup = 30)
    {
        private long thread0, process0, wall0;
        private int counted = -1;

        public bool Done { get; private set; }

        /// <summary>True right after the frame that ended the warm-up: the counted frames start after it.</summary>
        public bool WarmedUp => counted == warmup;

        public void Start() => counted = 0;

        /// <summary>Call once per frame, on the main thread, after the frame is presented.</summary>
        public void Frame()
        {
            if (counted < 0 || Done) return;
            counted++;
            if (counted == warmup)
            {
                thread0 = ThreadCpuNs();
                process0 = ProcessCpuNs();
                wall0 = MonotonicNs();
            }
            if (counted < warmup + frames) return;
            var thread = ThreadCpuNs() - thread0;
            var process = ProcessCpuNs() - process0;
            var wall = MonotonicNs() - wall0;
            Console.Error.WriteLine(FormattableString.Invariant(
                $"timing frame-cpu-us {thread / 1000.0 / frames:0.000} process-cores {(double)process / wall:0.000} fps {frames * 1e9 / wall:0.0}"));
            Done = true;
        }
    }
}
