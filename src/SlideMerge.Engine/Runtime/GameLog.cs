namespace SlideMerge.Engine.Runtime;

/// <summary>
/// The debug log. Lines go to every sink; the host decides at start whether debug lines are written, and
/// a sink may take only the lines a player should see (notices and errors), as the window's terminal does
/// unless it is asked to be verbose.
/// </summary>
public static class GameLog
{
    private static readonly object Gate = new();
    private static Sink[] sinks = Array.Empty<Sink>();

    /// <summary>When false, <see cref="Debug"/> lines are dropped; errors are always written.</summary>
    public static bool DebugEnabled { get; set; } = true;

    public static IDisposable AddSink(Action<string> sink) => AddSink(sink, debugLines: true);

    /// <param name="debugLines">false: the sink gets only <see cref="Notice"/> and <see cref="Error"/> lines.</param>
    public static IDisposable AddSink(Action<string> sink, bool debugLines)
    {
        var s = new Sink(sink, debugLines);
        lock (Gate) sinks = sinks.Append(s).ToArray();
        return new Removal(s);
    }

    public static void Debug(string line)
    {
        if (DebugEnabled) Write(line, debug: true);
    }

    /// <summary>A line for whoever started the game (where its data went, that it runs silent); never a secret.</summary>
    public static void Notice(string line) => Write(line, debug: false);

    public static void Error(string line) => Write(line, debug: false);

    private static void Write(string line, bool debug)
    {
        foreach (var s in Volatile.Read(ref sinks))
        {
            if (debug && !s.DebugLines) continue;
            try { s.Write(line); } catch { /* a sink that fails must not break the caller */ }
        }
    }

    private sealed record Sink(Action<string> Write, bool DebugLines);

    private sealed class Removal(Sink sink) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate) sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }
}
