using System.Net;
using System.Net.Sockets;
using SlideMerge.Game.Frame;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Net;

/// <summary>
/// config/game.json, the game's own settings, read once for everyone. Members: <c>forwardedFor</c>, the
/// IPv4 address the plain JSON POST sends as "x-forwarded-for"; <c>offDevice</c>, the sample device texts
/// the login requests carry off a phone (by name: address, country, ..., blackBox).
/// </summary>
public sealed class NetSettings
{
    public const string FileName = "game.json";

    private static NetSettings? current;

    static NetSettings()
    {
        GameStatics.OnReset(() => current = null);
    }

    private NetSettings(string forwardedFor, IReadOnlyDictionary<string, string> offDevice)
    {
        ForwardedFor = forwardedFor;
        OffDevice = offDevice;
    }

    public string ForwardedFor { get; }

    /// <summary>The sample device texts by name; a name the file leaves out is not here.</summary>
    public IReadOnlyDictionary<string, string> OffDevice { get; }

    /// <summary>The settings of config/game.json, read once.</summary>
    /// <exception cref="InvalidDataException">The file is not valid settings.</exception>
    public static NetSettings Current => current ??= Load(ConfigLocator.Find(FileName));

    /// <exception cref="InvalidDataException">The file is not valid settings.</exception>
    public static NetSettings Load(string path) => Parse(SettingsFile.ReadText(path), path);

    /// <exception cref="InvalidDataException">The text is not valid settings.</exception>
    public static NetSettings Parse(string json, string source = FileName)
    {
        var file = SettingsFile.Read<Dto>(json, source);
        var text = file.ForwardedFor ?? throw new InvalidDataException($"{source}: forwardedFor must be an IPv4 address text");
        if (!IPAddress.TryParse(text, out var address) || address.AddressFamily != AddressFamily.InterNetwork
            || address.ToString() != text)
            throw new InvalidDataException($"{source}: forwardedFor \"{text}\" is not an IPv4 address");
        return new NetSettings(text, new Dictionary<string, string>(file.OffDevice ?? [], StringComparer.Ordinal));
    }

    private sealed class Dto
    {
        public string? ForwardedFor { get; set; }
        public Dictionary<string, string>? OffDevice { get; set; }
    }
}
