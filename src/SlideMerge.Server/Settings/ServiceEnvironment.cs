using System.Net;

namespace SlideMerge.Server.Settings;

/// <summary>
/// What a server run as a service takes from its environment, for what its command line leaves out: plain
/// settings from variables, and secrets from a variable, from a file a variable names, or from a systemd
/// credential ($CREDENTIALS_DIRECTORY/NAME, the unit's LoadCredential=). A secret's text never appears in a
/// message; a mistake names the variable or the file.
/// </summary>
public sealed class ServiceEnvironment
{
    public const string Prefix = "SLIDEMERGE_";

    public string? Data { get; private init; }
    public string? Database { get; private init; }
    public string? SettingsFile { get; private init; }
    public string? ProtocolFile { get; private init; }
    public string? TokenSecret { get; private init; }
    public string? AdminToken { get; private init; }
    public IReadOnlyList<IPAddress>? KnownProxies { get; private init; }
    public int? ShutdownSeconds { get; private init; }

    /// <summary>Reads the variables through <paramref name="variable"/> (null: unset) and files through <paramref name="readFile"/>.</summary>
    /// <exception cref="InvalidDataException">A variable's value is unusable, a secret is given twice, or its file cannot be read.</exception>
    public static ServiceEnvironment Read(Func<string, string?> variable, Func<string, string>? readFile = null)
    {
        readFile ??= File.ReadAllText;
        string? Plain(string name) => variable(Prefix + name) is { Length: > 0 } v ? v : null;

        string? Secret(string name, string credential)
        {
            var direct = Plain(name);
            var file = Plain(name + "_FILE");
            var credentials = variable("CREDENTIALS_DIRECTORY");
            if (direct is not null && file is not null)
                throw new InvalidDataException($"{Prefix}{name} and {Prefix}{name}_FILE are both set; set one of them");
            if (direct is not null) return direct;
            var path = file ?? (string.IsNullOrEmpty(credentials) ? null : Path.Combine(credentials, credential));
            if (path is null || (file is null && !File.Exists(path))) return null;
            string text;
            try
            {
                text = readFile(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidDataException($"{(file is null ? "the credential" : Prefix + name + "_FILE")} {path} cannot be read: {e.Message}");
            }
            // Files end with a newline more often than not; the secret is the text before it.
            text = text.TrimEnd('\r', '\n');
            return text.Length > 0 ? text : throw new InvalidDataException($"{path} is empty");
        }

        return new ServiceEnvironment
        {
            Data = Plain("DATA"),
            SettingsFile = Plain("SETTINGS"),
            ProtocolFile = Plain("PROTOCOL"),
            Database = Secret("DATABASE", "database"),
            TokenSecret = Secret("TOKEN_SECRET", "token-secret"),
            AdminToken = Secret("ADMIN_TOKEN", "admin-token"),
            KnownProxies = Plain("KNOWN_PROXIES") is { } proxies ? Addresses(Prefix + "KNOWN_PROXIES", proxies) : null,
            ShutdownSeconds = Plain("SHUTDOWN_SECONDS") is { } seconds
                ? int.TryParse(seconds, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var s) && s is >= 1 and <= 600
                    ? s
                    : throw new InvalidDataException($"{Prefix}SHUTDOWN_SECONDS is a number of seconds from 1 to 600, not \"{seconds}\"")
                : null,
        };
    }

    /// <summary>Comma- or space-separated IP addresses; anything else is refused by name.</summary>
    public static IReadOnlyList<IPAddress> Addresses(string what, string text)
    {
        var list = new List<IPAddress>();
        foreach (var part in text.Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            list.Add(IPAddress.TryParse(part, out var address) && part.Contains(address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? ':' : '.')
                ? address
                : throw new InvalidDataException($"{what}: \"{part}\" is not an IP address (such as 127.0.0.1 or ::1)"));
        return list;
    }
}
