using System.Diagnostics;
using StbImageSharp;

namespace SlideMerge.Desktop.Tests;

/// <summary>
/// The first screen's agreement text read at the window sizes players use, from a phone-sized window to a
/// landscape monitor and a screen with a scale of 2. Text is legible when its glyphs have edges: a stroke
/// goes from the paper to the ink within a pixel or so, and its core reaches the ink's colour. An atlas drawn
/// larger than it was rasterised spreads every edge over several pixels; one drawn much smaller loses strokes
/// and its thin ones never reach the ink.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class SharpTextTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sm-sharp-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    public static TheoryData<int, int> Sizes => new() { { 360, 640 }, { 540, 1000 }, { 1080, 2000 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheAgreementTextHasSharpGlyphsAtEverySize(int width, int height)
    {
        var image = Shoot(width, height, environment: null, out var output);
        Assert.True((image.Width, image.Height) == (width, height), $"picture {image.Width}x{image.Height}\n{output}");
        AssertLegible(image, pixelScale: 1, $"{width}x{height}");
        AssertNoBarsUnlessTheShapeNeedsThem(image, width, height);
    }

    [Fact]
    public void AScreenWithAScaleOfTwoIsDrawnInItsOwnPixels()
    {
        // A display of its own whose resources say 192 dpi, which GLFW reads as a content scale of 2.
        if (!Tool("Xvfb") || !Tool("xrdb")) Assert.Fail("Xvfb and xrdb are needed (scripts/deps.sh installs them for the tests)");
        using var display = ScaledDisplay.Start(dpi: 192);
        var image = Shoot(540, 1000, new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, out var output);
        // The window is 540x1000 in the desktop's units and twice that in pixels; the picture has every pixel.
        Assert.True((image.Width, image.Height) == (1080, 2000), $"picture {image.Width}x{image.Height}\n{output}");
        AssertLegible(image, pixelScale: 2, "540x1000 at scale 2");
    }

    private ImageResult Shoot(int width, int height, IReadOnlyDictionary<string, string?>? environment, out string output)
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, $"first-{width}x{height}.png");
        var run = GameProcess.Run(TimeSpan.FromSeconds(120),
            ["--screenshot", file, "--data", Path.Combine(dir, $"data-{width}x{height}"), "--size", $"{width}x{height}"], environment);
        output = run.Output;
        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}:\n{run.Output}");
        return ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
    }

    // The agreement's body text on the design canvas (750x1500, from its top left): five lines of dark
    // brown on the dialog's cream.
    private const float TextLeft = 110, TextTop = 520, TextRight = 640, TextBottom = 715;

    private static void AssertLegible(ImageResult image, float pixelScale, string what)
    {
        var (x0, y0, x1, y1) = CanvasRect(image.Width, image.Height, TextLeft, TextTop, TextRight, TextBottom);
        var lum = new List<float>();
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++) lum.Add(Luminance(image, x, y));
        lum.Sort();
        var paper = lum[(int)(lum.Count * 0.9)];
        var ink = lum[(int)(lum.Count * 0.01)];
        var contrast = paper - ink;
        // The ink's darkest pixels are nearly as dark as the text's colour (luminance ~70 on ~245).
        Assert.True(contrast > 120, $"{what}: the darkest strokes reach only {contrast:0} below the paper");

        // Every step between neighbours that is part of an edge (a tenth of the contrast or more); the steepest
        // tenth of them, as a share of the whole contrast: near 1 when strokes start within a pixel.
        var steps = new List<float>();
        for (var y = y0; y < y1 - 1; y++)
            for (var x = x0; x < x1 - 1; x++)
            {
                var here = Luminance(image, x, y);
                foreach (var there in new[] { Luminance(image, x + 1, y), Luminance(image, x, y + 1) })
                {
                    var step = MathF.Abs(there - here);
                    if (step > contrast * 0.1f) steps.Add(step / contrast);
                }
            }
        steps.Sort();
        var steep = steps.Skip(steps.Count * 9 / 10).Average();
        Assert.True(steep > 0.6f, $"{what}: the steepest edges rise by only {steep:0.00} of the contrast per pixel");

        // Strokes hold together: an atlas shrunk a long way samples its glyphs here and there, leaving dark
        // pixels alone on the paper where a stroke broke up. A glyph rasterised at its size has none.
        int dark = 0, alone = 0;
        for (var y = y0 + 1; y < y1 - 1; y++)
            for (var x = x0 + 1; x < x1 - 1; x++)
            {
                if (Luminance(image, x, y) >= paper - contrast * 0.5f) continue;
                dark++;
                var light = paper - contrast * 0.25f;
                if (Luminance(image, x + 1, y) > light && Luminance(image, x - 1, y) > light
                    && Luminance(image, x, y + 1) > light && Luminance(image, x, y - 1) > light) alone++;
            }
        Assert.True(alone <= dark / 200, $"{what}: {alone} of {dark} ink pixels stand alone (broken strokes)");

        // Enough edges for the five lines: a glyph is many strokes, each with two sides, on every line.
        var perLine = steps.Count / 5f / ((x1 - x0) / pixelScale);
        Assert.True(perLine > 0.6f, $"{what}: {perLine:0.00} edge steps per line and unit of width");
    }

    private static void AssertNoBarsUnlessTheShapeNeedsThem(ImageResult image, int width, int height)
    {
        var scale = MathF.Min(width / 750f, height / 1500f);
        var strip = (width - 750 * scale) / 2;
        // The window's left edge at its middle: the backdrop's brown, or the dark bar of a wide window.
        var edge = Luminance(image, 1, height / 2);
        var backdrop = Luminance(image, width / 2, height - 3);
        if (strip <= width * 0.1f)
            Assert.True(MathF.Abs(edge - backdrop) < 25, $"{width}x{height}: a bar at the edge ({edge:0} beside the backdrop's {backdrop:0})");
        else
            Assert.True(edge < backdrop, $"{width}x{height}: a wide window frames the game with darker bars ({edge:0}, {backdrop:0})");
    }

    private static (int X0, int Y0, int X1, int Y1) CanvasRect(int width, int height, float left, float top, float right, float bottom)
    {
        var scale = MathF.Min(width / 750f, height / 1500f);
        var ox = (width - 750 * scale) / 2;
        var oy = (height - 1500 * scale) / 2;
        return ((int)(ox + left * scale), (int)(oy + top * scale), (int)(ox + right * scale), (int)(oy + bottom * scale));
    }

    private static float Luminance(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return 0.299f * image.Data[i] + 0.587f * image.Data[i + 1] + 0.114f * image.Data[i + 2];
    }

    private static bool Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, name)));

    /// <summary>An Xvfb display of the test's own with Xft.dpi set; stopped when disposed.</summary>
    private sealed class ScaledDisplay : IDisposable
    {
        private readonly Process server;
        public string Name { get; }

        private ScaledDisplay(Process server, string name)
        {
            this.server = server;
            Name = name;
        }

        public static ScaledDisplay Start(int dpi)
        {
            // -displayfd: the server picks a free display number and writes it once it accepts clients;
            // -noreset: the resources stay after xrdb's connection closes.
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x2100x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { } number)
            {
                server.Kill();
                throw new InvalidOperationException("Xvfb did not start");
            }
            var display = new ScaledDisplay(server, ":" + number.Trim());
            var xrdb = new ProcessStartInfo("xrdb") { RedirectStandardInput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-nocpp", "-merge" }) xrdb.ArgumentList.Add(a);
            xrdb.Environment["DISPLAY"] = display.Name;
            using var p = Process.Start(xrdb)!;
            p.StandardInput.WriteLine($"Xft.dpi: {dpi}");
            p.StandardInput.Close();
            if (!p.WaitForExit(20_000) || p.ExitCode != 0)
            {
                display.Dispose();
                throw new InvalidOperationException("xrdb could not set the display's resources: " + p.StandardError.ReadToEnd());
            }
            return display;
        }

        public void Dispose()
        {
            try { server.Kill(); server.WaitForExit(5000); } catch (InvalidOperationException) { }
            server.Dispose();
        }
    }
}
