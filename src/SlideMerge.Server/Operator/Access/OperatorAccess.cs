using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace SlideMerge.Server.Operator.Access;

/// <summary>
/// Who may use the operator's side of the server (the admin API, the web console, health and metrics): callers
/// on this machine, and for anything that reads or changes game data, the admin token in "X-Admin-Token".
/// The token never travels in a URL or a cookie and is never logged.
/// </summary>
public sealed class OperatorAccess(string adminToken, ILogger log)
{
    public const string TokenHeader = "X-Admin-Token";

    private readonly byte[] expected = SHA256.HashData(Encoding.UTF8.GetBytes(adminToken));

    public static bool FromLoopback(HttpContext http) =>
        http.Connection.RemoteIpAddress is { } remote && IPAddress.IsLoopback(remote);

    /// <summary>Whether the request carries the admin token, compared in constant time.</summary>
    public bool HasToken(HttpContext http)
    {
        // Hashing both sides first gives equal lengths, so the comparison time says nothing about the token.
        var sent = SHA256.HashData(Encoding.UTF8.GetBytes(http.Request.Headers[TokenHeader].ToString()));
        return CryptographicOperations.FixedTimeEquals(sent, expected);
    }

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
