using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Storage;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;
using SlideMerge.Game.Net;
using SlideMerge.HostSim;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Tests.Net;

/// <summary>A preference store that counts every change, so a test can tell that nothing was written.</summary>
public sealed class CountingStore : IPreferenceStore
{
    private readonly MemoryPreferenceStore inner = new();

    public int Changes { get; private set; }

    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public void SetString(string key, string value) { Changes++; inner.SetString(key, value); }
    public void SetInt(string key, int value) { Changes++; inner.SetInt(key, value); }
    public bool HasKey(string key) => inner.HasKey(key);
    public void DeleteKey(string key) { Changes++; inner.DeleteKey(key); }
    public void DeleteAll() { Changes++; inner.DeleteAll(); }
    public void Save() => inner.Save();
}

/// <summary>
/// The headless game with a loopback server as its game server. Requests are started on the game's main
/// thread and driven frame by frame on the manual clock; real time passes for the real HTTP replies.
/// </summary>
public sealed class NetGame : IAsyncDisposable
{
    private NetGame(HeadlessGame game, CountingStore store, LoopbackServer server, SimulatedHost? host)
    {
        Game = game;
        Store = store;
        Server = server;
        Host = host;
    }

    /// <summary>The simulated phone host, when the game runs inside one.</summary>
    public SimulatedHost? Host { get; }

    public HeadlessGame Game { get; }
    public CountingStore Store { get; }
    public LoopbackServer Server { get; }
    public ManualClock Clock => Game.Clock;
    public int Hour => Clock.LocalNow.Hour;

    /// <summary>
    /// A game whose server answers with <paramref name="respond"/>; with <paramref name="onPhone"/> it runs
    /// inside the simulated host, otherwise with no host (the bridge's desktop values).
    /// </summary>
    public static async Task<NetGame> StartAsync(Func<SeenRequest, Answer> respond, bool onPhone = false)
    {
        var store = new CountingStore();
        var clock = new ManualClock();
        var server = await LoopbackServer.StartAsync(respond, clock);
        var game = new HeadlessGame(prefs: store, clock: clock);
        var host = onPhone ? SimulatedHost.Attach() : null;
        // The bridge objects (and their task sweep) as the game has them at start.
        AndroidBridge.EnsureInScene(game.Scene);
        game.Frame();
        HttpHelper.baseUrl = server.BaseUrl;
        return new NetGame(game, store, server, host);
    }

    /// <summary>A game whose server answers every request with the same inner envelope, wrapped.</summary>
    public static Task<NetGame> StartAsync(string inner, bool onPhone = false) =>
        StartAsync(r => Answer.Text(Wire.Wrap(inner, r.Hour)), onPhone);

    /// <summary>Logs a player in as far as the transport cares: a permission record and a stored token.</summary>
    public void LogIn(string token = "token-abc", int wxLogin = 1)
    {
        GameData.s_permission_data = new S_Permission_Data { wx_login = wxLogin };
        Game.Prefs.SetString(wxLogin == 1 ? PrefKeys.Jwt : PrefKeys.GuestJwt, token);
    }

    /// <summary>Starts an asynchronous step on the main thread, as the game's own code would.</summary>
    public Task<T> Start<T>(Func<Task<T>> step) => Game.Start(step);

    /// <summary>Runs the step on the main thread and drives frames until it ends.</summary>
    public T Run<T>(Func<Task<T>> step, double maxGameMs = 60_000, double frameMs = 5)
    {
        var task = Start(step);
        Assert.True(Game.RunUntil(() => task.IsCompleted, maxGameMs, frameMs), "the step did not end in time");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Runs a plain step on the main thread, inside a frame's context.</summary>
    public T Main<T>(Func<T> step) => Game.OnMain(step);

    /// <summary>No step failed on the main thread without being handled.</summary>
    public void AssertNoUnhandledFailure() =>
        Assert.DoesNotContain(Game.Logs, l => l.StartsWith("main-thread step failed", StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        Host?.Detach();
        Game.Dispose();
        await Server.DisposeAsync();
    }
}
