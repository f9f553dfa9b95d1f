using System.Text.Json;

namespace SlideMerge.Protocol;

/// <summary>A reply opened: the inner envelope's code, message and raw data, and the inner text itself.</summary>
public sealed record WireReply(int Errcode, string Errmsg, JsonElement Data, string Inner)
{
    /// <summary>The data as <typeparamref name="T"/>; default when the reply carries none.</summary>
    public T? As<T>() => Data.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null ? default : ProtocolJson.Deserialize<T>(Data.GetRawText());
}

/// <summary>
/// Both sides of the wire envelope in one place: a request is a multipart form of "a", "c", "v" and the
/// encrypted model in "param", with the login token in the "jwt" header; a reply is {"param":"HEX"} around
/// the encrypted inner envelope {"errcode","errmsg","data"}. Every tool and test that talks to a server,
/// or plays one, builds and opens the envelope here, so they cannot drift apart.
/// </summary>
public sealed class WireEnvelope
{
    /// <summary>The form parts of a request, in the order the game sends them.</summary>
    public static readonly IReadOnlyList<string> FormParts = ["a", "c", "v", "param"];

    /// <summary>The header that carries the login token.</summary>
    public const string TokenHeader = "jwt";

    public WireEnvelope(ProtocolSettings keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        Keys = keys;
        Cipher = new PayloadCipher(keys.Scheme);
    }

    public ProtocolSettings Keys { get; }
    public PayloadCipher Cipher { get; }

    /// <summary>The "param" text of a model signed and stamped at <paramref name="now"/>.</summary>
    public string Param(BaseModel model, string path, DateTimeOffset now) => model.GetJsonByAes(path, Cipher, Keys, now);

    /// <summary>The form values of a request: "a" is always "1", then channel, version and the param text.</summary>
    public static Dictionary<string, string> Form(IClientInfo client, string param)
    {
        ArgumentNullException.ThrowIfNull(client);
        return new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["a"] = "1", ["c"] = client.Channel ?? "", ["v"] = client.Version ?? "", ["param"] = param,
        };
    }

    /// <summary>A multipart body of the given parts (a part left out is not sent).</summary>
    public static MultipartFormDataContent Content(IEnumerable<KeyValuePair<string, string>> parts)
    {
        var form = new MultipartFormDataContent();
        foreach (var (name, value) in parts) form.Add(new StringContent(value), name);
        return form;
    }

    /// <summary>A POST of the given form parts, with the token when there is one.</summary>
    public static HttpRequestMessage Request(string path, IEnumerable<KeyValuePair<string, string>> parts, string? token)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = Content(parts) };
        if (!string.IsNullOrEmpty(token)) request.Headers.Add(TokenHeader, token);
        return request;
    }

    /// <summary>The inner envelope as text; <paramref name="dataJson"/> is raw JSON ("null" for none).</summary>
    public static string Inner(int errcode, string errmsg = "ok", string dataJson = "null") =>
        "{\"errcode\":" + errcode.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"errmsg\":"
        + JsonSerializer.Serialize(errmsg, ProtocolJson.Options) + ",\"data\":" + dataJson + "}";

    /// <summary>A whole reply body: the inner text encrypted with the key of <paramref name="hour"/>.</summary>
    public string Wrap(string inner, int hour) => "{\"param\":\"" + Cipher.Encrypt(inner, Keys, hour) + "\"}";

    /// <summary>
    /// Opens a reply body. A reply written just across the turn of an hour band is read with the band it was
    /// written in. Throws <see cref="JsonException"/> for a body that is not the envelope and
    /// <see cref="System.Security.Cryptography.CryptographicException"/> for one that does not decrypt.
    /// </summary>
    public WireReply Open(string body, int hour)
    {
        using var outer = JsonDocument.Parse(body);
        if (outer.RootElement.ValueKind != JsonValueKind.Object || !outer.RootElement.TryGetProperty("param", out var param)
            || param.ValueKind != JsonValueKind.String)
            throw new JsonException("the reply is not {\"param\":\"...\"}");
        if (!Cipher.TryDecryptNearHour(param.GetString()!, Keys, hour, out var inner, out _))
            throw new System.Security.Cryptography.CryptographicException("the reply does not decrypt with this or the neighbouring band");
        return OpenInner(inner);
    }

    /// <summary>Reads a decrypted inner envelope.</summary>
    public static WireReply OpenInner(string inner)
    {
        using var doc = JsonDocument.Parse(inner);
        var root = doc.RootElement;
        return new WireReply(root.GetProperty("errcode").GetInt32(), root.GetProperty("errmsg").GetString() ?? "",
            root.TryGetProperty("data", out var data) ? data.Clone() : default, inner);
    }
}
