/*
 * Hosts a real game server inside the test process and hands out clients that talk to it over
 * HTTP. StartAsync puts the folder, the clock and the log together and passes them to the server;
 * Client and PlayerAsync then make clients on the same clock, and a test moves time through Clock.
 * DisposeAsync stops the server before it removes the folder. CapturedLog takes the place of the
 * other log providers and keeps the lines for a test to search.
 */
using System.Collections.Concurrent;
using SlideMerge.Protocol;
using SlideMerge.Server.Settings;

namespace SlideMerge.Server.Tests;

/// <summary>A server on a free loopback port with its own data folder and a manual clock, gone after the test.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// A fixed instant makes results that depend on the date the same in every run.
    /// </summary>
    public static readonly DateTimeOffset Start = new(2026, 3, 7, 10, 15, 0, TimeSpan.Zero);

    private TestServer(GameServer server, ManualClock clock, string folder, CapturedLog log, bool ownsFolder)
    {
        _ownsFolder = ownsFolder;
        Server = server;
        Clock = clock;
        Folder = folder;
        Log = log;
    }

    private readonly bool _ownsFolder;

    public GameServer Server { get; }
    public ManualClock Clock { get; }
    public string Folder { get; }
    public CapturedLog Log { get; }
    public string BaseUrl => Server.BaseUrl;

    /// <summary>The shipped settings, with the changes a test needs.</summary>
    public static ServerSettings Settings(Action<ServerSettings>? change = null)
    {
        // Works on a clone because Defaults is shared by the tests; a change made to it directly
        // would leak into the others.
        var settings = Defaults.Clone();
        change?.Invoke(settings);
        return settings;
    }

    private static readonly ServerSettings Defaults = ServerSettings.LoadDefault();

    public static async Task<TestServer> StartAsync(Action<ServerSettings>? change = null, ProtocolSettings? protocol = null,
        string? folder = null, ManualClock? clock = null)
    {
        // Must be read before the next line fills in the folder. A folder passed in belongs to the
        // caller, who may start another server on it, so it is not deleted on dispose.
        var ownsFolder = folder is null;
        folder ??= Path.Combine(Path.GetTempPath(), "slidemerge-server-tests", Guid.NewGuid().ToString("N"));
        clock ??= new ManualClock(Start);
        var log = new CapturedLog();
        var server = await GameServer.StartAsync(new ServerOptions
        {
            DataDirectory = folder,
            TimeProvider = clock,
            Settings = Settings(change),
            Protocol = protocol,
            ConfigureLogging = logging =>
            {
                logging.ClearProviders();
                logging.AddProvider(log);
                // Debug and Trace lines are dropped before they reach the captured log, so a test
                // cannot look for them.
                logging.SetMinimumLevel(LogLevel.Information);
            },
        });
        return new TestServer(server, clock, folder, log, ownsFolder);
    }

    public WireClient Client() => new(BaseUrl, Server.Protocol, Clock);

    public async Task<WireClient> PlayerAsync(string imei)
    {
        // The caller owns the client and disposes it.
        var client = Client();
        await client.GuestLoginAsync(imei);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        if (!_ownsFolder) return;
        try
        {
            // A file that is still held leaves a folder behind in the temp directory instead of
            // failing a test that has passed.
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Every log line the server writes, to check what reaches the log and what never does.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    /// <summary>
    /// Requests are handled on several threads that log at once, hence a concurrent queue.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception is written after the message, so a search of the lines also covers its
        /// text and stack trace.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
