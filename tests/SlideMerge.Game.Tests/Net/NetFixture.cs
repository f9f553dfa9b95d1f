using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;
using SlideMerge.HostSim;
using SlideMerge.Protocol;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Storage;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;
using SlideMerge.Game.Net;

namespace SlideMerge.Game.Tests.Net;

/// <summary>One multipart part as it arrived.</summary>
public sealed record SeenPart(string Name, string? ContentType, string Value);

/// <summary>One request as the loopback server saw it, with the game-clock time it arrived at.</summary>
public sealed class SeenRequest
{
    public required string Path { get; init; }
    public required string Method { get; init; }
    public required IReadOnlyDictionary<string, string> Headers { get; init; }
    public required IReadOnlyList<SeenPart> Parts { get; init; }
    public required string BodyText { get; init; }
    public double GameSeconds { get; init; }

    /// <summary>The game clock's local hour when the request arrived: the hour band a reply is encrypted for.</summary>
    public int Hour { get; init; }

    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    public string? Part(string name) => Parts.FirstOrDefault(p => p.Name == name)?.Value;

    /// <summary>The request body ("param") decrypted with the key of the hour it was sent in.</summary>
    public string Json(int hour) => Wire.Cipher.Decrypt(Part("param")!, Wire.Keys, hour);
}

/// <summary>What the loopback server answers.</summary>
public sealed record Answer(int Status, byte[] Body, string ContentType = "application/json; charset=utf-8", string? Location = null)
{
    /// <summary>A redirect to <paramref name="location"/> (absolute or relative) with an empty body.</summary>
    public static Answer Redirect(int status, string location) => new(status, [], Location: location);

    public static Answer Text(string body, int status = 200) => new(status, Encoding.UTF8.GetBytes(body));

    public static Answer Empty { get; } = new(200, []);
}

/// <summary>The server side of the wire format, from the shared settings, through the protocol's wire envelope.</summary>
public static class Wire
{
    public static WireEnvelope Envelope { get; } = new(ProtocolSettings.FindDefault());
    public static ProtocolSettings Keys => Envelope.Keys;
    public static PayloadCipher Cipher => Envelope.Cipher;

    public static string Inner(int errcode, string errmsg = "ok", string data = "null") => WireEnvelope.Inner(errcode, errmsg, data);

    /// <summary>A wrapped reply: the inner text encrypted with the key of <paramref name="hour"/>.</summary>
    public static string Wrap(string inner, int hour) => Envelope.Wrap(inner, hour);
}

/// <summary>A real HTTP server on a loopback port that records every request and answers as told.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentQueue<SeenRequest> seen = new();

    private LoopbackServer(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl { get; }

    public IReadOnlyList<SeenRequest> Requests => seen.ToArray();

    public IReadOnlyList<SeenRequest> To(string path) => Requests.Where(r => r.Path == path).ToArray();

    public static async Task<LoopbackServer> StartAsync(Func<SeenRequest, Answer> respond, ManualClock? clock = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, 0);
            k.Limits.MaxRequestBodySize = 8 * 1024 * 1024;
        });
        var app = builder.Build();
        LoopbackServer? server = null;
        app.Run(async http =>
        {
            var request = await ReadAsync(http, clock);
            server!.seen.Enqueue(request);
            var answer = respond(request);
            http.Response.StatusCode = answer.Status;
            if (answer.Location != null) http.Response.Headers.Location = answer.Location;
            http.Response.ContentType = answer.ContentType;
            http.Response.ContentLength = answer.Body.Length;
            await http.Response.Body.WriteAsync(answer.Body);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new LoopbackServer(app, address.TrimEnd('/') + "/");
        return server;
    }

    private static async Task<SeenRequest> ReadAsync(HttpContext http, ManualClock? clock)
    {
        var at = clock?.Seconds ?? 0;
        var hour = clock?.LocalNow.Hour ?? DateTime.Now.Hour;
        using var buffer = new MemoryStream();
        await http.Request.Body.CopyToAsync(buffer);
        var body = buffer.ToArray();
        var parts = new List<SeenPart>();
        if (MediaTypeHeaderValue.TryParse(http.Request.ContentType, out var type) && type.MediaType == "multipart/form-data")
        {
            var reader = new MultipartReader(HeaderUtilities.RemoveQuotes(type.Boundary).Value!, new MemoryStream(body));
            while (await reader.ReadNextSectionAsync() is { } section)
            {
                var disposition = ContentDispositionHeaderValue.Parse(section.ContentDisposition);
                var value = await new StreamReader(section.Body, Encoding.UTF8).ReadToEndAsync();
                parts.Add(new SeenPart(HeaderUtilities.RemoveQuotes(disposition.Name).Value!, section.ContentType, value));
            }
        }
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in http.Request.Headers) headers[name] = values.ToString();
        return new SeenRequest
        {
            Path = http.Request.Path.Value!.TrimStart('/'),
            Method = http.Request.Method,
            Headers = headers,
            Parts = parts,
            BodyText = Encoding.UTF8.GetString(body),
            GameSeconds = at,
            Hour = hour,
        };
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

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
