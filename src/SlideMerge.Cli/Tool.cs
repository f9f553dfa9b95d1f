using System.CommandLine;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using SlideMerge.CommandLine;
using SlideMerge.Protocol;

namespace SlideMerge.Cli;

/// <summary>
/// The protocol tool for the game's developers: reads captured "param" texts and replies, and makes
/// ciphertexts by hand. Exit codes: 0 done, 1 the input could not be processed, 2 a usage mistake or a
/// command this build does not have.
/// </summary>
internal sealed class Tool(TextWriter stdout, TextWriter stderr, TextReader stdin)
{
    public const string Name = "slidemerge-cli";

    private const string SettingsHelp = "protocol settings (default: config/protocol.json next to the tool or above)";

    public int Run(string[] args) => ProgramRunner.Invoke(Commands(), args, stdout, stderr);

    private ProgramCommand Commands()
    {
        var root = new ProgramCommand(Name, "The protocol tool: reads captured traffic, makes ciphertexts, sends request models.")
        {
            Invocation = "dotnet run --project src/SlideMerge.Cli --",
            Notes = "Exit codes: 0 done; 1 the input could not be processed (or, for post, no reply that can be read);\n2 a mistake on the command line.",
        };
        var decrypt = CipherCommand("decrypt", "HEX", "plain text of a captured \"param\" or reply", """
            Prints the plain text of a captured request "param" or of a reply. HEX is the upper- or
            lower-case hex text; spaces are ignored. A whole reply such as {"param":"..."} may be given
            instead, and its "param" is decrypted. HEX "-" reads the text from standard input.
            """, "local hour 0-23 the text was encrypted in (default: the current hour);\nthe key changes every three hours, so give the hour of the capture", Decrypt);
        var encrypt = CipherCommand("encrypt", "TEXT", "ciphertext of a text, as the game sends it", """
            Prints TEXT encrypted as the game encrypts a request body: upper-case hex. TEXT "-" reads
            the text from standard input. Put "--" before a TEXT that starts with "--".
            """, "local hour 0-23 to encrypt for (default: the current hour)", Encrypt);
        var keys = KeysCommand();
        var post = PostCommand.Command(stdout, stderr, stdin);
        var help = new ProgramCommand("help", "What a command does and its options.") { Summary = "what a command does and its options" };
        var topic = new Argument<string?>("COMMAND") { Arity = ArgumentArity.ZeroOrOne, Description = "the command to explain" };
        help.Arguments.Add(topic);
        // The lambda reads root.Subcommands when it runs, by which time the loop below has filled
        // it. Names must match exactly, including case.
        help.SetAction(result =>
        {
            var name = result.GetValue(topic);
            // The ?? binds tighter than the conditional, so the throw belongs to the failed lookup
            // alone: no name shows the root's help, an unknown name is a usage mistake.
            var about = name is null ? root : root.Subcommands.FirstOrDefault(c => c.Name == name)
                ?? throw new UsageException($"no help for \"{name}\"; commands: {string.Join(", ", root.Subcommands.Select(c => c.Name))}");
            stdout.Write(HelpText.For(about));
            return ExitCodes.Done;
        });
        // This order is also the order of the commands in the help and in the error messages.
        foreach (var command in new[] { decrypt, encrypt, keys, post, help }) root.Subcommands.Add(command);
        // Reached when no command is named. The explicit int return type is needed because a body
        // that only throws gives the compiler no type to infer.
        root.SetAction(int (_) => throw new UsageException($"name a command: {string.Join(", ", root.Subcommands.Select(c => c.Name))}"));
        return root;
    }

    /// <summary>
    /// Builds the shape decrypt and encrypt share: one text, an hour and a settings file. The
    /// caller supplies the work as run, and what is the argument's name as the help shows it.
    /// </summary>
    private ProgramCommand CipherCommand(string name, string what, string summary, string description, string hourHelp,
        Func<string, int, ProtocolSettings, int> run)
    {
        var input = new Argument<string>(what) { Description = $"the text; \"-\" reads it from standard input" };
        var hour = HourOption(hourHelp);
        var settings = SettingsOption();
        var command = new ProgramCommand(name, description) { Summary = summary };
        command.Arguments.Add(input);
        command.Options.Add(hour);
        command.Options.Add(settings);
        command.SetAction(result => Guarded(name, () =>
        {
            var text = result.GetValue(input)!;
            // Piped text usually ends in a line break that is not part of it, and encrypt would
            // encrypt it too. Only trailing line breaks go: "a b \n" becomes "a b " with its last
            // space kept.
            if (text == "-") text = stdin.ReadToEnd().TrimEnd('\r', '\n');
            // The settings are loaded inside the guarded work, so a file that cannot be read is
            // reported like any other bad input.
            return run(text, result.GetValue(hour) ?? DateTime.Now.Hour, Settings(result.GetValue(settings)));
        }));
        return command;
    }

    private ProgramCommand KeysCommand()
    {
        var hour = HourOption("local hour 0-23 (default: the current hour)");
        var settings = SettingsOption();
        var command = new ProgramCommand("keys", "Prints the AES key and IV the cipher uses in that hour. Nothing else in this tool prints a key.")
        {
            Summary = "the key and IV of an hour (prints secrets)",
        };
        command.Options.Add(hour);
        command.Options.Add(settings);
        command.SetAction(result => Guarded("keys", () => Keys(result.GetValue(hour) ?? DateTime.Now.Hour, Settings(result.GetValue(settings)))));
        return command;
    }

    /// <summary>
    /// Makes a new option for each command that has one. The value is nullable because 0 is a real
    /// hour, midnight, and must not be confused with an option left out.
    /// </summary>
    private static Option<int?> HourOption(string description) => new("--hour")
    {
        HelpName = "H",
        Description = description,
        CustomParser = r =>
        {
            var text = r.Tokens[0].Value;
            // NumberStyles.None refuses signs and spaces, so only the upper bound needs a check:
            // "07" gives 7, while "-1" and "24" are errors.
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var hour) && hour <= 23) return hour;
            r.AddError($"--hour must be a whole hour 0-23, not \"{text}\"");
            return null;
        },
    };

    private static Option<string?> SettingsOption() => new("--settings") { HelpName = "FILE", Description = SettingsHelp };

    /// <summary>
    /// Without a path the default file is searched for; a path that is given is loaded as it is,
    /// with no fallback.
    /// </summary>
    private static ProtocolSettings Settings(string? path) => path is null ? ProtocolSettings.FindDefault() : ProtocolSettings.Load(path);

    /// <summary>Runs a command's work; input it cannot process is one line and exit code 1.</summary>
    private int Guarded(string command, Func<int> work)
    {
        // UsageException is not among the types caught, so it passes on to ProgramRunner and keeps
        // exit code 2. Unexpected types pass through as well and are not disguised as bad input.
        try
        {
            return work();
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException
                                      or JsonException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{Name} {command}: {e.Message}");
            return ExitCodes.Failed;
        }
    }

    private int Decrypt(string input, int hour, ProtocolSettings settings)
    {
        var hex = input.Trim();
        // A brace cannot start hex text, so it marks a whole reply whose "param" has to be taken
        // out first.
        if (hex.StartsWith('{'))
        {
            // Only param is used, so JsonElement serves as a data type that fits any reply. A
            // reply without param raises a FormatException, which Guarded reports with exit code
            // 1.
            var reply = ProtocolJson.Deserialize<S_Common<JsonElement>>(hex)!;
            hex = reply.param ?? throw new FormatException("the reply has no \"param\" to decrypt");
        }
        // The cipher gets standard error for its own lines, so standard output carries the plain
        // text alone.
        var plain = new PayloadCipher(settings.Scheme, stderr.WriteLine).Decrypt(hex, settings, hour);
        stdout.WriteLine(plain);
        return ExitCodes.Done;
    }

    /// <summary>
    /// Unlike Decrypt, the input is not trimmed: spaces around the text are part of what gets
    /// encrypted.
    /// </summary>
    private int Encrypt(string input, int hour, ProtocolSettings settings)
    {
        stdout.WriteLine(new PayloadCipher(settings.Scheme, stderr.WriteLine).Encrypt(input, settings, hour));
        return ExitCodes.Done;
    }

    private int Keys(int hour, ProtocolSettings settings)
    {
        // In this mode the key texts are printed unchanged and the hour plays no part, so nothing
        // is derived.
        if (settings.IsPut)
        {
            stdout.WriteLine("mode: put (key and IV are the key texts as they are, every hour)");
            stdout.WriteLine($"key:  {settings.NetKey}");
            stdout.WriteLine($"iv:   {settings.NetIv}");
            return ExitCodes.Done;
        }
        var cipher = new PayloadCipher(settings.Scheme, stderr.WriteLine);
        // Integer division finds the first hour of the three-hour band: for hour 14, 14 / 3 * 3 is
        // 12, so hours 12-14 are shown.
        stdout.WriteLine($"mode: derived, hour {hour} (band {ConfusionScheme.BandOf(hour)}: hours {hour / 3 * 3}-{hour / 3 * 3 + 2})");
        // The derived texts are cut to 32 characters for the key and 16 for the IV. A shorter text
        // would make the range throw an ArgumentOutOfRangeException, which Guarded catches as an
        // ArgumentException.
        stdout.WriteLine($"key:  {cipher.GetNetWorkKey(settings.NetKey, hour)[..32]}");
        stdout.WriteLine($"iv:   {cipher.GetNetWorkIV(settings.NetIv, hour)[..16]}");
        return ExitCodes.Done;
    }
}
