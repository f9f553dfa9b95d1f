/*
 * Runs an in-process Kestrel server on a loopback port so tests can inspect what a client sends
 * and choose what it gets back. StartAsync binds the port and hands over the running server. For
 * each request, ReadAsync turns the HTTP context into a SeenRequest, which joins a shared queue
 * before the caller's respond function picks the Answer to write. Tests read that queue through
 * Requests and To, while Wire decrypts request bodies and wraps replies for a given hour.
 */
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
using SlideMerge.Engine.Runtime;
using SlideMerge.Protocol;

namespace SlideMerge.TestKit.Loopback;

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
    /// <summary>
    /// Stays 0 when the server was started without a clock.
    /// </summary>
    public double GameSeconds { get; init; }

    /// <summary>The game clock's local hour when the request arrived: the hour band a reply is encrypted for.</summary>
    public int Hour { get; init; }

    /// <summary>
    /// Case does not matter in the name, because ReadAsync builds the dictionary with a
    /// case-insensitive comparer.
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>
    /// Names match exactly, case included. If a name was sent twice the first part wins; use Parts
    /// to see the others.
    /// </summary>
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

    /// <summary>
    /// A snapshot: requests arriving later do not appear in a list already taken.
    /// </summary>
    public IReadOnlyList<SeenRequest> Requests => seen.ToArray();

    /// <summary>
    /// Paths are stored without their leading slash and without the query, so a call to BaseUrl +
    /// "a/b?x=1" is found as "a/b", not "/a/b".
    /// </summary>
    public IReadOnlyList<SeenRequest> To(string path) => Requests.Where(r => r.Path == path).ToArray();

    public static async Task<LoopbackServer> StartAsync(Func<SeenRequest, Answer> respond, ManualClock? clock = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            // Port 0 lets the system pick a free port, so several servers can run side by side.
            k.Listen(IPAddress.Loopback, 0);
            k.Limits.MaxRequestBodySize = 8 * 1024 * 1024;
        });
        var app = builder.Build();
        // The handler needs the server, but the server needs an address that exists only after the
        // start. The handler therefore captures this variable, which is filled in before the
        // caller learns the address.
        LoopbackServer? server = null;
        app.Run(async http =>
        {
            var request = await ReadAsync(http, clock);
            // Recorded before respond runs, so a respond that throws still leaves the request in
            // the list. Parallel requests may run respond at the same time.
            server!.seen.Enqueue(request);
            var answer = respond(request);
            http.Response.StatusCode = answer.Status;
            if (answer.Location != null) http.Response.Headers.Location = answer.Location;
            http.Response.ContentType = answer.ContentType;
            http.Response.ContentLength = answer.Body.Length;
            await http.Response.Body.WriteAsync(answer.Body);
        });
        await app.StartAsync();
        // Read only after StartAsync, when the feature holds the port really bound instead of 0.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new LoopbackServer(app, address.TrimEnd('/') + "/");
        return server;
    }

    private static async Task<SeenRequest> ReadAsync(HttpContext http, ManualClock? clock)
    {
        // Both times are taken before the body is read, so a clock moved on during the upload does
        // not change them. Without a clock the hour is the machine's local one.
        var at = clock?.Seconds ?? 0;
        var hour = clock?.LocalNow.Hour ?? DateTime.Now.Hour;
        // The body is buffered because it is used twice: split into parts and kept whole as
        // BodyText.
        using var buffer = new MemoryStream();
        await http.Request.Body.CopyToAsync(buffer);
        var body = buffer.ToArray();
        var parts = new List<SeenPart>();
        // Any other content type, or none, leaves Parts empty; the body is then only in BodyText.
        if (MediaTypeHeaderValue.TryParse(http.Request.ContentType, out var type) && type.MediaType == "multipart/form-data")
        {
            // A boundary may arrive quoted in the header, but the reader needs the bare value to
            // find the separators.
            var reader = new MultipartReader(HeaderUtilities.RemoveQuotes(type.Boundary).Value!, new MemoryStream(body));
            while (await reader.ReadNextSectionAsync() is { } section)
            {
                var disposition = ContentDispositionHeaderValue.Parse(section.ContentDisposition);
                var value = await new StreamReader(section.Body, Encoding.UTF8).ReadToEndAsync();
                parts.Add(new SeenPart(HeaderUtilities.RemoveQuotes(disposition.Name).Value!, section.ContentType, value));
            }
        }
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // A header sent several times becomes one string, its values joined by commas.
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
        // Stopping first gives requests in progress a chance to finish before the host is
        // disposed.
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

