/*
 * Tests GameFont first without a window, where text can be measured but not drawn, and then with
 * one, where glyphs are rasterized into atlases on demand. The window tests draw through Render,
 * which returns an offscreen picture as an image, and then judge it by its lit pixels with
 * LitPixels or LitBox. Many of them also read RebuildCount before and after drawing, to pin down
 * when an atlas is built again. Images live in native memory: LitBox frees the one it is given,
 * LitPixels does not.
 */
using System.Numerics;
using Raylib_cs;
using SlideMerge.Desktop.Fonts;

namespace SlideMerge.Desktop.Tests;

internal static class TestChains
{
    public static FontChain Wqy() => new(FontFace.Load(SystemFontFiles.WqyMicroHei));
    /// <summary>
    /// The order sets the face numbers that FaceFor returns: 0 for the Chinese face, 1 for the
    /// Latin one that fills its gaps.
    /// </summary>
    public static FontChain DroidWithDejaVu() =>
        new(FontFace.Load(SystemFontFiles.DroidFallback), FontFace.Load(SystemFontFiles.DejaVuSans));
}

/// <summary>Without a window nothing is rasterized, but measuring already works.</summary>
public class GameFontWithoutWindowTests
{
    [Fact]
    public void MeasuresBeforeTheWindowOpensAndDefersTheAtlas()
    {
        using var font = new GameFont(TestChains.Wqy());

        var chinese = font.Measure("红包到账", 32, 1);

        Assert.Equal(Vector2.Zero, font.Measure("", 32, 1));
        // Four characters against three times the width of one: the margin leaves room for spacing
        // and small differences in advance.
        Assert.True(chinese.X > font.Measure("红", 32, 1).X * 3);
        Assert.Equal(32, chinese.Y);
        Assert.Equal(0, font.RebuildCount);
        Assert.False(font.IsRasterized('红'));
        Assert.Throws<InvalidOperationException>(() => font.Draw("红包", Vector2.Zero, 32, 1, Color.White));
    }

    [Fact]
    public void LinesStackAndTheWidestLineSetsTheWidth()
    {
        using var font = new GameFont(TestChains.Wqy());
        var one = font.Measure("恭喜获得", 20, 0);

        var two = font.Measure("恭喜\n恭喜获得", 20, 0);

        Assert.Equal(one.X, two.X, 3);
        // The first line counts its plain size and each further line adds size times LineHeight,
        // so a LineHeight of 1.5 would give 20 + 30 = 50.
        Assert.Equal(20 + 20 * font.LineHeight, two.Y, 3);
    }
}

/// <summary>
/// Raylib has one window and one GL context per process, so these tests join the collection that
/// shares it; xUnit does not run tests of one collection in parallel.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public class GameFontWindowTests
{
    private const int Size = 48;

    [Fact]
    public void ARareCharacterIsAddedOnDemandWithOneRebuildPerCall()
    {
        using var font = new GameFont(TestChains.Wqy(), ["开始游戏"]);
        var builds = font.RebuildCount;
        Assert.True(font.IsRasterized('开'));
        Assert.False(font.IsRasterized('龘'));

        // Three unseen characters in one call must cost one rebuild, not three.
        var image = Render(f => f.Draw("龘靐齉", new Vector2(10, 10), Size, 0, Color.White), font);

        Assert.Equal(builds + 1, font.RebuildCount);
        Assert.True(font.IsRasterized('龘') && font.IsRasterized('靐') && font.IsRasterized('齉'));
        // Three characters at size 48 span about 144 pixels, so a box wider than 96 cannot come
        // from two.
        Assert.True(LitBox(image).Width > Size * 2, "the three characters were not drawn");

        // The character is in the atlas by now, so drawing it again must not rebuild; LitBox
        // serves here to check that something was drawn and to free the image.
        LitBox(Render(f => f.Draw("龘", new Vector2(10, 10), Size, 0, Color.White), font));
        Assert.Equal(builds + 1, font.RebuildCount);
    }

    [Fact]
    public void ARebuildInTheMiddleOfAFrameLeavesTextDrawnEarlierInThatFrameIntact()
    {
        using var font = new GameFont(TestChains.Wqy(), ["开始游戏"]);
        var top = new Vector2(10, 10);
        var alone = Render(f => f.Draw("开始游戏", top, Size, 0, Color.White), font);
        var builds = font.RebuildCount;

        // The first text is still queued against the current atlas when the second one, with
        // characters not yet in it, forces a rebuild. If the old texture went away before the
        // queue was drawn, the first text would come out damaged.
        var withRebuild = Render(f =>
        {
            f.Draw("开始游戏", top, Size, 0, Color.White);
            f.Draw("鱻麤", new Vector2(10, 200), Size, 0, Color.White);
        }, font);

        Assert.Equal(builds + 1, font.RebuildCount);
        // The band ends at 120, below the first text (10 to about 58) and above the second, which
        // starts at 200.
        var band = new Rectangle(0, 0, RaylibWindowFixture.Width, 120);
        Assert.Equal(LitPixels(alone, band), LitPixels(withRebuild, band));
        Raylib.UnloadImage(alone);
        // The first text alone is about 48 pixels high, so more than 150 needs both. LitBox frees
        // the image, so this has to follow the pixel comparison.
        Assert.True(LitBox(withRebuild).Height > 150, "the text after the rebuild was not drawn");
    }

    [Fact]
    public void ASizeDroppedInTheMiddleOfAFrameLeavesTextDrawnFromItEarlierInThatFrameIntact()
    {
        // A panel scaling in draws its texts at a new size every frame; with more sizes than are kept in one
        // frame, the size drawn first is dropped while its glyphs are still waiting in the batch.
        using var font = new GameFont(TestChains.Wqy(), ["开始游戏"]);
        var top = new Vector2(10, 10);
        var alone = Render(f => f.Draw("开始游戏", top, 21, 0, Color.White), font);
        // Sizes from 22 up, past the base size (drawn from the base atlas, never dropped).
        void Others(GameFont f, int count)
        {
            for (var i = 0; i < count; i++) f.Draw("开始游戏", new Vector2(10, 150), 22 + i, 0, Color.White);
        }
        // Every size kept, none to be made: a frame that draws them all hands nothing to the GPU before its end.
        Render(f => Others(f, GameFont.MaxSizes), font);
        Assert.Equal(GameFont.MaxSizes, font.SizedAtlasCount);

        // Size 21 and MaxSizes + 1 others are two sizes more than are kept, so a size must be
        // dropped before the frame ends.
        var withDrop = Render(f =>
        {
            f.Draw("开始游戏", top, 21, 0, Color.White);
            Others(f, GameFont.MaxSizes + 1);
        }, font);

        var band = new Rectangle(0, 0, RaylibWindowFixture.Width, 60);
        Assert.Equal(LitPixels(alone, band), LitPixels(withDrop, band));
        Raylib.UnloadImage(alone);
        Raylib.UnloadImage(withDrop);
    }

    [Fact]
    public void ACharacterNoFontHasIsDrawnAsAQuestionMarkWithoutRebuilding()
    {
        using var font = new GameFont(TestChains.Wqy());
        // Drawing the question mark first gets any build it needs done before the count is taken.
        LitBox(Render(f => f.Draw("?", new Vector2(10, 10), Size, 0, Color.White), font));
        var builds = font.RebuildCount;
        // One code point, but two chars in a C# string, so the font has to read surrogate pairs as
        // one character.
        const string missing = "\U0010FFFD";

        Assert.False(font.HasGlyph(0x10FFFD));
        var drawn = LitBox(Render(f => f.Draw(missing, new Vector2(10, 10), Size, 0, Color.White), font));
        var question = LitBox(Render(f => f.Draw("?", new Vector2(10, 10), Size, 0, Color.White), font));
        font.Measure(missing + missing, Size, 0);

        Assert.Equal(builds, font.RebuildCount);
        Assert.Equal(question, drawn);
    }

    [Fact]
    public void CharactersDrawnWithoutAGlyphAreCountedAndNamedButMeasuringIsNotDrawing()
    {
        using var font = new GameFont(TestChains.Wqy(), ["开始"]);

        Render(f => f.Draw("开始 游戏", new Vector2(10, 10), Size, 0, Color.White), font);
        // Five characters are drawn but four counted: the space is neither drawn nor missing in
        // these totals.
        Assert.Equal((4L, 0L), (font.GlyphsDrawn, font.GlyphsMissing));

        font.Measure("\U0010FFFD", Size, 0);
        Assert.Equal(0, font.GlyphsMissing);

        Render(f => f.Draw("开\U0010FFFD始\u0378", new Vector2(10, 10), Size, 0, Color.White), font);
        // The totals run on from the first draw: 4 + 2 drawn, and the two without a glyph go to
        // the missing count alone.
        Assert.Equal((6L, 2L), (font.GlyphsDrawn, font.GlyphsMissing));
        // Sorted before comparing, so the test does not depend on the order in which the code
        // points are reported.
        Assert.Equal([0x0378, 0x10FFFD], font.MissingCodepoints.Order());
    }

    [Fact]
    public void DrawnTextFillsTheBoxItMeasures()
    {
        using var font = new GameFont(TestChains.Wqy());
        const string text = "得分 2048 昵称";
        var at = new Vector2(20, 30);

        var size = font.Measure(text, Size, 2);
        var box = LitBox(Render(f => f.Draw(text, at, Size, 2, Color.White), font));

        Assert.True(font.Measure(text, Size, 2).X > font.Measure("", Size, 2).X);
        // Ink may start up to 9.6 pixels (0.2 × 48) inside the measured box, because glyphs have
        // side bearings, and 2 pixels outside it for soft edges. The right edge gets the same
        // allowance.
        Assert.InRange(box.X, at.X - 2, at.X + Size * 0.2f);
        Assert.InRange(box.X + box.Width, at.X + size.X - Size * 0.2f, at.X + size.X + 2);
        Assert.InRange(box.Y, at.Y - 2, at.Y + size.Y);
        Assert.InRange(box.Y + box.Height, at.Y, at.Y + size.Y + 2);
    }

    [Fact]
    public void RotatingAQuarterTurnStandsTheTextUp()
    {
        using var font = new GameFont(TestChains.Wqy());
        const string text = "一二三四五";
        var size = font.Measure(text, 40, 0);

        // With y pointing down, 90 degrees turns the text clockwise about its top left corner: it
        // runs down from (300, 20), and its line height extends to the left of x = 300.
        var box = LitBox(Render(f => f.Draw(text, new Vector2(300, 20), Vector2.Zero, 90, 40, 0, Color.White), font));

        Assert.True(box.Height > box.Width * 2, $"box {box}");
        Assert.InRange(box.Height, size.X - 40 * 0.3f, size.X + 2);
        Assert.InRange(box.X, 300 - size.Y - 2, 300);
    }

    [Fact]
    public void DigitsMissingFromTheChineseFaceComeFromTheLatinFace()
    {
        using var chained = new GameFont(TestChains.DroidWithDejaVu());
        using var latin = new GameFont(new FontChain(FontFace.Load(SystemFontFiles.DejaVuSans)));
        var at = new Vector2(40, 40);

        var viaChain = LitBox(Render(f => f.Draw("0", at, Size, 0, Color.White), chained));
        var direct = LitBox(Render(f => f.Draw("0", at, Size, 0, Color.White), latin));
        var chinese = LitBox(Render(f => f.Draw("中", at, Size, 0, Color.White), chained));

        Assert.True(chained.IsRasterized('0') && chained.IsRasterized('中'));
        Assert.Equal(1, chained.Chain.FaceFor('0'));
        Assert.Equal(0, chained.Chain.FaceFor('中'));
        // Vertical place and height may differ by 2 pixels together, which still shows that the
        // chain sets the Latin digit on the same baseline as the Latin face alone.
        Assert.InRange(Math.Abs(viaChain.Y - direct.Y) + Math.Abs(viaChain.Height - direct.Height), 0, 2);
        Assert.Equal(direct.X, viaChain.X, 1);
        Assert.True(chinese.Width > Size / 2f, "the Chinese character was not drawn");
        Assert.Equal(chained.Measure("0", Size, 0).X, latin.Measure("0", Size, 0).X, 3);
    }

    [Fact]
    public void TheExtractedFaceLoadsInRaylib()
    {
        // The system file is a collection of faces, while raylib is told below that it gets a
        // single .ttf, so one face has to be cut out first.
        var face = TtcExtractor.ExtractFace(SystemFontFiles.Read(SystemFontFiles.WqyMicroHei), 0);
        int[] codepoints = ['中', '0', 'A'];

        var font = Raylib.LoadFontFromMemory(".ttf", face, 32, codepoints, codepoints.Length);
        try
        {
            Assert.Equal(3, font.GlyphCount);
            Assert.NotEqual(0u, font.Texture.Id);
            // Raylib falls back to another glyph when a code point is missing, so the width is
            // checked too: a Chinese character at size 32 should be wider than half of that.
            Assert.True(Raylib.GetGlyphInfo(font, '中').Image.Width > 16);
        }
        finally
        {
            Raylib.UnloadFont(font);
        }
    }

    /// <summary>Draws white on black into an offscreen target and reads it back the right way up.</summary>
    [Fact]
    public void AFontRasterisedOnAnotherThreadDrawsAsOneMadeOnTheWindowsThread()
    {
        // Text, and shapes whose anti-aliased edges sample the primary atlas's white half.
        static void Scene(GameFont f)
        {
            f.Draw("开始游戏 0.30元", new Vector2(10, 10), Size, 0, Color.White);
            Raylib.DrawCircle(120, 160, 37.5f, Color.Gold);
            Raylib.DrawRectangleRounded(new Rectangle(200, 120, 150, 70), 0.4f, 8, Color.SkyBlue);
        }
        Image direct;
        using (var made = new GameFont(TestChains.Wqy(), ["开始游戏 0.30元"]))
            direct = Render(Scene, made);

        // Made as the window's start makes it: away from the GL context, which only the upload needs (waited for
        // here, on the thread that holds it).
        GameFont? madeAway = null;
        var worker = new Thread(() => madeAway = GameFont.Prepare(TestChains.Wqy(), ["开始游戏 0.30元"]));
        worker.Start();
        worker.Join();
        // Join has returned, so the worker's assignment is complete and visible here.
        using var prepared = madeAway!;
        Assert.Equal(0, prepared.RebuildCount);
        Assert.False(prepared.IsRasterized('开'));
        // The empty text asks for no new glyph, but the call runs on the window's thread and so
        // completes the prepared atlas, which counts as the first build.
        prepared.EnsureGlyphs("");
        Assert.Equal(1, prepared.RebuildCount);
        Assert.True(prepared.IsRasterized('开'));
        var ahead = Render(Scene, prepared);
        var builds = prepared.RebuildCount;

        try
        {
            // Makes sure there is text in the picture, since two black images would also match
            // pixel for pixel.
            Assert.NotEmpty(LitPixels(direct, new Rectangle(0, 0, 400, 80)));
            var differing = 0;
            for (var y = 0; y < direct.Height; y++)
                for (var x = 0; x < direct.Width; x++)
                    if (!Raylib.GetImageColor(direct, x, y).Equals(Raylib.GetImageColor(ahead, x, y))) differing++;
            Assert.Equal(0, differing);
            // Still one build after drawing: the prepared atlas already held the characters of the
            // scene.
            Assert.Equal(1, builds);
        }
        finally
        {
            Raylib.UnloadImage(direct);
            Raylib.UnloadImage(ahead);
        }
    }

    /// <summary>
    /// The caller owns the returned image and must unload it, directly or through LitBox.
    /// </summary>
    private static Image Render(Action<GameFont> draw, GameFont font)
    {
        var target = Raylib.LoadRenderTexture(RaylibWindowFixture.Width, RaylibWindowFixture.Height);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Black);
            draw(font);
            // Ending texture mode sends the queued glyphs to the target, so it has to come before
            // the picture is read back.
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            // OpenGL stores a render texture bottom row first; without the flip, y in the tests
            // would count from the bottom.
            Raylib.ImageFlipVertical(ref image);
            return image;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>
    /// Lists lit pixels row by row, so two lists are equal only when the same pixels are lit. Half
    /// brightness in the red channel is the limit, which drops faint edge pixels. The area must lie
    /// within the image.
    /// </summary>
    private static List<(int, int)> LitPixels(Image image, Rectangle area)
    {
        var lit = new List<(int, int)>();
        for (var y = (int)area.Y; y < area.Y + area.Height; y++)
            for (var x = (int)area.X; x < area.X + area.Width; x++)
                if (Raylib.GetImageColor(image, x, y).R >= 128)
                    lit.Add((x, y));
        return lit;
    }

    /// <summary>Bounding box of the pixels that are clearly lit; frees the image.</summary>
    private static Rectangle LitBox(Image image)
    {
        // A maximum still at -1 after the scan means no pixel was lit.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                if (Raylib.GetImageColor(image, x, y).R < 128) continue;
                minX = Math.Min(minX, x);
                minY = Math.Min(minY, y);
                maxX = Math.Max(maxX, x);
                maxY = Math.Max(maxY, y);
            }
        Raylib.UnloadImage(image);
        Assert.True(maxX >= 0, "nothing was drawn");
        // Both ends are lit pixels, hence the + 1: columns 10 to 12 are 3 wide.
        return new Rectangle(minX, minY, maxX - minX + 1, maxY - minY + 1);
    }
}
