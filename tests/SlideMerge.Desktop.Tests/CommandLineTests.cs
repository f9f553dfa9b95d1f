/*
 * Checks how the game's arguments become DesktopOptions, and what is printed when they do not.
 * Parse runs the real command with a callback that only stores the options, so no window opens,
 * and returns them with the exit code and both outputs. Options that come back null mean the
 * callback never ran, that is, the game would not have started. The version, help and mistake
 * tests rely on this, while the others compare the parsed values and defaults, or call
 * DesktopOptions.Parse directly.
 */
using SlideMerge.CommandLine;

namespace SlideMerge.Desktop.Tests;

/// <summary>The game's command line, parsed as the program parses it, without opening a window.</summary>
public sealed class CommandLineTests
{
    private static (int Code, DesktopOptions? Options, string Out, string Err) Parse(params string[] args)
    {
        // Stays null unless the command reaches the callback, which makes it the sign of whether
        // the game would start.
        DesktopOptions? given = null;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The callback returns 0, so any other code in the result comes from the handling of the
        // arguments and not from the callback.
        var code = ProgramRunner.Invoke(DesktopOptions.Command(o =>
        {
            given = o;
            return 0;
        }), args, stdout, stderr);
        return (code, given, stdout.ToString(), stderr.ToString());
    }

    public static TheoryData<string[], string> Mistakes => new()
    {
        { ["--frobnicate"], "slidemerge: unknown option --frobnicate" },
        { ["play"], "slidemerge: unexpected argument 'play'" },
        { ["--size"], "slidemerge: --size needs a value" },
        { ["--size", "huge"], "slidemerge: --size is WIDTHxHEIGHT" },
        { ["--size", "100x100"], "slidemerge: --size is WIDTHxHEIGHT" },
        { ["--size", "540x1000x2"], "slidemerge: --size is WIDTHxHEIGHT" },
        { ["--host", "phone"], "slidemerge: --host is sim or none, not 'phone'" },
        { ["--server", "ftp://127.0.0.1/"], "slidemerge: --server needs an http(s) address, not 'ftp://127.0.0.1/'" },
        { ["--server", "127.0.0.1:5080"], "slidemerge: --server needs an http(s) address" },
        { ["--data", ""], "slidemerge: --data needs a path, not ''" },
        { ["--tour", "a", "--tour", "b"], "slidemerge: Option '--tour' expects a single argument" },
        { ["--verbose=loud"], "slidemerge: unexpected argument 'loud'" },
    };

    [Theory]
    [InlineData("--version")]
    [InlineData("--size", "540x1000", "--version")]
    [InlineData("--version", "--size", "huge")]
    public void VersionPrintsTheGamesVersionAndStartsNothing(params string[] args)
    {
        // The third row puts a bad size beside --version and still expects code 0: asking for the
        // version wins over the mistake.
        var (code, options, stdout, stderr) = Parse(args);
        Assert.Equal(0, code);
        Assert.Null(options);
        Assert.Equal($"SlideMerge {SlideMerge.Protocol.GameVersion.Text}", stdout.Trim());
        Assert.Equal("", stderr);
        // The version set in Directory.Build.props, not a default the build put in.
        Assert.Matches(@"^\d+\.\d+\.\d+$", SlideMerge.Protocol.GameVersion.Text);
        // 1.0.0 is what the .NET SDK uses when a project sets no version, and it would pass the
        // pattern above, so it is ruled out by name.
        Assert.NotEqual("1.0.0", SlideMerge.Protocol.GameVersion.Text);
    }

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void AMistakeIsOneLineAndExitCode2AndTheGameDoesNotStart(string[] args, string firstLine)
    {
        var (code, options, stdout, stderr) = Parse(args);

        Assert.Equal(2, code);
        Assert.Null(options);
        Assert.Equal("", stdout);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(firstLine, line, StringComparison.Ordinal);
        Assert.EndsWith("(see slidemerge --help)", line.TrimEnd(), StringComparison.Ordinal);
    }

    [Fact]
    public void EveryOptionKeepsItsMeaning()
    {
        // The capital X in 600X900 is on purpose: the separator is accepted in either case. The
        // relative paths are expected back as full ones, resolved against the current folder.
        var (code, o, _, stderr) = Parse("--screenshot", "shot.png", "--tour", "tour", "--server", "http://127.0.0.1:5080",
            "--host", "none", "--data", "data", "--font", "f.ttf", "--size", "600X900", "--verbose");

        Assert.True(code == 0, stderr);
        Assert.Equal(Path.GetFullPath("shot.png"), o!.ScreenshotFile);
        Assert.Equal(Path.GetFullPath("tour"), o.TourDirectory);
        // The address was given without a trailing slash and comes back with one.
        Assert.Equal("http://127.0.0.1:5080/", o.ServerUrl);
        Assert.Equal("none", o.Host);
        Assert.Equal(Path.GetFullPath("data"), o.DataDirectory);
        Assert.Equal(Path.GetFullPath("f.ttf"), o.FontFile);
        Assert.Equal((600, 900), (o.Width, o.Height));
        Assert.True(o.Verbose);

        (code, o, _, _) = Parse();
        Assert.Equal(0, code);
        // With no arguments the simulated host and a 540 by 1000 window apply, while server and
        // data folder stay null, so later code can tell "not given" from a value.
        Assert.Equal(("sim", 540, 1000), (o!.Host, o.Width, o.Height));
        Assert.Null(o.ServerUrl);
        Assert.Null(o.DataDirectory);
        Assert.False(o.Verbose);
    }

    [Fact]
    public void ParseGivesTheOptionsOrThrowsWithTheLineTheGamePrints()
    {
        Assert.Equal((450, 900), (DesktopOptions.Parse(["--size", "450x900"]).Width, DesktopOptions.Parse(["--size", "450x900"]).Height));
        // Parse has no exit code to return, so the mistake travels as the exception's message,
        // starting with the same text that the command prints.
        var error = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--size", "huge"]));
        Assert.StartsWith("slidemerge: --size is WIDTHxHEIGHT", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frobnicate")] // help wins over a mistake beside it
    public void HelpNamesEveryOptionTheKeysAndTheExitCodes(string first)
    {
        // "--help" is added after each row's word, so the first row gives it twice, which must not
        // count as a mistake, and the last puts an unknown option in front of it.
        var (code, options, stdout, stderr) = Parse(first, "--help");

        Assert.Equal(0, code);
        Assert.Null(options);
        Assert.Equal("", stderr);
        foreach (var text in new[] { "Usage: ./run.sh [options]", "--screenshot FILE", "--tour DIR", "--server URL", "--host sim|none",
                     "--data DIR", "--font FILE", "--size WxH", "--verbose", "--help", "F1 developer console", "Exit codes:", "7 a tour", "8 the data folder" })
            Assert.Contains(text, stdout, StringComparison.Ordinal);
    }
}
