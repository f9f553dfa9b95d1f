using Raylib_cs;

namespace SlideMerge.Desktop.Tests;

/// <summary>The game as a player starts it: a real window (Xvfb on a headless machine) that draws the board screen.</summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class ScreenshotTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sm-shot-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void TheFirstStartIsDrawnWithItsChineseTexts()
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "board.png");
        var (code, output) = RunGame("--screenshot", file, "--data", Path.Combine(dir, "data"), "--size", "450x900");
        Assert.True(code == 0, "the game exited with " + code + ":\n" + output);
        Assert.True(File.Exists(file), output);
        // Saved because the dialog came to rest, not because the time ran out.
        Assert.DoesNotContain("limit: the first screen never came to rest", output);

        var image = Raylib.LoadImage(file);
        try
        {
            Assert.Equal(450, image.Width);
            Assert.Equal(900, image.Height);
            // A first start opens on the agreement dialog: its brown title ink in the upper part (text was
            // drawn, not only boxes), and the red agree button with its white label lower down.
            var titleInk = Count(image, image.Height * 2 / 10, image.Height * 4 / 10, c => Near(c, 0x8F, 0x5B, 0x2E, 40));
            Assert.True(titleInk > 150, $"title ink pixels: {titleInk}");
            var red = Count(image, image.Height * 6 / 10, image.Height * 7 / 10, c => Near(c, 0xFF, 0x6F, 0x61, 30));
            Assert.True(red > 1000, $"agree button pixels: {red}");
            var labelInk = Count(image, image.Height * 6 / 10, image.Height * 7 / 10, c => c.R > 240 && c.G > 240 && c.B > 240);
            Assert.True(labelInk > 100, $"agree label pixels: {labelInk}");

            // The file is a plain PNG, not one only Raylib reads: another decoder gives the same pixels.
            var other = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((image.Width, image.Height), (other.Width, other.Height));
            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, image.Format);
            unsafe
            {
                Assert.True(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).SequenceEqual(other.Data), "the two decoders disagree");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void ALaterStartIsSavedOnceItsLoginButtonIsUp()
    {
        // After the agreement the start screen has no dialog: its login button comes with the server's first
        // answer, some frames after the first one, and a screenshot taken before it would miss the button.
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"strings":{},"ints":{"GameDialog":1}}""");
        var file = Path.Combine(dir, "login.png");
        var (code, output) = RunGame("--screenshot", file, "--data", data, "--size", "540x1000");
        Assert.True(code == 0, "the game exited with " + code + ":\n" + output);
        Assert.DoesNotContain("limit: the first screen never came to rest", output);

        var image = Raylib.LoadImage(file);
        try
        {
            var green = Count(image, image.Height * 62 / 100, image.Height * 72 / 100, c => Near(c, 102, 209, 122, 12));
            Assert.True(green > 5000, $"login button pixels: {green}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void BadOptionsExplainThemselves()
    {
        var (code, output) = RunGame("--size", "huge");
        Assert.Equal(2, code);
        Assert.Contains("--size is WIDTHxHEIGHT", output);
        (code, output) = RunGame("--help");
        Assert.Equal(0, code);
        Assert.Contains("--screenshot FILE", output);
    }

    [Fact]
    public void AStartSaysLittleUnlessAskedToBeVerbose()
    {
        Directory.CreateDirectory(dir);
        var (code, quiet) = RunGame("--screenshot", Path.Combine(dir, "a.png"), "--data", Path.Combine(dir, "data"), "--size", "450x900");
        Assert.True(code == 0, quiet);
        var lines = quiet.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // No sound card: one line of ours, nothing of ALSA's or raylib's. Debug lines only with --verbose.
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO:"));
        Assert.DoesNotContain(lines, l => l.StartsWith("打开了", StringComparison.Ordinal) || l.StartsWith("Font:", StringComparison.Ordinal));
        Assert.True(lines.Count(l => l.StartsWith("Audio:", StringComparison.Ordinal)) <= 1, quiet);
        Assert.True(lines.Length <= 3, "a quiet start printed:\n" + quiet);

        var (_, verbose) = RunGame("--screenshot", Path.Combine(dir, "b.png"), "--data", Path.Combine(dir, "data"), "--size", "450x900", "--verbose");
        Assert.Contains("打开了LoginPanel", verbose);
        Assert.DoesNotContain("ALSA lib", verbose);
    }

    private static int Count(Image image, int y0, int y1, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = 0; x < image.Width; x += 1)
                if (match(Raylib.GetImageColor(image, x, y))) n++;
        return n;
    }

    private static bool Near(Color c, int r, int g, int b, int tolerance) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    private static (int Code, string Output) RunGame(params string[] args)
    {
        var run = GameProcess.Run(TimeSpan.FromSeconds(120), args);
        return (run.ExitCode, run.Output);
    }
}
