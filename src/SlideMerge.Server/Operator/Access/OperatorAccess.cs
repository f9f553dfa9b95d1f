using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace SlideMerge.Server.Operator.Access;

/// <summary>
/// Who may use the operator's side of the server (the admin API, the web console, health and metrics): callers
/// on this machine, and for anything that reads or changes game data, the admin token in "X-Admin-Token".
/// The token never travels in a URL or a cookie and is never logged.
/// </summary>
public sealed class OperatorAccess(string adminToken, ILogger log, IReadOnlyDictionary<string, string>? operatorTokens = null)
{
    public const string TokenHeader = "X-Admin-Token";

    /// <summary>The name decisions taken with the admin token are kept under.</summary>
    public const string AdminName = "admin";

    private readonly (string Name, byte[] Hash)[] tokens =
    [
        (AdminName, SHA256.HashData(Encoding.UTF8.GetBytes(adminToken))),
        .. (operatorTokens ?? new Dictionary<string, string>()).Select(t => (t.Key, SHA256.HashData(Encoding.UTF8.GetBytes(t.Value)))),
    ];

    /// <summary>The name of the token the request carries (the admin token's is "admin"), or null.</summary>
    public string? OperatorName(HttpContext http)
    {
        // Hashing both sides first gives equal lengths, so the comparison time says nothing about a token; every
        // token is compared, whichever matches.
        var sent = SHA256.HashData(Encoding.UTF8.GetBytes(http.Request.Headers[TokenHeader].ToString()));
        string? name = null;
        foreach (var (each, hash) in tokens)
            if (CryptographicOperations.FixedTimeEquals(sent, hash)) name ??= each;
        return name;
    }

    public static bool FromLoopback(HttpContext http) =>
        http.Connection.RemoteIpAddress is { } remote && IPAddress.IsLoopback(remote);

    /// <summary>Whether the request carries the admin token or an operator's.</summary>
    public bool HasToken(HttpContext http) => OperatorName(http) is not null;

    /// <summary>The refusal for a caller that may not have this, or null to go on.</summary>
    public IResult? Refuse(HttpContext http, bool needsToken)
    {
        if (!FromLoopback(http))
        {
            log.LogWarning("Operator call to {Path} from {Remote} refused: not loopback", http.Request.Path, http.Connection.RemoteIpAddress);
            return Results.Json(new { error = "the admin side answers loopback callers only" }, statusCode: StatusCodes.Status403Forbidden);
        }
        if (needsToken && !HasToken(http))
        {
            log.LogWarning("Operator call to {Path} refused: wrong or missing token", http.Request.Path);
            return Results.Json(new { error = "wrong or missing " + TokenHeader }, statusCode: StatusCodes.Status401Unauthorized);
        }
        return null;
    }

    /// <summary>An endpoint filter that lets through loopback callers (with the token, when asked).</summary>
    public Func<EndpointFilterInvocationContext, EndpointFilterDelegate, ValueTask<object?>> Filter(bool needsToken) =>
        async (context, next) => Refuse(context.HttpContext, needsToken) ?? await next(context);
}

/// <summary>
/// Marks an endpoint of the operator's side. The check goes by the endpoint a request was routed to, not by the
/// text of its path: "/metrics/", "/Metrics", "/metrics/." and "/%6Detrics" all reach the same endpoint.
/// </summary>
public sealed class OperatorRoute
{
    public static readonly OperatorRoute Instance = new();

    private OperatorRoute()
    {
    }

    /// <summary>
    /// Refuses callers from other machines before any operator endpoint runs, whatever the endpoint's own kind
    /// (the scraping endpoint is middleware, which endpoint filters do not reach). Runs after routing.
    /// </summary>
    public static void Guard(WebApplication app, OperatorAccess access) =>
        // Not an async lambda: every game request passes here, and only a refusal has anything to await.
        app.Use((http, next) =>
            http.GetEndpoint()?.Metadata.GetMetadata<OperatorRoute>() is not null && access.Refuse(http, needsToken: false) is { } refusal
                ? refusal.ExecuteAsync(http)
                : next(http));
}
