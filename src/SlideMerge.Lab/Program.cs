/*
 * Builds the lab's command line, checks that the chosen options fit together and turns them into
 * one LabOptions for LabRun, which does the playing. Main hands the command tree to ProgramRunner;
 * the work sits in the action that Command registers, so building the tree plays nothing. The
 * action checks files and options, runs, prints the report and, with --compare, runs again under
 * the second settings file. Combinations it refuses end in a UsageException before the first run
 * begins. The clock subcommand has its own action and makes the file that CheckServers later
 * examines.
 */
using System.CommandLine;
using System.Globalization;
using SlideMerge.CommandLine;

namespace SlideMerge.Lab;

/// <summary>
/// scripts/lab.sh [--players N] [--days D] [--seed S] [--settings FILE] [--compare FILE] [--database CONNSTR] [--out DIR]:
/// many players of the game's own code, and cheats beside them, against the real server on the lab's clock;
/// prints each simulated day's economy and writes it as CSV and JSON. With --servers the players play servers
/// of their own (the scale bench's instances) on the lab's clock file; "clock FILE" makes that file.
/// </summary>
internal static class Program
{
    private static int Main(string[] args) => ProgramRunner.Invoke(Command(), args);

    /// <summary>
    /// The same bounds feed the help text and the parser, so the two cannot drift apart. The
    /// fallback skips the range test when the option is absent, so a caller must pass one that lies
    /// within min and max.
    /// </summary>
    private static Option<int> Number(string name, string help, int min, int max, int fallback) => new(name)
    {
        HelpName = "N",
        Description = $"{help} ({min} to {max}, default {fallback})",
        DefaultValueFactory = _ => fallback,
        CustomParser = r =>
        {
            var text = r.Tokens[0].Value;
            // NumberStyles.None takes digits alone: "-1", "+5", "1,000" and " 5" all fail here,
            // whatever the machine's culture, while "007" passes as 7. A number too large for an
            // int fails the parse as well.
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            {
                // The added error is what rejects the input; the fallback returned after it merely
                // gives the parser a value to hand back.
                r.AddError($"{name} is a whole number from {min} to {max}, not '{text}'");
                return fallback;
            }
            return n;
        },
    };

    public static ProgramCommand Command()
    {
        var players = Number("--players", "players of the game's own code", 1, LabOptions.MaxPlayers, 200);
        var days = Number("--days", "simulated days", 1, LabOptions.MaxDays, 3);
        var seed = Number("--seed", "the seed every player's habits are drawn from", 0, int.MaxValue, 1);
        var cheats = Number("--cheats", "cheats of each kind", 0, 50, 2);
        var settings = new Option<string?>("--settings") { HelpName = "FILE", Description = "the server's settings (default config/server.json)" };
        var database = new Option<string?>("--database") { HelpName = "CONNSTR", Description = "a PostgreSQL connection string; default SQLite in a fresh folder" };
        var compare = new Option<string?>("--compare") { HelpName = "FILE", Description = "a second settings file: the same players are played again under it, and what changes is printed side by side" };
        var servers = new Option<string?>("--servers")
        {
            HelpName = "URL,URL",
            Description = "servers already running (loopback), all on the --database, started with --lab-clock on the --clock-file: the players are spread over them, instead of a server of the lab's own",
        };
        var clockFile = new Option<string?>("--clock-file") { HelpName = "FILE", Description = "with --servers: the lab's clock file they read their time from (made by the clock command)" };
        var network = new Option<string?>("--network") { HelpName = "DIR", Description = "with --servers: the ad network's folder whose published keys their settings name" };
        var seconds = Number("--seconds", "a load rather than days: every player plays at once for this many seconds of the machine's time, no cheats; the last line printed is the load's figures as JSON; 0 plays the days", 0, LabOptions.MaxLoadSeconds, 0);
        // The default comes from LabOptions itself, so the help and a LabOptions made in code
        // agree on the number of workers.
        var workers = Number("--workers", "players stepped side by side", 1, 256, new LabOptions().Workers);
        var output = new Option<string>("--out") { HelpName = "DIR", Description = "where the report's CSV and JSON go (default lab-report)", DefaultValueFactory = _ => "lab-report" };
        var command = new ProgramCommand("lab", "Plays many players of the game's own code, and cheats beside them, against the real server on the lab's clock, and prints each simulated day's economy.")
        {
            Invocation = "scripts/lab.sh",
            Notes = """
                Every player is the real game in a headless run with the simulated host, in a load context of its own.
                Exit codes: 0 the run ended and every purse equals its ledger and no honest player was refused; 1 not; 2 a mistake on the command line.
                """,
        };
        // The option objects double as the keys by which the action reads its values, so an option
        // declared above must also be in this list to be accepted on the command line.
        foreach (var o in new Option[] { players, days, seed, cheats, settings, compare, database, servers, clockFile, network, seconds, workers, output })
            command.Options.Add(o);
        command.Subcommands.Add(ClockCommand());
        command.SetAction(result =>
        {
            var file = result.GetValue(settings);
            if (file is not null && !File.Exists(file)) throw new UsageException($"--settings: no file {file}");
            var second = result.GetValue(compare);
            if (second is not null && !File.Exists(second)) throw new UsageException($"--compare: no file {second}");
            if (second is not null && result.GetValue(database) is not null)
                throw new UsageException("--compare runs on SQLite only: two runs on one database would see each other's players");
            // Null means --servers was not given, while text of commas and blanks such as " , "
            // gives an empty array. The difference matters below: the empty array still goes to
            // CheckServers, which refuses it.
            var urls = result.GetValue(servers)?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (urls is not null) CheckServers(urls, result.GetValue(database), result.GetValue(clockFile), result.GetValue(network), second);
            else if (result.GetValue(clockFile) is not null || result.GetValue(network) is not null)
                throw new UsageException("--clock-file and --network go with --servers");
            // LoadSeconds turns 0 into null, so --seconds 0 plays days and --seconds 30 plays a
            // load of 30 seconds. Later steps test for null and never for 0.
            var options = new LabOptions
            {
                Players = result.GetValue(players), Days = result.GetValue(days), Seed = result.GetValue(seed),
                CheatsPerKind = result.GetValue(cheats), SettingsFile = file, Database = result.GetValue(database),
                OutputFolder = result.GetValue(output)!, Servers = urls, ClockFile = result.GetValue(clockFile),
                NetworkFolder = result.GetValue(network), LoadSeconds = result.GetValue(seconds) is > 0 and var s ? s : null,
                Workers = result.GetValue(workers),
            };
            if (options.LoadSeconds is not null && second is not null) throw new UsageException("--seconds is a load, --compare compares days of play");
            // With --compare each run gets a folder of its own under --out, or the second report
            // would land on the first: lab-report becomes lab-report/first here and
            // lab-report/second further down.
            if (second is not null) options = options with { OutputFolder = Path.Combine(options.OutputFolder, "first") };
            // Blocks until the run has ended, so the two runs of a comparison follow one another
            // and never overlap.
            var report = new LabRun(options).RunAsync().GetAwaiter().GetResult();
            Console.Out.Write(report.Table());
            foreach (var f in report.Faults.Take(5)) Console.Out.WriteLine("fault: " + f);
            Console.Out.WriteLine("written: " + Path.GetFullPath(Path.Combine(options.OutputFolder, "economy.csv")) + ", economy.json and economy.html");
            // The load's figures last, one JSON line, for the scale bench to take.
            if (report.Load is not null) Console.Out.WriteLine(System.Text.Json.JsonSerializer.Serialize(report.LoadLine()));
            // A load leaves here, because --seconds together with --compare was refused above;
            // that keeps its JSON the last line this action prints.
            if (second is null) return report.Sound ? ExitCodes.Done : ExitCodes.Failed;
            // Seed, player count, days and cheats carry over unchanged, so differences between the
            // tables can be put down to the settings. GetDirectoryName strips the "first" added
            // earlier to get back to the --out folder.
            var again = options with { SettingsFile = second, OutputFolder = Path.Combine(Path.GetDirectoryName(options.OutputFolder)!, "second") };
            var other = new LabRun(again).RunAsync().GetAwaiter().GetResult();
            Console.Out.Write(other.Table());
            Console.Out.WriteLine();
            Console.Out.Write(Comparison.Table(report, other, Path.GetFileName(file ?? "server.json"), Path.GetFileName(second)));
            // One unsound run is enough to fail the whole comparison.
            return report.Sound && other.Sound ? ExitCodes.Done : ExitCodes.Failed;
        });
        return command;
    }

    /// <summary>What servers of their own need: one PostgreSQL database, the clock file they were started on, the network's keys.</summary>
    private static void CheckServers(string[] urls, string? database, string? clockFile, string? network, string? compare)
    {
        if (urls.Length == 0) throw new UsageException("--servers: no address");
        foreach (var u in urls)
            if (!Uri.TryCreate(u, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || !uri.IsLoopback)
                throw new UsageException($"--servers: \"{u}\" is not a server on this machine (http://127.0.0.1:PORT)");
        if (database is null) throw new UsageException("--servers needs the --database they share (PostgreSQL): the report is read from it");
        if (clockFile is null) throw new UsageException("--servers needs the --clock-file they were started on (--lab-clock)");
        // Looks for the published key file inside the folder, so an existing folder without it is
        // refused too.
        if (network is null || !File.Exists(Path.Combine(network, SlideMerge.HostSim.SimAdNetwork.PublishedFileName)))
            throw new UsageException("--servers needs the --network folder whose published keys their settings name");
        if (compare is not null) throw new UsageException("--compare starts servers of its own, one settings file each");
        try
        {
            // Opened just for this check and disposed when the try block ends, before the run
            // starts. An InvalidDataException on the way becomes a usage error that names the
            // option.
            using var clock = SlideMerge.Server.Settings.LabClockFile.Open(clockFile);
            // A clock exactly at LabRun.Start passes, which is the time the clock command writes;
            // anything later is refused, so a file whose clock has moved on cannot serve another
            // run.
            if (clock.GetUtcNow() > LabRun.Start)
                throw new UsageException($"--clock-file {clockFile} is past the lab's first midnight; make a fresh one (scripts/lab.sh clock FILE) and start the servers on it");
        }
        catch (InvalidDataException e)
        {
            throw new UsageException("--clock-file: " + e.Message);
        }
    }

    /// <summary>"clock FILE": the lab's clock file at the lab's first midnight, for servers started before the lab (--lab-clock FILE).</summary>
    private static Command ClockCommand()
    {
        var file = new Argument<string>("FILE") { Description = "where the file goes (replaced if it is there)" };
        var clock = new Command("clock", "Makes the lab's clock file at the lab's first midnight: start the servers with --lab-clock FILE, then the lab with --servers and --clock-file FILE.");
        clock.Arguments.Add(file);
        clock.SetAction(result =>
        {
            // Takes the same LabRun.Start that CheckServers compares against, so a fresh file
            // passes that check. The writer is disposed when the action returns, leaving the file
            // for the servers to open.
            using var writer = SlideMerge.Server.Settings.LabClockFile.Create(result.GetValue(file)!, LabRun.Start);
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"lab clock {writer.Path} at {writer.Time:u}"));
            return ExitCodes.Done;
        });
        return clock;
    }
}
