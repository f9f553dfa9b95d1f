namespace SlideMerge.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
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
            return 5;
        }
        catch (FileNotFoundException e)
        {
            Console.Error.WriteLine(e.Message);
            return 6;
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine(e.Message);
            return 8;
        }
    }
}
