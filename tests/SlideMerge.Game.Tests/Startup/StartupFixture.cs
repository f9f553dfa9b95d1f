using System.Text.Json;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Storage;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;
using SlideMerge.Game.Net;
using SlideMerge.HostSim;
using SlideMerge.Server;
using SlideMerge.Server.Settings;
using SlideMerge.Server.Wire;
using SlideMerge.TestKit.Server;

namespace SlideMerge.Game.Tests.Startup;

/// <summary>
/// The real local game server of the test kit on a loopback port, on the game's manual clock, with its own
/// data folder; <see cref="Requests"/> holds every request path it was sent, in arrival order.
/// One server outlives the game runs of a test, so a restart finds the player it made.
/// </summary>
public sealed class FlowServer : IDisposable
{
    private readonly TestServer server;

    private readonly Action<ServerSettings>? settings;
    private GameServer? restarted;

    private FlowServer(TestServer server, Action<ServerSettings>? settings)
    {
        this.server = server;
        this.settings = settings;
    }

    public GameServer Server => restarted ?? server.Server;
    public ManualClock Clock => server.Clock;
    public ServerLog Requests => server.Log;
    public string BaseUrl => server.BaseUrl;

    public string Folder => server.Folder;

    /// <summary>
    /// The ad network that vouches for the game's videos to this server: the host's network on the folder of the
    /// test kit's, so both sign with the keys the server reads.
    /// </summary>
    public SimAdNetwork Network => network ??= new SimAdNetwork(server.Network.Folder) { CallbackUrl = server.Network.CallbackUrl };

    private SimAdNetwork? network;

    /// <summary>The shipped server settings with <paramref name="change"/> applied; the permission record is changed through <paramref name="permission"/>.</summary>
    public static FlowServer Start(Action<ServerSettings>? change = null, Action<System.Text.Json.Nodes.JsonObject>? permission = null)
    {
        void Settings(ServerSettings settings)
        {
            change?.Invoke(settings);
            permission?.Invoke(settings.Permission);
        }
        return new(Blocking(() => TestServer.StartAsync(Settings, clock: new ManualClock())), Settings);
    }

    /// <summary>Stops the server as a crash would look from the game: requests in flight are cut off, new ones refused.</summary>
    public void Stop() => Blocking(async () =>
    {
        await StopAsync().ConfigureAwait(false);
        return 0;
    });

    /// <inheritdoc cref="Stop"/>
    public Task StopAsync() => Server.StopAsync();

    /// <summary>Starts the server again on its data, its port and its clock, after <see cref="Stop"/>.</summary>
    public void Restart() => restarted = Blocking(() => GameServer.StartAsync(new ServerOptions
    {
        DataDirectory = server.Folder,
        Database = server.Database.ConnectionString,
        Urls = [BaseUrl.TrimEnd('/')],
        TimeProvider = Clock,
        Settings = TestServer.Settings(settings),
        ConfigureLogging = Requests.Attach,
        AdNetworkKeysFile = server.Network.PublishedKeysPath,
    }));

    public void Queue(params QueuedReply[] replies) => Blocking(async () =>
    {
        await Server.Admin.QueueAsync(replies).ConfigureAwait(false);
        return 0;
    });

    public JsonElement[] Players() => [.. Blocking(() => Server.Admin.PlayersAsync()).EnumerateArray()];

    /// <summary>Runs a server call to its end outside the game's frame loop (whose context would never resume it).</summary>
    public static T Blocking<T>(Func<Task<T>> call)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            return Task.Run(call).GetAwaiter().GetResult();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public void Dispose() => Blocking(async () =>
    {
        if (restarted != null) await restarted.DisposeAsync().ConfigureAwait(false);
        await server.DisposeAsync().ConfigureAwait(false);
        network?.Dispose();
        return 0;
    });
}

/// <summary>
/// One run of the game with its start screen against a <see cref="FlowServer"/>: inside the simulated
/// host, or without a host (the desktop's values, where every login is a guest login).
/// </summary>
public sealed class FlowGame : GameDriver, IDisposable
{
    private FlowGame(HeadlessGame game, SimulatedHost? host)
        : base(game) => Host = host;

    public SimulatedHost? Host { get; }
    public IPreferenceStore Prefs => Game.Prefs;

    public static FlowGame Start(FlowServer server, bool withHost, IPreferenceStore? prefs = null, Action<HostSimOptions>? host = null, string? baseUrl = null)
    {
        var game = new HeadlessGame(prefs: prefs ?? new MemoryPreferenceStore(), clock: server.Clock, startScreen: true);
        SimulatedHost? sim = null;
        if (withHost)
        {
            var options = HostSimOptions.FindDefault();
            options.ServerAddress = baseUrl ?? server.BaseUrl;
            options.AdNetwork = server.Network;
            host?.Invoke(options);
            sim = SimulatedHost.Attach(options);
        }
        else
        {
            BridgeConfig.NotOnAndroidNetWorkLink = baseUrl ?? server.BaseUrl;
            AndroidBridge.EnsureInScene(game.Scene);
        }
        var run = new FlowGame(game, sim);
        game.Frame();
        return run;
    }

    /// <summary>A store whose player agreed at an earlier start, so no dialog opens.</summary>
    public static MemoryPreferenceStore Agreed()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.GameDialog, 1);
        return prefs;
    }

    /// <summary>
    /// Ticks the agreement and taps the login button once the record is in. The simulated host answers
    /// every permission request with one code: started with "0" the tick's own request leads nowhere, and
    /// the answer becomes "1" for the button's request, so the button is what logs in.
    /// </summary>
    public void TickAndTapLogin()
    {
        Until(() => LoginButtonShown, 10_000, "the permission record did not arrive");
        if (!Ticked) Game.Tap("LoginPanel/Toggle");
        Game.Run(500);
        if (Host != null) Host.Options.PermissionAnswer = "1";
        TapLogin();
    }

    /// <summary>Logs in with the button and waits for the main screen, the device upload and the end of the start's splash ad.</summary>
    public void LogInToMainScreen()
    {
        TickAndTapLogin();
        Until(() => OnMainScreen && GameData.deviceInfo != null && Host?.Splash.ShowingCode == null, 20_000, "the login did not reach the main screen");
    }

    public LoginPanel Login => LoginPanel.instance ?? throw new InvalidOperationException("no start screen");

    public bool DialogShown => Shown("LoginPanel/DialogPanel");

    public bool Ticked => Login.toggle!.IsOn;

    /// <summary>The button of the login kind is on screen: the permission record is in.</summary>
    public bool LoginButtonShown => Shown("LoginPanel/WxLogin") || Shown("LoginPanel/GuestLogin");

    public bool OnMainScreen => Login.isLogin && !Login.IsShown && Shown("OperatePanel/Panel");

    /// <summary>Taps the login button of the kind shown.</summary>
    public void TapLogin() => Game.Tap(Shown("LoginPanel/WxLogin") ? "LoginPanel/WxLogin" : "LoginPanel/GuestLogin");

    // The names the start screen gives its unawaited steps; a failure of one is logged as "name: message".
    private static readonly string[] FailurePrefixes =
    [
        "main-thread step failed", "click action failed", "value action failed", "tween completion step failed",
        "start-up: ", "background: ", "permissions: ", "login button: ", "login: ", "WeChat login: ",
        "device upload: ", "network check: ", "ad timer: ", "toast: ", "head picture: ",
    ];

    public void AssertNoUnhandledFailure() =>
        Assert.DoesNotContain(Game.Logs, l => FailurePrefixes.Any(p => l.StartsWith(p, StringComparison.Ordinal)));

    public void Dispose()
    {
        Host?.Detach();
        Game.Dispose();
    }
}
