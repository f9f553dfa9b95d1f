/*
 * Plays red envelopes on the simulated screen and compares views of the same amount: the popup's
 * text, the HUD's purse and the player's hongbao on the server. A run goes from a bubble or the
 * board's tile to the offer popup, through ConfirmAndWatch, to the received popup; the server's
 * credit lands over later frames, so steps are polled with Until. Event handlers collect their
 * arguments in lists and are registered before the tap that raises them. CoolDown has to pass
 * before the same run asks for another video.
 */
using System.Globalization;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Rewards;
using SlideMerge.Server.Wire;
using static SlideMerge.Game.Tests.Rewards.RewardRun;

namespace SlideMerge.Game.Tests.Rewards;

/// <summary>
/// A red envelope from the offer to the HUD: the popup's video, the count-up to the server's amount, the
/// credit on the server, the double with its combo point, and the board's red-envelope tile.
/// </summary>
public class RedEnvelopeFlowTests
{
    private static int Amount(string text) => int.Parse(text.TrimStart('+'), CultureInfo.InvariantCulture);

    // Watches the received popup of 1001 count from what it shows to its end; returns the values it showed and the seconds it took.
    private static (List<int> Seen, double Seconds) CountUp(RewardRun r, int end)
    {
        var seen = new List<int>();
        var start = r.Game.Clock.Seconds;
        r.Until(() =>
        {
            var v = Amount(r.Text(Accept + "1001/Text"));
            // Repeated readings are dropped, so the list holds the changes in order and its length
            // tells how many steps were seen.
            if (seen.Count == 0 || seen[^1] != v) seen.Add(v);
            return v == end;
        }, 5_000, "the received popup never reached " + end);
        return (seen, r.Game.Clock.Seconds - start);
    }

    [Fact]
    public void ABubbleIsWatchedCountedCreditedOnceAndDoubledWithTheComboPointTwice()
    {
        using var r = RewardRun.Start();
        var videos = new List<object[]>();
        EventMsgMgr.RegisterEvent(MessageDefine.VideoPoint(11001), a => videos.Add(a));
        var accepted = new List<int[]>();
        // Index 1 of each entry is the amount that video added, and index 0 the point, which is
        // 11001 for the double.
        EventMsgMgr.RegisterEvent(MessageDefine.ShowRedPackAccept, a => accepted.Add(a.Cast<int>().ToArray()));
        var before = r.Hongbao;

        r.Tap("OperatePanel/Panel/QiPao1/Button");
        Assert.True(r.Shown(Open + "1001"), "the bubble's offer did not open");
        Assert.Equal("ID:" + r.Ad.PlayerId, r.Text(Open + "1001/PlayerID"));
        r.Tap(Open + "1001/OpenBtn");
        r.ConfirmAndWatch();
        r.Until(() => accepted.Count == 1 && r.Shown(Accept + "1001"), 15_000, "no received popup");
        Assert.False(r.Shown(Open + "1001"), "the offer stayed open under the received popup");
        // The announced amount becomes both the expected end of the count-up and the expected rise
        // on the server, so all three must agree.
        var first = accepted[0][1];
        var (seen, seconds) = CountUp(r, first);
        // It counts up over two seconds, through values between, never backwards.
        Assert.InRange(seconds, 1.8, 2.3);
        Assert.True(seen.Count > 3, "no values between 0 and the amount: " + string.Join(",", seen));
        // A list equal to its own sorted copy never falls.
        Assert.Equal(seen.Order(), seen);
        // One request and a rise of exactly this amount rule out a double credit.
        r.Until(() => r.Requests("cash/give/reward") == 1 && r.Hongbao == before + first, 10_000, "the envelope was not credited");
        r.Game.Run(500);
        Assert.Equal(1, r.Ad.Rewards);
        Assert.Equal((r.Hongbao).ToString(CultureInfo.InvariantCulture), r.Text("OperatePanel/Panel/Cash/CashUI/Text"));

        // The double: the combo point's video, counting on from the first total in the same popup.
        r.CoolDown();
        r.Tap(Accept + "1001/JiaBeiBtn");
        r.ConfirmAndWatch();
        r.Until(() => videos.Count == 1, 15_000, "no Video_Point_11001");
        Assert.Equal(11001, (int)videos[0][1]);
        var second = accepted[1][1];
        Assert.Equal(11001, accepted[1][0]);
        // The popup shows a running total: with 300 for the first video and 200 for the second it
        // would count from 300 to 500, and the server would gain 500 in all.
        var (seen2, _) = CountUp(r, first + second);
        Assert.True(seen2[0] >= first, "the double started below the first total: " + string.Join(",", seen2));
        r.Until(() => r.Ad.Rewards == 2 && r.Hongbao == before + first + second, 10_000, "the double was not credited");

        // A second press asks for the same combo point, never 21001.
        r.CoolDown();
        r.Tap(Accept + "1001/JiaBeiBtn");
        r.ConfirmAndWatch();
        r.Until(() => videos.Count == 2, 15_000, "the second double did not ask for 11001");
        Assert.Equal(11001, (int)videos[1][1]);
        r.Ad.Run.AssertNoUnhandledFailure();
    }

    [Fact]
    public void ATakenEnvelopesCoinsFlyToThePurseWhichCountsUpToTheServersAmountAndSaysItInYuan()
    {
        using var r = RewardRun.Start();
        var before = r.Hongbao;
        r.Tap("OperatePanel/Panel/QiPao1/Button");
        r.Tap(Open + "1001/OpenBtn");
        r.ConfirmAndWatch();
        r.Until(() => r.Shown(Accept + "1001") && r.Hongbao > before, 15_000, "no credited popup");
        // The count-up may take up to 2.3 s in the test above, so after 2.5 s the popup shows its
        // final amount.
        r.Game.Run(2500);
        var amount = r.Hongbao - before;
        Assert.Equal("+" + amount.ToString(CultureInfo.InvariantCulture), r.Text(Accept + "1001/Text"));
        Assert.Equal(RedPack_Accept.UnitText(false, amount), r.Text(Accept + "1001/Unit"));
        Assert.EndsWith("元", r.Text(Accept + "1001/Unit"));

        r.Tap(Accept + "1001/ShouXiaBtn");
        var layer = r.Game.Find(CoinFlight.LayerName);
        Assert.Equal(CoinFlight.Coins, layer.Children.Count);
        var purse = r.Game.Find(CoinFlight.PursePath).WorldPosition;
        var shown = new List<long>();
        // Samples the purse every 20 ms for at most 120 rounds, or 2.4 s. The loop goes on while a
        // coin remains or the last number differs from the server's; the Count check keeps
        // shown[^1] from being read on an empty list.
        for (var i = 0; i < 120 && (layer.Children.Count > 0 || shown.Count == 0 || shown[^1] != r.Hongbao); i++)
        {
            r.Game.Run(20);
            shown.Add(long.Parse(r.Text("OperatePanel/Panel/Cash/CashUI/Text"), CultureInfo.InvariantCulture));
        }
        // Every coin reached the purse and went; the number rose through values between to the server's.
        Assert.Empty(layer.Children);
        Assert.Equal(r.Hongbao, shown[^1]);
        Assert.Equal(shown.Order(), shown);
        // A value strictly between the old and the new amount shows that the number climbs and
        // does not jump straight to the end.
        Assert.Contains(shown, v => v > before && v < r.Hongbao);
        Assert.Equal(OperatePanel.YuanText(r.Hongbao), r.Text("OperatePanel/Panel/Cash/CashUI/Yuan"));
        Assert.True(purse.Y > 600, "the purse is the top bar's");
    }

    /// <summary>
    /// The first four rows break the reward request in different ways and the last breaks
    /// cash/add/ad; the player must see the same outcome for each.
    /// </summary>
    public static TheoryData<string, string> CreditFailures => new()
    {
        { "cash/give/reward", "500" },
        { "cash/give/reward", "garbage" },
        { "cash/give/reward", "refused" },
        { "cash/give/reward", "risk given up" },
        { "cash/add/ad", "500" },
    };

    [Theory]
    [MemberData(nameof(CreditFailures))]
    public void AnEnvelopeTheServerDidNotCreditIsTakenOffThePopupAndTheHudKeepsTheServersAmount(string path, string how)
    {
        using var r = RewardRun.Start();
        var before = r.Hongbao;
        r.Queue(how switch
        {
            "500" => new QueuedReply { Path = path, HttpStatus = 500, Count = 3 },
            "garbage" => new QueuedReply { Path = path, Errcode = 0, Data = System.Text.Json.Nodes.JsonValue.Create("not a reward") },
            "refused" => new QueuedReply { Path = path, Errcode = 21001, Errmsg = "no such showing" },
            _ => new QueuedReply { Path = path, Errcode = 60002, Domains = [] },
        });
        var videos = new List<object[]>();
        EventMsgMgr.RegisterEvent(MessageDefine.VideoPoint(VideoPoints.Bubble), a => videos.Add(a));

        r.Tap("OperatePanel/Panel/QiPao1/Button");
        r.Tap(Open + "1001/OpenBtn");
        r.ConfirmAndWatch();
        r.Until(() => r.Toast == PointDistribute.ToastNotCredited, 20_000, "the player was not told: " + r.Toast);
        // Three more seconds outlast the two-second count-up, so a popup that went on counting or
        // a late credit would be caught below.
        r.Game.Run(3000);

        Assert.False(r.Shown(Accept + "1001"), "the popup still shows an amount the server does not hold");
        // The popup's stored value must be back at 0 too, not just out of sight.
        Assert.Equal(0, RedPack_Accept.instance!.txtValue);
        Assert.Equal(before, r.Hongbao);
        Assert.Equal(0, r.Ad.Rewards);
        Assert.Equal(before.ToString(CultureInfo.InvariantCulture), r.Text("OperatePanel/Panel/Cash/CashUI/Text"));
        r.Ad.Run.AssertNoUnhandledFailure();
    }

    [Fact]
    public void TheBoardsRedEnvelopeTileOpensTheSameOfferInAPopupClonedOnce()
    {
        using var r = RewardRun.Start();
        var container = r.Game.Find("RedPanel/RedPack_Open");
        var children = container.Children.Count;

        OperatePanel.instance!.SetHongBaoShow();
        Assert.True(r.Shown(Open + "1003"), "the tile's offer did not open");
        // The first opening adds one child to the container. After closing and opening again the
        // count is unchanged, so the clone is kept and reused.
        Assert.Equal(children + 1, container.Children.Count);
        r.Tap(Open + "1003/CloseBtn");
        Assert.False(r.Shown(Open + "1003"));
        OperatePanel.instance.SetHongBaoShow();
        Assert.Equal(children + 1, container.Children.Count);

        var points = new List<object[]>();
        EventMsgMgr.RegisterEvent(MessageDefine.VideoPoint(VideoPoints.Clearance), a => points.Add(a));
        r.Tap(Open + "1003/OpenBtn");
        r.ConfirmAndWatch();
        r.Until(() => points.Count == 1 && r.Shown(Accept + "1003"), 15_000, "the tile's video did not pay in its own popup");
        r.Until(() => r.Ad.Rewards == 1, 10_000, "the tile's envelope was not credited");
    }

    [Fact]
    public void AtTheDaysVideoCapTheServersReasonIsToastedForFourSecondsAndNoVideoPlays()
    {
        using var r = RewardRun.Start(s => s.Ads.DailyVideoCap = 1);
        r.Tap("OperatePanel/Panel/QiPao1/Button");
        r.Tap(Open + "1001/OpenBtn");
        r.ConfirmAndWatch();
        // This credited video uses up the cap of 1, so the next bubble's video is the one refused.
        r.Until(() => r.Ad.Rewards == 1, 15_000, "the first bubble was not credited");
        r.Tap(Accept + "1001/ShouXiaBtn");
        r.CoolDown();

        r.Tap("OperatePanel/Panel/QiPao2/Button");
        r.Tap(Open + "1001/OpenBtn");
        Assert.True(r.Ad.ConfirmShown, "the confirm panel did not open");
        r.Tap("ConfirmPanel/Panel/ConfirmBtn");
        const string capped = "今日观看视频次数已达上限，请明天再来";
        r.Until(() => r.Toast == capped, 5_000, "the cap's reason was not shown");
        var shownAt = r.Game.Clock.Seconds;
        r.Until(() => r.Toast != capped, 10_000, "the cap's toast never went");
        // Time runs from the poll that first saw the toast to the one that found it gone, so 3.9
        // leaves a little room for the polling step under the full 4 s.
        Assert.True(r.Game.Clock.Seconds - shownAt >= 3.9, "the cap's toast went after " + (r.Game.Clock.Seconds - shownAt) + " s");
        // Twelve seconds give a late video time to start. One cash/add/pre covers the whole run,
        // so neither the capped press nor the wait after it brought a second.
        r.Game.Run(12_000);
        Assert.False(r.Ad.VideoOnScreen);
        Assert.Equal(1, r.Ad.Rewards);
        Assert.Equal(1, r.Requests("cash/add/pre"));
    }
}
