/*
 * Checks the records panel against orders placed in the server's store and against queued replies
 * for pay/order/list. The tests open the panel through OpenRecords, which drives the game until
 * Show has completed, then read the visible rows through Rows and Cell. The panel keeps its rows
 * in itemList between openings, so two of the tests open it twice in one run to see that rows from
 * the earlier load are hidden.
 */
using System.Text.Json.Nodes;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Rewards;
using SlideMerge.Server.Storage;
using SlideMerge.Server.Wire;
using static SlideMerge.Game.Tests.Rewards.RewardRun;

namespace SlideMerge.Game.Tests.Rewards;

/// <summary>The withdrawal records as the server keeps them: the ten newest, their texts, the empty hint and failures.</summary>
public class RecordPanelTests
{
    /// <summary>
    /// itemList also holds rows left over from a longer list, so a row counts as shown by its own
    /// active flag.
    /// </summary>
    private static List<SceneObject> Rows() => RecordPanel.instance!.itemList.Where(x => x.ActiveSelf).ToList();

    private static string Cell(SceneObject row, string name) => row.Require(name).RequireComponent<Text>().Content;

    /// <summary>
    /// Show has to end without a fault even when the load fails. IsCompleted is also true for a
    /// faulted or cancelled task, so the second check tells these apart from success.
    /// </summary>
    private static void OpenRecords(RewardRun r)
    {
        var show = RecordPanel.instance!.Show();
        r.Until(() => show.IsCompleted, 30_000, "the records did not load");
        Assert.True(show.IsCompletedSuccessfully);
        r.Game.Run(500);
    }

    [Fact]
    public void TwelveOrdersShowAsTheTenNewestWithTwelveHourTimesAndFewerOnReopeningHideTheRest()
    {
        using var r = RewardRun.Start(s =>
        {
            PlainWithdrawals(s);
            s.NewPlayer.Hongbao = 1_000_000;
        }, waitForAds: false);
        var server = r.Ad.Server.Server;
        // Twelve 5-yuan orders a minute apart, the newest at 15:30.
        r.Game.Clock.SetLocalTime(r.Game.Clock.LocalNow.Date.AddHours(15).AddMinutes(19));
        var entry = server.Store.Entries(GameStore.WalletList).First(e => e.Price == 5m);
        // The clock starts at 15:19 and moves a minute after each order but the last: eleven steps
        // put the twelfth at 15:30 and leave the clock there.
        for (var i = 0; i < 12; i++)
        {
            var outcome = Startup.FlowServer.Blocking(() => server.Store.WithdrawAsync(r.Ad.PlayerId, new WithdrawRequest(GameStore.WalletList, entry, "2", 1, 1, null)));
            Assert.True(outcome.Ok, outcome.Refusal?.ToString());
            if (i < 11) r.Game.Clock.AdvanceMs(60_000);
        }

        OpenRecords(r);
        var rows = Rows();
        Assert.Equal(10, rows.Count);
        Assert.False(r.Shown("RecordPanel/Panel/TiXianTips"));
        var day = r.Game.Clock.LocalNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        // Row 0 reads 03:30 and row 9 reads 03:21, so the two oldest orders, from 15:19 and 15:20,
        // have dropped out.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"{day} 03:{30 - i:00}"), rows.Select(x => Cell(x, "Text (3)")));
        Assert.All(rows, x =>
        {
            Assert.Equal("红包提现", Cell(x, "Text"));
            Assert.Equal("5元", Cell(x, "Text (2)"));
            Assert.Equal("已到账", Cell(x, "Text (4)"));
        });
        Assert.Equal("ID:" + r.Ad.PlayerId, r.Text("RecordPanel/Panel/PlayerID"));

        // The server answers with two records this time: the other eight rows go.
        var two = new JsonObject
        {
            ["code"] = 0,
            ["data"] = new JsonObject
            {
                ["total"] = 2,
                ["result"] = new JsonArray(
                    new JsonObject { ["money"] = 0.3, ["created_time"] = "2026-03-07 00:05:00", ["tx_type_str"] = "红包提现", ["status_str"] = "审核中" },
                    new JsonObject { ["money"] = 5, ["created_time"] = "not a time", ["tx_type_str"] = "试玩提现", ["status_str"] = "已退回" }),
            },
        };
        r.Queue(new QueuedReply { Path = "pay/order/list", Errcode = 0, Data = two });
        OpenRecords(r);
        rows = Rows();
        Assert.Equal(2, rows.Count);
        // Midnight's hour 00 becomes 12 and the seconds are cut, while a text that is no time is
        // shown as it came.
        Assert.Equal(["2026-03-07 12:05", "not a time"], rows.Select(x => Cell(x, "Text (3)")));
        Assert.Equal(["0.3元", "5元"], rows.Select(x => Cell(x, "Text (2)")));
    }

    public static TheoryData<string> Failures => new() { "500", "garbage", "risk given up", "refused" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedLoadStillOpensThePanelWithEveryRowHidden(string how)
    {
        using var r = RewardRun.Start(s =>
        {
            PlainWithdrawals(s);
            s.NewPlayer.Hongbao = 10000;
        }, waitForAds: false);
        r.OpenCashOut();
        r.Tap(Wallet + "LJTXBtn");
        r.UntilRequestsEnded(1);
        r.Tap(Result + "CloseBtn");
        OpenRecords(r);
        // One row is visible before the failure, so an empty list afterwards proves that the row
        // was hidden and not merely never filled.
        Assert.Single(Rows());
        r.Tap("RecordPanel/Panel/CloseBtn");

        // The cases fail at different depths: the HTTP status, data of the wrong kind (a bare 17
        // where an object holding the orders belongs), and two error codes. The 500 has a count of
        // 3, so a repeated attempt meets it too.
        r.Queue(how switch
        {
            "500" => new QueuedReply { Path = "pay/order/list", HttpStatus = 500, Count = 3 },
            "garbage" => new QueuedReply { Path = "pay/order/list", Errcode = 0, Data = JsonValue.Create(17) },
            "risk given up" => new QueuedReply { Path = "pay/order/list", Errcode = 60002, Domains = [] },
            _ => new QueuedReply { Path = "pay/order/list", Errcode = 30009, Errmsg = "refused" },
        });
        OpenRecords(r);
        Assert.True(r.Shown("RecordPanel/Panel"), "the panel did not open");
        Assert.Empty(Rows());
        r.Tap("RecordPanel/Panel/CloseBtn");
        Assert.False(r.Shown("RecordPanel/Panel"));
    }

    [Fact]
    public void NoOrdersShowTheHintAndNoRow()
    {
        using var r = RewardRun.Start(waitForAds: false);
        OpenRecords(r);
        Assert.True(r.Shown("RecordPanel/Panel/TiXianTips"));
        Assert.Empty(Rows());
    }
}
