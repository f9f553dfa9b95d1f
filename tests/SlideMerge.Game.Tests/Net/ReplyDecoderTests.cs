using System.Text;
using System.Text.Json;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Net;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Tests.Net;

public class ReplyDecoderTests
{
    private static C_Log NewLog() => new(HostClient.Info) { log = "x", api = "" };

    /// <summary>Posts one request to a server that answers <paramref name="reply"/> and decodes the answer.</summary>
    private static (S_Common<T>? Reply, S_6000X? Risk, string Text) PostAndDecode<T>(NetGame net)
    {
        // The last argument limits the tries. With 1 a failed post is not repeated, while the
        // bad-reply test passes 3 and counts three requests.
        var text = net.Run(() => HttpHelper.DoPostByAes("user/log", NewLog(), 1));
        // The text goes in by reference because the decoder replaces a wrapped reply with its
        // decrypted inner envelope; returning it lets a test compare the two.
        var reply = HttpHelper.DataJsonConvert<T>(ref text, out var risk);
        return (reply, risk, text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task WrappedAndPlainRepliesGiveTheSameEnvelopeAndHandTheEventToTheHost(bool wrapped)
    {
        // The event member travels inside data next to the typed members, so one payload shows
        // both that S_DeviceInfo is filled and that the event is passed on.
        var inner = Wire.Inner(0, "好", "{\"tag\":3,\"watch_ad\":1,\"event\":\"reg_ok\"}");
        await using var net = await NetGame.StartAsync(r => Answer.Text(wrapped ? Wire.Wrap(inner, r.Hour) : inner), onPhone: true);
        // The host call carries the id of the logged-in user as text, so 4711 set here must come
        // back as the second argument "4711".
        GameData.loginData = new S_LoginData { user = new S_User { id = 4711 } };

        var (reply, risk, text) = PostAndDecode<S_DeviceInfo>(net);

        Assert.Equal(0, reply!.errcode);
        Assert.Equal("好", reply.errmsg);
        Assert.Equal(3, reply.data!.tag);
        Assert.Equal(1, reply.data.watch_ad);
        Assert.Null(risk);
        // The caller's text becomes the inner envelope.
        Assert.Equal(inner, text);
        var call = Assert.Single(net.Host!.CallsOf("OceanEventDispatchByUid"));
        Assert.Equal(["reg_ok", "4711"], call.Args.Cast<string>());
    }

    /// <summary>
    /// Three ways to have no event: the member is missing, it is empty, or there is no data object
    /// to hold it. None may reach the host or spoil the envelope.
    /// </summary>
    [Theory]
    [InlineData("{\"tag\":1}")]
    [InlineData("{\"tag\":1,\"event\":\"\"}")]
    [InlineData("null")]
    public async Task NoEventNoAttributionCall(string data)
    {
        await using var net = await NetGame.StartAsync(Wire.Inner(0, "ok", data), onPhone: true);

        var (reply, _, _) = PostAndDecode<S_DeviceInfo>(net);

        Assert.Equal(0, reply!.errcode);
        Assert.Empty(net.Host!.CallsOf("OceanEventDispatchByUid"));
    }

    [Fact]
    public async Task PlainReplyWhoseMessageSaysParamIsStillAReply()
    {
        // The word param stands in the message, not as a member. A decoder that searched the raw
        // text for it would take this plain envelope for a wrapped one and try to decrypt it.
        var inner = Wire.Inner(1003, "param 缺失", "null");
        await using var net = await NetGame.StartAsync(_ => Answer.Text(inner));

        var (reply, _, text) = PostAndDecode<JsonElement>(net);

        Assert.Equal(1003, reply!.errcode);
        Assert.Equal("param 缺失", reply.errmsg);
        Assert.Equal(inner, text);
    }

    [Fact]
    public async Task RiskCodesComeBackInTheHolderWithoutData()
    {
        // The path picks the reply: user/log gets 60001 with an object as data, and any other path
        // gets 60002 with an array. The two payload shapes differ, so they come back in separate
        // members of the risk holder and the typed data stays null.
        await using var net = await NetGame.StartAsync(r => Answer.Text(Wire.Wrap(
            r.Path == "user/log"
                ? Wire.Inner(60001, "check", "{\"check\":[\"root\",\"vpn\"],\"api\":\"/cash/check\"}")
                : Wire.Inner(60002, "ping", "[{\"code\":\"a1\",\"domain\":\"x.test\"},{\"code\":\"b2\",\"domain\":\"y.test\"}]"),
            r.Hour)));

        var (first, risk1, _) = PostAndDecode<S_Check>(net);
        Assert.Equal(60001, first!.errcode);
        Assert.Null(first.data);
        Assert.Equal(["root", "vpn"], risk1!.s_60001!.check);
        Assert.Equal("/cash/check", risk1.s_60001.api);
        Assert.Null(risk1.s_60002);

        // Posting to cash/check reaches the other branch of the server's answer. The holder is a
        // fresh out value, so nothing from the first reply is carried over.
        var text = net.Run(() => HttpHelper.DoPostByAes("cash/check", new C_Check(HostClient.Info), 1));
        var second = HttpHelper.DataJsonConvert<S_Check>(ref text, out var risk2);
        Assert.Equal(60002, second!.errcode);
        Assert.Null(second.data);
        Assert.Equal(["a1|x.test", "b2|y.test"], risk2!.s_60002!.Select(i => i.code + "|" + i.domain));
    }

    [Theory]
    [InlineData(99996, true)]
    [InlineData(99997, false)]
    [InlineData(99998, false)]
    public async Task LogoutCodesLogOutAndOnly99996DeletesTheToken(int code, bool deletes)
    {
        await using var net = await NetGame.StartAsync(Wire.Inner(code, "请重新登录"));
        net.LogIn("wx-token", wxLogin: 1);
        net.Game.Prefs.SetString(PrefKeys.GuestJwt, "guest-token");
        // A start screen outside the scene: the logout resets it without starting its start-up sequence.
        var login = (LoginPanel)new SlideMerge.Engine.Scenes.SceneObject("LoginPanel").AddComponent(new LoginPanel { isLogin = true, isAd = true });
        LoginPanel.instance = login;
        GameData.watch_ad = 1;

        var (reply, risk, _) = PostAndDecode<JsonElement>(net);

        Assert.Equal(code, reply!.errcode);
        Assert.Equal("请重新登录", reply.errmsg);
        Assert.Null(risk);
        Assert.False(login.isLogin);
        Assert.False(login.isAd);
        Assert.Equal(0, GameData.watch_ad);
        Assert.Equal(!deletes, net.Game.Prefs.HasKey(PrefKeys.Jwt));
        // Only the current kind's token goes; the token in memory stays as it was.
        Assert.Equal("guest-token", net.Game.Prefs.GetString(PrefKeys.GuestJwt));
        Assert.Equal("wx-token", GameData.jwt);
    }

    /// <summary>
    /// Each value selects a branch of the switch in the bad-reply test; checks that hold for all
    /// four stand after that switch.
    /// </summary>
    public enum Outcome
    {
        /// <summary>errcode -1, "请求发生错误，请重试！": the transport gave up.</summary>
        Failed,

        /// <summary>No envelope: the inner text was empty.</summary>
        NoEnvelope,

        /// <summary>The decoder refused the text with a <see cref="ReplyDecodeException"/>.</summary>
        Undecodable,

        /// <summary>errcode and errmsg read, payload dropped (and logged).</summary>
        NoPayload,
    }

    /// <summary>
    /// Gives the bare ciphertext without the param wrapper, so a case can damage the hex before
    /// putting it into the JSON by hand.
    /// </summary>
    private static string Hex(string inner, int hour) => Wire.Cipher.Encrypt(inner, Wire.Keys, hour);

    /// <summary>
    /// The names are also the keys of the switch in BadAnswer. A new row needs an arm there, or the
    /// server's callback throws ArgumentException instead of sending the intended reply.
    /// </summary>
    public static TheoryData<string, Outcome> BadReplies => new()
    {
        { "not JSON", Outcome.Undecodable },
        { "HTML error page with 200", Outcome.Undecodable },
        { "JSON array", Outcome.Undecodable },
        { "odd-length hex", Outcome.Undecodable },
        { "hex cut by one block", Outcome.Undecodable },
        { "not hex at all", Outcome.Undecodable },
        { "hex that does not decrypt", Outcome.Undecodable },
        { "encrypted for another hour band", Outcome.Undecodable },
        { "param is a number", Outcome.Undecodable },
        { "inner text is not JSON", Outcome.Undecodable },
        { "errcode is a text", Outcome.Undecodable },
        { "errmsg is an object", Outcome.Undecodable },
        { "deeply nested JSON", Outcome.Undecodable },
        { "data member of the wrong type", Outcome.NoPayload },
        { "data of the wrong shape", Outcome.NoPayload },
        { "60001 data of the wrong shape", Outcome.NoPayload },
        { "60002 data of the wrong shape", Outcome.NoPayload },
        { "empty param", Outcome.NoEnvelope },
        { "param that decrypts to nothing", Outcome.NoEnvelope },
        { "empty body", Outcome.Failed },
        { "50 MB body", Outcome.Failed },
    };

    /// <summary>
    /// Runs in the server's callback with the hour of the arriving request, so a ciphertext meant
    /// to be readable uses the band the game will decrypt with.
    /// </summary>
    private static Answer BadAnswer(string name, int hour)
    {
        var good = Hex(Wire.Inner(0, "ok", "{\"tag\":1}"), hour);
        // Two hex digits make a byte, so 32 digits are one 16-byte AES block. Dropping one digit
        // leaves an odd length; dropping 32 and adding 2 leaves an even length one byte past a
        // block boundary; 64 letters A are two full blocks, so that case passes any length check
        // and fails later. The other-band case adds three hours and wraps, so 23 becomes 2.
        return name switch
        {
            "not JSON" => Answer.Text("hello"),
            "HTML error page with 200" => new(200, Encoding.UTF8.GetBytes("<html><body><h1>502 Bad Gateway</h1></body></html>"), "text/html"),
            "JSON array" => Answer.Text("[{\"errcode\":0}]"),
            "odd-length hex" => Answer.Text("{\"param\":\"" + good[..^1] + "\"}"),
            "hex cut by one block" => Answer.Text("{\"param\":\"" + good[..^32] + good[..2] + "\"}"),
            "not hex at all" => Answer.Text("{\"param\":\"ZZ" + good[2..] + "\"}"),
            "hex that does not decrypt" => Answer.Text("{\"param\":\"" + new string('A', 64) + "\"}"),
            "encrypted for another hour band" => Answer.Text(Wire.Wrap(Wire.Inner(0), (hour + 3) % 24)),
            "param is a number" => Answer.Text("{\"param\":12}"),
            "inner text is not JSON" => Answer.Text("{\"param\":\"" + Hex("<html>", hour) + "\"}"),
            "errcode is a text" => Answer.Text(Wire.Wrap("{\"errcode\":\"0\",\"errmsg\":\"ok\"}", hour)),
            "errmsg is an object" => Answer.Text("{\"errcode\":5,\"errmsg\":{\"a\":1}}"),
            "deeply nested JSON" => Answer.Text("{\"errcode\":0,\"data\":" + new string('[', 200) + new string(']', 200) + "}"),
            "data member of the wrong type" => Answer.Text(Wire.Wrap(Wire.Inner(0, "ok", "{\"tag\":\"one\",\"watch_ad\":1}"), hour)),
            "data of the wrong shape" => Answer.Text(Wire.Inner(0, "ok", "[1,2,3]")),
            "60001 data of the wrong shape" => Answer.Text(Wire.Wrap(Wire.Inner(60001, "check", "\"root\""), hour)),
            "60002 data of the wrong shape" => Answer.Text(Wire.Wrap(Wire.Inner(60002, "ping", "{\"code\":1}"), hour)),
            "empty param" => Answer.Text("{\"param\":\"\"}"),
            "param that decrypts to nothing" => Answer.Text("{\"param\":\"" + Hex("", hour) + "\"}"),
            "empty body" => Answer.Empty,
            "50 MB body" => new(200, Encoding.ASCII.GetBytes("{\"param\":\"" + new string('A', 50 * 1024 * 1024) + "\"}")),
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [MemberData(nameof(BadReplies))]
    public async Task BadRepliesEndTheRequestCleanlyAndChangeNothing(string name, Outcome expected)
    {
        await using var net = await NetGame.StartAsync(r => BadAnswer(name, r.Hour));
        net.LogIn("wx-token");
        // A start screen outside the scene: the logout resets it without starting its start-up sequence.
        var login = (LoginPanel)new SlideMerge.Engine.Scenes.SceneObject("LoginPanel").AddComponent(new LoginPanel { isLogin = true, isAd = true });
        LoginPanel.instance = login;
        GameData.watch_ad = 1;
        HttpHelper.c60001_slist = "[\"usb\"]";
        var changes = net.Store.Changes;

        var text = net.Run(() => HttpHelper.DoPostByAes("user/log", NewLog(), 3), frameMs: 2);
        S_Common<S_DeviceInfo>? reply = null;
        S_6000X? risk = null;
        var error = Record.Exception(() => reply = HttpHelper.DataJsonConvert<S_DeviceInfo>(ref text, out risk));

        switch (expected)
        {
            case Outcome.Undecodable:
                var refused = Assert.IsType<ReplyDecodeException>(error);
                Assert.DoesNotContain("wx-token", refused.Message);
                Assert.DoesNotContain(Wire.Keys.NetKey, refused.Message);
                break;
            case Outcome.NoEnvelope:
                Assert.Null(error);
                Assert.Null(reply);
                break;
            case Outcome.Failed:
                Assert.Null(error);
                Assert.Equal(-1, reply!.errcode);
                Assert.Equal(HttpHelper.EmptyReplyMessage, reply.errmsg);
                // A body the transport refused is retried like any failure.
                Assert.Equal(3, net.Server.Requests.Count);
                break;
            case Outcome.NoPayload:
                Assert.Null(error);
                Assert.Null(reply!.data);
                Assert.Contains(net.Game.Logs, l => l.StartsWith("DataJsonConvert报错:", StringComparison.Ordinal));
                break;
        }
        Assert.Null(risk);
        Assert.Equal(changes, net.Store.Changes);
        Assert.Equal("wx-token", net.Game.Prefs.GetString(PrefKeys.Jwt));
        Assert.Equal("wx-token", GameData.jwt);
        Assert.True(login.isLogin && login.isAd);
        Assert.Equal(1, GameData.watch_ad);
        Assert.Equal("[\"usb\"]", HttpHelper.c60001_slist);
        // The decoder for callers that treat an unreadable reply as none gives no envelope instead.
        if (expected == Outcome.Undecodable) Assert.Null(HttpHelper.TryDecode<S_DeviceInfo>(ref text, out _));
        net.AssertNoUnhandledFailure();
    }
}
