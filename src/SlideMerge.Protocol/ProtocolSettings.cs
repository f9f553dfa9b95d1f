using System.Text.Json.Serialization;

namespace SlideMerge.Protocol;

/// <summary>
/// config/protocol.json: the derivation constants of the scheme and the key texts, as the server and the
/// tools use them. Members: bands, confusion5Suffix, confusion2Shift, confusion3Shift, confusion6Add,
/// confusion7Subtract, confusion8Multiply, messageKey, netKey, netIv, isPut.
/// </summary>
public sealed class ProtocolSettings : IKeyMaterial
{
    /// <summary>The file name under config/.</summary>
    public const string FileName = "protocol.json";

    private ProtocolSettings(ConfusionScheme scheme, string messageKey, string netKey, string netIv, bool isPut)
    {
        Scheme = scheme;
        MessageKey = messageKey;
        NetKey = netKey;
        NetIv = netIv;
        IsPut = isPut;
    }

    /// <summary>The derivation constants.</summary>
    public ConfusionScheme Scheme { get; }

    /// <inheritdoc/>
    public string MessageKey { get; }

    /// <inheritdoc/>
    public string NetKey { get; }

    /// <inheritdoc/>
    public string NetIv { get; }

    /// <inheritdoc/>
    public bool IsPut { get; }

    /// <summary>Never the keys themselves.</summary>
    public override string ToString() => $"ProtocolSettings(isPut={IsPut}, keys hidden)";

    /// <summary>Loads config/protocol.json found by <see cref="ConfigLocator"/>.</summary>
    public static ProtocolSettings FindDefault() => Load(ConfigLocator.Find(FileName));

    /// <summary>Reads and checks a protocol settings file.</summary>
    /// <exception cref="InvalidDataException">The file is not valid settings; the message says what is wrong.</exception>
    public static ProtocolSettings Load(string path) => Parse(SettingsFile.ReadText(path), path);

    /// <summary>Reads and checks settings text; <paramref name="source"/> names it in error messages.</summary>
    /// <exception cref="InvalidDataException">The text is not valid settings.</exception>
    public static ProtocolSettings Parse(string json, string source = FileName)
    {
        var file = SettingsFile.Read<Dto>(json, source);
        try
        {
            var scheme = new ConfusionScheme(file.Bands ?? throw new ArgumentException("bands is missing"),
                file.Confusion5Suffix!, file.Confusion2Shift, file.Confusion3Shift,
                file.Confusion6Add, file.Confusion7Subtract, file.Confusion8Multiply);
            var messageKey = SettingsFile.KeyText(file.MessageKey, "messageKey");
            var netKey = SettingsFile.KeyText(file.NetKey, "netKey");
            var netIv = SettingsFile.KeyText(file.NetIv, "netIv");
            if (file.IsPut)
            {
                if (netKey.Length is not (16 or 24 or 32))
                    throw new ArgumentException("with isPut, netKey is the AES key itself and must have 16, 24 or 32 characters");
                if (netIv.Length != 16)
                    throw new ArgumentException("with isPut, netIv is the IV itself and must have 16 characters");
            }
            return new ProtocolSettings(scheme, messageKey, netKey, netIv, file.IsPut);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
    }

    private sealed class Dto
    {
        [JsonPropertyName("bands"), JsonRequired] public int[][]? Bands { get; set; }
        [JsonPropertyName("confusion5Suffix"), JsonRequired] public string? Confusion5Suffix { get; set; }
        [JsonPropertyName("confusion2Shift"), JsonRequired] public int Confusion2Shift { get; set; }
        [JsonPropertyName("confusion3Shift"), JsonRequired] public int Confusion3Shift { get; set; }
        [JsonPropertyName("confusion6Add"), JsonRequired] public long Confusion6Add { get; set; }
        [JsonPropertyName("confusion7Subtract"), JsonRequired] public long Confusion7Subtract { get; set; }
        [JsonPropertyName("confusion8Multiply"), JsonRequired] public long Confusion8Multiply { get; set; }
        [JsonPropertyName("messageKey"), JsonRequired] public string? MessageKey { get; set; }
        [JsonPropertyName("netKey"), JsonRequired] public string? NetKey { get; set; }
        [JsonPropertyName("netIv"), JsonRequired] public string? NetIv { get; set; }
        [JsonPropertyName("isPut"), JsonRequired] public bool IsPut { get; set; }
    }
}
