using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Daily;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;
using SlideMerge.Game.Tests.Rewards;
using SlideMerge.TestKit.Net;
using static SlideMerge.Game.Tests.Rewards.RewardRun;

namespace SlideMerge.Game.Tests.Daily;

/// <summary>
/// The daily sign-in: closed until today's ads are watched, then the sign-in video, the credit against
/// today's row, and the streak this device keeps.
/// </summary>
public class SignInTests
{
    private const string P = "SignInPanel/Panel/";
    private const string Cell = P + "Scroll View/Viewport/Content/Item";

    /// <summary>
    /// Cell 0 stands for today and cells 1 to 6 for the further days of the week; a cell counts as
    /// stamped when its MaskParent is active.
    /// </summary>
    private static bool Stamped(HeadlessRuntime game, int i) => game.Find(Cell + i + "/MaskParent").ActiveSelf;

    private static string CellText(HeadlessRuntime game, int i) => game.Find(Cell + i + "/Text").RequireComponent<Text>().Content;

    /// <summary>Watches one bubble's video to its credit and closes the received popup.</summary>
    private static void WatchABubble(RewardRun r)
    {
        // The count is taken first because the helper runs twice in one test: each call waits for
        // one credit more than it found.
        var rewards = r.Ad.Rewards;
        r.Tap("OperatePanel/Panel/QiPao1/Button");
        r.Tap(Open + "1001/OpenBtn");
        r.ConfirmAndWatch();
        r.Until(() => r.Ad.Rewards == rewards + 1, 15_000, "the bubble's envelope was not credited");
        r.Tap(Accept + "1001/ShouXiaBtn");
        r.CoolDown();
    }

    [Fact]
    public void SignInOpensAfterTheAdsThenItsVideoCreditsTodaysRowAndTheStreakGrowsByOne()
    {
        // Two ads are enough here, which matches the two bubbles watched below.
        using var r = RewardRun.Start(s => s.SignIn.AdsNeeded = 2);
        var today = r.Game.Clock.LocalNow.Date;
        // Yesterday and the day before were signed on this device.
        r.Game.Prefs.SetInt(PrefKeys.QianDao(today.AddDays(-1)), 1);
        // Two signed days without a gap up to yesterday make a streak of 2 before today is signed,
        // and 3 after it.
        r.Game.Prefs.SetInt(PrefKeys.QianDao(today.AddDays(-2)), 1);

        r.Tap("OperatePanel/Panel/QianDao/Button");
        r.Until(() => r.Shown(P + "WeiQianDaoBtn"), 10_000, "the sign-in did not open as not yet available");
        Assert.Equal("当天在游戏内看广告达到 <color=#FF0000>0/2</color> 次即可签到", r.Text(P + "ContentTxt"));
        // Drawn as rich text: the count alone in red.
        var runs = RichTextParser.Parse(r.Text(P + "ContentTxt"));
        // Only runs with a colour of their own are compared, so the list must hold the count and
        // nothing else of the sentence.
        Assert.Equal([new TextRun("0/2", Rgba.Parse("#FF0000"))], runs.Where(t => t.Color != null));
        Assert.False(r.Shown(P + "QianDaoBtn") || r.Shown(P + "YiQianDaoBtn"));
        Assert.Equal("当天签到进度状态：2/7", r.Text(P + "StepTxt"));
        // A streak of 2 stamps cells 0 and 1, but cell 0 is taken back as today is not signed yet.
        // That leaves the stamp on cell 1 alone.
        Assert.Equal(("今天", false, true), (CellText(r.Game, 0), Stamped(r.Game, 0), Stamped(r.Game, 1)));
        Assert.Equal("ID:" + r.Ad.PlayerId, r.Text(P + "PlayerID"));
        r.Tap(P + "CloseBtn");

        WatchABubble(r);
        WatchABubble(r);

        r.Tap("OperatePanel/Panel/QianDao/Button");
        r.Until(() => r.Shown(P + "QianDaoBtn"), 10_000, "the sign-in did not open after the ads");
        Assert.Contains("<color=#FF0000>2/2</color>", r.Text(P + "ContentTxt"));
        Assert.False(r.Shown(P + "WeiQianDaoBtn"));
        // Read before the video, so that the credit can be held against the row the panel offered
        // at that moment.
        var signId = SignInPanel.instance!.sign_id;
        var before = r.Hongbao;
        var refreshed = new List<object[]>();
        // A listener of the test's own counts how often the video's event is sent; the wait below
        // asks for one event together with the signed button.
        EventMsgMgr.RegisterEvent(MessageDefine.VideoPoint(VideoPoints.SignInRedEnvelope), a => refreshed.Add(a));

        r.Tap(P + "QianDaoBtn");
        r.ConfirmAndWatch();
        r.Until(() => refreshed.Count == 1 && r.Shown(P + "YiQianDaoBtn"), 20_000, "the sign-in did not turn to signed after its video");

        // The credit went in the sign-in form with today's row (the server pays no other form for it), once.
        var signIns = Prop(r.Player(), "signIns").EnumerateArray().ToList();
        Assert.Equal(signId, Prop(Assert.Single(signIns), "signId").GetInt32());
        // The amount comes from the server's sign-in record, so the balance must have grown by
        // exactly that credit and by nothing else.
        Assert.Equal(before + Prop(signIns[0], "amount").GetInt64(), r.Hongbao);
        // Today is remembered as signed: the streak is three, today's cell stamped.
        Assert.Equal(1, r.Game.Prefs.GetInt(PrefKeys.QianDao(today)));
        Assert.Equal("当天签到进度状态：3/7", r.Text(P + "StepTxt"));
        Assert.Equal([true, true, true, false], Enumerable.Range(0, 4).Select(i => Stamped(r.Game, i)));
        Assert.False(r.Shown(P + "QianDaoBtn") || r.Shown(P + "WeiQianDaoBtn"));
        r.Ad.Run.AssertNoUnhandledFailure();
    }

    // ---- the panel against a stand-in server ----------------------------------------------------------

    private static readonly DateTime Today = new(2026, 3, 7);

    /// <summary>
    /// Builds a successful reply, with code 0, around one sign-in row. The default sign_id of 4 is
    /// what EachStatusShowsItsOneButtonAndWritesTodaysKey expects to find in the panel.
    /// </summary>
    private static string SignReply(int status, int current = 1, int total = 5, int signId = 4) =>
        FakeTransport.Reply(0, $"{{\"sign\":{{\"current_count\":{current},\"total_count\":{total},\"sign_status\":{status},\"sign_id\":{signId}}},\"list\":[]}}");

    /// <summary>
    /// The clock stands at ten in the morning with a zero offset, so the game's local date is Today
    /// whatever the time zone of the machine. No host is passed, which
    /// WithoutAHostTheSignInButtonDoesNothing relies on.
    /// </summary>
    private static HeadlessGame Game(Func<FakeRequest, string?> answer) =>
        new(clock: new ManualClock(new DateTimeOffset(Today.AddHours(10), TimeSpan.Zero), TimeSpan.Zero), transport: new FakeTransport(answer));

    /// <summary>Runs an asynchronous step of the game on its main thread to its end.</summary>
    internal static void Await(HeadlessRuntime game, Func<Task> step) => game.Pump(async () =>
    {
        await step();
        return true;
    });

    private static void Show(HeadlessGame game)
    {
        // The first frame has to run before SignInPanel.instance is used.
        game.Frame();
        Await(game, () => SignInPanel.instance!.Show(false));
        game.Run(400);
    }

    /// <summary>
    /// The count ends at the first gap and at 7. For days 1, 2 and 4 the missing day 3 ends it at
    /// 2, so day 4 is ignored; cells 0 and 1 get stamps, and cell 0 loses its own because today is
    /// unsigned. Nine signed days still give 7.
    /// </summary>
    public static TheoryData<int[], int, bool[]> Streaks => new()
    {
        // Days back from today that are signed, the streak, the stamps of cells 0 to 6.
        { [0, 1, 2], 3, [true, true, true, false, false, false, false] },
        // Yesterday's loop stamp of cell 0 is taken back by today's rule: no stamp at all, yet 1/7.
        { [1], 1, [false, false, false, false, false, false, false] },
        { [0, 1, 2, 3, 4, 5, 6], 7, [true, true, true, true, true, true, true] },
        { [0, 1, 2, 3, 4, 5, 6, 7, 8], 7, [true, true, true, true, true, true, true] },
        { [1, 2, 4], 2, [false, true, false, false, false, false, false] },
        { [], 0, [false, false, false, false, false, false, false] },
    };

    [Theory]
    [MemberData(nameof(Streaks))]
    public void TheStreakCountsTodayAndTheSignedDaysBeforeIt(int[] signedBack, int streak, bool[] stamps)
    {
        // The status must match the keys written below, because Show sets today's key from it: a
        // fixed 1 would clear today's mark and shorten each streak that includes today.
        using var game = Game(_ => SignReply(signedBack.Contains(0) ? 2 : 1));
        foreach (var back in signedBack) game.Prefs.SetInt(PrefKeys.QianDao(Today.AddDays(-back)), 1);

        Show(game);

        Assert.Equal(streak, game.OnMain(SignInPanel.GetQianDaoDay));
        Assert.Equal("当天签到进度状态：" + streak + "/7", game.Find(P + "StepTxt").RequireComponent<Text>().Content);
        Assert.Equal(stamps, Enumerable.Range(0, 7).Select(i => Stamped(game, i)));
        Assert.Equal(["今天", "第2天", "第3天", "第4天", "第5天", "第6天", "第7天"], Enumerable.Range(0, 7).Select(i => CellText(game, i)));
    }

    [Theory]
    [InlineData(0, "WeiQianDaoBtn", 0)]
    [InlineData(1, "QianDaoBtn", 0)]
    [InlineData(2, "YiQianDaoBtn", 1)]
    public void EachStatusShowsItsOneButtonAndWritesTodaysKey(int status, string shown, int key)
    {
        using var game = Game(_ => SignReply(status));
        // 7 is neither of the expected values, so a key that was merely left alone fails the test.
        game.Prefs.SetInt(PrefKeys.QianDao(Today), 7);

        Show(game);

        foreach (var b in new[] { "QianDaoBtn", "YiQianDaoBtn", "WeiQianDaoBtn" }) Assert.Equal(b == shown, game.Find(P + b).ActiveSelf);
        Assert.Equal(key, game.Prefs.GetInt(PrefKeys.QianDao(Today)));
        Assert.Equal(4, SignInPanel.instance!.sign_id);
    }

    [Fact]
    public void AnUnknownStatusChangesNeitherTodaysKeyNorTheButtons()
    {
        // The reply is built from this variable at each request, so changing it later changes what
        // the next Show receives.
        var status = 1;
        using var game = Game(_ => SignReply(status));
        Show(game);
        // Planted after the first Show, which with status 1 would have overwritten it with 0. The
        // status that follows, 3, lies outside the known range of 0 to 2.
        game.Prefs.SetInt(PrefKeys.QianDao(Today), 5);
        status = 3;

        Await(game, () => SignInPanel.instance!.Show(true));

        Assert.Equal(5, game.Prefs.GetInt(PrefKeys.QianDao(Today)));
        Assert.True(game.Find(P + "QianDaoBtn").ActiveSelf);
        Assert.False(game.Find(P + "YiQianDaoBtn").ActiveSelf || game.Find(P + "WeiQianDaoBtn").ActiveSelf);
    }

    [Fact]
    public void ARefusalHidesTheDaysShowsSignedAndToastsTheServersMessage()
    {
        // A refusal carries a code other than 0 and no data, so there is neither a status nor a
        // streak to draw from; the panel falls back to the signed button.
        using var game = Game(_ => "{\"errcode\":3001,\"errmsg\":\"签到暂停\",\"data\":null}");

        Show(game);

        Assert.All(Enumerable.Range(0, 7), i => Assert.False(game.Find(Cell + i).ActiveSelf));
        Assert.True(game.Find(P + "YiQianDaoBtn").ActiveSelf);
        Assert.False(game.Find(P + "QianDaoBtn").ActiveSelf);
        Assert.Equal("签到暂停", ToastLayoutScript.instance!.CurrentText);
        Assert.True(game.Find(P).ActiveSelf, "the panel did not open to say so");
    }

    [Fact]
    public void WithoutAHostTheSignInButtonDoesNothing()
    {
        // Status 1 makes the sign-in button visible, so the tap does land on it and the missing
        // host is what stops it.
        using var game = Game(_ => SignReply(1));
        Show(game);

        game.Tap(P + "QianDaoBtn");
        game.Run(200);

        Assert.False(game.Find("ConfirmPanel/Panel").ActiveSelf);
        Assert.False(game.Find("AdWaitPanel/Panel").ActiveSelf);
    }

    [Fact]
    public void TheDayKeyKeepsItsStoredFormEvenWhereTwoDatesShareIt()
    {
        // Year, month and day are joined without padding: 2026, 3 and 7 give 202637. 11 January
        // (1, 11) and 1 November (11, 1) both give 2026111. The streak is read from keys in this
        // form, so another form would leave the marks already stored on a device unread.
        Assert.Equal("QianDao_202637", PrefKeys.QianDao(Today));
        Assert.Equal("QianDao_2026111", PrefKeys.QianDao(new DateTime(2026, 1, 11)));
        Assert.Equal(PrefKeys.QianDao(new DateTime(2026, 1, 11)), PrefKeys.QianDao(new DateTime(2026, 11, 1)));
    }
}
