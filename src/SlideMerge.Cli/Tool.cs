using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using SlideMerge.Protocol;

namespace SlideMerge.Cli;

/// <summary>
/// The protocol tool for the game's developers: reads captured "param" texts and replies, and makes
/// ciphertexts by hand. Exit codes: 0 done, 1 the input could not be processed, 2 a usage mistake or a
/// command this build does not have.
/// </summary>
internal sealed class Tool(TextWriter stdout, TextWriter stderr, TextReader stdin)
{
    private const int Done = 0;
    private const int Failed = 1;
    private const int Usage = 2;

    private static readonly HashSet<string> CipherOptions = ["hour", "settings"];
    private static readonly HashSet<string> NoFlags = [];

    private static readonly Dictionary<string, string> Help = new(StringComparer.Ordinal)
    {
        ["decrypt"] = """
            usage: slidemerge-cli decrypt HEX [--hour H] [--settings FILE]

            Prints the plain text of a captured request "param" or of a reply. HEX is the upper- or
            lower-case hex text; spaces are ignored. A whole reply such as {"param":"..."} may be given
            instead, and its "param" is decrypted. HEX "-" reads the text from standard input.

              --hour H         local hour 0-23 the text was encrypted in (default: the current hour);
                               the key changes every three hours, so give the hour of the capture
              --settings FILE  protocol settings (default: config/protocol.json next to the tool or above)
            """,
        ["encrypt"] = """
            usage: slidemerge-cli encrypt TEXT [--hour H] [--settings FILE]

            Prints TEXT encrypted as the game encrypts a request body: upper-case hex. TEXT "-" reads
            the text from standard input. Put "--" before a TEXT that starts with "--".

              --hour H         local hour 0-23 to encrypt for (default: the current hour)
              --settings FILE  protocol settings (default: config/protocol.json next to the tool or above)
            """,
        ["keys"] = """
            usage: slidemerge-cli keys [--hour H] [--settings FILE]

            Prints the AES key and IV the cipher uses in that hour. Nothing else in this tool prints a key.

              --hour H         local hour 0-23 (default: the current hour)
              --settings FILE  protocol settings (default: config/protocol.json next to the tool or above)
            """,
        ["post"] = """
            usage: slidemerge-cli post PATH --model JSON [--server URL] [--jwt TOKEN] [--count N] [--show-secrets]

            Sends a request model through the game's own encrypted POST (signed, stamped, encrypted,
            retried as the game does) and prints the envelope the game's decoder makes of the reply:
            errcode, errmsg and data read as the path's reply model, and the server's check requests
            (s_60001, s_60002) for the codes 60001 and 60002.

            PATH is a path of the game server, such as user/info. JSON holds the request model's members
            (names as the server spells them); "c" and "v" default to the channel and version the game
            sends. --model - reads the JSON from standard input.

              --server URL     the game server's base address (default: http://127.0.0.1:5080/, where
                               the local server listens after: dotnet run --project src/SlideMerge.Server
                               -- --urls http://127.0.0.1:5080 --data DIR)
              --jwt TOKEN      login token for the "jwt" header (default: the SLIDEMERGE_JWT variable);
                               never printed
              --count N        attempts, 1-10 (default: the game's count for the path)
              --show-secrets   print login tokens of the reply; they are hidden by default

            Exit codes: 0 an envelope was printed (whatever its errcode), 1 no reply or one that cannot
            be read, 2 a usage mistake.
            """,
    };

    private const string Overview = """
        usage: slidemerge-cli COMMAND [ARGS]

        commands:
          decrypt HEX     plain text of a captured "param" or reply
          encrypt TEXT    ciphertext of a text, as the game sends it
          keys            the key and IV of an hour (prints secrets)
          post PATH       send a request model through the game's transport
          help COMMAND    what a command does and its options
        """;

    public int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            stdout.WriteLine(Overview);
            return args.Length == 0 ? Usage : Done;
        }
        var command = args[0];
        var rest = args[1..];
        try
        {
            return command switch
            {
                "help" => ShowHelp(rest),
                "decrypt" => WantsHelp(rest) ? ShowHelp([command]) : Decrypt(rest),
                "encrypt" => WantsHelp(rest) ? ShowHelp([command]) : Encrypt(rest),
                "keys" => WantsHelp(rest) ? ShowHelp([command]) : Keys(rest),
                "post" => WantsHelp(rest) ? ShowHelp([command]) : PostCommand.Run(rest, stdout, stderr, stdin),
                _ => throw new UsageException($"unknown command \"{command}\""),
            };
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"{command}: {e.Message}");
            stderr.WriteLine(Help.ContainsKey(command) ? $"see: slidemerge-cli help {command}" : "see: slidemerge-cli --help");
            return Usage;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException
                                      or JsonException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{command}: {e.Message}");
            return Failed;
        }
    }

    private static bool WantsHelp(string[] rest) => rest.Length == 1 && rest[0] is "--help" or "-h";

    private int ShowHelp(string[] rest)
    {
        if (rest.Length == 0)
        {
            stdout.WriteLine(Overview);
            return Done;
        }
        if (rest.Length > 1 || !Help.TryGetValue(rest[0], out var text))
            throw new UsageException($"no help for \"{string.Join(' ', rest)}\"; commands: {string.Join(", ", Help.Keys)}");
        stdout.WriteLine(text);
        return Done;
    }

    private int Decrypt(string[] rest)
    {
        var (input, hour, settings) = CipherArguments(rest, "HEX");
        var hex = input.Trim();
        if (hex.StartsWith('{'))
        {
            var reply = ProtocolJson.Deserialize<S_Common<JsonElement>>(hex)!;
            hex = reply.param ?? throw new FormatException("the reply has no \"param\" to decrypt");
        }
        var plain = new PayloadCipher(settings.Scheme, stderr.WriteLine).Decrypt(hex, settings, hour);
        stdout.WriteLine(plain);
        return Done;
    }

    private int Encrypt(string[] rest)
    {
        var (input, hour, settings) = CipherArguments(rest, "TEXT");
        stdout.WriteLine(new PayloadCipher(settings.Scheme, stderr.WriteLine).Encrypt(input, settings, hour));
        return Done;
    }

    private int Keys(string[] rest)
    {
        var args = Arguments.Parse(rest, CipherOptions, NoFlags);
        if (args.Positional.Count != 0) throw new UsageException($"unexpected \"{args.Positional[0]}\"");
        var hour = Hour(args);
        var settings = Settings(args);
        if (settings.IsPut)
        {
            stdout.WriteLine("mode: put (key and IV are the key texts as they are, every hour)");
            stdout.WriteLine($"key:  {settings.NetKey}");
            stdout.WriteLine($"iv:   {settings.NetIv}");
            return Done;
        }
        var cipher = new PayloadCipher(settings.Scheme, stderr.WriteLine);
        stdout.WriteLine($"mode: derived, hour {hour} (band {ConfusionScheme.BandOf(hour)}: hours {hour / 3 * 3}-{hour / 3 * 3 + 2})");
        stdout.WriteLine($"key:  {cipher.GetNetWorkKey(settings.NetKey, hour)[..32]}");
        stdout.WriteLine($"iv:   {cipher.GetNetWorkIV(settings.NetIv, hour)[..16]}");
        return Done;
    }

    private (string Input, int Hour, ProtocolSettings Settings) CipherArguments(string[] rest, string what)
    {
        var args = Arguments.Parse(rest, CipherOptions, NoFlags);
        if (args.Positional.Count == 0) throw new UsageException($"{what} is missing");
        if (args.Positional.Count > 1) throw new UsageException($"one {what} only (quote a text with spaces)");
        var input = args.Positional[0] == "-" ? stdin.ReadToEnd().TrimEnd('\r', '\n') : args.Positional[0];
        return (input, Hour(args), Settings(args));
    }

    private static int Hour(Arguments args)
    {
        var text = args.Option("hour");
        if (text is null) return DateTime.Now.Hour;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var hour) || hour > 23)
            throw new UsageException($"--hour must be a whole hour 0-23, not \"{text}\"");
        return hour;
    }

    private static ProtocolSettings Settings(Arguments args)
    {
        var path = args.Option("settings");
        return path is null ? ProtocolSettings.FindDefault() : ProtocolSettings.Load(path);
    }
}
