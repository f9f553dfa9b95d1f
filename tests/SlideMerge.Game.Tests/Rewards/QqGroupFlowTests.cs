/*
 * Walks a held withdrawal through the gate and judges it from three sides: the panels' texts, the
 * host's recorded EnterQQGroup calls, and the server's player record and request counts. A test
 * reaches a panel by a refused withdrawal, by the HUD's button or by calling Show directly; where
 * a number is needed, Type submits it. Binding, the trip to QQ and the resend finish over later
 * frames, so results are polled with Until. A queued reply must be in place before the request it
 * answers.
 */
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Rewards;
using SlideMerge.Server.Wire;
using static SlideMerge.Game.Tests.Rewards.RewardRun;

namespace SlideMerge.Game.Tests.Rewards;

/// <summary>
/// The QQ-group gate a withdrawal meets: binding a typed number, the host's group, the held withdrawal sent
/// again on the return to the game (once), and the HUD's one-tap panel.
/// </summary>
public class QqGroupFlowTests
{
    // With setting "28" gone the host is not asked for the device's QQ number: the player types it.
    private static readonly Dictionary<string, string?> TypedQq = new() { ["28"] = null };

    // A player holding 0.30 yuan presses 立即提现 (no video asked for) and the server's 60003 answers it.
    private static RewardRun WithdrawnIntoTheGate()
    {
        var r = RewardRun.Start(s =>
        {
            s.Pay.WithdrawNeedAd = false;
            s.NewPlayer.Hongbao = 3000;
        }, config: TypedQq);
        // The caller's using takes ownership only once this method returns, so a failed tap or
        // wait in here must dispose the run itself before the exception goes on.
        try
        {
            r.OpenCashOut();
            r.Tap(Wallet + "LJTXBtn");
            r.UntilRequestsEnded(1);
            return r;
        }
        catch
        {
            r.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Returns right after the press without waiting for the bind, so a caller has to poll for the
    /// toast, host call or result it expects.
    /// </summary>
    private static void Type(RewardRun r, string text)
    {
        r.Game.Find(Gate + "QQInput").RequireComponent<InputField>().Value = text;
        r.Tap(Gate + "BindBtn");
    }

    [Fact]
    public void A60003HoldsTheWalletWithdrawalUntilATypedNumberIsBoundAndThePlayerComesBackFromQq()
    {
        using var r = WithdrawnIntoTheGate();
        Assert.True(r.Shown(Gate.TrimEnd('/')), "the gate did not open on 60003");
        Assert.True(r.Shown(Gate + "QQInput") && r.Shown(Gate + "BindBtn") && !r.Shown(Gate + "YiJianBtn"), "not in input mode");
        Assert.Empty(r.Withdrawals());

        foreach (var bad in new[] { "9999", "qq10000", "" })
        {
            // The three bad inputs expect the same toast, so a leftover text would pass for a new
            // one. Blanking it for 0.01 s and running 100 ms makes each pass prove its own
            // refusal.
            ToastLayoutScript.instance!.SetToastContent("", 0.01f);
            r.Game.Run(100);
            Type(r, bad);
            Assert.True(r.Toast == QQEnterPanel.ToastBadQq, $"'{bad}': the toast reads {r.Toast}");
        }
        Assert.Null(r.Qq);
        Assert.Empty(r.Host.CallsOf("EnterQQGroup"));

        Type(r, "10000");
        r.Until(() => r.Host.CallsOf("EnterQQGroup").Count == 1, 10_000, "the host was not asked to open the group");
        Assert.Equal("10000", r.Qq);
        Assert.Equal(GameData.s_permission_data!.qq_group, r.Host.CallsOf("EnterQQGroup")[0].Args[0]);
        r.Until(() => r.Shown(Gate + "CloseBtn/MaskParent"), 2_000, "no countdown on the close button");
        Assert.Equal("10", r.Text(Gate + "CloseBtn/MaskParent/Text"));

        // The host sends the game to QQ and back: the held request goes out once more and succeeds.
        r.Until(() => r.Shown(Result) && r.Text(Result + "Content1") == CashOutPanel.Success, 20_000, "the held withdrawal was not sent again");
        Assert.False(r.Shown(Gate.TrimEnd('/')), "the gate stayed open");
        // One order from two requests: the first was answered by 60003 and stored nothing, the
        // second paid out the whole 3000, which leaves 0.
        Assert.Single(r.Withdrawals());
        Assert.Equal(0, r.Hongbao);
        Assert.Equal(2, r.Requests("pay/withdraw"));

        // A second return does nothing.
        r.Host.SendToBackground(1000);
        // The waits cover the trip out and back and then give a stray resend time to go out; a
        // count still at 2 shows the held request was used up.
        r.Game.Run(3000);
        r.Until(() => !r.Host.InBackground, 5_000, "the app did not come back");
        r.Game.Run(2000);
        Assert.Equal(2, r.Requests("pay/withdraw"));
        r.Ad.Run.AssertNoUnhandledFailure();
    }

    [Fact]
    public void TheCountdownClosesTheGateAfterTenSecondsWhenThePlayerStays()
    {
        using var r = RewardRun.Start(s => s.Pay.WithdrawNeedAd = false, h => h.QqBackgroundMs = 60_000, config: TypedQq);
        // Show gets a hand-made request, so no refusal has to come first. Its task is not awaited,
        // since the test must type and run frames while the panel is open.
        QQEnterPanel.instance!.Show(new Protocol.C_Withdraw { money = "0.3", pay_type = "2", tx_type = "1", pos = 1 }, false, true).Forget();
        Type(r, "10000");
        r.Until(() => r.Shown(Gate + "CloseBtn/MaskParent"), 10_000, "no countdown");
        var seen = new List<string>();
        r.Until(() =>
        {
            // The text is read before the visibility check, so the last value is still caught on
            // the poll that finds the gate closed. Repeats are skipped: 10, 10, 9 is kept as 10,
            // 9.
            var t = r.Text(Gate + "CloseBtn/MaskParent/Text");
            if (seen.Count == 0 || seen[^1] != t) seen.Add(t);
            return !r.Shown(Gate.TrimEnd('/'));
        }, 13_000, "the gate did not close by itself");
        // Range gives 0 to 10 and Reverse turns it into 10 down to 0: eleven texts, none skipped
        // and none out of order.
        Assert.Equal(Enumerable.Range(0, 11).Reverse().Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), seen);
    }

    [Fact]
    public void A70001HoldsTheTryPlayWithdrawalAndA60003ToItIsAnOrdinaryRefusal()
    {
        using var r = RewardRun.Start(s =>
        {
            // PlainWithdrawals sets TryPlayNeedsQq to false, so it has to run before the next line
            // turns that rule on.
            PlainWithdrawals(s);
            s.Pay.TryPlayNeedsQq = true;
            s.Permission["show_shiwan"] = 1;
        }, config: TypedQq);
        // The try-play tab draws on the balance, not on the red-envelope amount: 20000 reads as
        // 2.00, and the withdrawal takes 5000 of it.
        r.Credit(0, 20000);
        r.OpenCashOut();
        r.Tap(Cash + "Tabs/Tab2");
        Assert.Equal("2.00", r.Text(TryPlay + "Image/Text"));
        r.Tap(TryPlay + "MSTXBtn");
        r.UntilRequestsEnded(1);
        Assert.True(r.Shown(Gate.TrimEnd('/')), "the gate did not open on 70001");
        Type(r, "123456789");
        r.Until(() => r.Shown(Result) && r.Text(Result + "Content1") == CashOutPanel.Success, 20_000, "the held try-play withdrawal was not sent again");
        Assert.Equal(15000, r.Balance);
        Assert.Equal("123456789", r.Qq);
        r.Tap(Result + "CloseBtn");

        r.Game.Run(16_000, 100);
        // This is the code that opens the gate for a wallet withdrawal. For a try-play request it
        // must end on the result panel with the server's text.
        r.Queue(new QueuedReply { Path = "pay/withdraw", Errcode = 60003, Errmsg = "请先加入QQ群" });
        r.Tap(TryPlay + "MSTXBtn");
        r.UntilRequestsEnded(2);
        Assert.False(r.Shown(Gate.TrimEnd('/')), "60003 to a try-play request opened the gate");
        Assert.Equal("请先加入QQ群", r.Text(Result + "Content1"));
        Assert.Equal("提现失败", r.Text(Result + "Content2"));
        // Type 2 with try-play on: the way to earn more is offered.
        Assert.True(r.Shown(Result + "ZhuangQianBtn"));
        Assert.Single(r.Withdrawals());
    }

    [Fact]
    public void TheHudsQqButtonOpensTheOneTapPanelWhichJoinsTheGroupAndBindsNothing()
    {
        using var r = RewardRun.Start();
        r.Tap("OperatePanel/Panel/EnterQQ/Button");
        r.Tap("QQEnterNewPanel/Panel/YiJianBtn");
        r.Until(() => r.Host.CallsOf("EnterQQGroup").Count == 1, 5_000, "the host was not asked to open the group");
        // The tap is answered at once, before QQ comes up.
        Assert.Equal(QQEnterPanel.ToastOpeningQq, r.Toast);
        r.Game.Run(5000);
        Assert.Null(r.Qq);
        // Counts cannot be negative, so a sum of 0 means neither path was requested.
        Assert.Equal(0, r.Requests("user/bind/qq") + r.Requests("pay/withdraw"));
        Assert.Equal("ID:" + r.Ad.PlayerId, r.Text("QQEnterNewPanel/Panel/PlayerID"));
    }

    [Fact]
    public void OnAPhoneThatKnowsTheNumberOneTapBindsItAndAGroupOf0IsRefused()
    {
        using var r = RewardRun.Start(s =>
        {
            s.Permission["qq_group"] = "0";
            s.Permission["get_qq"] = 1;
        });
        QQEnterPanel.instance!.Show(null, false, false).Forget();
        r.Game.Frame();
        Assert.True(r.Shown(Gate + "YiJianBtn") && !r.Shown(Gate + "QQInput"), "not in one-tap mode");
        Assert.Equal(r.Host.Options.Device.QqNumber, QQEnterPanel.instance.qqNum.ToString(System.Globalization.CultureInfo.InvariantCulture));
        r.Tap(Gate + "YiJianBtn");
        r.Until(() => r.Toast == QQEnterPanel.ToastNoGroupToJoin, 5_000, "no refusal of group 0");
        // The group is refused before the number is sent, so no bind request goes out.
        Assert.Equal(0, r.Requests("user/bind/qq"));
    }

    [Fact]
    public void ARefusedBindSaysWhyAndARefusedResendShowsTheServersMessage()
    {
        using var r = WithdrawnIntoTheGate();
        Assert.True(r.Shown(Gate.TrimEnd('/')));

        // The queued refusal binds nothing, so the server's record keeps a null number. The gate
        // and its held request stay in place, which lets the same number be typed again below.
        r.Queue(new QueuedReply { Path = "user/bind/qq", Errcode = 32001, Errmsg = "QQ号已被绑定" });
        Type(r, "10000");
        r.Until(() => r.Toast == "QQ号已被绑定", 10_000, "the refusal was not shown");
        Assert.Empty(r.Host.CallsOf("EnterQQGroup"));
        Assert.Null(r.Qq);

        // The second bind has no queued reply and reaches the server's own handling; this refusal
        // waits for the resend that follows it.
        r.Queue(new QueuedReply { Path = "pay/withdraw", Errcode = 30003, Errmsg = "该金额的提现次数已用完" });
        Type(r, "10000");
        r.Until(() => r.Shown(Result) && r.Text(Result + "Content1") == "该金额的提现次数已用完", 20_000, "the refused resend was not shown");
        Assert.Equal("提现失败", r.Text(Result + "Content2"));
        Assert.Equal("0.3元", r.Text(Result + "Content3"));
        Assert.False(r.Shown(Gate.TrimEnd('/')));
        Assert.Empty(r.Withdrawals());
        Assert.Equal(3000, r.Hongbao);
    }
}
