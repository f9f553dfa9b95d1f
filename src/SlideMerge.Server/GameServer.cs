using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Diagnostics.Metrics;
using OpenTelemetry.Exporter;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using SlideMerge.Protocol;
using SlideMerge.Server.Game;
using SlideMerge.Server.Operator.Access;
using SlideMerge.Server.Operator.Admin;
using SlideMerge.Server.Operator.Console;
using SlideMerge.Server.Operator.Telemetry;
using SlideMerge.Server.Security;
using SlideMerge.Server.Settings;
using SlideMerge.Server.Storage;
using SlideMerge.Server.Wire;

namespace SlideMerge.Server;

/// <summary>
/// The local game server: Kestrel, the wire protocol and the store: the SQLite file of one data folder, or a
/// PostgreSQL database that several instances share. The desktop
/// game and the tests start it in-process with <see cref="StartAsync"/>; the command line does the same.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly LabClockFile.Reader? labClock;
    private int stopped;

    private GameServer(WebApplication app, string baseUrl, string adminToken, ServerSettings settings, ProtocolSettings protocol,
        GameStore store, string dataDirectory, LabClockFile.Reader? labClock)
    {
        this.app = app;
        this.labClock = labClock;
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

    /// <summary>Where the data is, for the operator (no password).</summary>
    public string DatabaseDescription => Store.Db.Description;

    /// <summary>Direct access to the data, for tests that check what was stored.</summary>
    public GameStore Store { get; }

    /// <summary>
    /// Starts a server, step by step: the data folder, the database and its migration, the secrets, the host
    /// (Kestrel, logging, telemetry), the game's parts, the operator's endpoints and the game's, then listening.
    /// </summary>
    public static async Task<GameServer> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Another clock (the economy lab's, a test's) is for a program that runs the server inside itself and moves
        // that clock; a server of its own keeps the system's, unless the lab started it on the lab's clock file.
        if (options.AsService && !ReferenceEquals(options.TimeProvider, TimeProvider.System))
            throw new InvalidOperationException("a server started as a program of its own reads the system clock; another clock is for a lab or a test that runs the server itself");
        var labClock = OpenLabClock(options);
        try
        {
            return await StartAsync(options, labClock, labClock ?? options.TimeProvider, cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            labClock?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The lab's clock file, for the lab's servers in processes of their own (the scale bench's instances). A server
    /// under a service manager pays real players and keeps the system clock whatever its command line says.
    /// </summary>
    private static LabClockFile.Reader? OpenLabClock(ServerOptions options)
    {
        if (options.LabClockFile is not { } file) return null;
        if (options.UnderServiceManager ?? UnderSystemd())
            throw new InvalidOperationException("--lab-clock is for the economy lab's servers: a server started as a service reads the system clock");
        if (!ReferenceEquals(options.TimeProvider, TimeProvider.System))
            throw new InvalidOperationException("--lab-clock and a clock of the program's own: a server has one clock");
        return LabClockFile.Open(file);
    }

    /// <summary>systemd is this process's parent, or it runs in a unit that talks to systemd (Type=notify, even through a wrapper script).</summary>
    private static bool UnderSystemd() =>
        Microsoft.Extensions.Hosting.Systemd.SystemdHelpers.IsSystemdService()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NOTIFY_SOCKET"));

    private static async Task<GameServer> StartAsync(ServerOptions options, LabClockFile.Reader? labClock, TimeProvider time,
        CancellationToken cancellationToken)
    {
        var settings = options.Settings ?? ServerSettings.LoadDefault();
        settings.Validate();
        var protocol = options.Protocol ?? ProtocolSettings.FindDefault();
        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        SecretFile.CreateOwnerOnlyDirectory(dataDirectory);

        var db = AddDatabase(options, settings, dataDirectory);
        var secrets = await AddSecretsAsync(db, settings, dataDirectory, cancellationToken).ConfigureAwait(false);

        var builder = CreateBuilder();
        AddKestrel(builder, options, settings);
        AddLogging(builder, options);
        AddTelemetry(builder);
        AddLifetime(builder, options, settings);
        options.ConfigureServices?.Invoke(builder.Services);
        var app = builder.Build();
        ProxyTrust.Use(app, settings);

        var game = ComposeGame(app, time, options, settings, protocol, db, secrets, dataDirectory);
        MapOperatorEndpoints(app, game, secrets.AdminToken);
        MapGameEndpoints(app, game);

        await ListenAsync(app, db, cancellationToken).ConfigureAwait(false);
        var baseUrl = BaseUrlOf(app);
        WarnOfReachableAddresses(app);
        return new GameServer(app, baseUrl, secrets.AdminToken, settings, protocol, game.Store, dataDirectory, labClock);
    }

    /// <summary>The SQLite file of the data folder, or the PostgreSQL database the settings name.</summary>
    private static Database AddDatabase(ServerOptions options, ServerSettings settings, string dataDirectory)
    {
        var connectionString = options.Database ?? (settings.Database.Length > 0 ? settings.Database : null);
        if (connectionString is null)
        {
            var file = Path.Combine(dataDirectory, "game.db");
            SecretFile.CreateOwnerOnly(file);
            return new SqliteDatabase(file);
        }
        // No extra threads kept ready: a request waiting for the database (or for a connection of the pool) holds none.
        return new PostgresDatabase(connectionString);
    }

    private readonly record struct Secrets(string TokenSecret, string AdminToken);

    /// <summary>The database migrated, then the token secret and the admin token; the database is closed again should either fail.</summary>
    private static async Task<Secrets> AddSecretsAsync(Database db, ServerSettings settings, string dataDirectory, CancellationToken cancellationToken)
    {
        try
        {
            // Off the caller's thread (the game's start runs on its main thread): on a shared database the migration
            // may wait for another instance's, and SQLite's driver does its work on the calling thread.
            return await Task.Run(async () =>
            {
                await db.MigrateAsync().ConfigureAwait(false);
                // On a shared database the secrets are shared too: a token one instance issued is good at every other.
                var token = settings.TokenSecret.Length > 0 ? settings.TokenSecret
                    : db.SoleWriter ? SecretFile.GetOrCreate(dataDirectory, "token.secret")
                    : await db.SharedSecretAsync("token").ConfigureAwait(false);
                var admin = settings.AdminToken.Length > 0 ? settings.AdminToken
                    : db.SoleWriter ? SecretFile.GetOrCreate(dataDirectory, "admin.token")
                    : SecretFile.Write(dataDirectory, "admin.token", await db.SharedSecretAsync("admin").ConfigureAwait(false));
                return new Secrets(token, admin);
            }, cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static WebApplicationBuilder CreateBuilder() => WebApplication.CreateSlimBuilder(new WebApplicationOptions
    {
        ApplicationName = typeof(GameServer).Assembly.GetName().Name,
        ContentRootPath = AppContext.BaseDirectory,
        EnvironmentName = Environments.Production,
        Args = [],
    });

    private static void AddKestrel(WebApplicationBuilder builder, ServerOptions options, ServerSettings settings)
    {
        builder.WebHost.UseUrls([.. options.Urls]);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
        });
    }

    /// <summary>
    /// A stop (SIGTERM, Ctrl+C, <see cref="StopAsync"/>) closes the listening sockets at once and gives the requests
    /// in flight the settings' shutdownSeconds to finish. Under systemd the service says when it is ready and
    /// when it stops (Type=notify).
    /// </summary>
    private static void AddLifetime(WebApplicationBuilder builder, ServerOptions options, ServerSettings settings)
    {
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(settings.ShutdownSeconds));
        if (options.AsService) builder.Services.AddSystemd();
    }

    private static void AddLogging(WebApplicationBuilder builder, ServerOptions options)
    {
        builder.Logging.ClearProviders();
        // One line per event; under systemd with journald's priority prefix ("<4>" a warning), so
        // "journalctl -p warning" finds the warnings.
        if (options.AsService && Microsoft.Extensions.Hosting.Systemd.SystemdHelpers.IsSystemdService())
            builder.Logging.AddSystemdConsole(o => o.UseUtcTimestamp = true);
        else
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        // A start that cannot listen is reported once, by whoever started the server (the command line in one
        // line); the host's and Kestrel's own entries would repeat it with a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", level => level is >= LogLevel.Warning and < LogLevel.Critical);
        // The host's request lines ("Request starting", "Request finished") are Information, below the level; but
        // while any level of that category is on, the host makes an Activity and a log scope for every request,
        // which nothing here reads. A start that fails, the category's one other entry, is reported as above.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        options.ConfigureLogging?.Invoke(builder.Logging);
    }

    private static void AddTelemetry(WebApplicationBuilder builder)
    {
        // Only the meters of this server's own container (MeterScope.Local): with several servers in one
        // process each one's "/metrics" counts its own traffic.
        builder.Services.AddMetrics(metrics => metrics
            .EnableMetrics(ServerMetrics.MeterName, null, null, MeterScope.Local)
            .EnableMetrics("Microsoft.AspNetCore.Hosting", null, null, MeterScope.Local));
        builder.Services.AddOpenTelemetry().ConfigureResource(r => r.AddService("slidemerge-server"))
            .WithMetrics(metrics => metrics.AddPrometheusExporter());
        // A scrape sees every count made before it (the exporter would otherwise answer from a copy for a moment).
        builder.Services.Configure<PrometheusAspNetCoreOptions>(o => o.ScrapeResponseCacheDurationMilliseconds = 0);
    }

    /// <summary>The parts of one server that its endpoints share.</summary>
    private sealed record GameParts(ServerMetrics Metrics, GameStore Store, ReplyQueue Queue, RiskRules Risk, WirePipeline Pipeline,
        AdCallbacks Callbacks, ServerSettings Settings);

    private static GameParts ComposeGame(WebApplication app, TimeProvider time, ServerOptions options, ServerSettings settings,
        ProtocolSettings protocol, Database db, Secrets secrets, string dataDirectory)
    {
        var clock = new ServerClock(time);
        var tokens = new TokenService(secrets.TokenSecret, clock, TimeSpan.FromHours(settings.TokenLifetimeHours));
        var metrics = new ServerMetrics(app.Services.GetRequiredService<System.Diagnostics.Metrics.IMeterFactory>());
        var store = new GameStore(db, clock, settings, metrics);
        var queue = new ReplyQueue();
        var risk = new RiskRules(settings.Risk.Rules, store);
        var vouching = settings.Rules.AdVouching;
        var keysFile = options.AdNetworkKeysFile
            ?? (vouching.KeysFile.Length > 0 ? Path.GetFullPath(vouching.KeysFile, dataDirectory) : null);
        var networkLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("SlideMerge.Server.AdNetwork");
        if (vouching.Enabled && keysFile is null)
            networkLog.LogWarning("Rewarded videos pay only with the ad network's callback, and no network keys are set "
                + "(rules.adVouching.keysFile): no video will pay");
        var networkKeys = new AdNetworkKeys(keysFile, clock, TimeSpan.FromSeconds(vouching.RefreshSeconds), networkLog);
        var waits = new VoucherWaits(store, clock.Provider);
        var handlers = new GameHandlers(settings, store, tokens, clock, waits);
        var pipeline = new WirePipeline(settings, protocol, clock, tokens, store, queue, risk, handlers,
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("SlideMerge.Server.Wire"));
        return new GameParts(metrics, store, queue, risk, pipeline,
            new AdCallbacks(settings, networkKeys, store, waits, clock, metrics, networkLog), settings);
    }

    /// <summary>Health and metrics, the admin API and the web console: loopback callers only; all but health and metrics want the admin token.</summary>
    private static void MapOperatorEndpoints(WebApplication app, GameParts game, string adminToken)
    {
        var adminLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("SlideMerge.Server.Admin");
        var access = new OperatorAccess(adminToken, adminLog, game.Settings.OperatorTokens);
        RefuseOversizedBodies(app, adminLog);
        OperatorRoute.Guard(app, access);
        OperatorEndpoints.Map(app, access, game.Store, adminLog);
        AdminEndpoints.Map(app, access, game.Store, game.Queue, game.Risk, adminLog);
        ConsoleEndpoints.Map(app, access, game.Store, game.Queue);
    }

    /// <summary>
    /// A body over "maxBodyBytes" is refused with 413 and one log line. Kestrel stops reading it and throws where the
    /// endpoint reads; left alone, that would be logged as an unhandled exception with its stack trace.
    /// </summary>
    private static void RefuseOversizedBodies(WebApplication app, ILogger log) =>
        app.Use(async (http, next) =>
        {
            try
            {
                await next(http);
            }
            catch (Microsoft.AspNetCore.Http.BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge && !http.Response.HasStarted)
            {
                log.LogWarning("Request {Method} {Path} refused: its body is over the limit of {Limit} bytes", http.Request.Method,
                    http.Request.Path, http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize);
                http.Response.Clear();
                http.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                await http.Response.WriteAsJsonAsync(new { error = "the body is over the limit" });
            }
        });

    /// <summary>The offers' icons and every game request, each counted once it has been answered.</summary>
    private static void MapGameEndpoints(WebApplication app, GameParts game)
    {
        OfferIcons.Map(app);
        game.Callbacks.Map(app);
        var pipeline = game.Pipeline;
        var metrics = game.Metrics;
        app.MapPost("/{**path}", async (HttpContext http, string path) =>
        {
            try
            {
                await pipeline.HandleAsync(http, path);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                metrics.Unanswered(path);
                throw;
            }
            // A caller that went away before its answer was not answered; there is nothing to count.
            if (!http.RequestAborted.IsCancellationRequested) metrics.Request(http, path);
        });
    }

    private static async Task ListenAsync(WebApplication app, Database db, CancellationToken cancellationToken)
    {
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            // A taken port or a cancelled start leaves nothing open behind it.
            await app.DisposeAsync().ConfigureAwait(false);
            db.Dispose();
            throw;
        }
    }

    private static IEnumerable<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;

    private static string BaseUrlOf(WebApplication app)
    {
        var address = Addresses(app).First();
        return address.EndsWith('/') ? address : address + "/";
    }

    private static void WarnOfReachableAddresses(WebApplication app)
    {
        foreach (var bound in Addresses(app))
            if (!IsLoopbackAddress(bound))
                app.Logger.LogWarning("The game server listens on {Address}, which is reachable from other machines", bound);
    }

    private static bool IsLoopbackAddress(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.IsLoopback;
    }

    /// <summary>Completes when the host is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1) return;
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        Admin.Dispose();
        Store.CloseVoucherWrites();
        Store.Db.Dispose();
        labClock?.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
