/*
 * Drives logins from the tap to the main screen and compares both ends: the host's WXLogin calls,
 * the requests and players the server counts, and the token the game stores. FlowGame.Agreed()
 * supplies preferences with the agreement already given, so the tests begin at the login button.
 * Tests with several starts pass on the same preferences, which is how a token reaches the next
 * start. Failing replies are queued before the tap that sends the request, and the request counts
 * are cleared between starts where each start is counted by itself.
 */
using SlideMerge.Engine.UI;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Net;
using SlideMerge.Server.Wire;

namespace SlideMerge.Game.Tests.Startup;

/// <summary>The logins against the real server: the WeChat code, the stored token, the token the server rejects, and the guest.</summary>
public class LoginFlowTests
{
    /// <summary>
    /// Three starts share one server and one preference store: a code login that fails once and
    /// then works, a login with the stored token, and a token login that is refused and goes over
    /// to a new code login.
    /// </summary>
    [Fact]
    public void WechatCodeThenStoredTokenThenARejectedTokenStartsTheWechatLoginAgain()
    {
        using var server = FlowServer.Start();
        var prefs = FlowGame.Agreed();
        using (var run = FlowGame.Start(server, true, prefs, o => o.PermissionAnswer = "0"))
        {
            // The code login is posted once: a failing first attempt is not repeated.
            server.Queue(new QueuedReply { Path = "auth/wxlogin", HttpStatus = 500, Count = 1 });
            run.TickAndTapLogin();
            run.Until(() => run.Toast == LoginPanel.NetworkError, 10_000, "the failed code login showed no toast");
            // The toast alone does not rule out a late repeat, so the game runs three more seconds
            // before the requests are counted.
            run.Game.Run(3000);
            Assert.Equal(1, server.Requests.Count("auth/wxlogin"));
            Assert.Empty(server.Players());
            // After the failure the button is back, the mask is gone and isLogin is false; without
            // all of this the second tap below could not start a login.
            Assert.True(run.Shown("LoginPanel/WxLogin"));
            Assert.False(run.Shown("LoginPanel/Mask"));
            Assert.False(run.Login.isLogin);

            run.TapLogin();
            run.Until(() => run.OnMainScreen, 15_000, "the code login did not reach the main screen");
            // The second tap asks the host for a code again instead of reusing the first one: two
            // taps, two WXLogin calls, two posts.
            Assert.Equal(2, run.Host!.CallsOf("WXLogin").Count);
            Assert.Equal(2, server.Requests.Count("auth/wxlogin"));
            var player = Assert.Single(server.Players());
            Assert.Equal(("wechat", "desk01"), (player.GetProperty("kind").GetString(), player.GetProperty("ident").GetString()));
            Assert.Equal(GameData.jwt, prefs.GetString(PrefKeys.Jwt));
            // The comparison above would also hold for two empty strings, so the token is checked
            // for content by itself.
            Assert.NotEqual("", GameData.jwt);
            Assert.False(prefs.HasKey(PrefKeys.GuestJwt));
            // The id comes from the server's own player list, so the screen must show the account
            // that was really created.
            Assert.Equal("ID:" + player.GetProperty("id").GetInt64(), run.Game.Find("OperatePanel/Panel/Personal/IdBg/Text").GetComponent<Text>()!.Content);
            run.AssertNoUnhandledFailure();
        }

        // Kept for the comparison at the end of the third start; the second start stores the token
        // of its own login in between.
        var firstToken = prefs.GetString(PrefKeys.Jwt);
        server.Requests.Clear();
        using (var run = FlowGame.Start(server, true, prefs, o => o.PermissionAnswer = "0"))
        {
            run.TickAndTapLogin();
            run.Until(() => run.OnMainScreen, 15_000, "the stored token did not log in");
            // Token and code logins post to the same path, so the request count cannot tell them
            // apart; the missing WXLogin call shows that the stored token was used.
            Assert.Empty(run.Host!.CallsOf("WXLogin"));
            Assert.Equal(1, server.Requests.Count("auth/wxlogin"));
            Assert.Single(server.Players());
            // The server answers a token login with a fresh token, which is kept.
            Assert.Equal(GameData.jwt, prefs.GetString(PrefKeys.Jwt));
            run.AssertNoUnhandledFailure();
        }

        server.Requests.Clear();
        using (var run = FlowGame.Start(server, true, prefs, o => o.PermissionAnswer = "0"))
        {
            // With Count 1 only the token login is refused; the code login that follows on the
            // same path gets the server's real answer.
            server.Queue(new QueuedReply { Path = "auth/wxlogin", Errcode = 99996, Count = 1 });
            run.TickAndTapLogin();
            // Nothing is tapped again here: the refused token has to lead to the WeChat login by
            // itself.
            run.Until(() => run.Host!.CallsOf("WXLogin").Count > 0, 15_000, "the rejected token did not start the WeChat login");
            run.Until(() => run.OnMainScreen, 15_000, "the new WeChat login did not reach the main screen");
            Assert.Single(run.Host!.CallsOf("WXLogin"));
            // The token login, then the code login.
            Assert.Equal(2, server.Requests.Count("auth/wxlogin"));
            Assert.Single(server.Players());
            Assert.Equal(GameData.jwt, prefs.GetString(PrefKeys.Jwt));
            Assert.NotEqual(firstToken, prefs.GetString(PrefKeys.Jwt));
            run.AssertNoUnhandledFailure();
        }
    }

    /// <summary>
    /// Unlike the queued refusal above, the server itself turns the token down here, because its
    /// clock has moved on.
    /// </summary>
    [Fact]
    public void AnExpiredTokenIsRejectedByTheServerAndTheWechatLoginFindsTheSamePlayer()
    {
        using var server = FlowServer.Start();
        var prefs = FlowGame.Agreed();
        using (var run = FlowGame.Start(server, true, prefs, o => o.PermissionAnswer = "0"))
            run.LogInToMainScreen();
        var expired = prefs.GetString(PrefKeys.Jwt);
        // One hour past the token's lifetime, moved while no game is running, so the next start
        // meets a token that has already run out.
        server.Clock.Advance(TimeSpan.FromHours(server.Server.Settings.TokenLifetimeHours + 1));
        using (var run = FlowGame.Start(server, true, prefs, o => o.PermissionAnswer = "0"))
        {
            run.LogInToMainScreen();
            Assert.Single(run.Host!.CallsOf("WXLogin"));
            Assert.NotEqual(expired, prefs.GetString(PrefKeys.Jwt));
            // Still one player: the new code login has to find the existing account and not create
            // another.
            Assert.Single(server.Players());
            run.AssertNoUnhandledFailure();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASecondTapWhileALoginRunsIsBlockedByTheMask(bool withHost)
    {
        using var server = FlowServer.Start();
        using var run = FlowGame.Start(server, withHost, FlowGame.Agreed(), o => o.PermissionAnswer = "0");
        run.TickAndTapLogin();
        // Checked right after the tap, before the game runs on, so the mask must be up from the
        // first moment of the login.
        Assert.True(run.Shown("LoginPanel/Mask"));
        Assert.False(run.LoginButtonShown);
        // Even a button that showed again under the mask would not get the tap.
        var button = run.Game.Find("LoginPanel/WxLogin");
        button.SetActive(true);
        run.Game.Tap("LoginPanel/WxLogin");
        // Hidden again, as the running login had left it, so the forced button does not disturb
        // the rest of the flow.
        button.SetActive(false);
        run.Until(() => run.OnMainScreen, 20_000, "the login did not reach the main screen");
        run.Game.Run(3000);
        // Without a host the same button sends a guest login, so the path to count depends on the
        // host. Three seconds were allowed above for a second request.
        Assert.Equal(1, server.Requests.Count(withHost ? "auth/wxlogin" : "auth/guestlogin"));
        if (withHost) Assert.Single(run.Host!.CallsOf("WXLogin"));
        Assert.Single(server.Players());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithWxLoginOffTheGuestButtonLogsInAndTheTokenGoesUnderGuestJwt(bool withHost)
    {
        // The permission record decides which button is offered: with wx_login at 0 the guest
        // button replaces the WeChat one, host or no host.
        using var server = FlowServer.Start(permission: p => p["wx_login"] = 0);
        var prefs = FlowGame.Agreed();
        using (var run = FlowGame.Start(server, withHost, prefs, o => o.PermissionAnswer = "0"))
        {
            run.Until(() => run.LoginButtonShown, 10_000, "the permission record did not arrive");
            Assert.True(run.Shown("LoginPanel/GuestLogin"));
            Assert.False(run.Shown("LoginPanel/WxLogin"));
            run.TickAndTapLogin();
            run.Until(() => run.OnMainScreen, 15_000, "the guest login did not reach the main screen");
            Assert.Equal(1, server.Requests.Count("auth/guestlogin"));
            Assert.Equal(0, server.Requests.Count("auth/wxlogin"));
            Assert.Equal("guest", Assert.Single(server.Players()).GetProperty("kind").GetString());
            Assert.Equal(GameData.jwt, prefs.GetString(PrefKeys.GuestJwt));
            // Each kind of login has its own key, so a guest token must not end up where the
            // WeChat token is looked for.
            Assert.False(prefs.HasKey(PrefKeys.Jwt));
            if (withHost) Assert.Empty(run.Host!.CallsOf("WXLogin"));
            run.AssertNoUnhandledFailure();
        }
        // The next start logs in as the same guest.
        using (var run = FlowGame.Start(server, withHost, prefs, o => o.PermissionAnswer = "0"))
        {
            run.TickAndTapLogin();
            run.Until(() => run.OnMainScreen, 15_000, "the second guest start did not reach the main screen");
            // A second player here would mean that the token stored by the first start was not
            // used.
            Assert.Single(server.Players());
        }
    }

    /// <summary>
    /// Two things are decided separately: the missing host makes the request a guest login, while
    /// wx_login in the record picks the key for the token.
    /// </summary>
    [Fact]
    public void WithoutAHostTheDesktopAlwaysLogsInAsAGuestUnderTheKeyOfTheKind()
    {
        using var server = FlowServer.Start();
        var prefs = FlowGame.Agreed();
        using var run = FlowGame.Start(server, false, prefs);
        run.TickAndTapLogin();
        run.Until(() => run.OnMainScreen, 15_000, "the desktop login did not reach the main screen");
        Assert.Equal(1, server.Requests.Count("auth/guestlogin"));
        Assert.Equal(0, server.Requests.Count("auth/wxlogin"));
        // wx_login 1 names the key "jwt", whichever request made the token.
        Assert.Equal(GameData.jwt, prefs.GetString(PrefKeys.Jwt));
        Assert.False(prefs.HasKey(PrefKeys.GuestJwt));
        run.AssertNoUnhandledFailure();
    }

    /// <summary>
    /// The host calls that count as SDK starts; other calls are filtered out. The comparison is
    /// case-sensitive, so "SetInitYsdk" and "initYSDK" are two different calls.
    /// </summary>
    private static readonly string[] SdkStarts = ["SetInitYsdk", "SetInitWXLogin", "SetTongDun", "SetOAIDOwn", "SetOAID", "SetBD", "SetKSInit", "initYSDK"];

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void TheHostsPermissionAnswerStartsTheSdksTheRecordAsksForInOrder(int on)
    {
        using var server = FlowServer.Start(permission: p =>
        {
            foreach (var name in new[] { "identity_switch", "init_sdk_wxInit", "check_td_risk", "init_sdk_oaidOnw", "init_sdk_oaid", "get_location", "state_ks" })
                p[name] = on;
        });
        using var run = FlowGame.Start(server, true, FlowGame.Agreed(), o => o.PermissionAnswer = "0");
        run.Until(() => run.LoginButtonShown, 10_000, "the permission record did not arrive");
        // Emptied before the tick, so the list below holds just what the tick and the login cause.
        run.Host!.ClearCalls();
        run.TickAndTapLogin();
        run.Until(() => run.OnMainScreen, 20_000, "the login did not reach the main screen");
        // The filter keeps order and repeats, so the comparison below also catches a start that is
        // out of turn or made once too often.
        var started = run.Host.Calls.Select(c => c.Member).Where(SdkStarts.Contains).ToArray();
        // The tick's own permission answer ("0") starts them too, before the login's answer does.
        string[] once = ["SetInitYsdk", "SetInitWXLogin", "SetTongDun", "SetOAIDOwn", "SetOAID", "SetBD", "SetKSInit"];
        // With the switches on, 7 calls come from the tick, 7 from the login and one initYSDK at
        // the end, 15 in all; with them off there must be none.
        Assert.Equal(on == 1 ? [.. once, .. once, "initYSDK"] : [], started);
    }
}
