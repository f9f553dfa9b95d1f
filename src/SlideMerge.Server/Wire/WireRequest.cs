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
    /// <summary>The address the request came to ("http://127.0.0.1:5080/"), when its host line gave one.</summary>
    public Uri? Origin { get; init; }
    /// <summary>The client's address as the connection shows it ("" when unknown).</summary>
    public string Remote { get; init; } = "";
    /// <summary>The player the token names, when it verified and the player exists.</summary>
    public PlayerRow? Player { get; set; }

    public PlayerRow LoggedIn => Player ?? throw new InvalidOperationException("the endpoint needs a login");

    public T As<T>() where T : BaseModel => (T)Model;

    /// <summary>Where a request came to ("http://127.0.0.1:5080/"), from its own host line; null without one.</summary>
    public static Uri? OriginOf(HttpRequest request) =>
        request.Host.HasValue && Uri.TryCreate($"{request.Scheme}://{request.Host.ToUriComponent()}{request.PathBase.ToUriComponent()}/", UriKind.Absolute, out var origin)
            ? origin
            : null;
}
