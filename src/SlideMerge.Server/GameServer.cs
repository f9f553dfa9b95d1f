using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using SlideMerge.Protocol;
using SlideMerge.Server.Admin;
using SlideMerge.Server.Game;
using SlideMerge.Server.Security;
using SlideMerge.Server.Settings;
using SlideMerge.Server.Storage;
using SlideMerge.Server.Wire;

namespace SlideMerge.Server;

/// <summary>
/// The local game server: Kestrel, the wire protocol and the SQLite store of one data folder. The desktop
/// game and the tests start it in-process with <see cref="StartAsync"/>; the command line does the same.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    private readonly WirePipeline _pipeline;

    private GameServer(WebApplication app, WirePipeline pipeline, string baseUrl, string adminToken, ServerSettings settings, ProtocolSettings protocol,
        GameStore store, string dataDirectory)
    {
        _app = app;
        _pipeline = pipeline;
        BaseUrl = baseUrl;
        AdminToken = adminToken;
        Settings = settings;
        Protocol = protocol;
        Store = store;
        DataDirectory = dataDirectory;
        Admin = new AdminClient(new Uri(baseUrl), adminToken);
    }

    /// <summary>The address the game joins paths to, ending with "/" ("http://127.0.0.1:5080/").</summary>
    public string BaseUrl { get; }

    /// <summary>The value of "X-Admin-Token" the admin API expects.</summary>
    public string AdminToken { get; }

    /// <summary>A ready client of the admin API.</summary>
    public AdminClient Admin { get; }

    public ServerSettings Settings { get; }
    public ProtocolSettings Protocol { get; }
    public string DataDirectory { get; }

    /// <summary>Direct access to the data, for tests that check what was stored.</summary>
    public GameStore Store { get; }

    public static async Task<GameServer> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var settings = options.Settings ?? ServerSettings.LoadDefault();
        settings.Validate();
        var protocol = options.Protocol ?? ProtocolSettings.FindDefault();
        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        Directory.CreateDirectory(dataDirectory);

        var tokenSecret = settings.TokenSecret.Length > 0 ? settings.TokenSecret : SecretFile.GetOrCreate(dataDirectory, "token.secret");
        var adminToken = settings.AdminToken.Length > 0 ? settings.AdminToken : SecretFile.GetOrCreate(dataDirectory, "admin.token");

        var db = new Database(Path.Combine(dataDirectory, "game.db"));
        db.Migrate();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(GameServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
            Args = [],
        });
        builder.WebHost.UseUrls([.. options.Urls]);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        options.ConfigureLogging?.Invoke(builder.Logging);

        var app = builder.Build();
        var clock = new ServerClock(options.TimeProvider);
        var tokens = new TokenService(tokenSecret, clock, TimeSpan.FromHours(settings.TokenLifetimeHours));
        var store = new GameStore(db, clock, settings);
        var queue = new ReplyQueue();
        var risk = new RiskRules(settings.Risk.Rules, store);
        var handlers = new GameHandlers(settings, store, tokens, clock);
        var pipeline = new WirePipeline(settings, protocol, clock, tokens, store, queue, risk, handlers,
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("SlideMerge.Server.Wire"));

        AdminEndpoints.Map(app, adminToken, store, queue, risk,
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("SlideMerge.Server.Admin"));
        app.MapPost("/{**path}", (HttpContext http, string path) => pipeline.HandleAsync(http, path));

        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            // A taken port or a cancelled start leaves nothing open behind it.
            await app.DisposeAsync().ConfigureAwait(false);
            pipeline.Dispose();
            db.Dispose();
            Database.ReleasePool();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var baseUrl = address.EndsWith('/') ? address : address + "/";
        foreach (var bound in app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses)
            if (!IsLoopbackAddress(bound))
                app.Logger.LogWarning("The game server listens on {Address}, which is reachable from other machines", bound);
        return new GameServer(app, pipeline, baseUrl, adminToken, settings, protocol, store, dataDirectory);
    }

    private static bool IsLoopbackAddress(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.IsLoopback;
    }

    /// <summary>Completes when the host is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        Admin.Dispose();
        _pipeline.Dispose();
        Store.Db.Dispose();
        // Pooled handles would keep the file open (and its WAL unmerged) after the server is gone.
        Database.ReleasePool();
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
