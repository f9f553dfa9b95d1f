using System.CommandLine;
using System.Globalization;
using SlideMerge.CommandLine;

namespace SlideMerge.Lab;

/// <summary>
/// scripts/lab.sh [--players N] [--days D] [--seed S] [--settings FILE] [--compare FILE] [--database CONNSTR] [--out DIR]:
/// many players of the game's own code, and cheats beside them, against the real server on the lab's clock;
/// prints each simulated day's economy and writes it as CSV and JSON.
/// </summary>
internal static class Program
{
    private static int Main(string[] args) => ProgramRunner.Invoke(Command(), args);

    private static Option<int> Number(string name, string help, int min, int max, int fallback) => new(name)
    {
        HelpName = "N",
        Description = $"{help} ({min} to {max}, default {fallback})",
        DefaultValueFactory = _ => fallback,
        CustomParser = r =>
        {
            var text = r.Tokens[0].Value;
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            {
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
        var output = new Option<string>("--out") { HelpName = "DIR", Description = "where the report's CSV and JSON go (default lab-report)", DefaultValueFactory = _ => "lab-report" };
        var command = new ProgramCommand("lab", "Plays many players of the game's own code, and cheats beside them, against the real server on the lab's clock, and prints each simulated day's economy.")
        {
            Invocation = "scripts/lab.sh",
            Notes = """
                Every player is the real game in a headless run with the simulated host, in a load context of its own.
                Exit codes: 0 the run ended and every purse equals its ledger and no honest player was refused; 1 not; 2 a mistake on the command line.
                """,
        };
        foreach (var o in new Option[] { players, days, seed, cheats, settings, compare, database, output }) command.Options.Add(o);
        command.SetAction(result =>
        {
            var file = result.GetValue(settings);
            if (file is not null && !File.Exists(file)) throw new UsageException($"--settings: no file {file}");
            var second = result.GetValue(compare);
            if (second is not null && !File.Exists(second)) throw new UsageException($"--compare: no file {second}");
            if (second is not null && result.GetValue(database) is not null)
                throw new UsageException("--compare runs on SQLite only: two runs on one database would see each other's players");
            var options = new LabOptions
            {
                Players = result.GetValue(players), Days = result.GetValue(days), Seed = result.GetValue(seed),
                CheatsPerKind = result.GetValue(cheats), SettingsFile = file, Database = result.GetValue(database),
                OutputFolder = result.GetValue(output)!,
            };
            if (second is not null) options = options with { OutputFolder = Path.Combine(options.OutputFolder, "first") };
            var report = new LabRun(options).RunAsync().GetAwaiter().GetResult();
            Console.Out.Write(report.Table());
            foreach (var f in report.Faults.Take(5)) Console.Out.WriteLine("fault: " + f);
            Console.Out.WriteLine("written: " + Path.GetFullPath(Path.Combine(options.OutputFolder, "economy.csv")) + ", economy.json and economy.html");
            if (second is null) return report.Sound ? ExitCodes.Done : ExitCodes.Failed;
            var again = options with { SettingsFile = second, OutputFolder = Path.Combine(Path.GetDirectoryName(options.OutputFolder)!, "second") };
            var other = new LabRun(again).RunAsync().GetAwaiter().GetResult();
            Console.Out.Write(other.Table());
            Console.Out.WriteLine();
            Console.Out.Write(Comparison.Table(report, other, Path.GetFileName(file ?? "server.json"), Path.GetFileName(second)));
            return report.Sound && other.Sound ? ExitCodes.Done : ExitCodes.Failed;
        });
        return command;
    }
}
