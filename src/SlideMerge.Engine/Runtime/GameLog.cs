namespace SlideMerge.Engine;

/// <summary>The debug log. Lines go to every sink; the host decides at start whether debug lines are written.</summary>
public static class GameLog
{
    private static readonly object Gate = new();
    private static Action<string>[] sinks = Array.Empty<Action<string>>();

    /// <summary>When false, <see cref="Debug"/> lines are dropped; errors are always written.</summary>
    public static bool DebugEnabled { get; set; } = true;

    public static IDisposable AddSink(Action<string> sink)
    {
        lock (Gate) sinks = sinks.Append(sink).ToArray();
        return new Removal(sink);
    }

    public static void Debug(string line)
    {
        if (DebugEnabled) Write(line);
    }

    public static void Error(string line) => Write(line);

    private static void Write(string line)
    {
        foreach (var s in Volatile.Read(ref sinks))
        {
            try { s(line); } catch { /* a sink that fails must not break the caller */ }
        }
    }

    private sealed class Removal(Action<string> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate) sinks = sinks.Where(s => s != sink).ToArray();
        }
    }
}
