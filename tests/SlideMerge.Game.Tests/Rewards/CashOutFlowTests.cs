/*
 * Plays cash withdrawals through the game's own panels against a running test server and checks
 * both ends: what the player reads and what the server has recorded. A test starts a RewardRun
 * with its settings, opens the panel, chooses an amount, queues any special replies, and only then
 * presses the button, because a queued reply has to be waiting before the request it answers.
 * Progress comes from waiting on a condition with a time limit, while request counts and recorded
 * orders show how far the chain got. CashOutPanel.isRequest and the panel instance are static, so
 * the tests read the panel's state directly as well as through its texts.
 */
using System.Globalization;
using SlideMerge.Engine.Input;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Rewards;
using SlideMerge.Server.Settings;
using SlideMerge.Server.Wire;
using static SlideMerge.Game.Tests.Rewards.RewardRun;

namespace SlideMerge.Game.Tests.Rewards;

/// <summary>
/// Withdrawals end to end: the forced first one with its video, the host's withdrawal rules and the request
/// flag, concurrent taps, and failures at each request of the chain.
/// </summary>
public class CashOutFlowTests
{
    /// <summary>
    /// The index counts from 0 and picks the amount the next withdrawal sends: with the lists used
    /// here, wallet slot 0 is 0.3 yuan and slot 1 is 1 yuan. The tab argument is a path prefix and
    /// must end with a slash.
    /// </summary>
    private static void Slot(RewardRun r, string tab, int i) => r.Tap(tab + "Scroll View/Viewport/Content/Item" + i + "/Toggle");

    [Fact]
    public void ANewPlayerWith3000GetsTheForcedPanelAndAVideoWithdrawalOf03RecordsTheOrderAndBringsTheCloseButtonBack()
    {
        // These settings meet the conditions of a forced show: scheme 2, a balance of 3000, and
        // one amount that can be taken once, the 0.3. At 10000 units to the yuan, 3000 is exactly
        // 0.30, so the withdrawal below empties the balance.
        using var r = RewardRun.Start(s =>
        {
            s.NewPlayer.Hongbao = 3000;
            s.Permission["reward_scheme"] = 2;
            s.Pay.WalletNeedsQq = false;
        });
        r.Until(() => r.Shown(Cash), 10_000, "the forced cash-out panel did not open at start-up");
        Assert.False(r.Shown(Cash + "CloseBtn"), "a forced show has a close button");
        Assert.Equal("0.30元", r.Text(Wallet + "ImageYED/Text"));
        Assert.Equal("0.3元", r.Text(Wallet + "Scroll View/Viewport/Content/Item0/Toggle/Label"));
        Assert.Equal("剩余1次", r.Text(Wallet + "Scroll View/Viewport/Content/Item0/Image/Text"));
        Assert.Equal("不限次数", r.Text(Wallet + "Scroll View/Viewport/Content/Item2/Image/Text"));
        var watched = new List<object[]>();
        // The listener goes in before the press; registered later it could miss the video's end,
        // and the single-event check would then fail for the wrong reason.
        EventMsgMgr.RegisterEvent(MessageDefine.VideoPoint(VideoPoints.WalletWithdrawal), a => watched.Add(a));

        r.Tap(Wallet + "LJTXBtn");
        r.ConfirmAndWatch();
        // The result panel's visibility and its text are awaited together, since the panel being
        // open does not by itself mean success.
        r.Until(() => r.Shown(Result) && r.Text(Result + "Content1") == CashOutPanel.Success, 15_000, "no success shown");
        Assert.Single(watched);
        Assert.Equal("0.3元", r.Text(Result + "Content3"));
        var order = Assert.Single(r.Withdrawals());
        Assert.Equal("0.3", Prop(order, "price").GetString());
        Assert.Equal(0, r.Hongbao);
        // The 0.3 amount was used up: the fresh list after the request has no entry left once.
        r.Until(() => CashOutPanel.instance!.tiXianDic_scheme.Count > 0 && !CashOutPanel.instance.tiXianDic_scheme.Any(e => e.limit == 1), 5_000,
            "the lists were not loaded again");
        Assert.False(CashOutPanel.isRequest, "the request flag stayed up");
        Assert.True(r.Shown(Cash + "CloseBtn"), "the close button did not come back");
        Assert.True(CashOutPanel.GetAlreadayTiXian());
        // The open panel says so too: the one-off amount is gone from its slots, which show the fresh list.
        var fresh = CashOutPanel.instance!.tiXianDic_scheme;
        // The shorter of list and slots bounds the loop: a slot past the end of the list has no
        // entry to compare with, and an entry past the last slot is not shown.
        for (var i = 0; i < Math.Min(fresh.Count, CashOutPanel.Slots); i++)
        {
            var slot = Wallet + "Scroll View/Viewport/Content/Item" + i;
            Assert.Equal(CashRules.PriceText(fresh[i].price) + "元", r.Text(slot + "/Toggle/Label"));
            Assert.Equal(CashRules.LimitText(fresh[i].limit), r.Text(slot + "/Image/Text"));
        }
        // The pair differs as soon as one of its two texts does, so a 0.3 amount with another
        // limit in the first slot would still pass. What must be gone is the combination of 0.3
        // and one time left.
        Assert.NotEqual(("0.3元", "剩余1次"),
            (r.Text(Wallet + "Scroll View/Viewport/Content/Item0/Toggle/Label"), r.Text(Wallet + "Scroll View/Viewport/Content/Item0/Image/Text")));
        Assert.Equal("0.00元", r.Text(Wallet + "ImageYED/Text"));

        r.Tap(Result + "CloseBtn");
        r.Tap(Wallet + "TXJLBtn");
        r.Until(() => r.Shown("RecordPanel/Panel"), 5_000, "the records did not open");
        // Inactive rows may sit in the list too, so active ones alone are counted, and the one
        // order must give one visible row.
        var row = Assert.Single(RecordPanel.instance!.itemList, x => x.ActiveSelf);
        Assert.Equal("红包提现", row.Require("Text").RequireComponent<Text>().Content);
        Assert.Equal("0.3元", row.Require("Text (2)").RequireComponent<Text>().Content);
        Assert.Equal(r.Ad.PlayerId.ToString(CultureInfo.InvariantCulture), row.Require("Text (1)").RequireComponent<Text>().Content);
        Assert.False(r.Shown("RecordPanel/Panel/TiXianTips"));
        r.Ad.Run.AssertNoUnhandledFailure();
    }

    [Fact]
    public void ARuleRefusalEndsTheForcedShowSoTheCloseButtonAndEscapeWorkAgain()
    {
        // Same forced start as with a successful withdrawal, but the host's rules are switched on,
        // so the refusal arrives while the close button is still hidden. Without the release the
        // player would be stuck in a panel that neither button nor Escape closes.
        using var r = RewardRun.Start(s =>
        {
            s.NewPlayer.Hongbao = 3000;
            s.Permission["reward_scheme"] = 2;
            s.Pay.WalletNeedsQq = false;
        }, h => h.Settings.GetRestrictiveRules = 1);
        r.Until(() => r.Shown(Cash), 10_000, "the forced cash-out panel did not open at start-up");
        Assert.False(r.Shown(Cash + "CloseBtn"), "a forced show has a close button");

        r.Tap(Wallet + "LJTXBtn");
        r.ConfirmAndWatch();
        // Registered today: the host's rule refuses, and the panel lets the player go.
        r.Until(() => r.Toast == CashOutPanel.RuleRegister, 15_000, "the rule did not refuse");
        // No pay/withdraw request went out: the rule is applied before the server is asked, which
        // is why the balance below is still 3000.
        Assert.Equal(0, r.Requests("pay/withdraw"));
        Assert.True(r.Shown(Cash + "CloseBtn"), "the close button did not come back after the refusal");
        r.Game.Key(Key.Escape);
        Assert.False(r.Shown(Cash), "Escape did not close the panel");
        Assert.Equal(3000, r.Hongbao);
        r.Ad.Run.AssertNoUnhandledFailure();
    }

    [Fact]
    public void AWalletWithdrawalAnsweredZeroWithoutARecordIsASuccessWritesTheDaysKeyAndRefreshesThePlayer()
    {
        using var r = RewardRun.Start(s =>
        {
            PlainWithdrawals(s);
            s.NewPlayer.Hongbao = 30000;
        });
        r.OpenCashOut();
        Slot(r, Wallet, 1);
        // Taken before the press, so the difference checked later is the one refresh this
        // withdrawal causes and not the loads made at start-up.
        var infos = r.Requests("user/info");
        // The reply carries error code 0 and no data. Success therefore has to follow from the
        // code alone, and the amount shown, 1 yuan, from the chosen slot.
        r.Queue(new QueuedReply { Path = "pay/withdraw", Errcode = 0 });

        r.Tap(Wallet + "LJTXBtn");
        r.UntilRequestsEnded(1);

        Assert.True(r.Shown(Result), "no result for a withdrawal the server said yes to");
        Assert.Equal((CashOutPanel.Success, "1元"), (r.Text(Result + "Content1"), r.Text(Result + "Content3")));
        Assert.True(CashOutPanel.GetAlreadayTiXian(), "the day's key was not written");
        Assert.Equal(infos + 1, r.Requests("user/info"));
        Assert.False(CashOutPanel.isRequest);
        r.Ad.Run.AssertNoUnhandledFailure();
    }

    /// <summary>
    /// The first try-play slot is 0.5 yuan, or 5000 units, and the second is 1 yuan, or 10000. A
    /// balance of 5000 covers the first choice but not the second, so the repeat is stopped; 20000
    /// covers both, so the repeat goes out with the new amount.
    /// </summary>
    public static TheoryData<long, string?, string?> TryPlayRecheck => new()
    {
        // Try-play balance; the amount the repeat sends (null: none is sent), the toast instead.
        { 5000, null, CashOutPanel.ToastNoShiWan },
        { 20000, "1", null },
    };

    [Theory]
    [MemberData(nameof(TryPlayRecheck))]
    public void ATryPlayWithdrawalRepeatedAfterTheRiskChecksReadsAndChecksTheAmountAgain(long balance, string? sent, string? toast)
    {
        using var r = RewardRun.Start(s =>
        {
            PlainWithdrawals(s);
            s.Permission["show_shiwan"] = 1;
        });
        r.Credit(0, balance);
        r.OpenCashOut();
        r.Tap(Cash + "Tabs/Tab2");
        // Slot 0 is what the first request is made with. The repeat must not reuse it, since the
        // player can change the choice while the checks run.
        Slot(r, TryPlay, 0);
        // The device checks the server asks for take a while: long enough to choose 1 yuan instead of 0.5.
        r.Queue(
            new QueuedReply { Path = "pay/withdraw", Errcode = 60001, Check = ["root"], Api = "/pay/withdraw" },
            new QueuedReply { Path = "user/device", DelayMs = 1500 });
        r.Tap(TryPlay + "MSTXBtn");
        // Changing the slot earlier would alter the first request instead of the repeat, so the
        // tap waits until the report has gone out.
        r.Until(() => r.Requests("user/device") >= 2, 10_000, "the device checks were not reported");
        Slot(r, TryPlay, 1);
        r.UntilRequestsEnded(1);

        if (sent == null)
        {
            // One request means the repeat was held back on the game's side. The server recorded
            // nothing, and the balance is what was credited at the start.
            Assert.Equal(1, r.Requests("pay/withdraw"));
            Assert.Equal(toast, r.Toast);
            Assert.Empty(r.Withdrawals());
            Assert.Equal(balance, r.Balance);
        }
        else
        {
            // Two requests but one record: the first was answered with the demand for checks, and
            // the repeat alone became an order, at 1 yuan.
            Assert.Equal(2, r.Requests("pay/withdraw"));
            Assert.Equal(sent, Prop(Assert.Single(r.Withdrawals()), "price").GetString());
            Assert.Equal(CashOutPanel.Success, r.Text(Result + "Content1"));
        }
        Assert.False(CashOutPanel.isRequest);
        r.Ad.Run.AssertNoUnhandledFailure();
    }

    /// <summary>
    /// A null refusal marks the row that must go through. The video rule needs 20 views, so 19 is
    /// refused and 20 passes.
    /// </summary>
    public static TheoryData<string, string?> Rules => new()
    {
        { "registered today", CashOutPanel.RuleRegister },
        { "19 videos", "今日观看视频数小于20条，当前第19条" },
        { "withdrawn today", CashOutPanel.RuleToday },
        { "20 videos, a week old", null },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void TheHostsRulesRefuseAndTheFlagStaysUpForAMinute(string when, string? refusal)
    {
        using var r = RewardRun.Start(s =>
        {
            PlainWithdrawals(s);
            s.NewPlayer.Hongbao = 10000;
        }, h => h.Settings.GetRestrictiveRules = 1);
        r.OpenCashOut();
        var user = GameData.loginData!.user!;
        var day = r.Game.Clock.LocalNow;
        // Apart from its own rule, each row satisfies the others: the account is ten days old
        // unless registration is under test, 20 videos are counted unless that is, and the day's
        // withdrawal is marked in one row. The toast then tells which rule spoke.
        user.reg_time = day.AddDays(when == "registered today" ? 0 : -10).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        r.Game.Prefs.SetInt(PrefKeys.VideoCount(day), when == "19 videos" ? 19 : 20);
        if (when == "withdrawn today") CashOutPanel.SetAlreadayTiXian();

        r.Tap(Wallet + "LJTXBtn");
        if (refusal == null)
        {
            r.Until(() => r.Shown(Result) && r.Text(Result + "Content1") == CashOutPanel.Success, 10_000, "the withdrawal did not go ahead");
            Assert.Single(r.Withdrawals());
            return;
        }
        r.Until(() => r.Toast == refusal, 10_000, $"{when}: no refusal, the toast reads {r.Toast}");
        Assert.Equal(0, r.Requests("pay/withdraw"));
        // The flag outlives a rule refusal, unlike a failed request, which takes it down. The rest
        // of the test relies on this, as the raised flag is what blocks the next press.
        Assert.True(CashOutPanel.isRequest, "a rule refusal took the flag down");

        // Past the 15 s cool-down but within the minute: the button passes, the request stage does nothing.
        r.Game.Run(20_000, 100);
        // The pay/config count separates the two stages: one more request proves the press got
        // past the cool-down, while the missing refusal toast proves the request stage stopped at
        // the flag before reaching the rules.
        var configs = r.Requests("pay/config");
        r.Tap(Wallet + "LJTXBtn");
        r.Until(() => r.Requests("pay/config") == configs + 1, 10_000, "the button stage did not pass the cool-down");
        r.Game.Run(1000);
        Assert.NotEqual(refusal, r.Toast);
        Assert.True(CashOutPanel.isRequest);
        // More than a minute after the last accepted press the cool-down lets go of the flag, and the rule speaks again.
        r.Game.Run(65_000, 100);
        r.Tap(Wallet + "LJTXBtn");
        r.Until(() => r.Toast == refusal, 10_000, "the flag was not let go of after a minute");
        Assert.Equal(0, r.Requests("pay/withdraw"));
        Assert.Empty(r.Withdrawals());
    }

    [Fact]
    public void ASecondRequestStageWhileOneRunsIsDroppedAndTheServerShowsOneWithdrawal()
    {
        // 30000 units are 3 yuan, enough for the 1 yuan amount more than once. A duplicate would
        // thus not be turned down for lack of money, and the final 20000 really shows that one
        // withdrawal ran.
        using var r = RewardRun.Start(s =>
        {
            PlainWithdrawals(s);
            s.NewPlayer.Hongbao = 30000;
        });
        r.OpenCashOut();
        Slot(r, Wallet, 1);
        r.Queue(new QueuedReply { Path = "pay/withdraw", DelayMs = 1500 });

        // Two video ends at once (the same event twice), then the button on top while the request runs.
        EventMsgMgr.SendEvent(MessageDefine.VideoPoint(VideoPoints.WalletWithdrawal), 1, VideoPoints.WalletWithdrawal, 0);
        EventMsgMgr.SendEvent(MessageDefine.VideoPoint(VideoPoints.WalletWithdrawal), 1, VideoPoints.WalletWithdrawal, 0);
        r.Game.Frame();
        Assert.True(CashOutPanel.isRequest);
        // The task is not awaited because it has no result to check: what matters is that it adds
        // no request. The counts at the end decide that.
        CashOutPanel.instance!.TiXianOnClick1(false).Forget();
        // The server holds its answer back in real time; the game's clock may run on meanwhile.
        r.Until(() => r.Shown(Result), 600_000, "no result");
        r.UntilRequestsEnded(1);
        // Two more seconds give a wrongly started second request time to show up before the
        // requests and records are counted.
        r.Game.Run(2000);
        Assert.False(CashOutPanel.isRequest, "the flag stayed up");

        Assert.Equal(1, r.Requests("pay/withdraw"));
        var order = Assert.Single(r.Withdrawals());
        Assert.Equal("1", Prop(order, "price").GetString());
        Assert.Equal(20000, r.Hongbao);
        Assert.Equal("2.00元", r.Text(Wallet + "ImageYED/Text"));
    }

    /// <summary>
    /// Four requests times four ways to fail make 16 cases. They follow the withdrawal from the
    /// settings through the order to the player and list refresh, so failures fall on both sides of
    /// the moment the money leaves.
    /// </summary>
    public static TheoryData<string, string> Failures
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var path in new[] { "pay/config", "pay/withdraw", "user/info", "pay/money/list" })
            {
                foreach (var how in new[] { "500", "empty", "garbage", "risk given up" }) data.Add(path, how);
            }
            return data;
        }
    }

    [Fact]
    public void AWithdrawalOnASlowServerShowsTheSpinnerAfterHalfASecondUntilItsAnswer()
    {
        using var r = RewardRun.Start(s =>
        {
            PlainWithdrawals(s);
            s.NewPlayer.Hongbao = 30000;
        });
        r.OpenCashOut();
        Slot(r, Wallet, 1);
        var spinner = BusySpinner.instance!;
        Assert.False(spinner.IsShown, "the spinner showed with nothing under way");
        r.Queue(new QueuedReply { Path = "pay/withdraw", DelayMs = 3000 });
        r.Tap(Wallet + "LJTXBtn");
        // The wait is measured from here on the game's clock. The spinner must not appear before
        // ShowAfterSeconds, or short requests would make it flicker, nor later than the 3 s the
        // reply is held back.
        var asked = r.Game.Clock.Seconds;
        r.Until(() => spinner.IsShown, 10_000, "no spinner while the withdrawal waited");
        Assert.InRange(r.Game.Clock.Seconds - asked, BusySpinner.ShowAfterSeconds, 3.0);
        // Two readings 300 ms apart must differ: a spinner that is visible but stands still would
        // look like a frozen game.
        var turned = r.Game.Find("BusySpinner/Card/Ring").LocalRotationZ;
        r.Game.Run(300);
        Assert.NotEqual(turned, r.Game.Find("BusySpinner/Card/Ring").LocalRotationZ);
        r.UntilRequestsEnded(1);
        r.Game.Frame();
        Assert.False(spinner.IsShown, "the spinner stayed after the answer");
    }

    /// <summary>
    /// "500" and "empty" set a Count of 3. "garbage" reports success but carries a plain string
    /// where a record belongs, so it fails on reading the data and not on the error code. "risk
    /// given up" falls to the last arm, with code 60002 and an empty domain list; a misspelt name
    /// would land there too.
    /// </summary>
    private static QueuedReply Failure(string path, string how) => how switch
    {
        "500" => new QueuedReply { Path = path, HttpStatus = 500, Count = 3 },
        "empty" => new QueuedReply { Path = path, EmptyBody = true, Count = 3 },
        "garbage" => new QueuedReply { Path = path, Errcode = 0, Data = System.Text.Json.Nodes.JsonValue.Create("not a record") },
        _ => new QueuedReply { Path = path, Errcode = 60002, Domains = [] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailureAnywhereInTheWithdrawalShowsNoMoneyTheServerHasNotAndReleasesTheFlag(string path, string how)
    {
        using var r = RewardRun.Start(s =>
        {
            PlainWithdrawals(s);
            s.NewPlayer.Hongbao = 30000;
        });
        r.OpenCashOut();
        Slot(r, Wallet, 1);
        // Queued after the panel has opened, because opening loads the amounts as well: a bad
        // pay/money/list reply queued earlier could be used up there instead of in the withdrawal.
        r.Queue(Failure(path, how));

        r.Tap(Wallet + "LJTXBtn");
        r.UntilRequestsEnded(1);
        Assert.False(CashOutPanel.isRequest, "the request flag stayed up");

        // Whether an order exists depends on where the chain broke, so the test takes the server's
        // word. No order leaves 30000 and one order leaves 20000, which the panel must show as
        // 3.00 or 2.00 yuan.
        var orders = r.Withdrawals().Count;
        var server = r.Hongbao;
        Assert.Equal(orders == 0 ? 30000 : 20000, server);
        // What the player sees is what the server holds.
        Assert.Equal(CashRules.Yuan((int)server) + "元", r.Text(Wallet + "ImageYED/Text"));
        Assert.Equal(server.ToString(CultureInfo.InvariantCulture), r.Text("OperatePanel/Panel/Cash/CashUI/Text"));
        // Success may be shown only if an order exists. The opposite is not demanded: after an
        // order, a failed refresh may leave another text on the panel.
        if (r.Shown(Result) && r.Text(Result + "Content1") == CashOutPanel.Success) Assert.Equal(1, orders);
        if (path == "pay/withdraw") Assert.Equal(0, orders);
        // Still answering: the panels close and the next withdrawal goes through.
        if (r.Shown(Result)) r.Tap(Result + "CloseBtn");
        // 16 s is just over the 15 s cool-down counted from the first press; sooner, the button
        // would answer with the waiting toast.
        r.Game.Run(16_000, 100);
        r.Tap(Wallet + "LJTXBtn");
        // The target is relative to the orders already there, so it fits failures before and after
        // the payment. A flag left up or a broken panel would end in this timeout, whose message
        // lists the matching log lines.
        r.Until(() => r.Withdrawals().Count == orders + 1, 15_000, "the next withdrawal did not go through: " + r.Toast + "\n" + string.Join("\n", r.Game.Logs.Where(l => l.Contains("提现") || l.Contains("请求") || l.Contains("冷却"))) + r.Requests("pay/withdraw"));
        r.Ad.Run.AssertNoUnhandledFailure();
    }

    [Fact]
    public void WithTheServerGoneTheWithdrawalFailsOpenlyTheFlagComesDownAndThePanelStillCloses()
    {
        using var r = RewardRun.Start(s =>
        {
            PlainWithdrawals(s);
            s.NewPlayer.Hongbao = 10000;
        });
        r.OpenCashOut();
        // The server stops after the panel has loaded its list and balance, so the press itself
        // meets the dead connection. The returned 0 merely gives the blocking call a value.
        Startup.FlowServer.Blocking(async () =>
        {
            await r.Ad.Server.Server.StopAsync();
            return 0;
        });

        r.Tap(Wallet + "LJTXBtn");
        r.UntilRequestsEnded(1);
        Assert.False(CashOutPanel.isRequest);
        Assert.True(r.Shown(Result), "the failure was not shown");
        Assert.NotEqual(CashOutPanel.Success, r.Text(Result + "Content1"));
        Assert.Equal("提现失败", r.Text(Result + "Content2"));
        // With no server to ask, the panel keeps the last balance it received, 10000 units or 1.00
        // yuan, and takes nothing off for the failed attempt.
        Assert.Equal("1.00元", r.Text(Wallet + "ImageYED/Text"));
        r.Tap(Result + "CloseBtn");
        r.Tap(Cash + "CloseBtn");
        Assert.False(r.Shown(Cash));
    }

    [Fact]
    public void AnEightAmountListShowsItsFirstSixAndOnlyAForcedShowHidesTheCloseButton()
    {
        // Two amounts are added to the six already in the wallet list. The panel keeps all eight
        // in its list but has six slots, so the last one shown is Item5 with 50 yuan, and 100 and
        // 200 stay off screen.
        using var r = RewardRun.Start(s =>
        {
            s.Pay.Wallet.AddRange([
                new PayEntrySettings { Id = 7, Price = 100m, Limit = 2 },
                new PayEntrySettings { Id = 8, Price = 200m, Limit = -1 },
            ]);
        }, waitForAds: false);
        var cash = r.OpenCashOut();
        Assert.Equal(8, cash.tiXianDic1.Count);
        Assert.All(cash.itemList1, slot => Assert.True(slot!.ActiveSelf));
        Assert.Equal("50元", r.Text(Wallet + "Scroll View/Viewport/Content/Item5/Toggle/Label"));
        Assert.True(r.Shown(Cash + "CloseBtn"));
        r.Tap(Cash + "CloseBtn");

        var forced = cash.Show(true);
        // Show finishes over several frames, and Until is what runs them; reading the close button
        // straight after the call could catch the state before the show is done.
        r.Until(() => forced.IsCompleted, 10_000, "the forced show did not finish");
        Assert.False(r.Shown(Cash + "CloseBtn"));
        cash.Hide();
        var ordinary = cash.Show(false);
        r.Until(() => ordinary.IsCompleted, 10_000, "the show did not finish");
        Assert.True(r.Shown(Cash + "CloseBtn"));
        // The cool-down: a second press right after an accepted one waits the whole interval.
        Assert.Equal(0, cash.SetCD1());
        Assert.Equal(15, cash.SetCD1());
        Assert.Equal("提现冷却中，请等待15秒", r.Toast);
    }

    [Fact]
    public void EscapeClosesTheCashOutPanelExceptWhenItIsForced()
    {
        // Both halves use the same panel, so the key is known to work on an ordinary show before
        // it is expected to do nothing on a forced one.
        using var r = RewardRun.Start(waitForAds: false);
        var cash = r.OpenCashOut();
        r.Game.Key(Key.Escape);
        Assert.False(r.Shown(Cash));

        var forced = cash.Show(true);
        r.Until(() => forced.IsCompleted, 10_000, "the forced show did not finish");
        r.Game.Run(400);
        // Its close button is hidden, not gone: the key must not find it.
        r.Game.Key(Key.Escape);
        Assert.True(r.Shown(Cash));
    }

    [Fact]
    public void TheChosenTabWearsItsColourTheOtherStaysGreyAndTappingTheChosenOneKeepsIt()
    {
        using var r = RewardRun.Start(s => s.Permission["show_shiwan"] = 1, waitForAds: false);
        var cash = r.OpenCashOut();
        // What the player sees of each tab: its coloured face (the checkmark) and whether its content shows.
        (bool tab1, bool tab2, bool wallet, bool tryPlay) Look() =>
            (r.Shown(Cash + "Tabs/Tab1/Checkmark"), r.Shown(Cash + "Tabs/Tab2/Checkmark"), r.Shown(Wallet.TrimEnd('/')), r.Shown(TryPlay.TrimEnd('/')));
        Assert.Equal((true, false, true, false), Look());

        r.Tap(Cash + "Tabs/Tab2");
        Assert.Equal((false, true, false, true), Look());
        r.Tap(Cash + "Tabs/Tab2");
        Assert.Equal((false, true, false, true), Look());
        r.Tap(Cash + "Tabs/Tab1");
        Assert.Equal((true, false, true, false), Look());
        r.Tap(Cash + "Tabs/Tab1");
        Assert.Equal((true, false, true, false), Look());

        // Opened again from the try-play side, the second tab is the chosen one; an ordinary opening starts on the first.
        cash.SelectTab(2);
        Assert.Equal((false, true, false, true), Look());
        cash.Hide();
        r.OpenCashOut();
        Assert.Equal((true, false, true, false), Look());
    }
}
