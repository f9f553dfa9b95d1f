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

    // The window could not be opened; also when raylib itself is missing.
    private const int NoWindow = 3;

    private static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        RaylibLibrary.Register();
        return ProgramRunner.Invoke(DesktopOptions.Command(Play), args);
    }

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
        catch (DllNotFoundException e) when (e.Message.Contains("raylib", StringComparison.OrdinalIgnoreCase))
        {
            Console.Error.WriteLine(RaylibLibrary.Missing(e));
            return NoWindow;
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            return DataFolderInUse;
        }
    }
}
