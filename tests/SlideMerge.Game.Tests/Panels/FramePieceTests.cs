/*
 * Runs the small frame pieces in a headless game and checks their timing, visibility and
 * callbacks. Run moves game time on by a number of milliseconds, so a test can stop just before
 * and just after a timer or animation should end. Panels are reached through their static instance
 * and buttons are tapped by scene path. Values a panel displays or obeys, such as
 * GameData.loginData or the host settings, are set before its Show call.
 */
using System.Numerics;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Tests.Panels;

/// <summary>The toast, the pop-in of the panel base, the general dialog and the confirm panel.</summary>
public class FramePieceTests
{
    /// <summary>
    /// Show takes seconds, Run milliseconds. The second toast starts 3.0 s in; 1500 ms later the
    /// first one's 4 s are over, but the second has used just 1.5 s. At 3.9 s it must still be
    /// there, and at 4.1 s it must be gone.
    /// </summary>
    [Fact]
    public void ASecondToastReplacesTheFirstAndGetsItsOwnFullTime()
    {
        using var game = new HeadlessGame();
        var play = new GameDriver(game);
        game.Frame();
        ToastLayoutScript.Show("第一条", 4);
        game.Run(3000);
        Assert.Equal("第一条", play.Toast);
        ToastLayoutScript.Show("第二条", 4);
        Assert.Equal("第二条", play.Toast);
        // The first toast's timer would end here; the second one stays.
        game.Run(1500);
        Assert.Equal("第二条", play.Toast);
        game.Run(2400);
        Assert.Equal("第二条", play.Toast);
        game.Run(200);
        Assert.Equal("", play.Toast);
        Assert.False(game.Find("Toast/ToastLayout").ActiveSelf);
    }

    /// <summary>
    /// An ignored call must leave both the text and the 2 s timer alone. Had the empty call been
    /// taken with its 10 s, a toast would still be up after 2100 ms.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void AnEmptyToastIsIgnored(string? message)
    {
        using var game = new HeadlessGame();
        var play = new GameDriver(game);
        game.Frame();
        ToastLayoutScript.Show("还在", 2);
        ToastLayoutScript.Show(message!, 10);
        Assert.Equal("还在", play.Toast);
        // Nor does it restart the shown toast's timer.
        game.Run(2100);
        Assert.Equal("", play.Toast);
        ToastLayoutScript.Show(message!, 10);
        Assert.False(game.Find("Toast/ToastLayout").ActiveSelf);
    }

    [Fact]
    public void AVeryLongToastStaysOnTheScreen()
    {
        using var game = new HeadlessGame();
        game.Frame();
        ToastLayoutScript.Show(string.Concat(Enumerable.Repeat("网络错误，请稍后再试。", 30)), 4);
        var layout = game.Find("Toast/ToastLayout");
        Assert.True(layout.Size.X <= 750, $"toast {layout.Size.X} wide");
        Assert.Equal(Vector3.Zero, layout.LocalPosition);
    }

    /// <summary>
    /// The pop-in scales the panel from 0.01 up to the second argument, and the action waits for
    /// its end. The checks at 150 ms and 350 ms bracket that end; a longer animation could also
    /// outlast the 400 ms waits in other tests.
    /// </summary>
    [Fact]
    public void ShowingAHiddenPanelPopsItInAndThenRunsTheAction()
    {
        using var game = new HeadlessGame();
        game.Frame();
        var gonXi = Common_GonXi.instance!;
        var panel = game.Find("Common_GonXi/Panel");
        var done = 0;
        gonXi.ShowEffect(null, 1f, () => done++);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(new Vector3(0.01f), panel.LocalScale);
        game.Run(150);
        Assert.Equal(0, done);
        Assert.InRange(panel.LocalScale.X, 0.02f, 0.99f);
        game.Run(200);
        Assert.Equal(1, done);
        Assert.Equal(new Vector3(1f), panel.LocalScale);
    }

    /// <summary>
    /// The panel is first opened at scale 0.8 so that a second call asking for 1 can be told apart:
    /// a replayed pop-in would end at 1. The action has to run inside the call, before any further
    /// frame.
    /// </summary>
    [Fact]
    public void ShowingAVisiblePanelRunsTheActionAtOnceWithoutThePopIn()
    {
        using var game = new HeadlessGame();
        game.Frame();
        var gonXi = Common_GonXi.instance!;
        var panel = game.Find("Common_GonXi/Panel");
        gonXi.ShowEffect(null, 0.8f);
        game.Run(400);
        var done = 0;
        gonXi.ShowEffect(null, 1f, () => done++);
        Assert.Equal(1, done);
        Assert.Equal(new Vector3(0.8f), panel.LocalScale);
        // Waiting out the length of a pop-in catches a late animation or a second run of the
        // action.
        game.Run(400);
        Assert.Equal(new Vector3(0.8f), panel.LocalScale);
        Assert.Equal(1, done);
    }

    [Fact]
    public void TheBackdropComesAndGoesWithThePanel()
    {
        using var game = new HeadlessGame();
        game.Frame();
        GameData.loginData = new S_LoginData { user = new S_User { id = 4711 } };
        Common_GonXi.instance!.Show();
        Assert.True(game.Find("Common_GonXi/BlackBG").ActiveSelf);
        Assert.Equal("ID:4711", game.Find("Common_GonXi/Panel/PlayerID").GetComponent<Text>()!.Content);
        game.Run(400);
        game.Tap("Common_GonXi/Panel/OpenBtn");
        Assert.False(game.Find("Common_GonXi/Panel").ActiveSelf);
        Assert.False(game.Find("Common_GonXi/BlackBG").ActiveSelf);
    }

    /// <summary>
    /// Two Show calls without an answer between them test that the second replaces the handlers of
    /// the first. If they piled up, one tap on ConfirmBtn would also add "old yes".
    /// </summary>
    [Fact]
    public void TheTwoButtonDialogRunsTheActionOfItsLatestCallOnly()
    {
        using var game = new HeadlessGame();
        game.Frame();
        GameData.loginData = new S_LoginData { user = new S_User { id = 12 } };
        var runs = new List<string>();
        var dialog = DialogPanel.instance!;
        Assert.False(game.Find("Dialog/Panel").ActiveSelf);
        dialog.Show("旧的", () => runs.Add("old yes"), () => runs.Add("old no"), "标题一");
        dialog.Show("您确定吗？", () => runs.Add("yes"), () => runs.Add("no"), "提示");
        Assert.Equal(("您确定吗？", "提示", "ID:12"), (new GameDriver(game).Text("Dialog/Panel/Text"), new GameDriver(game).Text("Dialog/Panel/Title"), new GameDriver(game).Text("Dialog/Panel/PlayerID")));
        Assert.False(game.Find("Dialog/Panel/OKBtn").ActiveSelf);
        game.Tap("Dialog/Panel/ConfirmBtn");
        Assert.Equal(["yes"], runs);
        Assert.False(game.Find("Dialog/Panel").ActiveSelf);

        // A null action is allowed: the cancel tap still closes the panel and adds nothing to the
        // list.
        dialog.Show("再来", () => runs.Add("yes"), null, "提示");
        game.Tap("Dialog/Panel/CancelBtn");
        Assert.Equal(["yes"], runs);
        Assert.False(game.Find("Dialog/Panel").ActiveSelf);
    }

    [Fact]
    public void TheOneButtonDialogShowsOnlyOkWhichClosesAndThenRuns()
    {
        using var game = new HeadlessGame();
        game.Frame();
        var runs = new List<bool>();
        var dialog = DialogPanel.instance!;
        dialog.Show("旧的", () => runs.Add(false), "标题");
        // The action records whether the panel is active at the moment it runs, so false shows
        // that hiding came first. With this order an action can open the dialog again without the
        // same tap closing it.
        dialog.Show("已提交", () => runs.Add(game.Find("Dialog/Panel").ActiveSelf), "提示");
        Assert.False(game.Find("Dialog/Panel/ConfirmBtn").ActiveSelf);
        Assert.False(game.Find("Dialog/Panel/CancelBtn").ActiveSelf);
        game.Tap("Dialog/Panel/OKBtn");
        // Run once, after the dialog was hidden.
        Assert.Equal([false], runs);
        dialog.Show("没有动作", null, "提示");
        game.Tap("Dialog/Panel/OKBtn");
        Assert.False(game.Find("Dialog/Panel").ActiveSelf);
        dialog.Show("关掉", null, "提示");
        game.Tap("Dialog/Panel/CloseBtn");
        Assert.False(game.Find("Dialog/Panel").ActiveSelf);
        // Still the single entry from the first tap: neither of the two later dialogs ran
        // anything.
        Assert.Single(runs);
    }

    /// <summary>
    /// With GetJumpConfirmPanel at 1, Show runs the yes action at once and leaves the panel hidden,
    /// so answerYes makes no difference in those two rows. With 0 nothing runs until a button is
    /// tapped.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(0, false)]
    public void TheConfirmPanelAsksUnlessTheHostSaysToSkipIt(int jump, bool answerYes)
    {
        var (game, _, _) = BridgeFixture.WithHost(o => o.Settings.GetJumpConfirmPanel = jump);
        using (game)
        {
            var runs = new List<string>();
            ConfirmPanel.instance!.Show(() => runs.Add("yes"), () => runs.Add("no"));
            if (jump == 1)
            {
                Assert.Equal(["yes"], runs);
                Assert.False(game.Find("ConfirmPanel/Panel").ActiveSelf);
                return;
            }
            Assert.Empty(runs);
            Assert.True(game.Find("ConfirmPanel/Panel").ActiveSelf);
            // Shown twice: still one action per button.
            ConfirmPanel.instance.Show(() => runs.Add("yes"), () => runs.Add("no"));
            game.Tap(answerYes ? "ConfirmPanel/Panel/ConfirmBtn" : "ConfirmPanel/Panel/CancelBtn");
            Assert.Equal([answerYes ? "yes" : "no"], runs);
            Assert.False(game.Find("ConfirmPanel/Panel").ActiveSelf);
        }
    }

    /// <summary>
    /// Show itself obeys GetUseXSYD: with 0 the panel and its backdrop stay inactive, so there is
    /// nothing to tap and the test ends early. With 1, the bubble raises ShowRedPackOpen with 1001
    /// as first argument and closes both.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void TheGuideShowsOnlyWhenTheHostWantsItAndItsBubbleOpensARedEnvelope(int useGuide, bool shown)
    {
        var (game, _, _) = BridgeFixture.WithHost(o => o.Settings.GetUseXSYD = useGuide);
        using (game)
        {
            var points = new List<int>();
            EventMsgMgr.RegisterEvent(MessageDefine.ShowRedPackOpen, args => points.Add((int)args[0]));
            YinDaoPanel.instance!.Show();
            Assert.Equal(shown, game.Find("YinDaoPanel/Panel").ActiveSelf);
            Assert.Equal(shown, game.Find("YinDaoPanel/BlackBG").ActiveSelf);
            if (!shown) return;
            game.Tap("YinDaoPanel/Panel/QiPao1/Button");
            Assert.Equal([1001], points);
            Assert.False(game.Find("YinDaoPanel/Panel").ActiveSelf);
            Assert.False(game.Find("YinDaoPanel/BlackBG").ActiveSelf);
        }
    }

    [Fact]
    public void TappingTheGuidesBackdropClosesItWithoutAnOffer()
    {
        var (game, _, _) = BridgeFixture.WithHost(o => o.Settings.GetUseXSYD = 1);
        using (game)
        {
            var points = new List<int>();
            EventMsgMgr.RegisterEvent(MessageDefine.ShowRedPackOpen, args => points.Add((int)args[0]));
            YinDaoPanel.instance!.Show();
            game.Tap("YinDaoPanel/BlackBG");
            Assert.False(game.Find("YinDaoPanel/Panel").ActiveSelf);
            Assert.False(game.Find("YinDaoPanel/BlackBG").ActiveSelf);
            Assert.Empty(points);
        }
    }

    [Fact]
    public void TheLoadingBarFillsLinearlyToItsTargetAndHidingEmptiesIt()
    {
        // The bar lives on the start screen, which runs only with a server to talk to.
        using var server = Startup.FlowServer.Start();
        using var run = Startup.FlowGame.Start(server, false, Startup.FlowGame.Agreed());
        var game = run.Game;
        var bar = game.Script<ProgressCtrl>();
        // Half the bar in one second: after 500 ms a linear fill stands near 0.25, hence the range
        // 0.2 to 0.3. By 1100 ms it is over and must have landed on exactly 0.5.
        bar.SetProgressFillAmount(0.5f, 1f);
        Assert.True(bar.progressBar!.ActiveSelf);
        game.Run(500);
        Assert.InRange(bar.FillAmount, 0.2f, 0.3f);
        game.Run(600);
        Assert.Equal(0.5f, bar.FillAmount);
        // The bar is hidden 100 ms into a 200 ms fill. Hiding has to stop that fill as well as
        // reset the amount, or the value would climb again during the last 300 ms.
        bar.SetProgressFillAmount(1f, 0.2f);
        game.Run(100);
        bar.SetProgressHide();
        Assert.False(bar.progressBar.ActiveSelf);
        Assert.Equal(0f, bar.FillAmount);
        game.Run(300);
        Assert.Equal(0f, bar.FillAmount);
    }
}
