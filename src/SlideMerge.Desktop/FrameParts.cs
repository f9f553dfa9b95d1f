using System.Globalization;
using System.Text;

namespace SlideMerge.Desktop;

/// <summary>The parts of a window frame, in the order <see cref="FrameLoop"/> runs them.</summary>
public enum FramePart
{
    Input,
    Update,
    Signature,
    Draw,
    Flush,
    Swap,
    Wait,
    End,
}

/// <summary>
/// Where a frame's main-thread CPU goes, part by part (SLIDEMERGE_FRAME_PARTS=1): the frame benchmark
/// prints it beside its total, so a slower frame says which part grew. Off, it costs one branch a part.
/// </summary>
public sealed class FrameParts
{
    private static readonly FramePart[] All = Enum.GetValues<FramePart>();

    // The summary's names: the parts' own, in lower case ("input", "update", ... "end").
    private static readonly string[] Names = Array.ConvertAll(All, p => p.ToString().ToLowerInvariant());

    private readonly long[] spent = new long[All.Length];
    private long frames;
    private long last;
    private long allocated;
    private long allocatedAtBegin;

    public FrameParts(bool on) => On = on;

    public bool On { get; }

    public static FrameParts FromEnvironment() => new(Environment.GetEnvironmentVariable("SLIDEMERGE_FRAME_PARTS") == "1");

    /// <summary>Starts a frame's first part.</summary>
    public void Begin()
    {
        if (!On) return;
        last = ThreadCpuNs();
        allocatedAtBegin = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Ends <paramref name="part"/> and starts the next; the last part ends the frame.</summary>
    public void End(FramePart part)
    {
        if (!On) return;
        var now = ThreadCpuNs();
        spent[(int)part] += now - last;
        last = now;
        if (part != All[^1]) return;
        frames++;
        allocated += GC.GetAllocatedBytesForCurrentThread() - allocatedAtBegin;
    }

    public void Reset()
    {
        Array.Clear(spent);
        frames = 0;
        allocated = 0;
    }

    /// <summary>"input 12.3 update 45.6 ... bytes 0" in µs (and bytes allocated on the thread) per frame since the last <see cref="Reset"/>.</summary>
    public string Summary()
    {
        var sb = new StringBuilder();
        for (var i = 0; i < Names.Length; i++)
        {
            if (i > 0) sb.Append(' ');
            sb.Append(Names[i]).Append(' ').Append((spent[i] / 1000.0 / Math.Max(1, frames)).ToString("0.0", CultureInfo.InvariantCulture));
        }
        sb.Append(" bytes ").Append((allocated / Math.Max(1, frames)).ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    private static long ThreadCpuNs() => ThreadCpuClock.Nanoseconds();
}
