using System.Net;
using System.Net.Sockets;
using System.Text;
using SlideMerge.Engine;
using SlideMerge.Game.Tests.Net;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Tests.Panels;

/// <summary>Picture downloads for head pictures: a picture becomes a texture; everything else gives null and a log line, never an exception.</summary>
public class PictureTests
{
    private static byte[] Png(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 % 251);
        return PngDecoder.Encode(w, h, rgba);
    }

    private static Answer Serve(string path) => path switch
    {
        "head.png" => new Answer(200, Png(3, 2), "image/png"),
        "text" => Answer.Text("<html>not a picture</html>"),
        "big" => new Answer(200, new byte[PictureLoader.MaxBytes + 1], "image/png"),
        "slow" => Slow(),
        _ => Answer.Text("missing", 404),
    };

    private static Answer Slow()
    {
        Thread.Sleep(1500);
        return new Answer(200, Png(1, 1), "image/png");
    }

    private static Texture? Load(HeadlessGame game, string link)
    {
        var task = PictureLoader.Load(link);
        Assert.True(game.RunUntil(() => task.IsCompleted, 60_000, realTimeoutMs: 10_000), "the download did not end");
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
        Assert.Equal(PngDecoder.Decode(Png(3, 2)).Pixels, texture.Pixels);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "text", "图片无法解码：" },
        { "big", "图片太大" },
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
        var link = path.Contains(':') || path == "" ? path : server.BaseUrl + path;
        Assert.Null(Load(game, link));
        Assert.Contains(game.Logs, l => l.StartsWith(log, StringComparison.Ordinal));
    }

    [Fact]
    public void ADeadServerGivesNullAndALogLine()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var game = new HeadlessGame();
        Assert.Null(Load(game, $"http://127.0.0.1:{port}/head.png"));
        Assert.Contains(game.Logs, l => l.StartsWith("图片下载失败：", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("head.png", true, false)]
    [InlineData("text", false, false)]
    [InlineData("missing", false, false)]
    [InlineData("head.png", true, true)]
    [InlineData("text", false, true)]
    public async Task TheHeadPictureShowsTheDownloadOrLogsTheBadLink(string path, bool shows, bool personal)
    {
        await using var server = await LoopbackServer.StartAsync(r => Serve(r.Path));
        using var game = new HeadlessGame();
        game.Frame();
        GameData.s_permission_data = new S_Permission_Data();
        GameData.loginData = new S_LoginData { user = new S_User { id = 5, headimg = server.BaseUrl + path } };
        var icon = game.Find(personal ? "PersonalPanel/Panel/HeadFrame/MaskParent/Icon" : "OperatePanel/Panel/Personal/HeadFrame/MaskParent/Icon").GetComponent<RawImage>()!;
        var before = icon.Texture;
        if (personal) PersonalPanel.instance!.Show();
        else OperatePanel.instance!.ShowBtn();
        Assert.True(game.RunUntil(() => icon.Texture != before || game.Logs.Contains("头像的链接错误"), 30_000), "the head picture never settled");
        Assert.Equal(shows, icon.Texture != before);
        Assert.Equal(!shows, game.Logs.Contains("头像的链接错误"));
        if (shows) Assert.Equal((3, 2), (icon.Texture!.Width, icon.Texture.Height));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(17, 5)]
    [InlineData(64, 64)]
    public void PngEncodeAndDecodeRoundTrip(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        new Random(w * 1000 + h).NextBytes(rgba);
        var texture = PngDecoder.Decode(PngDecoder.Encode(w, h, rgba));
        Assert.Equal((w, h), (texture.Width, texture.Height));
        Assert.Equal(rgba, texture.Pixels);
    }

    public static TheoryData<byte[]> NotPngs => new()
    {
        Encoding.ASCII.GetBytes("GIF89a not really"),
        Array.Empty<byte>(),
        Png(4, 4)[..40],
        Corrupted(Png(4, 4)),
    };

    private static byte[] Corrupted(byte[] png)
    {
        // Zero the compressed pixel data: a well-framed file whose pixels do not inflate.
        var copy = (byte[])png.Clone();
        var idat = Encoding.ASCII.GetBytes("IDAT");
        var at = copy.AsSpan().IndexOf(idat) + 4;
        for (var i = at; i < copy.Length - 16; i++) copy[i] = 0;
        return copy;
    }

    [Theory]
    [MemberData(nameof(NotPngs))]
    public void BytesThatAreNotAWholePngAreRefusedWithAReason(byte[] bytes)
    {
        using var game = new HeadlessGame();
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(bytes));
        Assert.Null(PictureLoader.Decode(bytes));
        Assert.Contains(game.Logs, l => l.StartsWith("图片无法解码：", StringComparison.Ordinal));
    }
}
