using SlideMerge.Protocol;
using SlideMerge.Server.Storage;

namespace SlideMerge.Server.Wire;

/// <summary>A request that passed the wire checks: decrypted, signed right and on time.</summary>
public sealed class WireRequest
{
    public required string Path { get; init; }
    public required BaseModel Model { get; init; }
    /// <summary>The decrypted body as sent.</summary>
    public required string Json { get; init; }
    /// <summary>The "jwt" header; never logged.</summary>
    public string? Token { get; init; }
    /// <summary>The HTTP request this came as: its origin and remote address are read from it when an endpoint asks.</summary>
    public HttpContext? Http { get; init; }

    private Uri? origin;
    private bool originRead;
    private string? remote;

    /// <summary>The address the request came to ("http://127.0.0.1:5080/"), when its host line gave one.</summary>
    /// <remarks>Made the first time it is asked for: only the offer list needs it, and every request would pay for a URI otherwise.</remarks>
    public Uri? Origin
    {
        get
        {
            if (!originRead && Http is { } http)
            {
                origin = OriginOf(http.Request);
                originRead = true;
            }
            return origin;
        }
        init => (origin, originRead) = (value, true);
    }

    /// <summary>The client's address as the connection shows it ("" when unknown); made the first time it is asked for.</summary>
    public string Remote
    {
        get => remote ??= Http?.Connection.RemoteIpAddress?.ToString() ?? "";
        init => remote = value;
    }
    /// <summary>The player the token names, when it verified and the player exists.</summary>
    public long? PlayerId { get; set; }

    private PlayerRow? player;
    private Func<long, ValueTask<PlayerRow?>>? load;

    /// <summary>
    /// The player's row, read the first time an endpoint asks for it: most endpoints need only the id, and those
    /// that change the player read the row inside their own transaction.
    /// </summary>
    public async ValueTask<PlayerRow?> PlayerAsync()
    {
        if (player is null && PlayerId is { } id && load is { } reader)
        {
            load = null;
            player = await reader(id).ConfigureAwait(false);
        }
        return player;
    }

    /// <summary>Names the request's player: its row as the check found it, or how to read it when an endpoint asks.</summary>
    public void SetPlayer(long id, PlayerRow? row, Func<long, ValueTask<PlayerRow?>> reader)
    {
        PlayerId = id;
        player = row;
        load = row is null ? reader : null;
    }

    public async ValueTask<PlayerRow> LoggedInAsync() =>
        await PlayerAsync().ConfigureAwait(false) ?? throw new InvalidOperationException("the endpoint needs a login");

    public long LoggedInId => PlayerId ?? throw new InvalidOperationException("the endpoint needs a login");

    /// <summary>Set on a money request whose endpoint keeps its reply in its own transaction (see <see cref="ReplayName"/>).</summary>
    public ReplayName? Replay { get; set; }

    /// <summary>The reply's inner envelope as it is kept and sent, for an endpoint that keeps its own reply.</summary>
    public Func<Reply, string>? Render { get; set; }

    /// <summary>Set by such an endpoint when an earlier copy of the request was answered: this reply goes out as it was kept.</summary>
    public string? EarlierReply { get; set; }

    public T As<T>() where T : BaseModel => (T)Model;

    /// <summary>Where a request came to ("http://127.0.0.1:5080/"), from its own host line; null without one.</summary>
    public static Uri? OriginOf(HttpRequest request) =>
        request.Host.HasValue && Uri.TryCreate($"{request.Scheme}://{request.Host.ToUriComponent()}{request.PathBase.ToUriComponent()}/", UriKind.Absolute, out var origin)
            ? origin
            : null;
}
