using SlideMerge.BenchShared;
using SlideMerge.Desktop;
using SlideMerge.Desktop.Tour;

// Plays the tour's steps up to the main screen (the HUD over a board with a few tiles, nothing moving),
// then measures frames there:
//   SlideMerge.WindowBench frames N [--size WxH]   every frame drawn (the cost of drawing the main screen)
//   SlideMerge.WindowBench idle N [--size WxH]     drawn as the game draws it (an idle main screen)
if (args.Length < 2 || args[0] is not ("frames" or "idle"))
{
    Console.Error.WriteLine("usage: SlideMerge.WindowBench frames|idle N [--size WxH]");
    return 2;
}
var frames = int.Parse(args[1]);
var size = args.Length >= 4 && args[2] == "--size" ? args[3] : "540x1000";
var shots = Path.Combine(Path.GetTempPath(), "slidemerge-windowbench-" + Environment.ProcessId);
var options = DesktopOptions.Parse(["--tour", shots, "--size", size]);
var span = new FrameMeter.Span(frames);

var toMain = GameTour.Steps.TakeWhile(s => s.Name != "main").Select(s => s with { File = null }).ToList();
var main = GameTour.Steps.First(s => s.Name == "main");
toMain.Add(main with { File = null });
toMain.Add(TourStep.Do("measure", _ => span.Start(), _ => span.Done));

try
{
    using var app = new DesktopApp(options) { DrawEveryFrame = args[0] == "frames" };
    using var tour = TourSession.Attach(app, options, toMain);
    var tourAfterDraw = app.AfterDraw!;
    app.AfterDraw = a =>
    {
        var wasDone = span.Done;
        span.Frame();
        // The same frames as the total, part by part (SLIDEMERGE_FRAME_PARTS=1).
        if (span.WarmedUp) a.Parts.Reset();
        if (span.Done && !wasDone && a.Parts.On) Console.Error.WriteLine("timing frame-parts-us " + a.Parts.Summary());
        return tourAfterDraw(a);
    };
    var code = app.Run();
    code = code != 0 ? code : tour.Finish();
    if (!span.Done) Console.Error.WriteLine("windowbench: the main screen was not reached");
    return span.Done ? 0 : Math.Max(code, 1);
}
finally
{
    try { Directory.Delete(shots, true); } catch (DirectoryNotFoundException) { }
}
