/*
 * Starts whole games against a local server and checks what the agreement dialog leaves behind:
 * the stored GameDialog value, the tick, the calls to the host and the quit request. Each test
 * starts the server first, because the game start takes it, then waits for a condition with Until
 * and taps buttons by their scene path. The preference store carries the answer from one start to
 * the next, so a test of a restart hands the same store to both runs. A permission answer of "0"
 * keeps the game on the login panel where a test still has to look at it.
 */
using SlideMerge.Engine.Storage;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Net;

namespace SlideMerge.Game.Tests.Startup;

/// <summary>The agreement at the first start: the dialog, agreeing, refusing, and the tick the login button needs.</summary>
public class AgreementTests
{
    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(true, 0, false)]
    [InlineData(false, 1, true)]
    public void AgreeingHidesTheDialogForGoodAndTicksWhenTheHostSaysSo(bool withHost, int defaultTick, bool ticked)
    {
        using var server = FlowServer.Start();
        var prefs = new MemoryPreferenceStore();
        // The braces end the first run before the second one starts, while the server and the
        // preferences live on; that makes the second start a restart with the same stored data.
        using (var run = FlowGame.Start(server, withHost, prefs, o => o.Settings.GetConfigByDefaultTick = defaultTick))
        {
            run.Until(() => run.DialogShown, 1000, "the agreement dialog did not open");
            Assert.False(run.Ticked);
            run.Game.Tap("LoginPanel/DialogPanel/AgreeBtn");
            Assert.False(run.DialogShown);
            // The value is checked right after the tap, with no further run of the game, so
            // agreeing has to store it at once.
            Assert.Equal(1, prefs.GetInt(PrefKeys.GameDialog));
            Assert.Equal(ticked, run.Ticked);
            Assert.False(run.Game.Runtime.QuitRequested);
            run.Until(() => run.LoginButtonShown, 10_000, "the permission record did not arrive");
            run.AssertNoUnhandledFailure();
        }
        using var again = FlowGame.Start(server, withHost, prefs, o => o.Settings.GetConfigByDefaultTick = defaultTick);
        // Waiting for the login button gives the dialog its chance to open; checked straight after
        // the start, its absence would prove nothing.
        again.Until(() => again.LoginButtonShown, 10_000, "the second start did not get its permission record");
        Assert.False(again.DialogShown);
        Assert.False(again.Game.Runtime.QuitRequested);
    }

    [Fact]
    public void WithTheShippedHostAgreeingTicksAndTheHostsPermissionAnswerLogsInOnce()
    {
        using var server = FlowServer.Start();
        // No options here: the host's own permission answer is in play, and unlike "0" it carries
        // the login on without a tap on the login button.
        using var run = FlowGame.Start(server, true);
        run.Until(() => run.DialogShown, 1000, "the agreement dialog did not open");
        run.Game.Tap("LoginPanel/DialogPanel/AgreeBtn");
        run.Until(() => run.OnMainScreen, 20_000, "agreeing did not lead to the main screen");
        // Three more seconds give a repeated login time to show up, so the counts of one below
        // also mean that nothing was sent twice.
        run.Game.Run(3000);
        var ask = Assert.Single(run.Host!.CallsOf("CheckPermissions"));
        Assert.Equal(false, ask.Args[2]);
        Assert.Single(run.Host.CallsOf("WXLogin"));
        Assert.Equal(1, server.Requests.Count("auth/wxlogin"));
        Assert.Single(server.Players());
        run.AssertNoUnhandledFailure();
    }

    [Theory]
    [InlineData("LoginPanel/DialogPanel/YHBtn", "ShowYHXY")]
    [InlineData("LoginPanel/DialogPanel/YSBtn", "ShowYSXY")]
    [InlineData("LoginPanel/BtnYHXY", "ShowYHXY")]
    [InlineData("LoginPanel/BtnYSZC", "ShowYSXY")]
    public void TheAgreementLinksOpenTheHostsPages(string button, string page)
    {
        using var server = FlowServer.Start();
        using var run = FlowGame.Start(server, true, host: o => o.PermissionAnswer = "0");
        run.Until(() => run.DialogShown, 1000, "the agreement dialog did not open");
        // The two links outside the dialog are tapped after agreeing has closed it; the two inside
        // need it open.
        if (!button.Contains("DialogPanel")) run.Game.Tap("LoginPanel/DialogPanel/AgreeBtn");
        // The start and the agreeing may already have called the host, so the list is emptied to
        // leave just the calls of the link.
        run.Host!.ClearCalls();
        run.Game.Tap(button);
        Assert.Single(run.Host.CallsOf(page));
        // Reading a page from inside the dialog must not count as an answer, so the dialog stays
        // open; for the other two links it was closed before the tap.
        Assert.Equal(button.Contains("DialogPanel"), run.DialogShown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RefusingQuitsAndRemembersNothing(bool withHost)
    {
        using var server = FlowServer.Start();
        using var run = FlowGame.Start(server, withHost);
        run.Until(() => run.DialogShown, 1000, "the agreement dialog did not open");
        run.Game.Tap("LoginPanel/DialogPanel/DontAgreeBtn");
        Assert.True(run.Game.Runtime.QuitRequested);
        // The key itself must be missing, not merely hold 0, so that refusing writes nothing.
        Assert.False(run.Prefs.HasKey(PrefKeys.GameDialog));
    }

    /// <summary>
    /// In these rows the dialog opens just where nothing is agreed and the host's switch is 1, and
    /// the tick follows the forced tick alone. Rows four and five differ only in default tick 2 (1
    /// and 0) and both end ticked without a dialog.
    /// </summary>
    [Theory]
    // "GameDialog", the host's agreement switch, default tick 2, forced tick → dialog, ticked
    [InlineData(0, 1, 1, 0, true, false)]
    [InlineData(0, 0, 1, 0, false, false)]
    [InlineData(1, 1, 1, 0, false, false)]
    [InlineData(1, 1, 1, 1, false, true)]
    [InlineData(1, 1, 0, 1, false, true)]
    [InlineData(1, 1, 0, 0, false, false)]
    [InlineData(0, 0, 1, 1, false, true)]
    public void TheAgreementDecisionAtStart(int agreed, int agreement, int tick2, int force, bool dialog, bool ticked)
    {
        using var server = FlowServer.Start();
        var prefs = new MemoryPreferenceStore();
        // For 0 the key stays absent, as on a first start, instead of being stored as 0.
        if (agreed != 0) prefs.SetInt(PrefKeys.GameDialog, agreed);
        using var run = FlowGame.Start(server, true, prefs, o =>
        {
            o.PermissionAnswer = "0";
            o.Settings.GetConfigByAgreement = agreement;
            o.Settings.GetConfigByDefaultTick_2 = tick2;
            o.Settings.GetConfigByDefaultTick_force = force;
        });
        // The login button counts as shown even while the dialog is open, so this wait fits the
        // first row too.
        run.Until(() => run.LoginButtonShown, 10_000, "the permission record did not arrive");
        Assert.Equal(dialog, run.DialogShown);
        Assert.Equal(ticked, run.Ticked);
    }

    /// <summary>
    /// A combination the table above leaves out: nothing agreed yet, the dialog on and the tick
    /// forced.
    /// </summary>
    [Fact]
    public void WithTheForcedTickTheDialogStillOpensButTheToggleIsTicked()
    {
        using var server = FlowServer.Start();
        using var run = FlowGame.Start(server, true, host: o => o.Settings.GetConfigByDefaultTick_force = 1);
        run.Until(() => run.DialogShown, 1000, "the agreement dialog did not open");
        Assert.True(run.Ticked);
        // The forced tick asks for the permissions the forced way.
        run.Until(() => run.Host!.CallsOf("CheckPermissions").Count > 0, 1000, "no permission request");
        Assert.Equal([0, 1, false], run.Host!.CallsOf("CheckPermissions")[0].Args);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLoginButtonWithoutTheTickOnlyToasts(bool withHost)
    {
        using var server = FlowServer.Start();
        using var run = FlowGame.Start(server, withHost, host: o => o.Settings.GetConfigByDefaultTick = 0);
        run.Until(() => run.DialogShown, 1000);
        run.Game.Tap("LoginPanel/DialogPanel/AgreeBtn");
        // Without a host the agreement ticks the box (the desktop's default); the player takes the tick off.
        if (run.Ticked) run.Game.Tap("LoginPanel/Toggle");
        Assert.False(run.Ticked);
        // The permission record has to be in before the requests are counted, or its own request
        // would look like one made by the tap.
        run.Until(() => run.LoginButtonShown, 10_000, "the permission record did not arrive");
        var before = server.Requests.Paths.Count;
        run.TapLogin();
        Assert.Equal(LoginPanel.ToastAgree, run.Toast);
        // Two seconds for a wrongly sent request to appear; with the 2100 ms further down this
        // makes 4.1 s, just past the life of the toast.
        run.Game.Run(2000);
        Assert.Equal(before, server.Requests.Paths.Count);
        Assert.True(run.LoginButtonShown);
        Assert.False(run.Shown("LoginPanel/Mask"));
        // The toast goes after its 4 s.
        run.Game.Run(2100);
        Assert.Equal("", run.Toast);
    }
}
