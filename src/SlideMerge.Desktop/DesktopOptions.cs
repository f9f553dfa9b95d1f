using System.Globalization;

namespace SlideMerge.Desktop;

/// <summary>The command line of the game.</summary>
public sealed class DesktopOptions
{
    public string? ScreenshotFile { get; private set; }
    public string? TourDirectory { get; private set; }
    public string? ServerUrl { get; private set; }
    public string Host { get; private set; } = "sim";
    public string? DataDirectory { get; private set; }
    public string? FontFile { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 1000;
    public bool ShowHelp { get; private set; }

    /// <summary>Writes the game's debug lines too; without it only errors and one-line notices reach the terminal.</summary>
    public bool Verbose { get; private set; }

    public const string Usage = """
        SlideMerge — the desktop game.

        Usage: ./run.sh [options]
          --screenshot FILE   start, wait until the first screen is drawn, save it as PNG to FILE, exit
          --tour DIR          play a scripted session and save one PNG per screen into DIR, exit 0
                              (7 and the screen's name when one was not reached)
          --server URL        play against this game server instead of the embedded local one
          --host sim|none     sim (default): the simulated phone host; none: no host at all
          --data DIR          keep preferences and the local server's data in DIR
                              (default: the user's data folder, e.g. ~/.local/share/SlideMerge)
          --font FILE         the font to draw with (.ttf/.otf/.ttc); also SLIDEMERGE_FONT
          --size WxH          window size in pixels (default 540x1000)
          --verbose           also print the game's debug lines (requests, panels, host calls)
          --help              this text

        Keys: arrows or WASD swipe, Esc closes a panel, Enter confirms a dialog, the mouse wheel
        scrolls a list, F1 developer console, F12 screenshot.
        """;

    public static DesktopOptions Parse(string[] args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--screenshot": o.ScreenshotFile = Path.GetFullPath(Next()); break;
                case "--tour": o.TourDirectory = Path.GetFullPath(Next()); break;
                case "--server":
                    var url = Next();
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
                        throw new ArgumentException($"--server needs an http(s) address, not '{url}'");
                    o.ServerUrl = url.EndsWith('/') ? url : url + "/";
                    break;
                case "--host":
                    o.Host = Next();
                    if (o.Host is not ("sim" or "none")) throw new ArgumentException("--host is sim or none");
                    break;
                case "--data": o.DataDirectory = Path.GetFullPath(Next()); break;
                case "--font": o.FontFile = Path.GetFullPath(Next()); break;
                case "--size":
                    var parts = Next().Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 200 || h < 300 || w > 8000 || h > 8000)
                        throw new ArgumentException("--size is WIDTHxHEIGHT, e.g. 540x1000");
                    o.Width = w;
                    o.Height = h;
                    break;
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--verbose": o.Verbose = true; break;
                default: throw new ArgumentException($"unknown option '{args[i]}' (see --help)");
            }
        }
        return o;
    }
}
