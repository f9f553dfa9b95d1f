/*
 * Runs the server as a separate process with chosen arguments and judges it by its exit code, its
 * output and its error text. Exit code 2 stands for a command line or address it cannot serve, 1
 * for a start that failed on settings, data folder or database, and 0 for help. The runs that are
 * meant to end go through ServerProcess.RunAsync, while the last test keeps a server alive with
 * StartAsync to inspect the files it made. Data folders are fresh paths, so whether one exists
 * afterwards shows how far a start got.
 */
using System.Net;
using System.Net.Sockets;

namespace SlideMerge.Server.Tests;

/// <summary>The server's command line: its defaults, and one clear line with exit code 2 for what it cannot do.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Each row holds the arguments and a text the single error line must contain. Rows that expect
    /// just "--urls" pin which option is named and leave the wording free; the longer texts pin the
    /// wording too.
    /// </summary>
    public static TheoryData<string[], string> Mistakes => new()
    {
        { ["--urls", "127.0.0.1:5080"], "--urls" },
        { ["--urls", "ftp://127.0.0.1:2121"], "--urls" },
        { ["--urls", "http://127.0.0.1:5080/game"], "--urls" },
        { ["--urls", "http://127.0.0.1:99999"], "--urls" },
        { ["--urls", ";"], "--urls" },
        { ["--urls"], "slidemerge-server: --urls needs a value" },
        { ["--urls", "http://127.0.0.1:0", "--urls", "http://127.0.0.1:0"], "slidemerge-server: Option '--urls' expects a single argument" },
        { ["--urls", "http://127.0.0.1:0", "http://127.0.0.1:1"], "slidemerge-server: unexpected argument 'http://127.0.0.1:1'" },
        { ["--frobnicate"], "slidemerge-server: unknown option --frobnicate" },
        { ["--settings"], "slidemerge-server: --settings needs a value" },
    };

    /// <summary>
    /// Shared check for the refusals with exit code 2. Blank lines are dropped before counting, so
    /// a trailing newline does not count as a second line, and the failure message carries both
    /// streams.
    /// </summary>
    private static void OneClearLine(int exitCode, string output, string errors, string named)
    {
        Assert.Equal(2, exitCode);
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, "expected one line, got: " + errors + output);
        Assert.Contains(named, lines[0], StringComparison.Ordinal);
        // A .NET stack trace indents its frames with "   at ". The raw text is searched because
        // the split lines have lost their leading spaces.
        Assert.DoesNotContain("   at ", output + errors, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Mistakes))]
    public async Task AMistakeOnTheCommandLineIsOneLineAndExitCode2(string[] arguments, string named)
    {
        var folder = TestServer.NewFolder();
        // The data option goes first so that a row such as ["--urls"] leaves its option at the
        // very end, truly without a value. Placed after it, "--data" would be the next word.
        var (code, output, errors) = await ServerProcess.RunAsync(["--data", folder, .. arguments]);
        OneClearLine(code, output, errors, named);
        Assert.False(Directory.Exists(folder), "a refused start made the data folder");
    }

    [Fact]
    public async Task HelpNamesEveryOptionAndTheExitCodesAndStartsNothing()
    {
        var folder = TestServer.NewFolder();
        var (code, output, errors) = await ServerProcess.RunAsync(["--data", folder, "--help"]);
        Assert.Equal(0, code);
        Assert.Equal("", errors);
        foreach (var option in new[] { "--urls URL[;URL]", "--data DIR", "--database CONNSTR", "--settings FILE", "--protocol FILE", "--help", "Exit codes:" })
            Assert.Contains(option, output, StringComparison.Ordinal);
        // Help wins even though a usable data folder was given as well.
        Assert.False(Directory.Exists(folder), "asking for help made the data folder");
    }

    [Fact]
    public async Task APortAnotherProgramListensOnIsOneLineAndExitCode2()
    {
        // Port 0 lets the system pick a free port, which is known only after Start. The listener
        // lives until the test ends, so the port stays taken while the server tries it.
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var port = ((IPEndPoint)other.LocalEndpoint).Port;
        var folder = TestServer.NewFolder();
        await using var database = await TestDatabase.CreateAsync();
        try
        {
            var (code, output, errors) = await ServerProcess.RunAsync(
                ["--urls", $"http://127.0.0.1:{port}", "--data", folder, .. database.Arguments]);
            OneClearLine(code, output, errors, "already in use");
            Assert.Contains(port.ToString(System.Globalization.CultureInfo.InvariantCulture), errors, StringComparison.Ordinal);
        }
        finally
        {
            // The folder may or may not have been made before the port was found busy, so its
            // existence is not asserted, only cleaned up.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("--settings", "no-such-settings.json")]
    [InlineData("--protocol", "no-such-protocol.json")]
    [InlineData("--data", "/dev/null/data")]
    [InlineData("--lab-clock", "no-such-lab-clock")]
    public async Task SettingsOrADataFolderThatCannotBeUsedStopTheStartInOneLineWithExitCode1(string option, string value)
    {
        var folder = TestServer.NewFolder();
        // When --data is itself under test the usual folder is left out, so the option is not
        // given twice. "/dev/null/data" cannot be created on Unix because /dev/null is no
        // directory.
        string[] data = option == "--data" ? [] : ["--data", folder];
        var (code, output, errors) = await ServerProcess.RunAsync(["--urls", "http://127.0.0.1:0", .. data, option, value]);
        Assert.Equal(1, code);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("The server could not start", line, StringComparison.Ordinal);
        // The line must repeat the value that was given, so the operator sees which file or folder
        // is meant.
        Assert.Contains(value, line, StringComparison.Ordinal);
        Assert.DoesNotContain("listening on", output, StringComparison.Ordinal);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    [Fact]
    public async Task ADatabaseThatCannotBeReachedStopsTheStartInOneLineWithoutItsPassword()
    {
        var folder = TestServer.NewFolder();
        // Nothing should listen on this port, so the connection fails; Timeout=5 caps the attempt
        // at five seconds.
        var port = ServerProcess.FreePort();
        var (code, output, errors) = await ServerProcess.RunAsync(["--urls", "http://127.0.0.1:0", "--data", folder,
            "--database", $"Host=127.0.0.1;Port={port};Database=game;Username=game;Password=Secret-Pw-4711;Timeout=5"]);
        Assert.Equal(1, code);
        Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("The server could not start", errors, StringComparison.Ordinal);
        // Both streams are searched, since a connection string could leak through the log as well
        // as through the error line.
        Assert.DoesNotContain("Secret-Pw-4711", output + errors, StringComparison.Ordinal);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    [Fact]
    public async Task WithoutDataTheServerKeepsItsFilesInTheUsersDataFolderReadableByTheOwnerOnly()
    {
        var home = TestServer.NewFolder();
        // With XDG_DATA_HOME and HOME both below a temporary folder, the default location resolves
        // there and the user's real data stays untouched.
        var share = Path.Combine(home, "share");
        await using var database = await TestDatabase.CreateAsync();
        try
        {
            using (var server = await ServerProcess.StartAsync([.. database.Arguments],
                       new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = share }))
            {
                var data = Path.Combine(share, "SlideMerge", "server");
                // Output arrives while the server runs, so this polls for up to 100 × 50 ms = 5 s.
                // Running out of time raises nothing here; the assertion after it reports the
                // missing line.
                for (var wait = 0; wait < 100 && server.Output.Count < 3; wait++) await Task.Delay(50);
                Assert.Contains(server.Output, l => l.Contains("Data folder " + data, StringComparison.Ordinal));
                if (!OperatingSystem.IsWindows())
                {
                    // Mode 0700 for the folder and 0600 for the files. The comparison is exact, so
                    // a single extra bit for group or others fails it.
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
                    // On PostgreSQL the token key lives in the shared database and game.db does not exist.
                    var files = TestDatabase.OnPostgres ? new[] { "admin.token" } : ["admin.token", "token.secret", "game.db", "game.db-wal"];
                    foreach (var file in files)
                        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data, file)));
                }
                Assert.DoesNotContain(server.Output, l => l.Contains("Password", StringComparison.OrdinalIgnoreCase));
            }
            Assert.False(Directory.Exists(Path.Combine(AppContext.BaseDirectory, "server-data")));
        }
        finally
        {
            // The share folder lies below home, so one delete removes both. It runs after the
            // inner using has disposed of the server.
            Directory.Delete(home, true);
        }
    }
}
