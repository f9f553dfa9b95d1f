using SlideMerge.Engine.Runtime;
using SlideMerge.HostSim;
using SlideMerge.Protocol;
using SlideMerge.Server;
using SlideMerge.Server.Settings;

namespace SlideMerge.TestKit.Server;

/// <summary>
/// The real game server on a free loopback port with its own data folder, on a manual clock, its log caught
/// by one <see cref="ServerLog"/>; gone after the test.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>The default start of the clock; local time is UTC, so the key band is the UTC hour.</summary>
    public static readonly DateTimeOffset Start = new(2026, 3, 7, 10, 15, 0, TimeSpan.Zero);

    private readonly bool ownsFolder;

    private readonly TestDatabase? ownedDatabase;

    private TestServer(GameServer server, ManualClock clock, string folder, ServerLog log, bool ownsFolder, TestDatabase database,
        bool ownsDatabase, SimAdNetwork network)
    {
        Network = network;
        this.ownsFolder = ownsFolder;
        Database = database;
        ownedDatabase = ownsDatabase ? database : null;
        Server = server;
        Clock = clock;
        Folder = folder;
        Log = log;
    }

    public GameServer Server { get; }
    public ManualClock Clock { get; }
    public string Folder { get; }
    public ServerLog Log { get; }

    /// <summary>The backend this server runs on (see <see cref="TestDatabase"/>).</summary>
    public TestDatabase Database { get; }
    public string BaseUrl => Server.BaseUrl;

    /// <summary>
    /// The simulated ad network this server takes the word of: its keys live in the data folder's "adnet", and it
    /// calls this server's reward route.
    /// </summary>
    public SimAdNetwork Network { get; }

    /// <summary>The folder of the ad network of a server in <paramref name="folder"/>.</summary>
    public static string NetworkFolder(string folder) => Path.Combine(folder, "adnet");

    /// <summary>A manual clock at <see cref="Start"/> (or <paramref name="at"/>) whose local time is UTC.</summary>
    public static ManualClock NewClock(DateTimeOffset? at = null) => new(at ?? Start, TimeSpan.Zero);

    /// <summary>The shipped settings, with the changes a test needs.</summary>
    public static ServerSettings Settings(Action<ServerSettings>? change = null)
    {
        var settings = Defaults.Clone();
        change?.Invoke(settings);
        return settings;
    }

    private static readonly ServerSettings Defaults = ServerSettings.LoadDefault();

    /// <summary>A fresh folder under the temporary folder, for a test that keeps its own.</summary>
    public static string NewFolder(string group = "slidemerge-server-tests") =>
        Path.Combine(Path.GetTempPath(), group, Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A server on the suite's backend. A test that starts a second server on the same data (a restart) passes
    /// the first one's <paramref name="folder"/> and <paramref name="database"/>, and disposes the database itself.
    /// </summary>
    public static async Task<TestServer> StartAsync(Action<ServerSettings>? change = null, ProtocolSettings? protocol = null,
        string? folder = null, ManualClock? clock = null, TestDatabase? database = null,
        Action<Microsoft.Extensions.DependencyInjection.IServiceCollection>? services = null)
    {
        var ownsFolder = folder is null;
        folder ??= NewFolder();
        clock ??= NewClock();
        var ownsDatabase = database is null;
        database ??= await TestDatabase.CreateAsync().ConfigureAwait(false);
        var log = new ServerLog();
        // The server makes its folder for its owner alone: the network's folder inside it comes after the start
        // (the server reads the published keys at the first callback).
        var networkFolder = NetworkFolder(folder);
        SimAdNetwork? network = null;
        try
        {
            var server = await GameServer.StartAsync(new ServerOptions
            {
                DataDirectory = folder,
                Database = database.ConnectionString,
                TimeProvider = clock,
                Settings = Settings(change),
                Protocol = protocol,
                ConfigureLogging = log.Attach,
                AdNetworkKeysFile = Path.Combine(networkFolder, SimAdNetwork.PublishedFileName),
                ConfigureServices = services,
            }).ConfigureAwait(false);
            network = new SimAdNetwork(networkFolder);
            network.CallbackUrl = new Uri(new Uri(server.BaseUrl), RewardCallback.Route);
            return new TestServer(server, clock, folder, log, ownsFolder, database, ownsDatabase, network);
        }
        catch
        {
            network?.Dispose();
            if (ownsDatabase) await database.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public WireClient Client() => new(BaseUrl, Server.Protocol, Clock, Network);

    public async Task<WireClient> PlayerAsync(string imei)
    {
        var client = Client();
        await client.GuestLoginAsync(imei).ConfigureAwait(false);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync().ConfigureAwait(false);
        Network.Dispose();
        if (ownedDatabase is not null) await ownedDatabase.DisposeAsync().ConfigureAwait(false);
        if (!ownsFolder) return;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
