using System.Numerics;
using Raylib_cs;
using SlideMerge.Desktop.Tour;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.Storage;
using SlideMerge.Engine.UI;
using Image = Raylib_cs.Image;

namespace SlideMerge.Desktop.Tests;

/// <summary>Runs ./run.sh --tour once (the built game in a real window, Xvfb on a headless machine) for every screen check below.</summary>
public sealed class TourRun : IDisposable
{
    public TourRun()
    {
        Directory = Path.Combine(Path.GetTempPath(), "sm-tour-" + Guid.NewGuid().ToString("N"));
        if (DisplayCheck.Missing is { } why)
        {
            ExitCode = -1;
            Output = why;
            return;
        }
        // Every picture the window draws in parts is also drawn whole and compared (the kept picture's check).
        var run = GameProcess.Run(TimeSpan.FromSeconds(180), ["--tour", Directory, "--size", "450x900"],
            new Dictionary<string, string?> { ["SLIDEMERGE_CHECK_KEPT"] = "1" });
        ExitCode = run.ExitCode;
        Output = run.Output;
    }

    public string Directory { get; }
    public int ExitCode { get; }
    public string Output { get; }

    public void Dispose()
    {
        // The directory does not exist when the tour never ran, so that case is ignored; other
        // errors still surface. The type needs its full name because the property Directory hides
        // it.
        try { System.IO.Directory.Delete(Directory, true); } catch (DirectoryNotFoundException) { }
    }
}

[Collection(RaylibWindowCollection.Name)]
public sealed class TourTests : IClassFixture<TourRun>
{
    private readonly TourRun run;

    public TourTests(TourRun run)
    {
        this.run = run;
    }

    /// <summary>Ink of a colour that only that screen's text puts into a band of the picture (fractions of its height).</summary>
    private sealed record Ink(string What, int R, int G, int B, int Tolerance, double Top, double Bottom, int Least);

    private const int Brown = 0x8F5B2E;

    /// <summary>
    /// Splits a 0xRRGGBB colour into its channels: Brown, 0x8F5B2E, becomes 143, 91, 46. The value
    /// least is the number of matching pixels the band must hold.
    /// </summary>
    private static Ink Text(string what, int rgb, double top, double bottom, int least, int tolerance = 40) =>
        new(what, rgb >> 16, (rgb >> 8) & 0xFF, rgb & 0xFF, tolerance, top, bottom, least);

    private static readonly Dictionary<string, Ink[]> Screens = new()
    {
        ["agreement"] = [Text("dialog title", Brown, 0.30, 0.35, 300), Text("agree button", 0xFF6F61, 0.60, 0.65, 1000, 30)],
        // A taken envelope's coins on their way up to the purse, over the board.
        ["coins"] = [Text("flying coins", 0xFFC107, 0.25, 0.45, 1000)],
        // The records asked of a slow server: the spinner's white dots and words over the dimmed cash-out.
        ["busy"] = [Text("spinner dots and words", 0xFFFFFF, 0.44, 0.52, 90, 30)],
        ["main"] = [Text("HUD id", Brown, 0.02, 0.06, 30), Text("board title", Brown, 0.08, 0.13, 300), Text("red-envelope tiles and bubbles", 0xE53935, 0.25, 0.95, 2000)],
        ["personal"] = [Text("panel title", Brown, 0.22, 0.26, 200)],
        ["toast"] = [Text("toast letters", 0xFFFFFF, 0.885, 0.915, 150, 15)],
        ["result"] = [Text("amount", 0xE53935, 0.48, 0.53, 200, 30)],
        ["gameover"] = [Text("panel title", Brown, 0.35, 0.39, 200)],
        ["login"] = [Text("login button label", 0xFFFFFF, 0.655, 0.69, 300, 15)],
        ["banner"] = [Text("banner strip", 0x3D5A80, 0.205, 0.24, 3000, 12)],
        ["confirm"] = [Text("confirm title", Brown, 0.39, 0.425, 200), Text("watch button", 0xFF6F61, 0.55, 0.60, 1000, 30)],
        ["video"] = [Text("video countdown", 0xFFD166, 0.50, 0.58, 300, 30)],
        ["adwait"] = [Text("countdown text", 0x5D4037, 0.48, 0.52, 150, 30)],
        ["interstitial"] = [Text("interstitial card", 0xE07A5F, 0.30, 0.60, 20000, 20)],
        ["redpack_open"] = [Text("popup title", 0xFFE082, 0.30, 0.34, 400, 30)],
        ["redpack_accept"] = [Text("amount counted up", 0xFFEB3B, 0.44, 0.50, 400, 30)],
        ["cashout"] = [Text("panel title", Brown, 0.30, 0.34, 200), Text("wallet balance", 0xFFEB3B, 0.43, 0.47, 250, 30)],
        ["qqgate"] = [Text("gate title", Brown, 0.26, 0.31, 300)],
        ["withdraw_result"] = [Text("amount", 0xE53935, 0.48, 0.53, 200, 30)],
        ["records"] = [Text("panel title", Brown, 0.19, 0.23, 300), Text("a record's amount", 0xE53935, 0.26, 0.30, 60, 30)],
        ["qqnew"] = [Text("panel title", Brown, 0.30, 0.36, 300)],
        ["native"] = [Text("native ad card", 0xF4F1DE, 0.85, 0.95, 5000, 12), Text("panel title", Brown, 0.22, 0.26, 200)],
        ["console"] = [Text("console title", 0xFFFFFF, 0.075, 0.115, 250, 15), Text("console panel", 0x1F2430, 0.30, 0.70, 20000, 8), Text("console over the banner's strip", 0x1F2430, 0.205, 0.24, 3000, 8)],
        ["signin"] = [Text("panel title", Brown, 0.20, 0.235, 200), Text("ads count in red", 0xFF0000, 0.26, 0.285, 20, 80), Text("day cells' envelopes", 0xE53935, 0.38, 0.56, 3000, 20)],
        ["wheel"] = [Text("panel title", Brown, 0.225, 0.25, 150), Text("wheel slices", 0xFFCA28, 0.27, 0.57, 3000, 20), Text("spins left", 0x5D4037, 0.595, 0.62, 100, 30)],
        ["tasks"] = [Text("panel title", Brown, 0.275, 0.30, 150), Text("progress bars", 0x3D8BFD, 0.39, 0.60, 1500, 20), Text("claim buttons", 0xFFA53D, 0.35, 0.48, 1500, 20)],
        ["tryplay"] = [Text("panel title", Brown, 0.165, 0.19, 150), Text("balance card", 0xF0524A, 0.21, 0.30, 5000, 20), Text("go buttons", 0xFFA53D, 0.35, 0.62, 2500, 20)],
        // The tree shaking with the two coins the water and the speed-up hung on it.
        ["grow"] = [Text("tree crown", 0x43A047, 0.33, 0.50, 5000, 20), Text("harvest button", 0xFFA53D, 0.66, 0.72, 3000, 20),
            Text("coins on the tree", 0xFFC107, 0.30, 0.52, 300, 40)],
    };

    /// <summary>Every screen the tour saves: each one is checked below, whether or not it is named in <see cref="Screens"/>.</summary>
    public static TheoryData<string> ScreenNames => new(GameTour.Steps.Where(s => s.File != null).Select(s => s.Name));

    /// <summary>The screens the game's features were asked to show: the tour must reach every one.</summary>
    private static readonly string[] Named =
    [
        "agreement", "login", "main", "personal", "toast", "result", "gameover", "confirm", "video", "adwait", "banner",
        "interstitial", "native", "redpack_open", "redpack_accept", "cashout", "records", "qqgate", "qqnew", "withdraw_result",
        "signin", "wheel", "tasks", "tryplay", "grow", "coins", "busy",
    ];

    /// <summary>
    /// The groups are the screen, the glyphs drawn, the glyphs missing and the rest of the line.
    /// "tour: main: 120 glyphs drawn, 0 without a glyph" gives main, 120, 0 and an empty rest.
    /// Multiline lets ^ and $ match at each line of the whole output.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex GlyphLine =
        new(@"^tour: (\S+): (\d+) glyphs drawn, (\d+) without a glyph(.*)$", System.Text.RegularExpressions.RegexOptions.Multiline);

    [Fact]
    public void TheTourReachesEveryScreenAndSaysSo()
    {
        // Comes first so that a game that failed to start is reported with its output, and not as
        // a missing line further down.
        Assert.True(run.ExitCode == 0, "the tour exited with " + run.ExitCode + ":\n" + run.Output);
        // Both lists are sorted, so the order of the steps does not matter, but a name missing on
        // either side or used by two saving steps fails.
        Assert.Equal(Screens.Keys.Order(), GameTour.Steps.Where(s => s.File != null).Select(s => s.Name).Order());
        foreach (var file in GameTour.Files) Assert.Contains("tour: " + file, run.Output);
        // Assert.Subset takes the larger set first. The tour may show more than Named, as it does
        // with "console", but not less.
        Assert.Subset(GameTour.Steps.Where(s => s.File != null).Select(s => s.Name).ToHashSet(), Named.ToHashSet());
    }

    private static readonly System.Text.RegularExpressions.Regex KeptLine =
        new(@"^kept picture: (\d+) pictures drawn in parts compared with the whole, (\d+) differed", System.Text.RegularExpressions.RegexOptions.Multiline);

    [Fact]
    public void EveryPictureDrawnInPartsIsThePictureDrawnWhole()
    {
        // The window draws again only where something changed; whatever it missed (a shadow past an object's box,
        // a text running past its own, an object gone) would stay on screen. The tour goes through every screen
        // and its animations, and each picture drawn in parts was compared there with the same one drawn whole.
        Assert.True(run.ExitCode == 0, "the tour exited with " + run.ExitCode + ":\n" + run.Output);
        var line = KeptLine.Match(run.Output);
        Assert.True(line.Success, "the tour did not compare its pictures:\n" + run.Output);
        Assert.True(int.Parse(line.Groups[1].Value) > 1000, "only " + line.Groups[1].Value + " pictures were drawn in parts");
        Assert.True(line.Groups[2].Value == "0", string.Join("\n", run.Output.Split('\n').Where(l => l.StartsWith("kept picture", StringComparison.Ordinal))));
    }

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void EveryScreenIsDrawnWithItsTexts(string screen)
    {
        var file = Path.Combine(run.Directory, screen + ".png");
        Assert.True(File.Exists(file), screen + ".png is missing:\n" + run.Output);
        var image = Raylib.LoadImage(file);
        try
        {
            // The size is checked before the inks because Count works out its rows from the
            // picture's height, and the least counts hold only for this size.
            Assert.Equal(450, image.Width);
            Assert.Equal(900, image.Height);
            // A drawn screen has pictures, gradients and smoothed letters: a blank or single-box frame has a handful of colours.
            var colours = DistinctColours(image);
            Assert.True(colours > 400, $"{screen}: only {colours} colours");
            // Every character drawn on the way to this screen and on it had a glyph: no '?' or box stands for one.
            var glyphs = GlyphLine.Matches(run.Output).SingleOrDefault(m => m.Groups[1].Value == screen);
            // No line for the screen gives null and fails here with the output; two lines for it
            // would already have made SingleOrDefault throw.
            Assert.True(glyphs != null, $"{screen}: the tour did not say what it drew:\n{run.Output}");
            Assert.True(long.Parse(glyphs.Groups[2].Value) > 0, $"{screen}: no characters drawn");
            Assert.True(glyphs.Groups[3].Value == "0", $"{screen}: characters without a glyph{glyphs.Groups[4].Value}");
            // Without this check a screen missing from the table would end in a
            // KeyNotFoundException that does not say what to add.
            Assert.True(Screens.ContainsKey(screen), $"{screen}: no inks named for it in {nameof(Screens)}");
            foreach (var ink in Screens[screen])
            {
                var n = Count(image, ink);
                Assert.True(n >= ink.Least, $"{screen}: {ink.What}: {n} pixels of its colour, expected at least {ink.Least}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void TheToastIsWhatTellsItFromTheStartScreen()
    {
        // The start screen without the toast has none of the toast's white in the band where the toast shows.
        var ink = Screens["toast"][0];
        var image = Raylib.LoadImage(Path.Combine(run.Directory, "login.png"));
        try
        {
            // Up to 19 stray pixels are allowed, far below the 150 that the toast screen must
            // show, so the start screen alone cannot satisfy the toast's ink.
            Assert.True(Count(image, ink) < 20, "white in the toast's band of the start screen: " + Count(image, ink));
        }
        finally
        {
            // The pixels live in raylib's native memory, which the garbage collector does not
            // free, so they are released even when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Counts pixels whose channels each lie within the tolerance, from the top row up to but not
    /// including the bottom one. For Brown with a tolerance of 40, the colour 183, 60, 80 counts,
    /// while a red of 184 does not.
    /// </summary>
    private static int Count(Image image, Ink ink)
    {
        var n = 0;
        for (var y = (int)(image.Height * ink.Top); y < (int)(image.Height * ink.Bottom); y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (Math.Abs(c.R - ink.R) <= ink.Tolerance && Math.Abs(c.G - ink.G) <= ink.Tolerance && Math.Abs(c.B - ink.B) <= ink.Tolerance) n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Packs red, green and blue into one int as the set's key. Alpha is left out, so colours that
    /// differ only in transparency count once.
    /// </summary>
    private static int DistinctColours(Image image)
    {
        var seen = new HashSet<int>();
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                seen.Add(c.R << 16 | c.G << 8 | c.B);
            }
        }
        return seen.Count;
    }
}

/// <summary>The tour's stepping on a manual clock: waiting, settling, timing out, and taps through the input router.</summary>
public sealed class TourRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the clock, the scene and both lists start
    /// fresh.
    /// </summary>
    private readonly ManualClock clock = new();
    private readonly EngineRuntime runtime;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sm-tour-unit-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> saved = new();
    private readonly List<string> log = new();

    public TourRunnerTests()
    {
        var scene = new Scene(750, 1500);
        runtime = new EngineRuntime(new EngineServices { Clock = clock, Prefs = new MemoryPreferenceStore() }, scene);
    }

    public void Dispose() => runtime.Dispose();

    /// <summary>
    /// The context and the runner write to the same log, so a test finds the messages of both in
    /// one list.
    /// </summary>
    private TourRunner Runner(params TourStep[] steps) => new(steps, dir, new TourContext(runtime, log.Add), log.Add);

    /// <summary>Frames of the window's loop, 1/60 s each, until the runner is done or the frames run out.</summary>
    private void Play(TourRunner runner, int frames, Action? eachFrame = null)
    {
        // The frame limit ends the loop for a runner that never finishes, and the test's own
        // assertions then report it. The order within a frame is part of what is tested: time
        // moves first, the runner gets its turn before the update that handles its input, and
        // saving comes after the frame has ended.
        for (var i = 0; i < frames && !runner.Finished; i++)
        {
            clock.AdvanceMs(1000.0 / 60);
            runner.BeforeUpdate();
            runtime.Update();
            eachFrame?.Invoke();
            runner.BeforeDraw();
            runtime.EndFrame();
            // Stands in for the window's screenshot: it notes the file name, writes nothing, and
            // returns true to report success.
            runner.AfterDraw(path => { saved.Add(Path.GetFileName(path)); return true; });
        }
    }

    [Fact]
    public void ScreensAreSavedInOrderOnceTheyStayReady()
    {
        // The two screens become ready only through their own actions, so finishing proves that
        // both actions ran. The step between them saves nothing, and so is absent from the list.
        var a = false;
        var b = 0;
        var runner = Runner(
            TourStep.Shot("one", _ => a = true, _ => a),
            TourStep.Do("between", null, _ => true),
            TourStep.Shot("two", _ => b = 1, _ => b >= 1));
        // 600 frames are 10 s on the manual clock, as an upper limit; Play returns as soon as the
        // runner finishes.
        Play(runner, 600);
        Assert.True(runner.Succeeded, runner.Failure);
        Assert.Equal(["one.png", "two.png"], saved);
        Assert.Equal(0, runner.ExitCode);
    }

    [Fact]
    public void AScreenThatFlickersIsNotTakenUntilItHoldsStill()
    {
        var frame = 0;
        // Up to frame 120 every seventh frame is not ready, so the screen never holds for more
        // than 6 frames, a tenth of a second.
        var runner = Runner(TourStep.Shot("steady", null, _ => frame < 120 ? frame % 7 != 0 : true));
        Play(runner, 600, () => frame++);
        Assert.True(runner.Succeeded, runner.Failure);
        // Ready from frame 120 on, and then half a second (30 frames) of settling.
        Assert.True(frame >= 150, "taken at frame " + frame);
    }

    [Theory]
    [InlineData(0, "first")]   // the very first screen never shows
    [InlineData(1, "second")]  // a step between screens never finishes: the screen it leads to is named
    public void AScreenNeverReachedStopsTheTourWithItsName(int stuckAt, string expected)
    {
        var runner = Runner(
            TourStep.Shot("first", null, _ => stuckAt != 0),
            TourStep.Do("move on", null, _ => stuckAt != 1),
            TourStep.Shot("second", null, _ => true));
        // 3600 frames are 60 s of clock time, well past the 20 s limit, so the runner must give up
        // by itself and not run out of frames.
        Play(runner, 60 * 60);
        Assert.False(runner.Succeeded);
        Assert.Equal(TourRunner.NotReachedCode, runner.ExitCode);
        Assert.Contains($"screen '{expected}' was not reached within 20 s", runner.Failure);
        // Given up after the time-out, not before.
        Assert.InRange(clock.Seconds, 20, 25);
    }

    [Fact]
    public void AStepThatThrowsFailsTheTourInsteadOfTheGame()
    {
        // The scene has no such button, so the step's action throws. Ten frames are a sixth of a
        // second, which rules out the time-out as the cause of the failure.
        var runner = Runner(TourStep.Shot("panel", t => t.Tap("No/Such/Button"), _ => true));
        Play(runner, 10);
        Assert.Equal(TourRunner.NotReachedCode, runner.ExitCode);
        Assert.Contains("screen 'panel' was not reached: step 'panel' failed", runner.Failure);
    }

    [Fact]
    public void ARetriedStepActsAgainUntilReady()
    {
        var acts = new List<(int Attempt, double At)>();
        // The step is ready only after its third action, so it succeeds only if the runner repeats
        // the action and raises Attempt each time.
        var runner = Runner(TourStep.Do("knock", t => acts.Add((t.Attempt, clock.Seconds)), _ => acts.Count >= 3, retrySeconds: 1));
        Play(runner, 600);
        Assert.True(runner.Succeeded, runner.Failure);
        Assert.Equal([0, 1, 2], acts.Select(a => a.Attempt));
        // Zipping the list with itself shifted by one pairs each action with the next. A retry can
        // only fall on a frame, about 0.017 s apart, hence the slack of 0.1 s.
        Assert.All(acts.Zip(acts.Skip(1)), p => Assert.InRange(p.Second.At - p.First.At, 1.0, 1.1));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]   // a panel drawn over the button takes the tap, as it would take a finger's
    public void ATapGoesThroughTheGamesInput(bool covered, int expectedClicks)
    {
        var clicks = 0;
        var button = runtime.Scene.Root.AddChild("Button");
        button.Size = new Vector2(200, 100);
        button.LocalPosition = new Vector3(100, -200, 0);
        button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        if (covered)
        {
            var cover = runtime.Scene.Root.AddChild("Cover");
            cover.Size = new Vector2(750, 1500);
            cover.AddComponent<SlideMerge.Engine.UI.Image>();
        }
        var runner = Runner(TourStep.Do("tap", t => t.Tap("Button"), _ => true));
        Play(runner, 120);
        Assert.True(runner.Succeeded, runner.Failure);
        Assert.Equal(expectedClicks, clicks);
        Assert.Equal(covered, log.Any(l => l.Contains("the press on Button lands on Cover")));
    }
}
