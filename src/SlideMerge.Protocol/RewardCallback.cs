using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace SlideMerge.Protocol;

/// <summary>
/// The ad network's word that a rewarded video was watched to its end, as rewarded-ad networks send it to the
/// app's server: a GET whose query names the network, the ad unit, the app's custom data (here the ad key the
/// video was loaded with), the reward (here the video point the game showed it for), the time in milliseconds,
/// the network's transaction id and the user id the app gave the SDK; then the signature over everything before
/// it, and the id of the key that made it. The signature is ECDSA P-256 over SHA-256, DER-encoded, in web-safe
/// base64 without padding; the public keys are published by the network as JSON.
/// </summary>
public sealed record RewardCallback(
    string AdNetwork, string AdUnit, string CustomData, int RewardAmount, string RewardItem, long TimestampMs, string TransactionId,
    string UserId)
{
    /// <summary>The server's route the network calls.</summary>
    public const string Route = "/adnet/reward";

    private const string SignatureMark = "&signature=";

    /// <summary>The signed part of the query, fields in their fixed order, values percent-encoded.</summary>
    public string Message() => string.Join('&',
        Pair("ad_network", AdNetwork), Pair("ad_unit", AdUnit), Pair("custom_data", CustomData),
        Pair("reward_amount", RewardAmount.ToString(CultureInfo.InvariantCulture)), Pair("reward_item", RewardItem),
        Pair("timestamp", TimestampMs.ToString(CultureInfo.InvariantCulture)), Pair("transaction_id", TransactionId),
        Pair("user_id", UserId));

    private static string Pair(string name, string value) => name + "=" + Uri.EscapeDataString(value);

    /// <summary>The whole query (no leading "?"): the message, its signature, then the key id.</summary>
    public string SignedQuery(ECDsa key, long keyId)
    {
        var message = Message();
        var signature = key.SignData(Encoding.UTF8.GetBytes(message), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        return message + SignatureMark + WebSafe(signature) + "&key_id=" + keyId.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A query as it came (no leading "?"), split into the callback, the signed text, the signature and the key id.</summary>
    public static bool TryParse(string query, out Signed signed)
    {
        signed = default;
        if (query.StartsWith('?')) query = query[1..];
        if (query.Length is 0 or > 4096) return false;
        var mark = query.IndexOf(SignatureMark, StringComparison.Ordinal);
        if (mark <= 0) return false;
        var message = query[..mark];
        var tail = query[(mark + SignatureMark.Length)..].Split('&');
        if (tail.Length != 2 || !tail[1].StartsWith("key_id=", StringComparison.Ordinal)) return false;
        if (!long.TryParse(tail[1]["key_id=".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var keyId)) return false;
        byte[] signature;
        try
        {
            signature = FromWebSafe(tail[0]);
        }
        catch (FormatException)
        {
            return false;
        }
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in message.Split('&'))
        {
            var eq = part.IndexOf('=');
            if (eq <= 0) return false;
            string value;
            try
            {
                value = Uri.UnescapeDataString(part[(eq + 1)..]);
            }
            catch (UriFormatException)
            {
                return false;
            }
            // A field named twice could make the signed text say one thing and the parsed fields another.
            if (!fields.TryAdd(part[..eq], value)) return false;
        }
        string Field(string name) => fields.GetValueOrDefault(name) ?? "";
        if (!int.TryParse(Field("reward_amount"), NumberStyles.None, CultureInfo.InvariantCulture, out var amount)) return false;
        if (!long.TryParse(Field("timestamp"), NumberStyles.None, CultureInfo.InvariantCulture, out var stamp)) return false;
        var callback = new RewardCallback(Field("ad_network"), Field("ad_unit"), Field("custom_data"), amount, Field("reward_item"), stamp,
            Field("transaction_id"), Field("user_id"));
        signed = new Signed(callback, message, signature, keyId);
        return true;
    }

    /// <summary>A parsed callback with what it takes to check it.</summary>
    public readonly record struct Signed(RewardCallback Callback, string Message, byte[] Signature, long KeyId)
    {
        public bool VerifiedBy(ECDsa key) =>
            key.VerifyData(Encoding.UTF8.GetBytes(Message), Signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
    }

    public static string WebSafe(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[] FromWebSafe(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s += (s.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => throw new FormatException("not base64") };
        return Convert.FromBase64String(s);
    }
}

/// <summary>The network's published verifier keys: {"keys":[{"keyId":N,"pem":"...","base64":"..."}]}.</summary>
public sealed class PublishedKeys
{
    public List<PublishedKey> Keys { get; set; } = [];
}

public sealed class PublishedKey
{
    public long KeyId { get; set; }
    public string Pem { get; set; } = "";
    /// <summary>The SubjectPublicKeyInfo in base64.</summary>
    public string Base64 { get; set; } = "";
}
