using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace SlideMerge.TestKit.Server;

/// <summary>
/// The one logger provider of the test server: every line the server writes (to check what reaches the log
/// and what never does), and the path of every game request it was sent, in arrival order, read from the web
/// host's own request log (the server keeps no record of requests that change nothing).
/// </summary>
public sealed class ServerLog : ILoggerProvider
{
    /// <summary>The web host's category of "Request starting" lines.</summary>
    public const string RequestCategory = "Microsoft.AspNetCore.Hosting.Diagnostics";

    private readonly ConcurrentQueue<string> paths = new();

    /// <summary>Every line of the server's own categories, formatted with its level and category.</summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>The paths of the game requests (not the admin API) in the order they arrived.</summary>
    public IReadOnlyList<string> Paths => paths.ToArray();

    public int Count(string path) => paths.Count(p => p == path);

    private readonly ConcurrentQueue<string> finished = new();

    /// <summary>
    /// Called with a game request's path as it arrives, on the server's request thread and before the server
    /// acts on it: what a test does here cannot come too late for the request.
    /// </summary>
    public Action<string>? Arrived { get; set; }

    /// <summary>How many game requests to <paramref name="path"/> the server has answered (or dropped, when cut off).</summary>
    public int Answered(string path) => finished.Count(p => p == path);

    /// <summary>Forgets the paths seen so far.</summary>
    public void Clear()
    {
        paths.Clear();
        finished.Clear();
    }

    /// <summary>Sends the server's logging here only: its own lines from Information up, and the request lines.</summary>
    public void Attach(ILoggingBuilder logging)
    {
        logging.ClearProviders();
        logging.AddProvider(this);
        logging.SetMinimumLevel(LogLevel.Warning);
        logging.AddFilter("SlideMerge", LogLevel.Information);
        logging.AddFilter(RequestCategory, LogLevel.Information);
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(ServerLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (category != RequestCategory)
            {
                owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
                return;
            }
            if (state is not IReadOnlyList<KeyValuePair<string, object?>> values) return;
            var method = values.FirstOrDefault(v => v.Key == "Method").Value as string;
            var path = values.FirstOrDefault(v => v.Key == "Path").Value as string;
            // "Request starting" carries both, and "Request finished" repeats them once the reply is out.
            if (method != "POST" || path == null) return;
            var p = path.TrimStart('/');
            if (p.StartsWith("admin/", StringComparison.Ordinal)) return;
            var line = formatter(state, exception);
            if (line.StartsWith("Request starting", StringComparison.Ordinal))
            {
                owner.paths.Enqueue(p);
                owner.Arrived?.Invoke(p);
            }
            else if (line.StartsWith("Request finished", StringComparison.Ordinal)) owner.finished.Enqueue(p);
        }
    }
}
