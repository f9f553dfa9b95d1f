using System.Text.Json.Serialization;

namespace SlideMerge.Protocol;

/// <summary>
/// config/bridge.json: the bridge key and IV, and the encrypted values the host hands over, by host method
/// name ("GetUserChannel", "GetNetK", "GetNetV", "GetMSGKey"). Used as the host's answers when no phone is
/// attached; they decrypt to the channel and to the key texts of protocol.json.
/// </summary>
public sealed class BridgeSettings
{
    /// <summary>The file name under config/.</summary>
    public const string FileName = "bridge.json";

    /// <summary>Host method of the channel.</summary>
    public const string ChannelMethod = "GetUserChannel";

    /// <summary>Host method of the network key text.</summary>
    public const string NetKeyMethod = "GetNetK";

    /// <summary>Host method of the network IV text.</summary>
    public const string NetIvMethod = "GetNetV";

    /// <summary>Host method of the message key.</summary>
    public const string MessageKeyMethod = "GetMSGKey";

    private BridgeSettings(string bridgeKey, string bridgeIv, IReadOnlyDictionary<string, string> encrypted, string? channel)
    {
        BridgeKey = bridgeKey;
        BridgeIv = bridgeIv;
        Encrypted = encrypted;
        Channel = channel;
        Codec = new BridgeCodec(bridgeKey, bridgeIv);
    }

    /// <summary>The bridge key (16 ASCII characters).</summary>
    public string BridgeKey { get; }

    /// <summary>The bridge IV (16 ASCII characters).</summary>
    public string BridgeIv { get; }

    /// <summary>Encrypted host values (upper-case hex) by host method name.</summary>
    public IReadOnlyDictionary<string, string> Encrypted { get; }

    /// <summary>The channel in clear, for tools and checks; the host hands over the encrypted one.</summary>
    public string? Channel { get; }

    /// <summary>The codec over the bridge key and IV.</summary>
    public BridgeCodec Codec { get; }

    /// <summary>Never the keys themselves.</summary>
    public override string ToString() => $"BridgeSettings({Encrypted.Count} encrypted values, keys hidden)";

    /// <summary>The encrypted value of a host method, or null when the file has none.</summary>
    public string? EncryptedValue(string hostMethod) => Encrypted.TryGetValue(hostMethod, out var hex) ? hex : null;

    /// <summary>The decrypted value of a host method, or null when the file has none.</summary>
    public string? Decrypt(string hostMethod) => Codec.DecryptByAES(EncryptedValue(hostMethod));

    /// <summary>Loads config/bridge.json found by <see cref="ConfigLocator"/>.</summary>
    public static BridgeSettings FindDefault() => Load(ConfigLocator.Find(FileName));

    /// <summary>Reads and checks a bridge settings file.</summary>
    /// <exception cref="InvalidDataException">The file is not valid settings.</exception>
    public static BridgeSettings Load(string path) => Parse(SettingsFile.ReadText(path), path);

    /// <summary>Reads and checks bridge settings text; <paramref name="source"/> names it in error messages.</summary>
    /// <exception cref="InvalidDataException">The text is not valid settings.</exception>
    public static BridgeSettings Parse(string json, string source = FileName)
    {
        var file = SettingsFile.Read<Dto>(json, source);
        try
        {
            if (file.BridgeKey is not { Length: 16 } || !IsAscii(file.BridgeKey))
                throw new ArgumentException("bridgeKey must be 16 ASCII characters");
            if (file.BridgeIv is not { Length: 16 } || !IsAscii(file.BridgeIv))
                throw new ArgumentException("bridgeIv must be 16 ASCII characters");
            var encrypted = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (name, hex) in file.Encrypted ?? throw new ArgumentException("encrypted is missing"))
            {
                if (string.IsNullOrEmpty(hex)) throw new ArgumentException($"encrypted.{name} is empty");
                try
                {
                    ProtocolCodecs.StrToHexByte(hex);
                }
                catch (FormatException e)
                {
                    throw new ArgumentException($"encrypted.{name}: {e.Message}");
                }
                encrypted[name] = hex;
            }
            return new BridgeSettings(file.BridgeKey, file.BridgeIv, encrypted, file.Channel);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
    }

    private static bool IsAscii(string s) => s.All(ch => ch is >= ' ' and <= '~');

    private sealed class Dto
    {
        [JsonPropertyName("bridgeKey"), JsonRequired] public string? BridgeKey { get; set; }
        [JsonPropertyName("bridgeIv"), JsonRequired] public string? BridgeIv { get; set; }
        [JsonPropertyName("encrypted"), JsonRequired] public Dictionary<string, string>? Encrypted { get; set; }
        [JsonPropertyName("channel")] public string? Channel { get; set; }
    }
}
