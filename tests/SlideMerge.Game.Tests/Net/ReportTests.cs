using System.Text.Json;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Net;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Tests.Net;

public class ReportTests
{
    /// <summary>
    /// Decrypts the request and sorts the member names by ordinal, so the expected lists do not
    /// depend on the order in which the game writes them.
    /// </summary>
    private static string[] Members(SeenRequest request, int hour)
    {
        using var doc = JsonDocument.Parse(request.Json(hour));
        return [.. doc.RootElement.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal)];
    }

    [Fact]
    public async Task DeviceCheckReportCarriesOnlyTheListedChecks()
    {
        await using var net = await NetGame.StartAsync(Wire.Inner(0, "ok", "{\"tag\":1,\"watch_ad\":1}"));
        net.LogIn();

        var result = net.Run(() => HttpHelper.Set60001(new S_60001 { check = ["root", "vpn"], api = "/cash/check" }, false));

        Assert.Equal(0, result);
        var request = Assert.Single(net.Server.To("user/device"));
        // Two checks plus six fixed members give eight names. The foreground test expects the same
        // six with all eight checks, fourteen names, so a check that was not asked for must be
        // absent, not sent empty.
        Assert.Equal(["a", "api", "c", "root", "signature", "timestamp", "v", "vpn"], Members(request, net.Hour));
        var (model, valid) = RequestVerifier.Verify<C_60001>(request.Json(net.Hour), Wire.Keys.MessageKey);
        Assert.True(valid);
        Assert.Equal("/cash/check", model.api);
        Assert.Contains("60001上传成功/cash/check", net.Game.Logs);
        // A report asked for by the server leaves the list of the game's own report alone.
        Assert.Equal("", HttpHelper.c60001_slist);
    }

    /// <summary>
    /// A readable refusal ends the report after one request, even when it is another 60001, which
    /// must not start a report from within a report. An empty body counts as a transport failure
    /// and is tried three times.
    /// </summary>
    public static TheoryData<string, string, int> RefusedReports => new()
    {
        // what the server answers the report, requests expected
        { "a second 60001", Wire.Inner(60001, "again", "{\"check\":[\"usb\"],\"api\":\"\"}"), 1 },
        { "a refusal", Wire.Inner(2001, "no"), 1 },
        { "nothing", "", 3 },
    };

    [Theory]
    [MemberData(nameof(RefusedReports))]
    public async Task RefusedDeviceCheckReportGivesMinusOneWithoutANestedReport(string name, string inner, int requests)
    {
        // The name only labels the row in the test output; the discard counts as a use of the
        // parameter.
        _ = name;
        await using var net = await NetGame.StartAsync(r => inner == "" ? Answer.Empty : Answer.Text(Wire.Wrap(inner, r.Hour)));
        net.LogIn();

        var result = net.Run(() => HttpHelper.Set60001(new S_60001 { check = ["usb"], api = "/x" }, false), frameMs: 2);

        Assert.Equal(-1, result);
        Assert.Equal(requests, net.Server.To("user/device").Count);
        Assert.Contains("60001上传失败/x", net.Game.Logs);
    }

    [Fact]
    public async Task DeviceCheckReportBeforeLoginIsNotSent()
    {
        await using var net = await NetGame.StartAsync(Wire.Inner(0));

        // LogIn is not called here, so a valid report is turned down before any request; a null
        // report gives the same -1.
        Assert.Equal(-1, net.Run(() => HttpHelper.Set60001(new S_60001 { check = ["usb"], api = "" }, false)));
        Assert.Equal(-1, net.Run(() => HttpHelper.Set60001(null, false)));
        Assert.Empty(net.Server.Requests);
    }

    [Fact]
    public async Task OwnReportIsSentOnceServerRequestedOnesEveryTime()
    {
        await using var net = await NetGame.StartAsync(Wire.Inner(0));
        net.LogIn();
        var own = new S_60001 { check = [.. HttpHelper.ForegroundChecks], api = "/auth/guestlogin" };

        // The second argument marks the game's own report. The first such call sends, the next
        // returns -1 without a request, and the two calls with false both send, which makes three
        // requests.
        Assert.Equal(0, net.Run(() => HttpHelper.Set60001(own, true)));
        Assert.Equal(-1, net.Run(() => HttpHelper.Set60001(own, true)));
        Assert.Equal(0, net.Run(() => HttpHelper.Set60001(own, false)));
        Assert.Equal(0, net.Run(() => HttpHelper.Set60001(own, false)));

        Assert.Equal(3, net.Server.To("user/device").Count);
        Assert.Equal("[\"usb\",\"adb\",\"root\",\"moni\",\"develop\",\"vpn\",\"agent\",\"sim\"]", HttpHelper.c60001_slist);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(60002, false)]
    [InlineData(-1, false)]
    public async Task NetworkCheckReportUploadsTheMeasurement(int errcode, bool accepted)
    {
        // The -1 row stands for a reply without an envelope, sent as a 502. There is no LogIn, so
        // this report, unlike the device check, goes out without one.
        await using var net = await NetGame.StartAsync(r =>
            errcode == -1 ? Answer.Text("oops", 502) : Answer.Text(Wire.Wrap(Wire.Inner(errcode), r.Hour)));

        var result = net.Run(() => HttpHelper.Set60002("a1|x.test|23ms;b2|y.test|timeout"), frameMs: 2);

        Assert.Equal(accepted, result);
        // Takes the first request instead of expecting a single one, because the 502 row may be
        // retried.
        var request = net.Server.To("user/ping")[0];
        var (model, valid) = RequestVerifier.Verify<C_60002>(request.Json(net.Hour), Wire.Keys.MessageKey);
        Assert.True(valid);
        Assert.Equal("a1|x.test|23ms;b2|y.test|timeout", model.ping);
        Assert.Equal(1, model.tag);
    }

    [Fact]
    public async Task ActivityLogIsSentWithoutWaiting()
    {
        await using var net = await NetGame.StartAsync(Wire.Inner(0));

        net.Main(() =>
        {
            HttpHelper.SetUserLog("SDK初始化：1", "");
            return 0;
        });
        // The call has returned but no frame has run since, so the server has seen nothing yet;
        // the request arrives while RunUntil drives frames.
        Assert.Empty(net.Server.Requests);
        Assert.True(net.Game.RunUntil(() => net.Server.Requests.Count == 1));

        var (model, valid) = RequestVerifier.Verify<C_Log>(net.Server.Requests[0].Json(net.Hour), Wire.Keys.MessageKey);
        Assert.True(valid);
        Assert.Equal("SDK初始化：1", model.log);
        Assert.Equal("", model.api);
    }

    [Fact]
    public async Task LogoutWithoutALoginOnlyResetsTheFlags()
    {
        await using var net = await NetGame.StartAsync(Wire.Inner(0));
        GameData.watch_ad = 1;
        // Differs from the reset values, so the test would notice if logging out without a login
        // also cleared the token in memory.
        GameData.jwt = "kept";

        var error = Record.Exception(() => net.Main(() =>
        {
            HttpHelper.QuitLogin();
            return 0;
        }));

        Assert.Null(error);
        Assert.Equal(0, GameData.watch_ad);
        Assert.Equal("kept", GameData.jwt);
    }

    public static TheoryData<int, bool, int> ForegroundCases => new()
    {
        // background switch, logged in, reports expected
        { 0, true, 0 },
        { 1, false, 0 },
        { 1, true, 1 },
    };

    [Theory]
    [MemberData(nameof(ForegroundCases))]
    public async Task ForegroundSendsOneOwnReportWhenSwitchedOnAndLoggedIn(int background, bool loggedIn, int reports)
    {
        await using var net = await NetGame.StartAsync(Wire.Inner(0));
        // Every row stores a token and a permission record, so only the background switch and
        // isLogin decide whether a report goes out.
        net.LogIn();
        GameData.s_permission_data!.background = background;
        LoginPanel.instance = new LoginPanel { isLogin = loggedIn };

        // Pausing and resuming twice still allows one report, because the own report is sent once.
        // In the rows without a report no matching log line appears, so each round runs its full
        // 1000 ms of game time.
        for (var i = 0; i < 2; i++)
        {
            net.Game.Runtime.SetPaused(true);
            net.Game.Runtime.SetPaused(false);
            // Long enough for a report to reach the server and its answer to be read.
            net.Game.RunUntil(() => net.Game.Logs.Any(l => l.StartsWith("60001上传", StringComparison.Ordinal)), maxGameMs: 1000);
        }

        Assert.Equal(reports, net.Server.To("user/device").Count);
        Assert.False(net.Game.Runtime.QuitRequested);
        if (reports > 0)
        {
            var request = net.Server.To("user/device")[0];
            Assert.Equal(["a", "adb", "agent", "api", "c", "develop", "moni", "root", "signature", "sim", "timestamp", "usb", "v", "vpn"],
                Members(request, net.Hour));
        }
    }

    [Fact]
    public async Task ForegroundWithThePermissionsGoneQuitsWithoutAReport()
    {
        await using var net = await NetGame.StartAsync(Wire.Inner(0), onPhone: true);
        net.LogIn();
        GameData.s_permission_data!.background = 1;
        LoginPanel.instance = new LoginPanel { isLogin = true };
        // The switch is on and the player is logged in, which would otherwise send a report, so
        // its absence comes from the missing permissions.
        net.Host!.Options.PermissionsGranted = false;

        net.Game.Runtime.SetPaused(true);
        net.Game.Runtime.SetPaused(false);
        // The condition never holds; this only lets 500 ms of game time pass, so that a request
        // sent late would still be seen.
        net.Game.RunUntil(() => false, maxGameMs: 500);

        Assert.True(net.Game.Runtime.QuitRequested);
        Assert.Empty(net.Server.Requests);
        Assert.Single(net.Host.CallsOf("CheckPermissionsByGame"));
    }
}
