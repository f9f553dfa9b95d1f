using System.Globalization;
using SlideMerge.Desktop;
using SlideMerge.Desktop.Tour;

namespace SlideMerge.Soak;

/// <summary>
/// scripts/soak.sh [--minutes N]: scripted play in the game's window with the simulated host and the
/// embedded server, for N minutes (10 unless told), in a fresh data folder; prints its figures and exits
/// 0 when memory, textures, scene objects and frame time held steady, 1 when not, 2 for a bad command line.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var minutes = 10.0;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--minutes" && i + 1 < args.Length
                && double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m >= 2 && m <= 600)
            {
                minutes = m;
                continue;
            }
            Console.Error.WriteLine("usage: scripts/soak.sh [--minutes N]   (N from 2 to 600, default 10)");
            return 2;
        }
        var data = Path.Combine(Path.GetTempPath(), "slidemerge-soak-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = DesktopOptions.Parse(["--data", data]);
            var figures = new SoakFigures();
            SoakPlay? play = null;
            TourContext? context = null;
            var sawGame = false;
            using (var app = new DesktopApp(options))
            {
                app.BeforeUpdate = a =>
                {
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
                    figures.Frame(() => a.UploadedTextures, play.AtRoundStart ? () => scene.Root.DescendantsAndSelf().Count() : null);
                    return figures.Seconds < minutes * 60;
                };
                var code = app.Run();
                if (code != 0) return code;
            }
            if (!sawGame)
            {
                Console.Error.WriteLine("soak: the game never ran");
                return 1;
            }
            return figures.Report(Console.Error, play!.Rounds, play.Stalls) ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(data, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException) { }
        }
    }
}
