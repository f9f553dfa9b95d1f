using System.Buffers;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;
using SlideMerge.Protocol;
using SlideMerge.Server.Security;
using SlideMerge.Server.Settings;
using SlideMerge.Server.Storage;
using SlideMerge.Server.Wire;

namespace SlideMerge.Server.Game;

/// <summary>
/// One game request from form to reply: the four form parts, the payload decrypted with the key of the
/// server's hour, the model of the path read and its signature checked, the time stamp held against the
/// window, the token read; then scripted answers, risk rules and the endpoint. A request refused on the way
/// gets its errcode and errmsg, is logged without its token or payload, and changes nothing.
/// </summary>
public sealed class WirePipeline
{
    private static readonly string[] FormParts = ["a", "c", "v", "param"];
    private static readonly HashSet<string> KnownPaths = ApiCatalogue.Endpoints.Select(e => e.Path).ToHashSet(StringComparer.Ordinal);
    // Most paths take one model; only the few that take two need the body looked at to choose.
    private static readonly Dictionary<string, ApiEndpoint> OnlyEndpoint = ApiCatalogue.Endpoints.GroupBy(e => e.Path)
        .Where(g => g.Count() == 1).ToDictionary(g => g.Key, g => g.Single(), StringComparer.Ordinal);

    private readonly ServerSettings settings;
    private readonly ProtocolSettings protocol;
    // The protocol's cipher as it is: it keeps each thread's AES objects keyed for the band, and a cache of
    // the server's own on top paid nothing measurable (bench/README.md, "The server's payload cipher").
    private readonly PayloadCipher cipher;
    private readonly ServerClock clock;
    private readonly TokenService tokens;
    private readonly GameStore store;
    private readonly ReplyQueue queue;
    private readonly RiskRules risk;
    private readonly GameHandlers handlers;
    private readonly ILogger log;

    public WirePipeline(ServerSettings settings, ProtocolSettings protocol, ServerClock clock, TokenService tokens, GameStore store,
        ReplyQueue queue, RiskRules risk, GameHandlers handlers, ILogger log)
    {
        this.settings = settings;
        this.protocol = protocol;
        cipher = new PayloadCipher(protocol.Scheme);
        this.clock = clock;
        this.tokens = tokens;
        this.store = store;
        this.queue = queue;
        this.risk = risk;
        this.handlers = handlers;
        this.log = log;
        readPlayer = store.GetPlayerAsync;
    }

    // Made once: a method group passed as a delegate is a new delegate at every request.
    private readonly Func<long, ValueTask<PlayerRow?>> readPlayer;

    public async Task HandleAsync(HttpContext http, string path)
    {
        path = path.Trim('/');
        if (!KnownPaths.Contains(path))
        {
            await RefuseAsync(http, path, Codes.UnknownPath, "unknown path", StatusCodes.Status404NotFound);
            return;
        }

        var sizeFeature = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (http.Request.ContentLength is { } length && length > settings.MaxBodyBytes)
        {
            // A body somewhat over the limit is read and dropped first: answering while the client is still
            // sending would reset the connection, and the client would see no answer at all.
            var drainable = length <= DrainFactor * (long)settings.MaxBodyBytes;
            if (drainable && sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = length;
            if (drainable) await DrainAsync(http);
            await RefuseAsync(http, path, Codes.TooLarge, $"body of {length} bytes", StatusCodes.Status413PayloadTooLarge);
            return;
        }
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = settings.MaxBodyBytes;

        Dictionary<string, List<string>> form;
        try
        {
            var (status, parts) = await FormReader.ReadAsync(http.Request, settings.MaxBodyBytes, http.RequestAborted);
            switch (status)
            {
                case FormReader.Status.NotAForm:
                    await RefuseAsync(http, path, Codes.BadForm, "not a multipart form");
                    return;
                case FormReader.Status.Malformed:
                    await RefuseAsync(http, path, Codes.BadForm, "unreadable multipart form");
                    return;
                case FormReader.Status.TooLarge:
                    await RefuseAsync(http, path, Codes.TooLarge, "body over the limit", StatusCodes.Status413PayloadTooLarge);
                    return;
            }
            form = parts!;
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await RefuseAsync(http, path, Codes.TooLarge, "body over the limit", StatusCodes.Status413PayloadTooLarge);
            return;
        }
        catch (Exception e) when (e is IOException or OperationCanceledException && http.RequestAborted.IsCancellationRequested)
        {
            return;
        }

        foreach (var part in FormParts)
        {
            if (!form.TryGetValue(part, out var values) || values.Count != 1 || (part == "param" && values[0].Length == 0))
            {
                await RefuseAsync(http, path, Codes.BadForm.WithMessage(Codes.BadForm.Message + " " + part), "missing form part " + part);
                return;
            }
        }

        string json;
        try
        {
            if (!cipher.TryDecryptNearHour(form["param"][0], protocol, clock.Hour, out json, out _))
            {
                await RefuseAsync(http, path, Codes.BadPayload, "payload does not decrypt");
                return;
            }
        }
        catch (FormatException)
        {
            await RefuseAsync(http, path, Codes.BadPayload, "payload is not hex");
            return;
        }

        BaseModel model;
        try
        {
            var endpoint = OnlyEndpoint.GetValueOrDefault(path) ?? ApiCatalogue.Resolve(path, json)!;
            var verified = RequestVerifier.Verify(json, endpoint.Request, protocol.MessageKey);
            if (!verified.IsSignatureValid)
            {
                await RefuseAsync(http, path, Codes.BadSignature, "wrong signature");
                return;
            }
            model = verified.Model;
        }
        catch (JsonException e)
        {
            await RefuseAsync(http, path, Codes.BadJson, "body is not the model: " + e.Message);
            return;
        }

        var skew = Math.Abs(clock.UnixSeconds - model.timestamp);
        if (skew > settings.TimestampWindowSeconds)
        {
            await RefuseAsync(http, path, Codes.StaleTimestamp, $"timestamp {skew} s off");
            return;
        }

        var token = http.Request.Headers["jwt"].ToString();
        var request = new WireRequest
        {
            Path = path, Model = model, Json = json, Token = token.Length == 0 ? null : token, Http = http,
        };
        if (tokens.Validate(request.Token) is { } playerId && await store.FindPlayerAsync(playerId) is (true, var row))
            request.SetPlayer(playerId, row, readPlayer);

        if (queue.Any(path) && queue.Take(path, request.PlayerId) is { } scripted)
        {
            // On the server's clock: real time in service; in a test, the test's clock, so a ten-second reply
            // costs the test no real time and the game sees its own clock move ten seconds while it waits.
            if (scripted.DelayMs > 0) await Task.Delay(TimeSpan.FromMilliseconds(scripted.DelayMs), clock.Provider, http.RequestAborted);
            if (await ScriptedAsync(http, path, scripted)) return;
        }

        if (request.PlayerId is null && !GameHandlers.Anonymous.Contains(path))
        {
            await RefuseAsync(http, path, Codes.NotLoggedIn, request.Token is null ? "no token" : "token refused");
            return;
        }

        // A risk code is answered before anything is carried out, so a request it stopped may come again and be carried out once.
        if (request.PlayerId is { } player && await this.risk.ApplyAsync(path, player) is { } risk)
        {
            log.LogInformation("Risk rule answered {Path} of player {Player} with {Code}", path, player, risk.Errcode);
            await WriteAsync(http, risk);
            return;
        }

        if (request.PlayerId is { } payer && ReplayGuard.Guards(path))
        {
            await GuardedAsync(http, request, payer, model);
            return;
        }

        await WriteAsync(http, await AnswerAsync(request));
    }

    /// <summary>The endpoint's reply; a failure of the endpoint is a refusal, logged with its cause.</summary>
    /// <remarks>A value task: most endpoints answer without waiting, and a task of its own was one more object for each.</remarks>
    private async ValueTask<Reply> AnswerAsync(WireRequest request)
    {
        var path = request.Path;
        Reply reply;
        try
        {
            reply = await handlers.HandleAsync(request);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError(e, "Request {Path} of player {Player} failed", path, request.PlayerId);
            reply = Codes.ServerError;
        }
        if (reply.Errcode != Codes.Ok)
            log.LogInformation("Refused {Path} of player {Player}: {Code} {Message}", path, request.PlayerId, reply.Errcode, reply.Errmsg);
        if (reply.Rule is { } rule) await store.NoteRefusalAsync(request.PlayerId, new Refusal(reply.Errcode, reply.Errmsg, rule));
        return reply;
    }

    /// <summary>
    /// A money request: the first with its signature and time stamp is carried out and its reply kept; a
    /// repeat gets that reply again. The claim is committed before the endpoint runs, so two copies that
    /// arrive together (on one instance or two) never both get through; a copy whose first is still running
    /// waits for its reply. Should the server die between the two, the claim stays without a reply and the
    /// copies are told to try later: nothing is paid twice.
    /// </summary>
    private async Task GuardedAsync(HttpContext http, WireRequest request, long playerId, BaseModel model)
    {
        var path = request.Path;
        var signature = model.signature ?? "";
        if (ReplayGuard.KeepsItsOwnReply(path))
        {
            // The endpoint keeps its reply in the transaction that moves the money: one commit for both, and a copy
            // that comes while the first runs waits for the player's row and then finds the first's reply.
            request.Replay = new ReplayName(playerId, path, signature, model.timestamp);
            request.Render = Inner;
            var reply = await AnswerAsync(request);
            if (request.EarlierReply is { } kept)
            {
                log.LogWarning("Repeated {Path} of player {Player} answered with the first reply", path, playerId);
                AnswerNotes.NoteKeptReply(http, kept);
                await WriteInnerAsync(http, Encoding.UTF8.GetBytes(kept));
                return;
            }
            await WriteAsync(http, reply);
            return;
        }
        var claim = await store.ClaimAsync(playerId, path, signature, model.timestamp);
        if (claim.First)
        {
            var answer = await AnswerAsync(request);
            AnswerNotes.NoteErrcode(http, answer.Errcode);
            var inner = Inner(answer);
            await store.KeepReplyAsync(playerId, path, signature, model.timestamp, inner);
            await WriteInnerAsync(http, Encoding.UTF8.GetBytes(inner));
            return;
        }
        var earlier = claim.EarlierReply;
        var deadline = DateTime.UtcNow + ReplayGuard.WaitForFirst;
        while (earlier is null && DateTime.UtcNow < deadline)
        {
            // Real time: the first copy is running on a real request thread, whatever the game clock says.
            await Task.Delay(20, http.RequestAborted);
            earlier = await store.EarlierReplyAsync(playerId, path, signature, model.timestamp);
        }
        if (earlier is null)
        {
            await RefuseAsync(http, path, Codes.RepeatStillRunning, "repeat of a request that has not finished");
            return;
        }
        log.LogWarning("Repeated {Path} of player {Player} answered with the first reply", path, playerId);
        AnswerNotes.NoteKeptReply(http, earlier);
        await WriteInnerAsync(http, Encoding.UTF8.GetBytes(earlier));
    }

    private const int DrainFactor = 4;

    private static async Task DrainAsync(HttpContext http)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            while (await http.Request.Body.ReadAsync(buffer, http.RequestAborted) > 0)
            {
            }
        }
        catch (Exception e) when (e is IOException or BadHttpRequestException or OperationCanceledException)
        {
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Answers with a scripted reply; false when the script was only a delay and the request goes on.</summary>
    private async Task<bool> ScriptedAsync(HttpContext http, string path, QueuedReply s)
    {
        log.LogInformation("Scripted answer for {Path}", path);
        if (s.Drop || s.HttpStatus is not null || s.EmptyBody || s.Errcode is not null) AnswerNotes.NoteScripted(http);
        if (s.Drop)
        {
            http.Abort();
            return true;
        }
        if (s.HttpStatus is { } status)
        {
            http.Response.StatusCode = status;
            http.Response.ContentType = "text/plain; charset=utf-8";
            await http.Response.WriteAsync(s.Errmsg ?? ((HttpStatusCode)status).ToString());
            return true;
        }
        if (s.EmptyBody)
        {
            http.Response.StatusCode = StatusCodes.Status200OK;
            http.Response.ContentLength = 0;
            return true;
        }
        if (s.Errcode is not { } code) return false;
        var reply = code switch
        {
            Codes.DeviceCheck => Reply.DeviceCheck(s.Check ?? [], s.Api ?? "", s.Errmsg),
            Codes.NetworkCheck => Reply.NetworkCheck((s.Domains ?? []).Select(d => (d.Code, d.Domain)), s.Errmsg),
            _ => new Reply(code, s.Errmsg ?? Codes.DefaultMessage(code), s.Data?.DeepClone(), typeof(JsonNode)),
        };
        await WriteAsync(http, reply);
        return true;
    }

    private async Task RefuseAsync(HttpContext http, string path, Refusal refusal, string reason, int status = StatusCodes.Status200OK)
    {
        // The token and the payload stay out of the log: the path, what was wrong and who sent it are enough.
        log.LogWarning("Refused {Path} from {Remote}: {Code} ({Reason})", path, http.Connection.RemoteIpAddress, refusal.Code, reason);
        await WriteAsync(http, Reply.From(refusal), status);
    }

    private static readonly byte[] OuterStart = "{\"param\":\""u8.ToArray();
    private static readonly byte[] OuterEnd = "\"}"u8.ToArray();

    private async Task WriteAsync(HttpContext http, Reply reply, int status = StatusCodes.Status200OK)
    {
        AnswerNotes.NoteErrcode(http, reply.Errcode);
        StartBody(http, InnerBytes(reply), status);
        await http.Response.BodyWriter.FlushAsync(http.RequestAborted);
    }

    /// <summary>The inner envelope of a reply as text, to keep and send again.</summary>
    private static string Inner(Reply reply) => Encoding.UTF8.GetString(InnerBytes(reply));

    private async Task WriteInnerAsync(HttpContext http, ReadOnlyMemory<byte> inner, int status = StatusCodes.Status200OK)
    {
        StartBody(http, inner.Span, status);
        await http.Response.BodyWriter.FlushAsync(http.RequestAborted);
    }

    /// <summary>
    /// The inner envelope, encrypted, into the response as hex: {"param":"HEX"}, not yet flushed. It is encrypted
    /// before the response's head is set, as it always was; the hex goes into the body as bytes, with no text made.
    /// </summary>
    private void StartBody(HttpContext http, ReadOnlySpan<byte> inner, int status)
    {
        var rented = ArrayPool<byte>.Shared.Rent(PayloadCipher.HexLength(inner.Length));
        try
        {
            var n = cipher.EncryptToHex(inner, protocol, clock.Hour, rented);
            http.Response.StatusCode = status;
            http.Response.ContentType = "application/json; charset=utf-8";
            var length = OuterStart.Length + n + OuterEnd.Length;
            http.Response.ContentLength = length;
            // One span of the response for the whole body: each write into it takes the connection's output lock.
            var body = http.Response.BodyWriter;
            var span = body.GetSpan(length);
            OuterStart.CopyTo(span);
            rented.AsSpan(0, n).CopyTo(span[OuterStart.Length..]);
            OuterEnd.CopyTo(span[(OuterStart.Length + n)..]);
            body.Advance(length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = ProtocolJson.Options.Encoder };

    // A reply bigger than this is written in a buffer that is let go afterwards, not kept for the thread's life.
    private const int KeptInnerBytes = 64 * 1024;

    [ThreadStatic]
    private static InnerWriter? threadInner;

    /// <summary>Each thread's buffer and JSON writer for the inner envelope: every request has a reply, and the two were made anew for each.</summary>
    private sealed class InnerWriter
    {
        public ArrayBufferWriter<byte> Buffer { get; } = new(1024);
        public Utf8JsonWriter Writer { get; } = new(Stream.Null, WriterOptions);
    }

    /// <summary>
    /// The inner envelope's UTF-8 bytes in this thread's buffer: valid until the thread's next call, so the caller
    /// encrypts or copies them before it awaits anything.
    /// </summary>
    private static ReadOnlySpan<byte> InnerBytes(Reply reply)
    {
        var inner = threadInner ??= new InnerWriter();
        if (inner.Buffer.Capacity > KeptInnerBytes) inner = threadInner = new InnerWriter();
        inner.Buffer.ResetWrittenCount();
        inner.Writer.Reset(inner.Buffer);
        WriteInner(reply, inner.Writer);
        inner.Writer.Flush();
        return inner.Buffer.WrittenSpan;
    }

    /// <summary>The inner envelope: errcode, errmsg and data, in the same JSON setup the game reads.</summary>
    private static void WriteInner(Reply reply, Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("errcode", reply.Errcode);
        w.WriteString("errmsg", reply.Errmsg);
        w.WritePropertyName("data");
        switch (reply.Data)
        {
            case null:
                w.WriteNullValue();
                break;
            case JsonNode node:
                node.WriteTo(w);
                break;
            default:
                JsonSerializer.Serialize(w, reply.Data, reply.DataType ?? reply.Data.GetType(), ProtocolJson.Options);
                break;
        }
        w.WriteEndObject();
    }
}
