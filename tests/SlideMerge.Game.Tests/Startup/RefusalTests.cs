/*
 * Drives the game's start-up against a local server that has been told to refuse or fail one step,
 * and checks what the player is left with. Each test starts a FlowServer, queues the failing reply
 * for one request path, then starts a FlowGame whose clock is the server's. The reply has to be
 * queued before the game starts, since the permission record is fetched without a tap. The tests
 * then wait in game time for a toast or a button and check the login state, the screen and the
 * server's request counts. The run is declared after the server, so it is disposed first.
 */
using SlideMerge.Game.Frame;
using SlideMerge.Game.Net;
using SlideMerge.Server.Wire;

namespace SlideMerge.Game.Tests.Startup;

/// <summary>What the player sees when the server refuses a step of the start-up.</summary>
public class RefusalTests
{
    /// <summary>
    /// The code is refused before any account exists, so beside the toast and the returned button
    /// the server must still hold no player.
    /// </summary>
    [Fact]
    public void ARefusedWechatCodeShowsTheServersMessageOnTheLoginScreen()
    {
        using var server = FlowServer.Start();
        server.Queue(new QueuedReply { Path = "auth/wxlogin", Errcode = 10001, Errmsg = "微信授权失败" });
        using var run = FlowGame.Start(server, true, FlowGame.Agreed(), o => o.PermissionAnswer = "0");
        run.TickAndTapLogin();
        run.Until(() => run.Toast == "微信授权失败", 10_000, "no toast for the refused code");
        Assert.True(run.Shown("LoginPanel/WxLogin"));
        Assert.False(run.Shown("LoginPanel/Mask"));
        Assert.False(run.Login.isLogin);
        Assert.Empty(server.Players());
        run.AssertNoUnhandledFailure();
    }

    /// <summary>
    /// Names the credential the failing login uses, which decides the request path, the button
    /// expected back and whether an earlier run is needed.
    /// </summary>
    public enum LoginKind { Guest, StoredToken }

    /// <summary>
    /// Crosses both login kinds with both failures: false is an answer that refuses, true is a
    /// server that gives only error statuses.
    /// </summary>
    public static TheoryData<LoginKind, bool> FailedLogins => new()
    {
        { LoginKind.Guest, false },
        { LoginKind.Guest, true },
        { LoginKind.StoredToken, false },
        { LoginKind.StoredToken, true },
    };

    /// <summary>
    /// A guest or stored-token login the server refuses, or that never gets an answer, ends on the start
    /// screen with its button and the message: the player can try again without restarting the app.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailedLogins))]
    public void AFailedGuestOrTokenLoginBringsBackTheButtonWithTheMessage(LoginKind kind, bool serverDown)
    {
        var guest = kind == LoginKind.Guest;
        // The wx_login switch in the permission record picks the button: 0 brings up the guest
        // login, 1 the WeChat login that can also use a stored token.
        using var server = FlowServer.Start(permission: p => p["wx_login"] = guest ? 0 : 1);
        var path = guest ? "auth/guestlogin" : "auth/wxlogin";
        var prefs = FlowGame.Agreed();
        // The token travels through prefs, the one store both runs share. The first run ends with
        // this block, so its host is detached before the second attaches.
        if (!guest)
        {
            // An earlier run logged in with WeChat and stored its token.
            using var first = FlowGame.Start(server, true, prefs, o => o.PermissionAnswer = "0");
            first.LogInToMainScreen();
        }
        // The first run's own login went to the same path; without clearing, the count below would
        // come out one too high for a stored token.
        server.Requests.Clear();
        // Three error replies use up one login's attempts, so the retry further down meets a
        // working server. A refusal is queued once because it is not repeated.
        server.Queue(serverDown
            ? new QueuedReply { Path = path, HttpStatus = 503, Count = 3 }
            : new QueuedReply { Path = path, Errcode = 10002, Errmsg = "设备信息不全" });
        using var run = FlowGame.Start(server, true, prefs, o => o.PermissionAnswer = "0");
        run.TickAndTapLogin();
        var message = serverDown ? LoginPanel.NetworkError : "设备信息不全";
        run.Until(() => run.Toast == message, 15_000, "no toast for the failed login");
        // A 503 is tried again until three requests have gone out, while an error code in a proper
        // answer is final after one.
        Assert.Equal(serverDown ? 3 : 1, server.Requests.Count(path));
        Assert.False(run.Shown("LoginPanel/Mask"));
        Assert.True(run.Shown(guest ? "LoginPanel/GuestLogin" : "LoginPanel/WxLogin"));
        Assert.False(run.Shown("LoginPanel/Progress/ProgressBar"));
        Assert.False(run.Login.isLogin);
        // No WeChat call on the host proves that the stored token was used; a fresh code would
        // have asked the host first.
        if (!guest) Assert.Empty(run.Host!.CallsOf("WXLogin"));

        // The server is back: the same button logs in.
        run.TapLogin();
        // This works only because the queued replies are spent by now: one refusal or three 503s.
        run.Until(() => run.OnMainScreen, 30_000, "the second try did not reach the main screen");
        run.AssertNoUnhandledFailure();
    }

    /// <summary>
    /// The refusal comes once at once and once 1500 ms late, so the return to the start screen must
    /// not depend on how far the login has got by then.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1500)]
    public void ALogoutCodeForTheDeviceUploadEndsOnTheStartScreenWithTheMessage(int delayMs)
    {
        using var server = FlowServer.Start();
        server.Queue(new QueuedReply { Path = "user/device", Errcode = 99997, Errmsg = "账号已在别处登录", DelayMs = delayMs });
        using var run = FlowGame.Start(server, true, FlowGame.Agreed(), o => o.PermissionAnswer = "0");
        run.TickAndTapLogin();
        run.Until(() => run.Toast == "账号已在别处登录", 60_000, "no toast for the logout code");
        // Three more seconds let steps already under way finish, so a late one that opened the
        // main screen after the toast would be caught.
        run.Game.Run(3000);
        Assert.True(run.Login.IsShown);
        Assert.False(run.Login.isLogin);
        Assert.False(run.Shown("OperatePanel/Panel"));
        Assert.True(run.Shown("LoginPanel/WxLogin"));
        // The advertising configuration is never requested, which shows that the start-up stopped
        // at the device upload.
        Assert.Equal(0, server.Requests.Count("cash/pos/config"));
        // 99997 leaves the token in place.
        Assert.NotEqual("", run.Prefs.GetString(PrefKeys.Jwt));
        run.AssertNoUnhandledFailure();
    }

    /// <summary>
    /// The login itself succeeds here and a later step is refused, yet the player must end logged
    /// out, with the mask gone and the ad SDK not started.
    /// </summary>
    [Fact]
    public void ARefusedAdConfigurationToastsAndReturnsToTheLoginScreen()
    {
        using var server = FlowServer.Start();
        server.Queue(new QueuedReply { Path = "cash/pos/config", Errcode = 12345, Errmsg = "广告配置出错" });
        using var run = FlowGame.Start(server, true, FlowGame.Agreed(), o => o.PermissionAnswer = "0");
        run.TickAndTapLogin();
        run.Until(() => run.Toast == "广告配置出错", 20_000, "no toast for the refused ad configuration");
        run.Game.Run(1000);
        Assert.True(run.Login.IsShown);
        Assert.True(run.Shown("LoginPanel/WxLogin"));
        Assert.False(run.Shown("LoginPanel/Mask"));
        Assert.False(run.Login.isLogin);
        Assert.False(run.Host!.AdSdkStarted);
        run.AssertNoUnhandledFailure();
    }

    [Fact]
    public void ADeviceCheckAskedForBeforeLoginCannotBeSentSoTheSecondFetchBringsTheRecord()
    {
        using var server = FlowServer.Start();
        // One queued reply covers only the first fetch. It asks for a device check, and the second
        // fetch gets the normal record, hence two requests below.
        server.Queue(new QueuedReply { Path = "traffic/permission", Errcode = 60001, Check = ["root", "vpn"], Api = "/traffic/permission" });
        using var run = FlowGame.Start(server, true, FlowGame.Agreed(), o => o.PermissionAnswer = "0");
        run.Until(() => run.LoginButtonShown, 10_000, "the record did not come at the second fetch");
        Assert.Equal(2, server.Requests.Count("traffic/permission"));
        // No token yet: the report is not sent.
        Assert.Equal(0, server.Requests.Count("user/device"));
        // The report needs a login token, so the attempt leaves this log line instead of a request
        // to user/device.
        Assert.Contains(run.Game.Logs, l => l.StartsWith("60001上传失败", StringComparison.Ordinal));
        run.AssertNoUnhandledFailure();
    }

    [Fact]
    public void ARefusedPermissionFetchShowsTheServersMessage()
    {
        using var server = FlowServer.Start();
        // Two refusals cover both fetches of the start. Neither is repeated, so exactly two
        // requests arrive, unlike the three per fetch after an error status.
        server.Queue(new QueuedReply { Path = "traffic/permission", Errcode = 40010, Errmsg = "渠道已关闭", Count = 2 });
        using var run = FlowGame.Start(server, true, FlowGame.Agreed(), o => o.PermissionAnswer = "0");
        run.Until(() => run.Toast == "渠道已关闭", 5_000, "no toast for the refusal");
        // The server's own message comes first and is then replaced by the general one once the
        // second fetch has failed too.
        run.Until(() => run.Toast == LoginPanel.ToastNoServer, 10_000, "no toast after the second refusal");
        Assert.Equal(2, server.Requests.Count("traffic/permission"));
        Assert.True(run.LoginButtonShown);
    }

    [Fact]
    public void TheLoginButtonFetchesAMissingRecordAndSaysSoWhenItStaysAway()
    {
        // Runs without a host, where login is a guest login and no permission answer is involved.
        using var server = FlowServer.Start();
        // The start's two fetches and the button's one fail.
        server.Queue(new QueuedReply { Path = "traffic/permission", HttpStatus = 500, Count = 9 });
        using var run = FlowGame.Start(server, false, FlowGame.Agreed());
        run.Until(() => run.Toast == LoginPanel.ToastNoServer, 30_000, "the start did not give up");
        // The button is there to try again.
        run.Login.toggle!.IsOn = true;
        run.TapLogin();
        run.Until(() => run.Toast == LoginPanel.ToastServerLater, 30_000, "no toast from the login button");
        // Three fetches of three attempts each make nine, which also empties the queue, so the
        // next tap gets the real record.
        Assert.Equal(9, server.Requests.Count("traffic/permission"));
        Assert.False(run.Shown("LoginPanel/Mask"));
        Assert.True(run.LoginButtonShown);

        // Once the server answers again, the same button logs in.
        run.TapLogin();
        run.Until(() => run.OnMainScreen, 30_000, "the login did not reach the main screen");
        run.AssertNoUnhandledFailure();
    }
}
