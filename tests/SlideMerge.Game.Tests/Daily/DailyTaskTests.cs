using SlideMerge.Engine.Input;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Daily;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;
using SlideMerge.Game.Tests.Board;
using SlideMerge.Game.Tests.Rewards;

namespace SlideMerge.Game.Tests.Daily;

/// <summary>The daily tasks: today's 2048 tiles from the board, the rows' three states, a claim paid once and kept for the day.</summary>
public class DailyTaskTests
{
    private const string P = "EveryDayPanel/Panel/Items/";

    /// <summary>
    /// The result is a prefix: callers append the child's name directly, as in Row(1) + "LQBtn", so
    /// the separator before that name has to come from EveryDayItem.Root.
    /// </summary>
    private static string Row(int n) => P + "Item" + n + "/" + EveryDayItem.Root;

    private static EveryDayItem Item(HeadlessRuntime game, int n) => game.Find(P + "Item" + n).RequireComponent<EveryDayItem>();

    [Fact]
    public void TwoMergedTilesOf1024MakeTheFirstTaskClaimableAndItsClaimPaysOnceAndStaysForTheDay()
    {
        using var r = RewardRun.Start();
        var board = BoardFixture.StartedBoard(r.Game);
        // Two neighbours of 1024 in the top row: one move to the left joins them into a single
        // 2048 at items[0, 0], which takes today's count from 0 to 1.
        BoardFixture.SetRow(board, 0, 1024, 1024, 0, 0, 0);
        r.Game.Key(Key.Left);
        r.Game.Run(600);
        Assert.Equal(2048, board.items[0, 0].num);
        Assert.Equal(1, r.Game.Prefs.GetInt(PrefKeys.Daily2048(r.Game.Clock.LocalNow.Date)));

        r.Tap("OperatePanel/Panel/MeiRi/Button");
        r.Game.Run(400);
        Assert.Equal(EveryDayItemState.Claimable, Item(r.Game, 1).State);
        Assert.True(r.Shown(Row(1) + "LQBtn"));
        Assert.Equal("1/1", r.Text(Row(1) + "Text"));
        // A count of 1 meets only the first target; the other two rows need 5 and 10.
        Assert.Equal([EveryDayItemState.InProgress, EveryDayItemState.InProgress], new[] { Item(r.Game, 2).State, Item(r.Game, 3).State });

        var before = r.Hongbao;
        r.Game.Tap(Row(1) + "LQBtn");
        r.ConfirmAndWatch();
        // The row's state and the credit are waited for separately, so the test does not depend on
        // which of them comes first.
        r.Until(() => Item(r.Game, 1).State == EveryDayItemState.Claimed, 15_000, "the row was not claimed after its video");
        r.Until(() => r.Ad.Rewards == 1, 10_000, "the task's envelope was not credited");
        Assert.True(r.Hongbao > before);
        Assert.True(r.Shown(Row(1) + "YiLingQu"));
        Assert.False(r.Shown(Row(1) + "LQBtn") || r.Shown(Row(1) + "WeiLQBtn"));

        // Closed and opened again, later the same day, after another 2048: still claimed, nothing more to claim.
        r.Game.Tap(Accept + "1014/ShouXiaBtn");
        r.Game.Tap("EveryDayPanel/Panel/CloseBtn");
        // The count is raised by hand to 2, above the first row's target of 1. Without the stored
        // claim the row would be claimable again at this point.
        r.Game.Prefs.SetInt(PrefKeys.Daily2048(r.Game.Clock.LocalNow.Date), 2);
        r.Tap("OperatePanel/Panel/MeiRi/Button");
        r.Game.Run(400);
        Assert.Equal(EveryDayItemState.Claimed, Item(r.Game, 1).State);
        Assert.False(r.Shown(Row(1) + "LQBtn"));
        Assert.Equal(1, r.Ad.Rewards);
        r.Ad.Run.AssertNoUnhandledFailure();
    }

    private const string Accept = RewardRun.Accept;

    [Fact]
    public void AClaimWhoseVideoEndsAfterMidnightIsKeptForTheDayItWasPressedOn()
    {
        using var r = RewardRun.Start();
        var day = r.Game.Clock.LocalNow.Date;
        r.Game.Clock.SetLocalTime(day.AddHours(23).AddMinutes(59).AddSeconds(30));
        r.Game.Prefs.SetInt(PrefKeys.Daily2048(day), 1);
        r.Tap("OperatePanel/Panel/MeiRi/Button");
        r.Game.Run(400);
        r.Game.Tap(Row(1) + "LQBtn");
        r.Until(() => r.Ad.ConfirmShown, 5_000, "the confirm panel did not open");
        r.Tap("ConfirmPanel/Panel/ConfirmBtn");
        r.Game.Clock.SetLocalTime(day.AddDays(1).AddSeconds(20));
        r.Ad.WatchAndClose();
        r.Until(() => r.Ad.Rewards == 1, 15_000, "the task's envelope was not credited");
        // The claim is written when the video's event reaches the row, which can be a few frames after the
        // server counted the credit: wait for it rather than for a fixed time.
        r.Until(() => r.Game.Prefs.GetInt(PrefKeys.Daily2048Task(day, 1)) == 1, 5_000, "the claim was not kept for the day it was pressed on");
        r.Game.Run(500);
        // The new day's first task starts unclaimed: made once, it can be claimed and paid again.
        Assert.Equal(0, r.Game.Prefs.GetInt(PrefKeys.Daily2048Task(day.AddDays(1), 1)));
        r.Game.Prefs.SetInt(PrefKeys.Daily2048(day.AddDays(1)), 1);
        r.Game.OnMain(() =>
        {
            Item(r.Game, 1).RefreshShow();
            return 0;
        });
        Assert.Equal(EveryDayItemState.Claimable, Item(r.Game, 1).State);
        r.Ad.Run.AssertNoUnhandledFailure();
    }

    // ---- the rows alone ----------------------------------------------------------------------------

    private static HeadlessGame Open(int progress, params int[] claimed)
    {
        // The prefs are filled before the first frame and before Show, so the panel finds the
        // counters in place when it draws its rows. The caller owns the returned game and has to
        // dispose it.
        var game = new HeadlessGame();
        var today = game.Clock.LocalNow.Date;
        game.Prefs.SetInt(PrefKeys.Daily2048(today), progress);
        // The claimed values are the tasks' targets (1, 5 or 10), not row numbers: the claim key
        // is built from the date and the target.
        foreach (var c in claimed) game.Prefs.SetInt(PrefKeys.Daily2048Task(today, c), 1);
        game.Frame();
        game.OnMain(() =>
        {
            EveryDayPanel.instance!.Show();
            return 0;
        });
        game.Run(400);
        return game;
    }

    /// <summary>
    /// Each case gives the 2048 count, the targets already claimed, the three texts and the three
    /// states. The shown count stops at the target: 7 reads as 5/5 in the second row and as 7/10 in
    /// the third, and 12 reads as 10/10.
    /// </summary>
    public static TheoryData<int, int[], string[], EveryDayItemState[]> Progress => new()
    {
        { 0, [], ["0/1", "0/5", "0/10"], [EveryDayItemState.InProgress, EveryDayItemState.InProgress, EveryDayItemState.InProgress] },
        { 7, [], ["1/1", "5/5", "7/10"], [EveryDayItemState.Claimable, EveryDayItemState.Claimable, EveryDayItemState.InProgress] },
        { 7, [1], ["1/1", "5/5", "7/10"], [EveryDayItemState.Claimed, EveryDayItemState.Claimable, EveryDayItemState.InProgress] },
        { 12, [1, 5, 10], ["1/1", "5/5", "10/10"], [EveryDayItemState.Claimed, EveryDayItemState.Claimed, EveryDayItemState.Claimed] },
        // A claim recorded before the target counts for nothing until the target is reached.
        { 3, [5], ["1/1", "3/5", "3/10"], [EveryDayItemState.Claimable, EveryDayItemState.InProgress, EveryDayItemState.InProgress] },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void EachRowShowsItsProgressAndState(int progress, int[] claimed, string[] texts, EveryDayItemState[] states)
    {
        using var game = Open(progress, claimed);
        var panel = EveryDayPanel.instance!;
        for (var n = 1; n <= 3; n++)
        {
            // Rows are counted from 1, the expected arrays from 0.
            var state = states[n - 1];
            var row = Row(n);
            Assert.Equal(texts[n - 1], game.Find(row + "Text").RequireComponent<Text>().Content);
            Assert.Equal(state, Item(game, n).State);
            // All three objects are compared together, so a row that shows its right button plus a
            // second one fails too.
            Assert.Equal((state == EveryDayItemState.InProgress, state == EveryDayItemState.Claimable, state == EveryDayItemState.Claimed),
                (game.Find(row + "WeiLQBtn").ActiveSelf, game.Find(row + "LQBtn").ActiveSelf, game.Find(row + "YiLingQu").ActiveSelf));
            // The picture fields of a look are indexes into panel.sprites. Assert.Same below asks
            // for that very sprite object, so reordering the panel's array changes what the rows
            // show without any change to Look.
            var look = EveryDayItem.Look(state);
            Assert.Same(panel.sprites[look.Image], game.Find(row + "Image").RequireComponent<Image>().Sprite);
            Assert.Same(panel.sprites[look.SliderBG], game.Find(row + "SliderBG").RequireComponent<Image>().Sprite);
            Assert.Same(panel.sprites[look.SliderProcess], game.Find(row + "SliderProcess").RequireComponent<Image>().Sprite);
            Assert.Same(panel.sprites[look.SliderDi], game.Find(row + "SliderDi").RequireComponent<Image>().Sprite);
            Assert.Equal(look.Text, game.Find(row + "Text").RequireComponent<Text>().Color);
            Assert.Equal(look.Text1, game.Find(row + "Text1").RequireComponent<Text>().Color);
        }
    }

    [Fact]
    public void ATapOnARowNotDoneYetSaysHowFarItHasToGo()
    {
        using var game = Open(3);
        game.Run(500);
        game.Tap(Row(2) + "WeiLQBtn");
        Assert.Equal(EveryDayItem.NotYetText(3, 5), ToastLayoutScript.instance!.CurrentText);
        Assert.Contains("3/5", ToastLayoutScript.instance.CurrentText);
    }

    [Fact]
    public void TheStatesUseTheirSpritesAndColours()
    {
        Assert.Equal((1, 6, 5, 7, new Rgba(0, 61, 234), new Rgba(32, 122, 180)), EveryDayItem.Look(EveryDayItemState.InProgress));
        // A claimable row looks just like one in progress; only its active button tells the two
        // apart.
        Assert.Equal(EveryDayItem.Look(EveryDayItemState.InProgress), EveryDayItem.Look(EveryDayItemState.Claimable));
        Assert.Equal((0, 3, 2, 4, new Rgba(255, 0, 0), new Rgba(193, 113, 73)), EveryDayItem.Look(EveryDayItemState.Claimed));
    }

    [Fact]
    public void AtSevenTheThirdBarIsSevenTenthsFull()
    {
        using var game = Open(7);
        // 7 of 10 gives 0.7. The last argument compares to three decimals, since the fill is a
        // float.
        Assert.Equal(0.7f, game.Find(Row(3) + "SliderProcess").RequireComponent<Image>().FillAmount, 3);
        // 7 of 5 would be 1.4; the bar has to read exactly full instead.
        Assert.Equal(1f, game.Find(Row(2) + "SliderProcess").RequireComponent<Image>().FillAmount, 3);
    }

    [Fact]
    public void TheRowsKnowTheirTasksByName()
    {
        using var game = Open(0);
        // For each row: its type, the target that ends its text and forms its claim key, and the
        // point number that also appears in the path of its popup, as 1014 does for the first row.
        Assert.Equal([(EveryDayItemType.QiPao, 1, 1014), (EveryDayItemType.ZhuanPan, 5, 1015), (EveryDayItemType.QianDao, 10, 1016)],
            Enumerable.Range(1, 3).Select(n => Item(game, n)).Select(i => (i.type, i.count, i.point)));
    }

    [Fact]
    public void AVideoOfTheSecondRowsPointMarksOnlyThatRow()
    {
        using var game = Open(7);
        // The event is sent directly, in place of a watched video. With a count of 7 the first row
        // is claimable too, so a handler that ignored the point would mark it as well and fail the
        // check below.
        EventMsgMgr.SendEvent(MessageDefine.VideoPoint(VideoPoints.TaskRedEnvelope2), 3, VideoPoints.TaskRedEnvelope2, 200);

        Assert.Equal([EveryDayItemState.Claimable, EveryDayItemState.Claimed, EveryDayItemState.InProgress],
            Enumerable.Range(1, 3).Select(n => Item(game, n).State));
        // The flag is stored under the second row's target, 5, not under its row number.
        Assert.Equal(1, game.Prefs.GetInt(PrefKeys.Daily2048Task(game.Clock.LocalNow.Date, 5)));
    }

    [Fact]
    public void ANewDayPutsEveryRowBackInProgress()
    {
        using var game = Open(12, 1, 5, 10);
        // Nothing is deleted for the new day. The keys contain the date, so after the clock moves
        // on, the rows look up keys that were never written: the count falls from 12 to 0 and the
        // three claims no longer apply.
        game.Clock.Advance(TimeSpan.FromDays(1));
        game.OnMain(() =>
        {
            for (var n = 1; n <= 3; n++) Item(game, n).RefreshShow();
            return 0;
        });

        Assert.All(Enumerable.Range(1, 3), n => Assert.Equal(EveryDayItemState.InProgress, Item(game, n).State));
        Assert.Equal("0/10", game.Find(Row(3) + "Text").RequireComponent<Text>().Content);
    }

    [Fact]
    public void TheClaimButtonAsksForAVideoOnlyWhereItIsShown()
    {
        // A count of 5 makes the second row claimable, while the third stands at 5/10 with its
        // claim button hidden.
        using var game = Open(5);
        game.Tap(Row(3) + "LQBtn");
        Assert.False(game.Find("ConfirmPanel/Panel").ActiveSelf, "a row in progress asked for a video");

        // The same check with a visible button shows that the confirmation opens directly on the
        // tap, with no running in between. That gives the negative check above its worth.
        game.Tap(Row(2) + "LQBtn");
        Assert.True(game.Find("ConfirmPanel/Panel").ActiveSelf, "the claimable row did not ask for its video");
    }
}
