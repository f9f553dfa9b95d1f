/*
 * Plays the game for a set time and turns the measurements into an exit code. Main passes Soak to
 * Command, which parses the minutes and calls it. Soak hangs three callbacks on the app: one feeds
 * the pointer, one steps the script, and one measures the drawn frame and decides whether to go
 * on. They share locals that stay null until the game's runtime exists.
 */
using System.CommandLine;
using System.Globalization;
using SlideMerge.CommandLine;
using SlideMerge.Desktop;
using SlideMerge.Desktop.Tour;
using SlideMerge.HostSim;

namespace SlideMerge.Soak;

/// <summary>
/// scripts/soak.sh [--minutes N]: scripted play in the game's window with the simulated host and the
/// embedded server, for N minutes (10 unless told), in a fresh data folder; prints its figures and exits
/// 0 when memory, textures, scene objects and frame time held steady, 1 when not, 2 for a bad command line.
/// </summary>
internal static class Program
{
    public const double MinMinutes = 3, MaxMinutes = 600, DefaultMinutes = 10;

    private static int Main(string[] args) => ProgramRunner.Invoke(Command(Soak), args);

    /// <summary>The soak's command: parses the options and hands the run's length to <paramref name="soak"/>.</summary>
    public static ProgramCommand Command(Func<double, int> soak)
    {
        var minutes = new Option<double>("--minutes")
        {
            HelpName = "N",
            Description = $"how long to play, in minutes ({MinMinutes:0} to {MaxMinutes:0}, default {DefaultMinutes:0}); the figures compare the end with the game once warmed up (two rounds played)",
            DefaultValueFactory = _ => DefaultMinutes,
            CustomParser = r =>
            {
                var text = r.Tokens[0].Value;
                // The range test is negated so that NaN, which parses as a double but fails both
                // comparisons, is refused too; 2.5 is refused and 1e1 is taken as 10.
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) || !(m >= MinMinutes && m <= MaxMinutes))
                {
                    r.AddError($"--minutes is a number from {MinMinutes:0} to {MaxMinutes:0}, not '{text}'");
                    return DefaultMinutes;
                }
                return m;
            },
        };
        var command = new ProgramCommand("soak", "Plays the game in its window with the simulated host and the embedded server, and checks that memory, textures, scene objects and frame time hold steady.")
        {
            Invocation = "scripts/soak.sh",
            Notes = """
                The game's own log goes to soak.log (SLIDEMERGE_SOAK_LOG names another file); the figures go to standard error.

                Exit codes: 0 everything held steady; 1 something grew or the game never ran; 2 a mistake on the command line.
                """,
        };
        command.Options.Add(minutes);
        command.SetAction(result => soak(result.GetValue(minutes)));
        return command;
    }

    private static int Soak(double minutes)
    {
        // A new name for each run keeps saved data from an earlier or parallel run out of the
        // figures.
        var data = Path.Combine(Path.GetTempPath(), "slidemerge-soak-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = DesktopOptions.Parse(["--data", data]);
            var figures = new SoakFigures();
            SoakPlay? play = null;
            TourContext? context = null;
            var sawGame = false;
            string[]? comeAndGo = null;
            using (var app = new DesktopApp(options))
            {
                app.BeforeUpdate = a =>
                {
                    // Context and play are made together, once, on the first update that finds a
                    // runtime.
                    if (context == null && a.Runtime != null)
                    {
                        context = new TourContext(a.Runtime, line => Console.Error.WriteLine(line));
                        play = new SoakPlay(context);
                    }
                    context?.FeedPointer();
                };
                app.BeforeDraw = _ => play?.Step();
                app.AfterDraw = a =>
                {
                    if (play == null || a.Runtime == null) return true;
                    sawGame = true;
                    var scene = a.Runtime.Scene;
                    // Worked out once; without a host the empty array is kept and nothing is left
                    // out of the census.
                    comeAndGo ??= a.Host is { } host
                        ? [SimulatedHost.FeedRootName + "/" + host.BannerAd.OverlayName, SimulatedHost.FeedRootName + "/" + host.NativeAd.OverlayName]
                        : [];
                    // A scene root makes Frame sample at once, with full collections, so it is
                    // passed only at a round start; other samples are ten seconds apart.
                    figures.Frame(() => a.UploadedTextures, play.AtRoundStart ? () => scene.Root : null, () => a.Font?.RebuildCount ?? 0, comeAndGo, play.Rounds);
                    // The clock started when figures was built, so start-up counts: with 10
                    // minutes, the first frame at or past 600 s ends the run.
                    return figures.Seconds < minutes * 60;
                };
                var code = app.Run();
                // The app's own failure code goes out unchanged, without a report.
                if (code != 0) return code;
            }
            if (!sawGame)
            {
                Console.Error.WriteLine("soak: the game never ran");
                return ExitCodes.Failed;
            }
            // Play cannot be null here, because sawGame is set only after the null check in
            // AfterDraw.
            return figures.Report(Console.Error, play!.Rounds, play.Stalls) ? ExitCodes.Done : ExitCodes.Failed;
        }
        finally
        {
            // Runs after the app is disposed; a failed delete is swallowed so it cannot replace
            // the verdict.
            try { Directory.Delete(data, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException) { }
        }
    }
}
