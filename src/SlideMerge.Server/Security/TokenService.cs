using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace SlideMerge.Server.Security;

/// <summary>
/// Login tokens: a small JSON claim set and its HMAC-SHA256, both base64url, joined by a dot.
/// Players are never looked up by anything the client could forge; the token names the player only
/// when its MAC verifies and it has not expired.
/// </summary>
public sealed class TokenService
{
    private readonly byte[] key;
    private readonly ServerClock clock;
    private readonly TimeSpan lifetime;

    public TokenService(string secret, ServerClock clock, TimeSpan lifetime)
    {
        if (string.IsNullOrEmpty(secret)) throw new ArgumentException("The token secret must not be empty.", nameof(secret));
        key = SHA256.HashData(Encoding.UTF8.GetBytes(secret));
        this.clock = clock;
        this.lifetime = lifetime;
    }

    public string Issue(long playerId)
    {
        var now = clock.UnixSeconds;
        var claims = JsonSerializer.SerializeToUtf8Bytes(new Claims(playerId, now, now + (long)lifetime.TotalSeconds));
        var body = Base64Url.EncodeToString(claims);
        return body + "." + Base64Url.EncodeToString(Mac(body));
    }

    // Tokens that verified already, so a busy player's MAC is checked once rather than at every request.
    // Only a token whose MAC verified gets in; its expiry is still checked every time.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Claims> verified = new(StringComparer.Ordinal);
    private const int MaxRemembered = 20000;

    /// <summary>The player the token names, or null for a token that is malformed, forged or expired.</summary>
    public long? Validate(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 512) return null;
        if (verified.TryGetValue(token, out var known))
            return known.Exp > clock.UnixSeconds ? known.Uid : null;
        var dot = token.IndexOf('.');
        if (dot <= 0 || dot != token.LastIndexOf('.')) return null;
        var body = token[..dot];
        byte[] mac;
        byte[] claimsBytes;
        try
        {
            mac = Base64Url.DecodeFromChars(token.AsSpan(dot + 1));
            claimsBytes = Base64Url.DecodeFromChars(body);
        }
        catch (FormatException)
        {
            return null;
        }
        if (!CryptographicOperations.FixedTimeEquals(mac, Mac(body))) return null;
        Claims? claims;
        try
        {
            claims = JsonSerializer.Deserialize<Claims>(claimsBytes);
        }
        catch (JsonException)
        {
            return null;
        }
        if (claims is null || claims.Exp <= clock.UnixSeconds || claims.Uid <= 0) return null;
        if (verified.Count >= MaxRemembered) verified.Clear();
        verified[token] = claims;
        return claims.Uid;
    }

    private byte[] Mac(string body) => HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body));

    private sealed record Claims(long Uid, long Iat, long Exp);
}
