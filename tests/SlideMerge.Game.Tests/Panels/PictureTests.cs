/*
 * Checks how PictureLoader turns a link or raw bytes into a texture, and what it does when that
 * fails. A local server answers through Serve, which maps short paths to pictures, oversized
 * bodies, a slow reply or a 404; Load then runs the game until the download task ends. Decode is
 * also called directly with byte arrays. Failures are recognised by a null texture and the start
 * of a log line, so changing those log texts breaks the tests.
 */
using System.Text;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;
using SlideMerge.Game.Platform;
using SlideMerge.Protocol;
using SlideMerge.TestKit.Net;

namespace SlideMerge.Game.Tests.Panels;

/// <summary>Picture downloads for head pictures: a picture becomes a texture; everything else gives null and a log line, never an exception.</summary>
public class PictureTests
{
    /// <summary>An opaque picture with a different colour in every pixel.</summary>
    private static byte[] Pixels(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        // The first pixel is (0, 37, 74, 255) and the second (148, 185, 222, 255); then 8 * 37 =
        // 296 wraps to 45. Swapped channels or rows therefore show up in an exact comparison.
        for (var i = 0; i < rgba.Length; i++) rgba[i] = i % 4 == 3 ? (byte)255 : (byte)(i * 37 % 251);
        return rgba;
    }

    /// <summary>A picture file as a server would send it, made with a separate encoder.</summary>
    private static byte[] Encode(string kind, int w, int h, byte[]? rgba = null)
    {
        rgba ??= Pixels(w, h);
        using var file = new MemoryStream();
        var writer = new StbImageWriteSharp.ImageWriter();
        const StbImageWriteSharp.ColorComponents Rgba = StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha;
        switch (kind)
        {
            case "png": writer.WritePng(rgba, w, h, Rgba, file); break;
            case "bmp": writer.WriteBmp(rgba, w, h, Rgba, file); break;
            case "jpg": writer.WriteJpg(rgba, w, h, Rgba, file, 90); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
        return file.ToArray();
    }

    private static byte[] Png(int w, int h) => Encode("png", w, h);

    /// <summary>A head picture as the real service mostly sends them: a JPEG photo, here one flat colour.</summary>
    private static byte[] Jpeg(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        // One flat colour keeps the loss of JPEG small, so a test can allow just 10 steps around
        // 200, 60 and 30.
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (200, 60, 30, 255);
        return Encode("jpg", w, h, rgba);
    }

    /// <summary>
    /// Two answers sit just beyond a limit: huge.png is a single row one pixel wider than MaxSide,
    /// and big is one byte longer than MaxBytes. An unknown path gives a 404.
    /// </summary>
    private static Answer Serve(string path) => path switch
    {
        "head.png" => new Answer(200, Png(3, 2), "image/png"),
        "head.jpg" => new Answer(200, Jpeg(3, 2), "image/jpeg"),
        "huge.png" => new Answer(200, Png(PictureLoader.MaxSide + 1, 1), "image/png"),
        "text" => Answer.Text("<html>not a picture</html>"),
        "big" => new Answer(200, new byte[PictureLoader.MaxBytes + 1], "image/png"),
        "slow" => Slow(),
        _ => Answer.Text("missing", 404),
    };

    private static Answer Slow()
    {
        // Five times the 300 ms limit set in the failure test. The body is a valid PNG, so
        // lateness alone makes that download fail.
        Thread.Sleep(1500);
        return new Answer(200, Png(1, 1), "image/png");
    }

    private static Texture? Load(HeadlessGame game, string link)
    {
        // The game keeps running while the task is open, with a limit of ten seconds of real time
        // in case it never ends.
        var task = PictureLoader.Load(link);
        Assert.True(game.RunUntil(() => task.IsCompleted, 60_000, realTimeoutMs: 10_000), "the download did not end");
        // Rethrows an exception from the download, so a loader that throws fails the test and is
        // not mistaken for one that gives null.
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public async Task APngFromTheServerBecomesATexture()
    {
        await using var server = await LoopbackServer.StartAsync(r => Serve(r.Path));
        using var game = new HeadlessGame();
        var texture = Load(game, server.BaseUrl + "head.png");
        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(Pixels(3, 2), texture.Pixels);
    }

    [Fact]
    public async Task AJpegHeadPictureLoadsHeadless()
    {
        await using var server = await LoopbackServer.StartAsync(r => Serve(r.Path));
        using var game = new HeadlessGame();
        var texture = Load(game, server.BaseUrl + "head.jpg");
        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        for (var i = 0; i < texture.Pixels.Length; i += 4)
        {
            // JPEG is lossy: near the colour it was made of, fully opaque.
            Assert.InRange(texture.Pixels[i], 190, 210);
            Assert.InRange(texture.Pixels[i + 1], 50, 70);
            Assert.InRange(texture.Pixels[i + 2], 20, 40);
            Assert.Equal(255, texture.Pixels[i + 3]);
        }
    }

    /// <summary>
    /// The second value is the start of the expected log line. A picture over the side limit is
    /// reported as undecodable, too many bytes as too large, and the 404 and the timeout share one
    /// prefix.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "text", "图片无法解码：" },
        { "big", "图片太大" },
        { "huge.png", "图片无法解码：the picture is too large" },
        { "missing", "图片下载失败：404" },
        { "slow", "图片下载失败：" },
        { "ftp://example.invalid/a.png", "图片链接无效：" },
        { "", "图片链接无效：" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task WhatIsNotAPictureInTimeGivesNullAndALogLine(string path, string log)
    {
        await using var server = await LoopbackServer.StartAsync(r => Serve(r.Path));
        using var game = new HeadlessGame();
        PictureLoader.Timeout = TimeSpan.FromMilliseconds(300);
        // Entries with a colon and the empty string are used as whole links; the rest are paths on
        // the local server.
        var link = path.Contains(':') || path == "" ? path : server.BaseUrl + path;
        Assert.Null(Load(game, link));
        Assert.Contains(game.Logs, l => l.StartsWith(log, StringComparison.Ordinal));
    }

    [Fact]
    public void ADeadServerGivesNullAndALogLine()
    {
        using var refused = new RefusedPort();
        using var game = new HeadlessGame();
        Assert.Null(Load(game, refused.Url + "head.png"));
        Assert.Contains(game.Logs, l => l.StartsWith("图片下载失败：", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("head.png", true, false)]
    [InlineData("text", false, false)]
    [InlineData("missing", false, false)]
    [InlineData("head.jpg", true, false)]
    [InlineData("head.png", true, true)]
    [InlineData("head.jpg", true, true)]
    [InlineData("text", false, true)]
    public async Task TheHeadPictureShowsTheDownloadOrLogsTheBadLink(string path, bool shows, bool personal)
    {
        await using var server = await LoopbackServer.StartAsync(r => Serve(r.Path));
        using var game = new HeadlessGame();
        game.Frame();
        GameData.s_permission_data = new S_Permission_Data();
        GameData.loginData = new S_LoginData { user = new S_User { id = 5, headimg = server.BaseUrl + path } };
        var icon = game.Find(personal ? "PersonalPanel/Panel/HeadFrame/MaskParent/Icon" : "OperatePanel/Panel/Personal/HeadFrame/MaskParent/Icon").GetComponent<RawImage>()!;
        // The starting texture is remembered because a failed download leaves it in place: success
        // is a changed texture, failure an unchanged one plus the log line.
        var before = icon.Texture;
        if (personal) PersonalPanel.instance!.Show();
        else OperatePanel.instance!.ShowBtn();
        // Waits for whichever outcome comes first; waiting for the picture alone would use up the
        // whole limit on a bad link.
        Assert.True(game.RunUntil(() => icon.Texture != before || game.Logs.Contains("头像的链接错误"), 30_000), "the head picture never settled");
        Assert.Equal(shows, icon.Texture != before);
        Assert.Equal(!shows, game.Logs.Contains("头像的链接错误"));
        if (shows) Assert.Equal((3, 2), (icon.Texture!.Width, icon.Texture.Height));
    }

    /// <summary>
    /// A size of 17 by 5 makes a swap of width and height visible, and 1 by 1 is the smallest
    /// picture.
    /// </summary>
    [Theory]
    [InlineData("png", 1, 1)]
    [InlineData("png", 17, 5)]
    [InlineData("bmp", 17, 5)]
    [InlineData("png", 64, 64)]
    public void LosslessPicturesDecodeToTheirExactPixels(string kind, int w, int h)
    {
        var texture = PictureLoader.Decode(Encode(kind, w, h));
        Assert.NotNull(texture);
        Assert.Equal((w, h), (texture.Width, texture.Height));
        Assert.Equal(Pixels(w, h), texture.Pixels);
    }

    /// <summary>
    /// The cuts fall at chosen places. A PNG has 8 signature bytes and a 25-byte header chunk, so
    /// 40 bytes end inside the head of the next chunk, before any pixel data. The six-byte JPEG
    /// announces a 16-byte segment and then stops.
    /// </summary>
    public static TheoryData<string, byte[]> NotPictures => new()
    {
        { "a GIF signature and nothing else", Encoding.ASCII.GetBytes("GIF89a not really") },
        { "nothing", Array.Empty<byte>() },
        { "a PNG cut short", Png(4, 4)[..40] },
        { "a PNG whose pixels do not inflate", Corrupted(Png(4, 4)) },
        { "a JPEG start and nothing else", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10] },
        { "a JPEG cut off in its first segment", Jpeg(3, 2)[..12] },
        { "a JPEG cut off in a later segment", CutInSecondSegment(Jpeg(3, 2)) },
        { "HTML", Encoding.ASCII.GetBytes("<html>not a picture</html>") },
        // Formats the decoder could read but a head picture never is: refused by their first bytes.
        { "a TGA", [0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 1, 0, 32, 0, 1, 2, 3, 4] },
        { "a Photoshop file", [.. Encoding.ASCII.GetBytes("8BPS"), 0, 1, 0, 0, 0, 0, 0, 0] },
    };

    private static byte[] CutInSecondSegment(byte[] jpeg)
    {
        // The length is stored high byte first and counts its own two bytes but not the marker. A
        // length of 16 puts the second segment at 4 + 16 = 20; the cut at 26 leaves its marker,
        // its length and two bytes of content.
        var second = 4 + (jpeg[4] << 8 | jpeg[5]); // after the start marker and the first segment
        return jpeg[..(second + 6)];
    }

    private static byte[] Corrupted(byte[] png)
    {
        // Zero the compressed pixel data: a well-framed file whose pixels do not inflate.
        var copy = (byte[])png.Clone();
        var idat = Encoding.ASCII.GetBytes("IDAT");
        var at = copy.AsSpan().IndexOf(idat) + 4;
        // Starts right after the chunk's name and spares the last 16 bytes: the 4-byte checksum of
        // this chunk and the 12-byte end chunk.
        for (var i = at; i < copy.Length - 16; i++) copy[i] = 0;
        return copy;
    }

    /// <summary>A decoder that loops on bad bytes would hold a pool thread for ever: it gets ten seconds.</summary>
    private static Texture? DecodeInTime(HeadlessGame game, byte[] bytes, string what)
    {
        // Runs on another thread, because a decoder that never returns would otherwise block the
        // test before its time limit could apply.
        var decoding = Task.Run(() => PictureLoader.Decode(bytes));
        Assert.True(game.RunUntil(() => decoding.IsCompleted, 60_000, realTimeoutMs: 10_000), what + " is still being decoded");
        return decoding.GetAwaiter().GetResult();
    }

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void BytesThatAreNotAWholePictureAreRefusedWithAReason(string what, byte[] bytes)
    {
        using var game = new HeadlessGame();
        // Compared by hand and not with Assert.Null, so that the message names the failing case.
        Assert.True(DecodeInTime(game, bytes, what) == null, what + " was decoded");
        Assert.Contains(game.Logs, l => l.StartsWith("图片无法解码：", StringComparison.Ordinal));
    }
}
