using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using SlideMerge.Protocol;

namespace SlideMerge.Game;

/// <summary>
/// config/game.json, the game's own settings of its server traffic. Member <c>forwardedFor</c>: the IPv4
/// address the plain JSON POST sends as "x-forwarded-for". Other members are left to the parts that own them.
/// </summary>
public sealed class NetSettings
{
    public const string FileName = "game.json";

    private static NetSettings? current;

    static NetSettings()
    {
        GameStatics.OnReset(() => current = null);
    }

    private NetSettings(string forwardedFor)
    {
        ForwardedFor = forwardedFor;
    }

    public string ForwardedFor { get; }

    /// <summary>The settings of config/game.json, read once.</summary>
    public static NetSettings Current => current ??= Load(ConfigLocator.Find(FileName));

    /// <exception cref="InvalidDataException">The file is not valid settings.</exception>
    public static NetSettings Load(string path) => Parse(File.ReadAllText(path), path);

    /// <exception cref="InvalidDataException">The text is not valid settings.</exception>
    public static NetSettings Parse(string json, string source = FileName)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                MaxDepth = 8,
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{source}: the file holds no settings object");
            if (!doc.RootElement.TryGetProperty("forwardedFor", out var ff) || ff.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"{source}: forwardedFor must be an IPv4 address text");
            var text = ff.GetString()!;
            if (!IPAddress.TryParse(text, out var address) || address.AddressFamily != AddressFamily.InterNetwork
                || address.ToString() != text)
                throw new InvalidDataException($"{source}: forwardedFor \"{text}\" is not an IPv4 address");
            return new NetSettings(text);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
    }
}
