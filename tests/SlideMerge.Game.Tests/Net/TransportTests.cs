/*
 * Tests the HTTP layer below the risk handling: how HttpHelper paces its retries, what it puts in
 * the form and headers, when it sends the login token, and which redirects it follows. Most tests
 * start a NetGame whose server answers from a lambda, run one call by frames, and then inspect the
 * recorded requests. DoPostByAes returns the reply as text, still wrapped, and an empty string
 * stands for failure; DataJsonConvert turns that into an envelope with code -1. Gaps between
 * attempts are read from the game clock, so they don't depend on the machine's speed.
 */
using System.Text.Json;
using SlideMerge.Engine.Runtime;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Net;
using SlideMerge.Protocol;
using SlideMerge.TestKit.Net;

namespace SlideMerge.Game.Tests.Net;

public class TransportTests
{
    private static C_Log NewLog() => new(HostClient.Info) { log = "hello", api = "" };

    // The manual clock is a sum of 2 ms frames in seconds: a gap of one second may read a hair below it.
    private const double ClockRounding = 1e-9;

    [Fact]
    public async Task DeadServerGetsThreeAttemptsOneSecondApartThenEmpty()
    {
        await using var net = await NetGame.StartAsync(_ => Answer.Empty);
        // A port nobody listens on: every attempt is refused.
        using var refused = new RefusedPort();
        // Must follow the start of the game, whose own server would otherwise take the requests.
        HttpHelper.baseUrl = refused.Url;
        var failures = new List<double>();
        // Refused connections leave no entry in a server's request list, so the failure messages,
        // stamped with game time, stand in for the attempts.
        using var sink = GameLog.AddSink(l =>
        {
            if (l.StartsWith("请求user/log失败", StringComparison.Ordinal)) failures.Add(net.Clock.Seconds);
        });
        var start = net.Clock.Seconds;

        var text = net.Run(() => HttpHelper.DoPostByAes("user/log", NewLog(), 3), frameMs: 2);

        Assert.Equal("", text);
        Assert.Equal(3, failures.Count);
        for (var i = 1; i < 3; i++)
        {
            var gap = failures[i] - failures[i - 1];
            Assert.InRange(gap, 1.0 - ClockRounding, 1.1);
        }
        // Three attempts have two pauses of 1 s between them and none after the last, hence 2 s
        // and not 3.
        Assert.InRange(net.Clock.Seconds - start, 2.0, 2.2);
        // The empty text is not an error for the decoder: it yields an envelope the caller can
        // test by its code, with no risk attached.
        var decoded = HttpHelper.DataJsonConvert<JsonElement>(ref text, out var risk);
        Assert.Equal(-1, decoded!.errcode);
        Assert.Equal(HttpHelper.EmptyReplyMessage, decoded.errmsg);
        Assert.Null(risk);
    }

    /// <summary>
    /// An empty success is retried after 0.1 s and an error status after 1 s. A gap of 0 marks the
    /// cases with one attempt, where there is nothing to measure.
    /// </summary>
    public static TheoryData<string, int, int, int, double> RetryCases => new()
    {
        // case, status, requestCount, attempts seen, gap between attempts (s)
        { "empty 2xx body, three attempts", 200, 3, 3, 0.1 },
        { "empty 2xx body, one attempt", 200, 1, 1, 0 },
        { "500 with a JSON body", 500, 3, 3, 1.0 },
        { "404 page, one attempt", 404, 1, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(RetryCases))]
    public async Task FailedOrEmptyRepliesAreRetriedAtTheirPace(string name, int status, int requestCount, int attempts, double gap)
    {
        // The name only labels the case in the test report.
        _ = name;
        // A 500 carries a perfectly good envelope: it must still count as a failure, never as a reply.
        var body = status == 200 ? "" : Wire.Inner(0, "fine", "{\"tag\":1,\"watch_ad\":1}");
        await using var net = await NetGame.StartAsync(_ => Answer.Text(body, status));
        net.LogIn("secret-token-xyz");

        var text = net.Run(() => HttpHelper.DoPostByAes("user/log", NewLog(), requestCount), frameMs: 2);

        Assert.Equal("", text);
        // Failures are logged, the token and the keys never.
        if (status != 200) Assert.Contains(net.Game.Logs, l => l.StartsWith("请求user/log失败", StringComparison.Ordinal));
        Assert.DoesNotContain(net.Game.Logs, l => l.Contains("secret-token-xyz") || l.Contains(Wire.Keys.NetKey) || l.Contains(Wire.Keys.MessageKey));
        var seen = net.Server.To("user/log");
        Assert.Equal(attempts, seen.Count);
        for (var i = 1; i < seen.Count; i++)
            Assert.InRange(seen[i].GameSeconds - seen[i - 1].GameSeconds, gap - ClockRounding, gap + 0.1);
        // Every attempt is signed and stamped afresh.
        if (gap >= 1.0)
        {
            // Timestamps are in whole seconds, so only attempts a second apart must differ; two
            // that are 0.1 s apart may share one.
            var stamps = seen.Select(r => JsonDocument.Parse(r.Json(net.Hour)).RootElement.GetProperty("timestamp").GetInt64()).ToArray();
            Assert.Equal(stamps.Length, stamps.Distinct().Count());
        }
    }

    [Fact]
    public async Task EmptyBodyThenAReplyReturnsTheReply()
    {
        var calls = 0;
        // The counter picks the answer by order of arrival: the first request gets an empty body,
        // later ones a full envelope.
        await using var net = await NetGame.StartAsync(r => Interlocked.Increment(ref calls) == 1
            ? Answer.Empty
            : Answer.Text(Wire.Wrap(Wire.Inner(0), r.Hour)));

        var text = net.Run(() => HttpHelper.DoPostByAes("user/log", NewLog(), 3), frameMs: 2);

        // The text comes back still wrapped, with its content inside param.
        Assert.StartsWith("{\"param\":\"", text);
        var seen = net.Server.To("user/log");
        Assert.Equal(2, seen.Count);
        // The short pause for an empty success applies, not the 1 s of a failure.
        Assert.InRange(seen[1].GameSeconds - seen[0].GameSeconds, 0.1, 0.2);
    }

    [Fact]
    public async Task FormHasTheFourPartsInOrderAndASignedFreshBody()
    {
        await using var net = await NetGame.StartAsync(Wire.Inner(0));
        net.LogIn();

        net.Run(() => HttpHelper.DoPostByAes("user/log", NewLog(), 3));

        var request = Assert.Single(net.Server.Requests);
        Assert.Equal("POST", request.Method);
        // The order of the parts is checked as well as their names, since the comparison is by
        // sequence.
        Assert.Equal(["a", "c", "v", "param"], request.Parts.Select(p => p.Name));
        Assert.Equal("1", request.Part("a"));
        Assert.Equal(BridgeSettings.FindDefault().Channel, request.Part("c"));
        Assert.Equal("1.0.01", request.Part("v"));
        Assert.All(request.Parts, p => Assert.Equal("text/plain; charset=utf-8", p.ContentType));
        Assert.StartsWith("multipart/form-data; boundary=", request.Header("Content-Type"));
        // ContentType and Method are extra headers sent under these literal names, beside the real
        // Content-Type and the request's own verb.
        Assert.Equal("multipart/form-data", request.Header("ContentType"));
        Assert.Equal("Post", request.Header("Method"));
        // The encrypted body travels as upper-case hex.
        Assert.Matches("^[0-9A-F]+$", request.Part("param"));

        // Undoes the encryption with the hour of the game, then checks the signature with the
        // message key. A wrong hour would fail here, before any field is compared.
        var json = request.Json(net.Hour);
        var (model, valid) = RequestVerifier.Verify<C_Log>(json, Wire.Keys.MessageKey);
        Assert.True(valid);
        Assert.Equal("hello", model.log);
        Assert.Equal(net.Clock.GetUtcNow().ToUnixTimeSeconds(), model.timestamp);
    }

    public static TheoryData<int?, string?, string?> TokenCases => new()
    {
        // wx_login of the permission record (null: none yet), stored token, header expected
        { null, null, null },
        { 1, null, null },
        { 1, "wx-token", "wx-token" },
        { 0, "guest-token", "guest-token" },
    };

    [Theory]
    [MemberData(nameof(TokenCases))]
    public async Task TokenHeaderOnlyWithAToken(int? wxLogin, string? stored, string? header)
    {
        await using var net = await NetGame.StartAsync(Wire.Inner(0));
        // Null leaves the permission record unset, the state before the server has said which
        // login applies.
        if (wxLogin is { } kind)
        {
            GameData.s_permission_data = new S_Permission_Data { wx_login = kind };
            // Each kind of login keeps its token under its own key: 1 reads Jwt, 0 reads GuestJwt.
            if (stored != null) net.Game.Prefs.SetString(kind == 1 ? PrefKeys.Jwt : PrefKeys.GuestJwt, stored);
        }
        // The other kind's token must never be picked up.
        if (wxLogin == 1) net.Game.Prefs.SetString(PrefKeys.GuestJwt, "not-this-one");

        net.Run(() => HttpHelper.DoPostByAes("user/log", NewLog(), 1));

        var request = Assert.Single(net.Server.Requests);
        Assert.Equal(header, request.Header("jwt"));
        // A missing token is an empty string in GameData but leaves the header out altogether,
        // instead of sending it empty.
        Assert.Equal(header ?? "", GameData.jwt);
    }

    [Fact]
    public async Task DeviceReportWithoutATokenIsNeverSent()
    {
        await using var net = await NetGame.StartAsync(Wire.Inner(0));
        // The record exists but no token is stored, so the missing token alone stops the report.
        GameData.s_permission_data = new S_Permission_Data();
        var start = net.Clock.Seconds;

        var text = net.Run(() => HttpHelper.DoPostByAes("user/device", ReportModels.NewDeviceInfo(), 3));

        Assert.Equal("", text);
        Assert.Empty(net.Server.Requests);
        // The limit lies below the shortest retry pause of 0.1 s, so even one retry would exceed
        // it.
        Assert.True(net.Clock.Seconds - start < 0.05, "no attempt may be retried");

        // The same call goes through after the login, which shows that the token made the
        // difference.
        net.LogIn();
        text = net.Run(() => HttpHelper.DoPostByAes("user/device", ReportModels.NewDeviceInfo(), 3));
        Assert.NotEqual("", text);
        Assert.Single(net.Server.To("user/device"));
    }

    [Fact]
    public async Task PlainPostSendsJsonWithTheConfiguredForwardedFor()
    {
        await using var net = await NetGame.StartAsync(_ => Answer.Text("{\"ok\":1}"));

        // Unlike DoPostByAes, this sends the model as readable JSON in the body and returns the
        // reply's text untouched.
        var text = net.Run(() => HttpHelper.DoPost("user/log", NewLog()));

        Assert.Equal("{\"ok\":1}", text);
        var request = Assert.Single(net.Server.Requests);
        Assert.StartsWith("application/json", request.Header("Content-Type"));
        Assert.Equal(NetSettings.Current.ForwardedFor, request.Header("x-forwarded-for"));
        Assert.Equal("hello", JsonDocument.Parse(request.BodyText).RootElement.GetProperty("log").GetString());
    }

    [Theory]
    [InlineData(200, "a=1&b=2", "pong")]
    [InlineData(500, "", "")]
    public async Task GetSendsTheQueryAndGivesEmptyOnFailure(int status, string parms, string expected)
    {
        // The body is pong for both statuses, so the empty result for 500 comes from the status
        // and not from an empty body. The single request below shows that a failed GET is not
        // retried.
        await using var net = await NetGame.StartAsync(_ => Answer.Text("pong", status));

        var text = net.Run(() => HttpHelper.DoGet(net.Server.BaseUrl + "probe", parms));

        Assert.Equal(expected, text);
        var request = Assert.Single(net.Server.Requests);
        Assert.Equal("GET", request.Method);
        Assert.Equal("Get", request.Header("Method"));
        Assert.Equal("false", request.Header("KeepAlive"));
        Assert.StartsWith("Mozilla/5.0", request.Header("UserAgent"));
    }

    /// <summary>
    /// The rows vary the parts of an origin: another port for the second server, another host name
    /// for the same machine, and another scheme on the same host and port.
    /// </summary>
    public static TheoryData<int, string> ForeignRedirects => new()
    {
        // status, where to: {other} is a second loopback server, {port} the first one's own port
        { 307, "{other}user/log" },
        { 308, "{other}user/log" },
        { 302, "{other}user/log" },
        { 307, "http://localhost:{port}/user/log" },
        { 307, "https://127.0.0.1:{port}/user/log" },
    };

    /// <summary>
    /// A redirect away from the server's own scheme, host and port is refused: the login token and the
    /// encrypted request go nowhere else, and the attempt counts as failed.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForeignRedirects))]
    public async Task ARedirectToAnotherOriginIsNotFollowed(int status, string to)
    {
        // Would answer with a valid envelope, so a followed redirect would give both a request
        // here and a text that isn't empty.
        await using var other = await LoopbackServer.StartAsync(_ => Answer.Text(Wire.Wrap(Wire.Inner(0), 0)));
        // Filled in only after both servers are up, because the target may contain the first one's
        // port. The lambda reads it when a request arrives, so it must be set before the call
        // below.
        string? location = null;
        await using var net = await NetGame.StartAsync(_ => Answer.Redirect(status, location!));
        location = to.Replace("{other}", other.BaseUrl).Replace("{port}", new Uri(net.Server.BaseUrl).Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        net.LogIn("secret-token");

        var text = net.Run(() => HttpHelper.DoPostByAes("user/log", NewLog(), 2), frameMs: 20);

        Assert.Equal("", text);
        Assert.Empty(other.Requests);
        // Both attempts reach the first server: a refused redirect is retried like any other
        // failure until the count is used up.
        Assert.Equal(2, net.Server.Requests.Count);
        Assert.Contains(net.Game.Logs, l => l.Contains("redirect to another server refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    public async Task ARedirectWithinTheServerIsFollowedWithTheTokenAndTheBody(int status)
    {
        await using var net = await NetGame.StartAsync(r => r.Path == "user/log"
            ? Answer.Redirect(status, "/v2/user/log")
            : Answer.Text(Wire.Wrap(Wire.Inner(0, "moved"), r.Hour)));
        net.LogIn("secret-token");

        // With a count of 1, the second request can only come from the redirect, not from a retry.
        var text = net.Run(() => HttpHelper.DoPostByAes("user/log", NewLog(), 1));

        Assert.Contains("param", text);
        Assert.Equal(["user/log", "v2/user/log"], net.Server.Requests.Select(r => r.Path));
        var moved = net.Server.Requests[1];
        Assert.Equal(("POST", "secret-token"), (moved.Method, moved.Header("jwt")));
        // The same encrypted text arrives twice, so a redirect replays the body, whereas a retry
        // signs and stamps a new one.
        Assert.Equal(net.Server.Requests[0].Part("param"), moved.Part("param"));
    }
}
