using System.Security.Cryptography;
using System.Text.Json;
using SlideMerge.Engine.Runtime;
using SlideMerge.Game.Bridge;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Net;

public static partial class HttpHelper
{
    /// <summary>The message of the envelope made for an empty reply.</summary>
    public const string EmptyReplyMessage = "请求发生错误，请重试！";

    private static readonly JsonDocumentOptions ReplyReading = new() { MaxDepth = ProtocolJson.MaxDepth };

    /// <summary>
    /// Turns a reply text into its envelope. A wrapped reply (one with a <c>param</c> member) is replaced
    /// in <paramref name="str"/> by its decrypted inner text. Risk codes come back in
    /// <paramref name="s6000X"/>; the logout codes log the player out before the envelope is returned.
    /// </summary>
    /// <returns>
    /// The envelope; <c>errcode</c> -1 for an empty reply; null when a wrapped reply's inner text is empty.
    /// An envelope whose payload cannot be read comes back without <c>data</c>.
    /// </returns>
    /// <exception cref="ReplyDecodeException">The text is not a reply at all (see the exception).</exception>
    public static S_Common<T>? DataJsonConvert<T>(ref string str, out S_6000X? s6000X, bool isAes = true)
    {
        s6000X = null;
        if (string.IsNullOrEmpty(str))
            return new S_Common<T> { errcode = ReplyCodes.EmptyReply, errmsg = EmptyReplyMessage };

        // Wrapped or plain is decided by the member, not by the word appearing somewhere: a plain reply
        // whose message happens to say "param" is still a plain reply.
        using (var outer = ParseObject(str, "the reply"))
        {
            if (TryGetMember(outer.RootElement, "param", out var param))
            {
                var hex = param.ValueKind switch
                {
                    JsonValueKind.String => param.GetString()!,
                    JsonValueKind.Null => "",
                    _ => throw new ReplyDecodeException($"the reply's param is a {param.ValueKind}, not text"),
                };
                str = isAes ? DecryptParam(hex) : hex;
            }
        }
        if (str.Length == 0) return null;

        using var inner = ParseObject(str, "the reply's inner envelope");
        var root = inner.RootElement;
        var result = new S_Common<T>
        {
            errcode = ReadErrcode(root),
            errmsg = ReadErrmsg(root),
        };
        TryGetMember(root, "data", out var data);
        try
        {
            switch (result.errcode)
            {
                case ReplyCodes.Ok:
                    var full = ProtocolJson.Deserialize<S_Common<T>>(str)!;
                    SendOceanEvent(data);
                    return full;
                case ReplyCodes.DeviceCheck:
                    s6000X = new S_6000X { s_60001 = ReadData<S_60001>(data) };
                    return result;
                case ReplyCodes.NetworkCheck:
                    s6000X = new S_6000X { s_60002 = ReadData<List<S_60002_Item>>(data) };
                    return result;
                case ReplyCodes.Logout:
                case ReplyCodes.LogoutToo:
                    QuitLogin();
                    return result;
                case ReplyCodes.TokenRejected:
                    LoginPanel.DeleteJwt();
                    QuitLogin();
                    return result;
                default:
                    return result;
            }
        }
        catch (JsonException e)
        {
            s6000X = null;
            GameLog.Debug("DataJsonConvert报错:" + e.Message);
            result.unreadableData = true;
            return result;
        }
    }

    private static string DecryptParam(string hex)
    {
        try
        {
            return PrivateKeyMng.Current.DecryptByAES(hex);
        }
        catch (FormatException e)
        {
            throw new ReplyDecodeException("the reply's param is not hex text: " + e.Message, e);
        }
        catch (CryptographicException e)
        {
            throw new ReplyDecodeException("the reply's param does not decrypt: " + e.Message, e);
        }
    }

    private static JsonDocument ParseObject(string text, string what)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, ReplyReading);
        }
        catch (JsonException e)
        {
            throw new ReplyDecodeException($"{what} is not JSON: {e.Message}", e);
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            var kind = doc.RootElement.ValueKind;
            doc.Dispose();
            throw new ReplyDecodeException($"{what} is a JSON {kind}, not an object");
        }
        return doc;
    }

    // Members are matched without regard to case, as the models are read.
    private static bool TryGetMember(JsonElement obj, string name, out JsonElement value)
    {
        foreach (var p in obj.EnumerateObject())
        {
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                value = p.Value;
                return true;
            }
        }
        value = default;
        return false;
    }

    private static int ReadErrcode(JsonElement root)
    {
        if (!TryGetMember(root, "errcode", out var v) || v.ValueKind == JsonValueKind.Null) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var code)) return code;
        throw new ReplyDecodeException($"the reply's errcode is not a 32-bit integer ({v.ValueKind})");
    }

    private static string? ReadErrmsg(JsonElement root)
    {
        if (!TryGetMember(root, "errmsg", out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        throw new ReplyDecodeException($"the reply's errmsg is a {v.ValueKind}, not text");
    }

    private static TData? ReadData<TData>(JsonElement data) =>
        data.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null
            ? default
            : ProtocolJson.Deserialize<TData>(data.GetRawText());

    private static void SendOceanEvent(JsonElement data)
    {
        try
        {
            if (data.ValueKind != JsonValueKind.Object || !TryGetMember(data, "event", out var ev)) return;
            var text = ev.ValueKind switch
            {
                JsonValueKind.String => ev.GetString(),
                JsonValueKind.Null => null,
                _ => ev.GetRawText(),
            };
            if (!string.IsNullOrEmpty(text)) AndroidUnityTools.SetOceanByUid(text);
        }
        catch (Exception e)
        {
            GameLog.Debug("SetOcean错误" + e.Message);
        }
    }
}
