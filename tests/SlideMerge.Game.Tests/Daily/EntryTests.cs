using SlideMerge.Game.Rewards;
using SlideMerge.Game.Tests.Rewards;
using static SlideMerge.Game.Tests.Rewards.RewardRun;

namespace SlideMerge.Game.Tests.Daily;

/// <summary>Where each way into the daily features leads: the HUD's buttons, the withdrawal result and the cash-out panel.</summary>
public class EntryTests
{
    /// <summary>
    /// Pairs of a button's path and the path that has to become visible. A new pair also joins the
    /// negative checks in the tests below, since they read their panels from here.
    /// </summary>
    public static TheoryData<string, string> HudEntries => new()
    {
        { "OperatePanel/Panel/MeiRi/Button", "EveryDayPanel/Panel" },
        { "OperatePanel/Panel/QianDao/Button", "SignInPanel/Panel" },
        { "OperatePanel/Panel/ZhuanPan/Button", "TurntablePanel/Panel" },
        { "OperatePanel/Panel/ShiWan/Button", "TryPlayPanel/Panel" },
        { "OperatePanel/Panel/TiLi/Button", Open + "1006" },
    };

    [Theory]
    [MemberData(nameof(HudEntries))]
    public void EachHudEntryOpensItsPanel(string button, string panel)
    {
        using var r = RewardRun.Start(waitForAds: false);
        r.Game.Tap(button);
        r.Until(() => r.Shown(panel), 10_000, button + " did not open " + panel);
        // Scene.Find may give null for an object that is not in the scene; comparing with true
        // counts that as not opened.
        foreach (var other in HudEntries.Select(e => (string)e[1]).Where(p => p != panel)) Assert.False(r.Game.Scene.Find(other)?.ActiveInHierarchy == true, other + " opened too");
    }

    [Fact]
    public void TheGoldIngotDoesNothingAndTheTryPlayButtonTellsTheServer()
    {
        using var r = RewardRun.Start(waitForAds: false);
        r.Game.Tap("OperatePanel/Panel/JinYuanBao/Button");
        // Time passes before the negative check, so that a panel which opens with a delay is
        // caught too.
        r.Game.Run(500);
        Assert.DoesNotContain(HudEntries.Select(e => (string)e[1]), p => r.Game.Scene.Find(p)?.ActiveInHierarchy == true);

        // Lines may have been logged before the tap, so the test counts from here and waits for
        // just one more.
        var logs = r.Requests("user/log");
        r.Game.Tap("OperatePanel/Panel/ShiWan/Button");
        r.Until(() => r.Requests("user/log") == logs + 1, 10_000, "the try-play button wrote no server log line");
    }

    [Fact]
    public void TheWithdrawalResultAndTheCashOutPanelLeadToTheOffers()
    {
        using var r = RewardRun.Start(waitForAds: false);
        r.Game.OnMain(() =>
        {
            ResultPanel.instance!.Show("提现成功", true, 3, "0.5");
            return 0;
        });
        r.Tap(Result + "ZhuangQianBtn");
        r.Until(() => r.Shown("TryPlayPanel/Panel"), 10_000, "the result panel did not lead to the offers");
        Assert.False(r.Shown(Result));
        r.Game.Run(500);
        // The offers are closed before the second way is tried; left open, they would satisfy the
        // next wait without the cash-out panel having done anything.
        r.Tap("TryPlayPanel/Panel/CloseBtn");

        r.OpenCashOut();
        r.Game.Tap("CashOutPanel/Panel/Tabs/Tab2");
        r.Tap(TryPlay + "QWZQBtn");
        r.Until(() => r.Shown("TryPlayPanel/Panel"), 10_000, "the cash-out panel did not lead to the offers");
        Assert.False(r.Shown(Cash));
    }
}
