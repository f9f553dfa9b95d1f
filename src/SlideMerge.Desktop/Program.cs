using SlideMerge.CommandLine;

namespace SlideMerge.Desktop;

internal static class Program
{
    // The game's own exit codes beside 0 and 2 (a mistake on the command line); 3 (no window) and 4 (screenshot
    // not written) come from the window, 7 from the tour. The help lists them all.
    private const int NoFont = 5;
    private const int FileMissing = 6;
    private const int DataFolderUnusable = 8;
    private const int DataFolderInUse = 9;

    private static int Main(string[] args) => ProgramRunner.Invoke(DesktopOptions.Command(Play), args);

    private static int Play(DesktopOptions options)
    {
        try
        {
            using var app = new DesktopApp(options);
            using var tour = options.TourDirectory == null ? null : Tour.TourSession.Attach(app, options);
            var code = app.Run();
            return tour == null || code != 0 ? code : tour.Finish();
        }
        catch (Fonts.FontNotFoundException e)
        {
            Console.Error.WriteLine(e.Message);
            return NoFont;
        }
        catch (FileNotFoundException e)
        {
            Console.Error.WriteLine(e.Message);
            return FileMissing;
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine(e.Message);
            return DataFolderUnusable;
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            return DataFolderInUse;
        }
    }
}
