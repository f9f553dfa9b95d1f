/*
 * Takes a running game out of the login, or into the background and back, and checks what is
 * reset, what is kept and what is asked again. The logout goes either through the personal panel
 * and its dialog or straight through HttpHelper.QuitLogin, after which the same run logs in a
 * second time. A trip to the background is SetPaused(true), one frame, then SetPaused(false).
 * Request and host call counts add up over a run, so tests note a starting count or clear the
 * calls before the step they measure.
 */
using SlideMerge.Engine.UI;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Net;

namespace SlideMerge.Game.Tests.Startup;

/// <summary>The logout from the personal panel and the check when the app comes back to the foreground.</summary>
public class LogoutAndForegroundTests
{
    /// <summary>
    /// Scene path of the logout button; it is tapped once to cancel and once to confirm.
    /// </summary>
    private const string ZhuXiao = "PersonalPanel/Panel/ZhuXiaoBtn";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LogoutFromThePersonalPanelOpenedTwiceLogsOutOnceAndTheNextLoginWorks(bool withHost)
    {
        using var server = FlowServer.Start();
        using var run = FlowGame.Start(server, withHost, FlowGame.Agreed(), o => o.PermissionAnswer = "0");
        run.LogInToMainScreen();
        run.Game.Run(1000);

        // Opened, closed and opened again: the logout button still has one action.
        run.Game.Tap("OperatePanel/Panel/Personal/Button");
        run.Game.Run(400);
        run.Game.Tap("PersonalPanel/Panel/CloseBtn");
        Assert.False(run.Shown("PersonalPanel/Panel"));
        run.Game.Tap("OperatePanel/Panel/Personal/Button");
        run.Game.Run(400);

        run.Game.Tap(ZhuXiao);
        Assert.True(run.Shown("Dialog/Panel"));
        Assert.Equal("您确定要注销吗？", run.Game.Find("Dialog/Panel/Text").GetComponent<Text>()!.Content);
        Assert.Equal("注销提示", run.Game.Find("Dialog/Panel/Title").GetComponent<Text>()!.Content);
        // This question is answered with the cancel and confirm buttons, so the single OK button
        // has to be hidden.
        Assert.False(run.Shown("Dialog/Panel/OKBtn"));
        run.Game.Tap("Dialog/Panel/CancelBtn");
        Assert.False(run.Shown("Dialog/Panel"));
        // Cancelling leaves the login untouched; the same button must then bring the dialog up
        // again.
        Assert.True(run.OnMainScreen);

        run.Game.Tap(ZhuXiao);
        run.Game.Tap("Dialog/Panel/ConfirmBtn");
        run.Game.Run(500);
        // One call although the panel was opened twice: an action added at each opening would
        // clear the host's parameters twice.
        if (withHost) Assert.Single(run.Host!.CallsOf("SetParamClear"));
        Assert.False(run.Shown("Dialog/Panel"));
        // The personal panel closes with the logout, so it does not stand over the next login's HUD.
        Assert.False(run.Shown("PersonalPanel/Panel"));
        Assert.True(run.Login.IsShown);
        // The logout leaves the box ticked, which is why the second login below needs TapLogin
        // only.
        Assert.True(run.Ticked);
        Assert.True(run.Shown("LoginPanel/WxLogin"));
        Assert.False(run.Shown("LoginPanel/Mask"));
        Assert.False(run.Shown("OperatePanel/Panel"));
        Assert.False(run.Login.isLogin);
        Assert.False(run.Login.isAd);
        Assert.Equal(0, GameData.watch_ad);
        // The logout keeps the token.
        Assert.NotEqual("", run.Prefs.GetString(PrefKeys.Jwt));

        // The first login is already counted, so the second is measured as one more than this.
        var logins = server.Requests.Count(withHost ? "auth/wxlogin" : "auth/guestlogin");
        run.TapLogin();
        // isAd was false after the logout and has to come back, which shows that the ad loop
        // starts again for the second login. It turns true some 15 s after that loop starts, hence
        // the long limit.
        run.Until(() => run.OnMainScreen && run.Login.isAd, 30_000, "the second login did not reach the main screen");
        Assert.Equal(logins + 1, server.Requests.Count(withHost ? "auth/wxlogin" : "auth/guestlogin"));
        if (withHost) Assert.Single(run.Host!.CallsOf("SetParamClear"));
        Assert.Single(server.Players());
        run.AssertNoUnhandledFailure();
    }

    // The gold ingot has no action and the scene keeps it hidden.
    private static readonly string[] SceneShownEntries = ["MeiRi", "QianDao", "ZhuanPan"];

    [Fact]
    public void TheEntriesTheSceneShowsComeBackWithTheNextLogin()
    {
        using var server = FlowServer.Start();
        using var run = FlowGame.Start(server, false, FlowGame.Agreed());
        run.LogInToMainScreen();
        foreach (var e in SceneShownEntries) Assert.True(run.Shown($"OperatePanel/Panel/{e}/Button"), e + " at the first login");

        // Calls the logout directly, without the panel and its question, since only its effect on
        // the entries matters here.
        HttpHelper.QuitLogin();
        run.Game.Run(500);
        // The logout hides the panel around the entries as well, so the entry's own flag is read;
        // a hidden button alone would not show that the entry was switched off.
        foreach (var e in SceneShownEntries) Assert.False(run.Game.Find($"OperatePanel/Panel/{e}").ActiveSelf, e + " after the logout");

        run.TapLogin();
        run.Until(() => run.OnMainScreen, 30_000, "the second login did not reach the main screen");
        foreach (var e in SceneShownEntries) Assert.True(run.Shown($"OperatePanel/Panel/{e}/Button"), e + " after the second login");
        run.AssertNoUnhandledFailure();
    }

    [Fact]
    public void ALogoutWithNobodyLoggedInShowsTheStartScreenTickedAndAsksForThePermissions()
    {
        using var server = FlowServer.Start();
        using var run = FlowGame.Start(server, true, FlowGame.Agreed(), o => o.PermissionAnswer = "0");
        run.Until(() => run.LoginButtonShown, 10_000, "the permission record did not arrive");
        // The box starts empty here, so the tick found after the logout must come from the logout
        // itself.
        Assert.False(run.Ticked);
        run.Host!.ClearCalls();
        HttpHelper.QuitLogin();
        run.Game.Run(500);
        Assert.True(run.Login.IsShown);
        Assert.True(run.Ticked);
        Assert.True(run.Shown("LoginPanel/WxLogin"));
        // The tick raised its handler: the host was asked for its permissions, not for a login.
        Assert.Equal(false, Assert.Single(run.Host.CallsOf("CheckPermissions")).Args[2]);
        Assert.Single(run.Host.CallsOf("SetParamClear"));
        Assert.False(run.Login.isLogin);
        run.AssertNoUnhandledFailure();
    }

    /// <summary>
    /// A check needs both the switch at 1 and a login. Of these rows only the second (host, 1,
    /// logged in, not granted) ends in a quit; the sixth checks too, but without a host there is
    /// nobody to refuse.
    /// </summary>
    public static TheoryData<bool, int, bool, bool> ForegroundCases => new()
    {
        // host, background switch, logged in, permissions granted
        { true, 1, true, true },
        { true, 1, true, false },
        { true, 1, false, false },
        { true, 0, true, false },
        { true, 0, false, true },
        { false, 1, true, true },
        { false, 0, true, true },
    };

    [Theory]
    [MemberData(nameof(ForegroundCases))]
    public void ComingBackToTheForegroundChecksOnlyWithTheSwitchOnAfterLogin(bool withHost, int background, bool loggedIn, bool granted)
    {
        using var server = FlowServer.Start(permission: p => p["background"] = background);
        using var run = FlowGame.Start(server, withHost, FlowGame.Agreed(), o =>
        {
            o.PermissionAnswer = "0";
            o.PermissionsGranted = granted;
        });
        if (loggedIn)
        {
            run.LogInToMainScreen();
            run.Game.Run(2000);
        }
        else
        {
            run.Until(() => run.LoginButtonShown, 10_000, "the permission record did not arrive");
        }
        // The login has already sent its own device report, so the trips are measured against this
        // count.
        var reports = server.Requests.Count("user/device");
        var asked = withHost ? run.Host!.CallsOf("CheckPermissionsByGame").Count : 0;

        for (var trip = 0; trip < 2; trip++)
        {
            run.Game.Runtime.SetPaused(true);
            // The game needs a frame while paused; otherwise pausing and resuming would fall
            // together between two frames.
            run.Game.Frame();
            run.Game.Runtime.SetPaused(false);
            // The result is ignored on purpose. On the second trip the wait is for a second report
            // that must not come, so it runs its full 3000 ms and gives a wrong one time to
            // arrive.
            run.Game.RunUntil(() => server.Requests.Count("user/device") > reports + trip, 3000);
            run.Game.Run(300);
        }

        var checks = background == 1 && loggedIn;
        var quits = checks && !granted && withHost;
        Assert.Equal(quits, run.Game.Runtime.QuitRequested);
        // One check for each of the two trips, also in the row that quits, because the loop goes
        // on after the quit request.
        if (withHost) Assert.Equal(asked + (checks ? 2 : 0), run.Host!.CallsOf("CheckPermissionsByGame").Count);
        // One unsolicited report per run of the app, however often it comes back.
        Assert.Equal(reports + (checks && !quits ? 1 : 0), server.Requests.Count("user/device"));
        // Holds in each row, even where nothing is checked: the return was noticed, and the switch
        // and the login alone decide what follows.
        Assert.Contains("切到前台运行", run.Game.Logs);
        run.AssertNoUnhandledFailure();
    }
}
