/*
 * Turns the game's command line into a DesktopOptions object that cannot be changed afterwards.
 * Command declares the options, each with its own parser where the text needs checking, and its
 * action copies the parsed values into one object for the caller's play delegate. Parse runs that
 * same command with a delegate that only keeps the object, so both routes accept and refuse the
 * same input. A parser reports a bad value with AddError and returns null, a default or the
 * refused text; the recorded error keeps the action from running, so such values do not reach
 * play.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using SlideMerge.CommandLine;
using SlideMerge.Protocol;

namespace SlideMerge.Desktop;

/// <summary>The command line of the game.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Null when the option was not given. A given path is absolute by now, because FullPath
    /// resolved it while parsing; the same holds for the other path options.
    /// </summary>
    public string? ScreenshotFile { get; private init; }
    public string? TourDirectory { get; private init; }
    public string? ServerUrl { get; private init; }
    public string Host { get; private init; } = "sim";
    /// <summary>
    /// Null says only that --data was absent: the SLIDEMERGE_DATA variable named in the help text
    /// is not read in this class.
    /// </summary>
    public string? DataDirectory { get; private init; }
    public string? FontFile { get; private init; }
    /// <summary>
    /// This size counts only for an object built without the command, since the action sets both
    /// values. The same 540 and 1000 stand in the default factory and the help text of --size, so
    /// change them together.
    /// </summary>
    public int Width { get; private init; } = 540;
    public int Height { get; private init; } = 1000;

    /// <summary>Writes the game's debug lines too; without it only errors and one-line notices reach the terminal.</summary>
    public bool Verbose { get; private init; }

    private const string Notes = """
        Keys: arrows or WASD swipe, Esc closes a panel, Enter confirms a dialog, the mouse wheel
        scrolls a list, F1 developer console, F12 screenshot.

        Exit codes: 0 done; 2 a mistake on the command line; 3 the window could not be opened; 4 the
        screenshot could not be written; 5 no font found; 6 a file the game needs is missing; 7 a tour
        screen was not reached; 8 the data folder cannot be made or written; 9 another copy of the game
        runs on the data folder.
        """;

    /// <summary>The game's command: parses the options and hands them to <paramref name="play"/>, whose result is the exit code.</summary>
    public static ProgramCommand Command(Func<DesktopOptions, int> play)
    {
        var screenshot = FullPath("--screenshot", "FILE", "start, wait until the first screen is drawn, save it as PNG to FILE, exit");
        var tour = FullPath("--tour", "DIR", "play a scripted session and save one PNG per screen into DIR, exit 0\n(7 and the screen's name when one was not reached)");
        var server = new Option<string?>("--server")
        {
            HelpName = "URL",
            Description = "play against this game server instead of the embedded local one",
            CustomParser = ServerAddress,
        };
        var host = new Option<string>("--host")
        {
            HelpName = "sim|none",
            Description = "sim (default): the simulated phone host; none: no host at all",
            DefaultValueFactory = _ => "sim",
            CustomParser = r =>
            {
                var value = r.Tokens[0].Value;
                // The match is exact, so "Sim" is refused.
                if (value is not ("sim" or "none")) r.AddError($"--host is sim or none, not '{value}'");
                return value;
            },
        };
        var data = FullPath("--data", "DIR", "keep preferences and the local server's data in DIR; also SLIDEMERGE_DATA\n(default: the user's data folder, e.g. ~/.local/share/SlideMerge)");
        var font = FullPath("--font", "FILE", "the font to draw with (.ttf/.otf/.ttc); also SLIDEMERGE_FONT");
        var size = new Option<(int Width, int Height)>("--size")
        {
            HelpName = "WxH",
            Description = "window size in pixels (default 540x1000)",
            DefaultValueFactory = _ => (540, 1000),
            CustomParser = WindowSize,
        };
        var verbose = new Option<bool>("--verbose") { Description = "also print the game's debug lines (requests, panels, host calls)" };

        var command = new ProgramCommand("slidemerge", "SlideMerge — the desktop game.")
        {
            Invocation = "./run.sh",
            Notes = Notes,
        };
        var version = new PrintVersionOption($"SlideMerge {GameVersion.Text}");
        // The parser knows only the options in this list. A new one has to be added here and also
        // copied into the object in the action below.
        foreach (var option in new Option[] { screenshot, tour, server, host, data, font, size, verbose, version }) command.Options.Add(option);
        command.SetAction(result =>
        {
            var (width, height) = result.GetValue(size);
            return play(new DesktopOptions
            {
                ScreenshotFile = result.GetValue(screenshot),
                TourDirectory = result.GetValue(tour),
                ServerUrl = result.GetValue(server),
                Host = result.GetValue(host)!,
                DataDirectory = result.GetValue(data),
                FontFile = result.GetValue(font),
                Width = width,
                Height = height,
                Verbose = result.GetValue(verbose),
            });
        });
        return command;
    }

    /// <summary>
    /// The options of a command line for a caller that runs the window itself (the window benchmark);
    /// a mistake throws with the line the game would print.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        DesktopOptions? parsed = null;
        var errors = new StringWriter();
        // The delegate runs inside Invoke, so parsed is set by the time the call returns. If it is
        // still null the action never ran, and the collected error text becomes the exception's
        // message.
        ProgramRunner.Invoke(Command(o =>
        {
            parsed = o;
            return ExitCodes.Done;
        }), args, TextWriter.Null, errors);
        return parsed ?? throw new ArgumentException(errors.ToString().Trim());
    }

    private static Option<string?> FullPath(string name, string helpName, string description) => new(name)
    {
        HelpName = helpName,
        Description = description,
        CustomParser = r =>
        {
            var value = r.Tokens[0].Value;
            try
            {
                // Resolves against the current folder at parse time: "a.png" started from /home/me
                // becomes /home/me/a.png. Nothing here checks that the path exists; an empty value
                // throws ArgumentException and becomes an error below.
                return Path.GetFullPath(value);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                r.AddError($"{name} needs a path, not '{value}'");
                return null;
            }
        },
    };

    private static string? ServerAddress(ArgumentResult r)
    {
        var url = r.Tokens[0].Value;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
        {
            r.AddError($"--server needs an http(s) address, not '{url}'");
            return null;
        }
        // The game joins paths to the address ("user/device"), so it ends with "/".
        return url.EndsWith('/') ? url : url + "/";
    }

    private static (int, int) WindowSize(ArgumentResult r)
    {
        var parts = r.Tokens[0].Value.Split('x', 'X');
        // The length test comes first so that parts[1] exists. NumberStyles.None takes digits
        // only, so a sign, a space, an empty part or a number too big for int fails. The limits
        // themselves are allowed: "200X300" gives (200, 300), while "199x300" and "800x600x2" are
        // refused.
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w < 200 || h < 300 || w > 8000 || h > 8000)
        {
            r.AddError($"--size is WIDTHxHEIGHT, e.g. 540x1000 (200x300 to 8000x8000), not '{r.Tokens[0].Value}'");
            return default;
        }
        return (w, h);
    }
}
