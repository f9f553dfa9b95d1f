namespace SlideMerge.Desktop.Tour;

/// <summary>
/// ./run.sh --tour DIR: plays <see cref="GameTour"/> in the window and writes one PNG per screen into DIR.
/// Without --data the game starts from a fresh data folder (a first start, with the agreement), removed afterwards.
/// </summary>
public sealed class TourSession : IDisposable
{
    private readonly DesktopApp app;
    private readonly string directory;
    private readonly IReadOnlyList<TourStep> steps;
    private readonly string? freshData;
    private TourRunner? runner;

    private TourSession(DesktopApp app, string directory, IReadOnlyList<TourStep> steps, string? freshData)
    {
        this.app = app;
        this.directory = directory;
        this.steps = steps;
        this.freshData = freshData;
    }

    public static TourSession Attach(DesktopApp app, DesktopOptions options, IReadOnlyList<TourStep>? steps = null)
    {
        var directory = options.TourDirectory ?? throw new ArgumentException("no tour folder");
        steps ??= GameTour.Steps;
        Directory.CreateDirectory(directory);
        // A picture left from an earlier run must not pass for one of this run.
        foreach (var file in steps.Where(s => s.File != null)) File.Delete(Path.Combine(directory, file.File!));
        string? fresh = null;
        if (options.DataDirectory == null)
        {
            fresh = Path.Combine(Path.GetTempPath(), "slidemerge-tour-" + Guid.NewGuid().ToString("N"));
            app.DefaultDataDirectory = fresh;
        }
        var session = new TourSession(app, directory, steps, fresh);
        app.BeforeUpdate = _ => session.Runner()?.BeforeUpdate();
        app.BeforeDraw = _ => session.Runner()?.BeforeDraw();
        app.AfterDraw = a => session.Runner()?.AfterDraw(path => session.Save(a, path)) ?? true;
        return session;
    }

    private TourRunner? Runner()
    {
        if (runner == null && app.Runtime != null)
            runner = new TourRunner(steps, directory, new TourContext(app.Runtime, Console.WriteLine) { Console = app.DeveloperConsole, Server = app.Server }, Console.WriteLine);
        return runner;
    }

    private long glyphsBefore, missingBefore;

    /// <summary>
    /// Saves a screen and says how many characters were drawn since the last one and how many of those had
    /// no glyph (a box or a '?' on screen): the tour's test reads this line for every screen.
    /// </summary>
    private bool Save(DesktopApp a, string path)
    {
        if (!a.SaveScreenshot(path)) return false;
        if (a.Font is { } font)
        {
            var missing = font.GlyphsMissing - missingBefore;
            var which = missing == 0 ? "" : ": " + string.Join(" ", font.MissingCodepoints.Order().Select(c => $"U+{c:X4}"));
            Console.WriteLine($"tour: {Path.GetFileNameWithoutExtension(path)}: {font.GlyphsDrawn - glyphsBefore} glyphs drawn, {missing} without a glyph{which}");
            (glyphsBefore, missingBefore) = (font.GlyphsDrawn, font.GlyphsMissing);
        }
        return true;
    }

    /// <summary>The exit code of the tour after the window closed: 0 when every screen was saved.</summary>
    public int Finish()
    {
        if (runner == null)
        {
            Console.Error.WriteLine($"tour: screen '{steps.FirstOrDefault(s => s.File != null)?.Name}' was not reached: the game never ran");
            return TourRunner.NotReachedCode;
        }
        runner.Abandon();
        if (runner.Succeeded)
        {
            Console.WriteLine($"tour: {runner.Saved.Count} screens in {directory}");
            return 0;
        }
        Console.Error.WriteLine("tour: " + runner.Failure);
        if (freshData == null && runner.Saved.Count == 0)
            Console.Error.WriteLine("tour: it plays a first start; with --data give it an empty folder, or leave --data out for a fresh one");
        return runner.ExitCode;
    }

    public void Dispose()
    {
        if (freshData == null) return;
        try { Directory.Delete(freshData, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException) { }
    }
}
