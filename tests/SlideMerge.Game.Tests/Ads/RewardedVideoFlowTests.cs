/*
 * Follows a rewarded video along its chain: AdWaitPanel.Show opens the confirmation unless a
 * cool-down refuses, confirming looks for a loaded video in the host and asks the server through
 * cash/check, and the watched video goes through cash/add/pre, cash/send/time, cash/add/ad and,
 * for a red envelope, cash/give/reward. A Video_Point event announces the result. Some tests break
 * the chain at one link, with queued server replies or a bad host value, and check what still
 * happens and what must not. Others steer the number of ready videos and the clock to test
 * countdown and cool-downs. Tests that read events must call Listen before asking for the video.
 */
using SlideMerge.Engine.UI;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Frame;
using SlideMerge.Server.Wire;

namespace SlideMerge.Game.Tests.Ads;

/// <summary>
/// One rewarded video from the request to the credit: the headless game with its start screen, the
/// simulated host and the real local server, whose records are read back through its admin API.
/// </summary>
public class RewardedVideoFlowTests
{
    // Only the rewarded video draws on keys here: the other kinds are held at a maximum of 0.
    private static readonly Dictionary<string, string?> OnlyVideos = new() { ["13"] = "0", ["20"] = "0", ["21"] = "0", ["22"] = "0" };

    /// <summary>
    /// The key is built from the game clock's local time, so the count belongs to the current day
    /// and has to be compared within it.
    /// </summary>
    private static int VideoCount(AdRun ad) => ad.Game.Prefs.GetInt(PrefKeys.VideoCount(ad.Game.Clock.LocalNow));

    /// <summary>
    /// The complete good case: each request, record, key and credit is checked to happen exactly
    /// once, and the amount must agree in the popup, the event, the server's balance and the
    /// client's copy.
    /// </summary>
    [Fact]
    public void OneVideoIsRegisteredRecordedWithOneKeyCreditedOnceAndAnnounced()
    {
        using var ad = AdRun.Start(config: OnlyVideos);
        ad.Listen(VideoPoints.Bubble);
        var accepted = new List<object[]>();
        EventMsgMgr.RegisterEvent(MessageDefine.ShowRedPackAccept, a => accepted.Add(a));
        // The three baselines are read before asking, because the flow itself spends a key, pays
        // and raises the day's count.
        var keysBefore = ad.KeysUnused;
        var hongbaoBefore = ad.Hongbao;
        var countBefore = VideoCount(ad);

        ad.AskAndConfirm(VideoPoints.Bubble);
        ad.WatchAndClose();
        ad.Run.Until(() => ad.Events.Count == 1, 15_000, "no Video_Point_1001 event");
        // Waited for separately, since the event can arrive before this last request has gone out.
        ad.Run.Until(() => ad.Server.Requests.Count("cash/update") == 1, 5000, "the ad record's update was not sent");

        var (name, args) = ad.Events[0];
        Assert.Equal("Video_Point_1001", name);
        Assert.Equal(3, args.Length);
        var id = (int)args[0];
        var amount = (int)args[2];
        Assert.Equal(VideoPoints.Bubble, (int)args[1]);
        Assert.InRange(amount, 100, 500);
        // The popup showed the start-of-play amount, and exactly that was credited.
        Assert.Equal([VideoPoints.Bubble, amount], accepted.Single().Cast<int>());
        // Status 3 is a showing that has been recorded; one that was started but not recorded is
        // found under 2.
        Assert.Equal(1, ad.Showings(AdKinds.RewardVideo, 3));
        Assert.Equal(1, ad.Rewards);
        Assert.Equal(hongbaoBefore + amount, ad.Hongbao);
        Assert.Equal(ad.Hongbao, GameData.loginData!.user!.hongbao);
        Assert.Equal(keysBefore - 1, ad.KeysUnused);
        Assert.Equal(countBefore + 1, VideoCount(ad));
        Assert.True(id > 0);
        // The host is told once to drop its stored reward. Flows that end before the record is
        // made leave it there.
        Assert.Single(ad.Host.CallsOf("DeleteAlreadyReward"));
        Assert.Equal(1, ad.Server.Requests.Count("cash/give/reward"));
        Assert.Equal(1, ad.Server.Requests.Count("cash/update"));
        ad.Run.AssertNoUnhandledFailure();
    }

    /// <summary>
    /// Stamina follows the same chain up to the recorded showing, but no cash/give/reward is sent:
    /// the five points are added in the game and the server's rewards stay at 0.
    /// </summary>
    [Fact]
    public void TheStaminaOfferGoesThroughTheConfirmPanelToAVideoThatPaysNothingAndIsAnnounced()
    {
        using var ad = AdRun.Start(config: OnlyVideos);
        ad.Listen(VideoPoints.Stamina);
        var tiLi = OperatePanel.ReadTiLi();

        ad.OpenOffer("OperatePanel/Panel/TiLi/Button", VideoPoints.Stamina);
        Assert.True(ad.ConfirmShown);
        ad.Game.Tap("ConfirmPanel/Panel/ConfirmBtn");
        ad.WatchAndClose();
        ad.Run.Until(() => ad.Events.Count == 1, 15_000, "no Video_Point_1006 event");

        Assert.Equal(VideoPoints.Stamina, (int)ad.Events[0].Args[1]);
        // The stamina it pays is stamina, not a red envelope.
        Assert.Equal(tiLi + 5, OperatePanel.ReadTiLi());
        Assert.True(ad.Shown("RedPanel/RedPack_Accept/1006"));
        Assert.Equal(1, ad.Showings(AdKinds.RewardVideo, 3));
        Assert.Equal(0, ad.Rewards);
        Assert.Equal(0, ad.Server.Requests.Count("cash/give/reward"));
    }

    /// <summary>
    /// One attempt at the confirmation and ten in the countdown make eleven looks at the host,
    /// after which the panel closes with the failure toast.
    /// </summary>
    [Fact]
    public void WithNoVideoReadyTheCountdownTriesTenTimesASecondApartThenGivesUp()
    {
        using var ad = AdRun.Start(config: OnlyVideos);
        ad.Host.RewardAd.SetReadyCount(0);
        // The host's calls are counted exactly below, so those made while the game started must
        // go.
        ad.Host.ClearCalls();

        ad.AskAndConfirm(VideoPoints.Bubble);
        ad.Game.Frame();
        // The attempt at the confirmation found nothing ready; a second later the countdown shows.
        Assert.Single(ad.Host.CallsOf("GetSuccLoadVideoCount"));
        var texts = new List<string>();
        var text = ad.Game.Find("AdWaitPanel/Panel/Text").GetComponent<Text>()!;
        // Looked at halfway through each second.
        ad.Game.Run(1500);
        // Eleven samples, at 1.5 s, 2.5 s and so on up to 11.5 s, read the numbers 10 down to 0.
        // Sampling at mid-second keeps a small shift from reading a neighbouring number.
        for (var s = 0; s < 11; s++)
        {
            Assert.True(ad.Shown("AdWaitPanel/Panel"), "the countdown was not on screen at second " + s);
            texts.Add(text.Content);
            ad.Game.Run(1000);
        }

        // The text for 0 ends in two dots where the others end in three, so it is written out and
        // not generated with the rest.
        Assert.Equal([.. Enumerable.Range(1, 10).Reverse().Select(n => $"广告加载中，请等待{n}秒..."), "广告加载中，请等待0秒.."], texts);
        Assert.False(ad.Shown("AdWaitPanel/Panel"));
        Assert.Equal(AdWaitPanel.ToastLoadFailed, ad.Toast);
        Assert.Equal(11, ad.Host.CallsOf("GetSuccLoadVideoCount").Count);
        // Nothing was ever ready, so the server was never asked.
        Assert.Equal(0, ad.Server.Requests.Count("cash/check"));
        // Five more seconds without another look show that the countdown has stopped and is not
        // just hidden.
        ad.Game.Run(5000);
        Assert.Equal(11, ad.Host.CallsOf("GetSuccLoadVideoCount").Count);
    }

    /// <summary>
    /// A video that becomes ready during the countdown must end it at the next attempt, be shown
    /// once, and leave no failure toast behind.
    /// </summary>
    [Fact]
    public void AVideoReadyAtTheFourthAttemptEndsTheCountdownAndPlays()
    {
        using var ad = AdRun.Start(config: OnlyVideos);
        ad.Host.RewardAd.SetReadyCount(0);
        ad.Host.ClearCalls();

        ad.AskAndConfirm(VideoPoints.Bubble);
        ad.Game.Run(2500);
        // Attempts at the confirmation, at 1 s and at 2 s found nothing; the fourth, at 3 s, finds a video.
        Assert.Equal(3, ad.Host.CallsOf("GetSuccLoadVideoCount").Count);
        // Set at 2.5 s, between the attempts at 2 s and 3 s, so it is the fourth that finds the
        // video.
        ad.Host.RewardAd.SetReadyCount(1);
        ad.Game.Run(1000);

        ad.Run.Until(() => ad.VideoOnScreen, 3000, "the video did not play");
        Assert.False(ad.Shown("AdWaitPanel/Panel"));
        Assert.Null(AdWaitPanel.instance!.c);
        Assert.Single(ad.Host.CallsOf("ShowReward"));
        // Longer than the rest of the countdown would have taken: one still running would show a
        // second video or raise the failure toast by now.
        ad.Game.Run(12_000);
        Assert.Single(ad.Host.CallsOf("ShowReward"));
        Assert.NotEqual(AdWaitPanel.ToastLoadFailed, ad.Toast);
    }

    /// <summary>
    /// The wait is the cool-down less the seconds passed: 30 - 20 = 10, and 15 - 5 = 10 where the
    /// setting falls back to 15. After 31 of 30 seconds nothing is left.
    /// </summary>
    [Theory]
    [InlineData("30", 20, 10)]   // the server's cool-down: 10 s of its 30 still to go
    [InlineData("1", 5, 10)]     // 1 or less counts as 15
    [InlineData(null, 5, 10)]    // absent: 15
    [InlineData("abc", 5, 10)]   // not a number: 15
    [InlineData("30", 31, 0)]    // over: the confirmation opens
    public void TheCooldownAfterAVideoComesFromSetting23(string? setting, int secondsLater, int expectedWait)
    {
        // A copy, because OnlyVideos is shared by the tests in this class and must not keep this
        // case's value.
        var config = new Dictionary<string, string?>(OnlyVideos) { ["23"] = setting };
        using var ad = AdRun.Start(config: config);
        ad.Listen(VideoPoints.Bubble);
        ad.AskAndConfirm(VideoPoints.Bubble);
        ad.WatchAndClose();
        ad.Run.Until(() => ad.Events.Count == 1, 15_000, "the first video's flow did not end");
        var closedAt = AdWaitPanel.instance!.time_cd;
        // The flow has already used up some time since closedAt, so the step is worked out from
        // the clock's present second. It ends within second closedAt + secondsLater, whatever the
        // fraction.
        ad.Game.Run((closedAt + secondsLater - ad.Game.Clock.GetUtcNow().ToUnixTimeSeconds()) * 1000.0);

        AdWaitPanel.instance.Show(VideoPoints.Bubble);
        ad.Game.Frame();

        if (expectedWait == 0)
        {
            Assert.True(ad.ConfirmShown);
        }
        else
        {
            Assert.False(ad.ConfirmShown);
            Assert.Equal($"请勿频繁点击，等待{expectedWait}秒后点击广告", ad.Toast);
        }
    }

    /// <summary>Runs to just after the start of a whole second, so waits of whole seconds do not straddle one more.</summary>
    private static void AlignToSecond(AdRun ad)
    {
        // At 12,345 ms the remainder is 345, so the game runs 755 ms and stops at 13,100. Exactly
        // on a second it runs 1,100 ms, to 100 ms into the next one.
        var ms = ad.Game.Clock.GetUtcNow().ToUnixTimeMilliseconds() % 1000;
        ad.Game.Run(1000 - ms + 100);
    }

    /// <summary>
    /// This limit counts requests, not watched videos: the first is cancelled, yet a second one two
    /// seconds later is told to wait one more.
    /// </summary>
    [Fact]
    public void TwoRequestsTwoSecondsApartAreOneTooMany()
    {
        using var ad = AdRun.Start(config: OnlyVideos);
        // The toast counts whole seconds; starting just after a boundary keeps the two seconds
        // from being counted as three.
        AlignToSecond(ad);
        AdWaitPanel.instance!.Show(VideoPoints.Bubble);
        ad.Game.Frame();
        // Not confirmed: no attempt, but the request still counts.
        ad.Game.Tap("ConfirmPanel/Panel/CancelBtn");
        ad.Game.Run(2000);

        AdWaitPanel.instance.Show(VideoPoints.Bubble);
        ad.Game.Frame();

        Assert.False(ad.ConfirmShown);
        Assert.Equal("请勿频繁点击，等待1秒后点击广告", ad.Toast);
        Assert.Equal(0, ad.Server.Requests.Count("cash/check"));
    }

    /// <summary>
    /// The requests in the order the flow sends them, which is why the test below can expect the
    /// steps after a refused one to be missing.
    /// </summary>
    public static TheoryData<string> ChainSteps => new() { "cash/add/pre", "cash/send/time", "cash/add/ad", "cash/give/reward" };

    /// <summary>
    /// Three replies for one path, used up in order: 60001 calls for a device report, 60002 for a
    /// network measurement, and each is followed by a repeat; 40099 ends it. The domain list must
    /// hold an entry, because a 60002 with nothing to measure gives up without repeating.
    /// </summary>
    private static void QueueRiskThenRefusal(AdRun ad, string path) => ad.Queue(
        new QueuedReply { Path = path, Errcode = 60001, Check = ["root", "vpn"], Api = "/" + path },
        new QueuedReply { Path = path, Errcode = 60002, Domains = [new() { Code = "api", Domain = "api.slidemerge.invalid" }] },
        new QueuedReply { Path = path, Errcode = 40099, Errmsg = "今天不行" });

    [Fact]
    public void TheWatchCheckRepeatsAfter60001And60002AndARefusalIsToldAndAskedAgainASecondLater()
    {
        using var ad = AdRun.Start(config: OnlyVideos);
        QueueRiskThenRefusal(ad, "cash/check");
        var reportsBefore = ad.Server.Requests.Count("user/device");
        var pingsBefore = ad.Server.Requests.Count("user/ping");

        ad.AskAndConfirm(VideoPoints.Bubble);
        // The toast belongs to the third answer, so by now both repeats are over and the counts
        // can be read.
        ad.Run.Until(() => ad.Toast == "今天不行", 30_000, "the refusal was not shown");

        Assert.Equal(3, ad.Server.Requests.Count("cash/check"));
        Assert.Equal(reportsBefore + 1, ad.Server.Requests.Count("user/device"));
        Assert.Equal(pingsBefore + 1, ad.Server.Requests.Count("user/ping"));
        Assert.False(ad.VideoOnScreen);
        // The countdown's first attempt, a second later, asks again; this time the server lets the video play.
        ad.Run.Until(() => ad.VideoOnScreen, 3000, "the countdown did not ask again");
        Assert.Equal(4, ad.Server.Requests.Count("cash/check"));
        Assert.False(ad.Shown("AdWaitPanel/Panel"));
    }

    /// <summary>
    /// The same three answers are given to each step in turn. The step must be sent three times,
    /// and the flow must then end with no reward, whichever step was refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChainSteps))]
    public void EachStepRepeatsAfter60001And60002AndEndsTheFlowUnpaidOnARefusal(string path)
    {
        using var ad = AdRun.Start(config: OnlyVideos);
        ad.Listen(VideoPoints.Bubble);
        QueueRiskThenRefusal(ad, path);
        var reportsBefore = ad.Server.Requests.Count("user/device");
        var pingsBefore = ad.Server.Requests.Count("user/ping");
        var logsBefore = Logs(ad);
        var countBefore = VideoCount(ad);

        ad.AskAndConfirm(VideoPoints.Bubble);
        ad.WatchAndClose();
        ad.Run.Until(() => ad.Server.Requests.Count(path) == 3, 30_000, path + " was not sent three times");
        // The third request has been sent, but its refusal may still be on its way; the checks
        // that something did not happen count only after the flow has ended.
        ad.Run.Until(() => CSJSDK_RewardAd.instance!.CloseFlowsEnded == 1, 10_000, "the close flow did not end");

        // The device report and the network measurement were each sent once, then the same step repeated.
        Assert.Equal(reportsBefore + 1, ad.Server.Requests.Count("user/device"));
        Assert.Equal(pingsBefore + 1, ad.Server.Requests.Count("user/ping"));
        Assert.Equal(3, ad.Server.Requests.Count(path));
        Assert.Equal(0, ad.Rewards);
        switch (path)
        {
            case "cash/give/reward":
                // The video is recorded and announced; only its envelope is not paid.
                Assert.Equal(1, ad.Showings(AdKinds.RewardVideo, 3));
                Assert.Single(ad.Events);
                break;
            // A refusal before or at the ad record leaves nothing announced or recorded, and the
            // host keeps its stored reward.
            default:
                Assert.Empty(ad.Events);
                Assert.Equal(0, ad.Showings(AdKinds.RewardVideo, 3));
                Assert.Empty(ad.Host.CallsOf("DeleteAlreadyReward"));
                break;
        }
        if (path == "cash/add/pre")
        {
            Assert.Equal(0, ad.Server.Requests.Count("cash/send/time"));
            // Each answer was told to the server's activity log: "预加载60001", "预加载60002", "预加载40099".
            ad.Run.Until(() => Logs(ad) == logsBefore + 3, 5000, "the registration's answers were not logged");
            // The day's count grew at the start of the flow, however it ended.
            Assert.Equal(countBefore + 1, VideoCount(ad));
        }
        // The step right after the refused one must not have been sent; that shows the chain stops
        // there.
        if (path == "cash/send/time") Assert.Equal(0, ad.Server.Requests.Count("cash/add/ad"));
        if (path == "cash/add/ad") Assert.Equal(0, ad.Server.Requests.Count("cash/give/reward"));
    }

    /// <summary>
    /// Reads the player's log count from the server's own record; First throws if the field is
    /// missing, so a renamed field cannot pass as zero.
    /// </summary>
    private static long Logs(AdRun ad) =>
        ad.Player().EnumerateObject().First(p => p.Name == "logs").Value.GetInt64();

    /// <summary>
    /// Unlike 60001 and 60002, an answer of -1 is not followed by a repeat: one cash/add/ad goes
    /// out, the error is logged, and the reward step is not reached.
    /// </summary>
    [Fact]
    public void AnAdRecordAnsweredWithMinusOneIsNotRecordedAndNothingIsCredited()
    {
        using var ad = AdRun.Start(config: OnlyVideos);
        ad.Listen(VideoPoints.Bubble);
        ad.Queue(new QueuedReply { Path = "cash/add/ad", Errcode = -1, Errmsg = "稍后" });

        ad.AskAndConfirm(VideoPoints.Bubble);
        ad.WatchAndClose();
        ad.Run.Until(() => CSJSDK_RewardAd.instance!.CloseFlowsEnded == 1, 15_000, "the close flow did not end");

        Assert.Equal(1, ad.Server.Requests.Count("cash/add/ad"));
        Assert.Equal(0, ad.Server.Requests.Count("cash/give/reward"));
        Assert.Empty(ad.Events);
        Assert.Contains(ad.Game.Logs, l => l.StartsWith("上传开始时间报错", StringComparison.Ordinal));
    }

    /// <summary>
    /// The counterpart to the repeating case: with an empty domain list the 60002 is final, so
    /// cash/add/pre stays at one request and cash/send/time is not sent.
    /// </summary>
    [Fact]
    public void A60002WithNothingToMeasureGivesUpAtOnce()
    {
        using var ad = AdRun.Start(config: OnlyVideos);
        ad.Listen(VideoPoints.Bubble);
        ad.Queue(new QueuedReply { Path = "cash/add/pre", Errcode = 60002, Domains = [] });

        ad.AskAndConfirm(VideoPoints.Bubble);
        ad.WatchAndClose();
        ad.Run.Until(() => CSJSDK_RewardAd.instance!.CloseFlowsEnded == 1, 15_000, "the close flow did not end");

        Assert.Equal(1, ad.Server.Requests.Count("cash/add/pre"));
        Assert.Equal(0, ad.Server.Requests.Count("cash/send/time"));
        Assert.Empty(ad.Events);
    }

    /// <summary>
    /// The bad value is met after cash/send/time and before cash/add/ad, so the flow stops between
    /// the two: the start is known to the server, but no popup, record, key or credit follows.
    /// </summary>
    [Fact]
    public void AHostValueThatIsNotANumberEndsTheFlowBeforeAnyAmountIsShownOrRecorded()
    {
        using var ad = AdRun.Start(config: OnlyVideos);
        ad.Listen(VideoPoints.Bubble);
        var popups = 0;
        EventMsgMgr.RegisterEvent(MessageDefine.ShowRedPackAccept, _ => popups++);
        var keysBefore = ad.KeysUnused;

        ad.AskAndConfirm(VideoPoints.Bubble);
        ad.Run.Until(() => ad.VideoOnScreen, 10_000, "no video");
        // Changed while the video is on screen, because Showing is there to be altered only then,
        // and before the close that leads the game to read it.
        ad.Host.RewardAd.Showing!.Values["gamedata_is_jump"] = "no";
        ad.WatchAndClose();
        ad.Run.Until(() => CSJSDK_RewardAd.instance!.CloseFlowsEnded == 1, 15_000, "the close flow did not end");
        Assert.Equal(1, ad.Server.Requests.Count("cash/send/time"));

        Assert.Empty(ad.Events);
        Assert.Equal(0, popups);
        Assert.Equal(0, ad.Server.Requests.Count("cash/add/ad"));
        // The server holds a started, unrecorded showing: no key spent, nothing credited.
        Assert.Equal(1, ad.Showings(AdKinds.RewardVideo, 2));
        Assert.Equal(0, ad.Rewards);
        Assert.Equal(keysBefore, ad.KeysUnused);
        Assert.Empty(ad.Host.CallsOf("DeleteAlreadyReward"));
        Assert.Contains(ad.Game.Logs, l => l.Contains("gamedata_is_jump", StringComparison.Ordinal));
    }

    /// <summary>
    /// A close is worth a reward once, and only for a video that was shown. Repeated, unknown and
    /// not yet shown keys must start no flow, so the request, event and reward counts stay where
    /// the first video left them.
    /// </summary>
    [Fact]
    public void AVideoClosedTwiceAndClosesOfVideosNeverLoadedPayNothingMore()
    {
        using var ad = AdRun.Start(config: OnlyVideos);
        ad.Listen(VideoPoints.Bubble);
        ad.AskAndConfirm(VideoPoints.Bubble);
        ad.Run.Until(() => ad.VideoOnScreen, 10_000, "no video");
        // Kept now, while the video is showing, because the repeated close below needs the same
        // key.
        var key = ad.Host.RewardAd.Showing!.Key;
        ad.WatchAndClose();
        ad.Run.Until(() => ad.Events.Count == 1, 15_000, "the first video's flow did not end");
        var hongbao = ad.Hongbao;
        var pre = ad.Server.Requests.Count("cash/add/pre");

        // The same close again, a close of a video that was never loaded, and one under a key the server never issued.
        ad.Host.Send(ad.Host.Options.Targets.RewardAd, "onRewardedAdClosed", key);
        ad.Host.Send(ad.Host.Options.Targets.RewardAd, "onRewardedAdClosed", "never-shown");
        // One more ready video is added so that the last key in the list belongs to a video that
        // the host holds but has not shown.
        ad.Host.RewardAd.SetReadyCount(ad.Host.RewardAd.ReadyCount + 1);
        ad.Host.Send(ad.Host.Options.Targets.RewardAd, "onRewardedAdClosed", ad.Host.RewardAd.ReadyKeys[^1]);
        ad.Game.Run(3000);

        Assert.Single(ad.Events);
        // Still 1 after three more closes: they were dropped at the start, not run through the
        // flow and refused at its end.
        Assert.Equal(1, CSJSDK_RewardAd.instance!.CloseFlowsEnded);
        Assert.Equal(pre, ad.Server.Requests.Count("cash/add/pre"));
        Assert.Equal(1, ad.Rewards);
        Assert.Equal(hongbao, ad.Hongbao);
        Assert.Equal(1, ad.Showings(AdKinds.RewardVideo, 3));
    }
}
