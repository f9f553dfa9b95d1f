using System.Globalization;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Net;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Rewards;

/// <summary>
/// The two withdrawals: a button stage (cool-down, amount, balance, pay configuration, the video when it is
/// asked for) and a request stage (reached after the video or at once) that sends the withdrawal and
/// handles every answer.
/// </summary>
public sealed partial class CashOutPanel
{
    public const string ToastNoAmount = "请选择提现金额";
    public const string ToastNoHongBao = "您的红包余额不足";
    public const string ToastNoShiWan = "您的试玩红包余额不足";
    public const string RuleRegister = "注册时间未满7天";
    public const string RuleToday = "今天已提现，请明天再来！";
    public const string Success = "提现成功";
    public const int RuleVideos = 20;

    /// <summary>Logged when a request stage has run to its end (and the flag is down again).</summary>
    public const string EndLog = "提现请求结束";

    public static string RuleVideoText(int count) => "今日观看视频数小于20条，当前第" + count.ToString(CultureInfo.InvariantCulture) + "条";

    /// <summary>The price of the first switched-on slot of a tab, or null when none is on.</summary>
    public static string? ChosenAmount(Toggle?[] toggles, List<S_MoneyList_Data_Data> list)
    {
        for (var i = 0; i < toggles.Length; i++)
        {
            if (toggles[i] is { IsOn: true }) return i < list.Count ? CashRules.PriceText(list[i].price) : null;
        }
        return null;
    }

    /// <summary>Puts a player record from the server in place and has every money display show it.</summary>
    public static void TakeUser(S_User user)
    {
        if (GameData.loginData != null) GameData.loginData.user = user;
        GameData.InvokeUpdateMoney();
    }

    private static int HongBao => GameData.loginData?.user?.hongbao ?? 0;

    private static int Balance => GameData.loginData?.user?.balance ?? 0;

    /// <summary>The wallet button.</summary>
    public Task TiXianOnClick1() => ButtonStage(true);

    /// <summary>The try-play button.</summary>
    public Task TiXianOnClick2() => ButtonStage(false);

    private async Task ButtonStage(bool wallet)
    {
        var remaining = SetCD1();
        c1?.Stop();
        if (remaining > 0) return;
        var amount = wallet ? ChosenAmount(toggles1, tiXianDic1) : ChosenAmount(toggles2, tiXianDic2);
        if (amount == null)
        {
            ToastLayoutScript.Show(ToastNoAmount, ToastSeconds.Message);
            return;
        }
        if (!CashRules.Fits(amount, wallet ? HongBao : Balance))
        {
            ToastLayoutScript.Show(wallet ? ToastNoHongBao : ToastNoShiWan, ToastSeconds.Message);
            return;
        }
        HttpHelper.SetUserLog(wallet ? "钱包提现，发起金额：" + amount : "从点击发起了试玩提现，发起金额为：" + amount, "");
        await GetPayConfig();
        // Off a phone there is no video to play and no withdrawal to make.
        if (!AndroidHost.IsAndroid) return;
        if (cash_config!.withdraw_need_ad) AdWaitPanel.instance?.Show(wallet ? VideoPoints.WalletWithdrawal : VideoPoints.WalletWithdrawal2);
        else if (wallet) await TiXianOnClick1(true);
        else await TiXianOnClick2(true);
    }

    /// <summary>The wallet request stage (after the 1009 video, or at once when no video is asked for).</summary>
    public async Task TiXianOnClick1(bool isCheck)
    {
        if (isRequest) return;
        isRequest = true;
        var amount = ChosenAmount(toggles1, tiXianDic1);
        var request = new C_Withdraw(HostClient.Info) { money = amount, pay_type = "2", tx_type = "1", pos = 1 };
        if (amount == null)
        {
            ToastLayoutScript.Show(ToastNoAmount, ToastSeconds.Message);
            isRequest = false;
            closeBtn?.SetActive(true);
            return;
        }
        if (!CashRules.Fits(amount, HongBao))
        {
            ToastLayoutScript.Show(ToastNoHongBao, ToastSeconds.Message);
            isRequest = false;
            closeBtn?.SetActive(true);
            return;
        }
        GameLog.Debug("发起提现1：");
        HttpHelper.SetUserLog("钱包提现，金额为：" + amount, "");
        // A refusal by the rules leaves the flag up: the cool-down lets go of it once a minute has passed.
        // It also ends a forced show: a rule that refuses now (a week since registering) refuses at every
        // start, and a panel without its close button would hold the player until it no longer does.
        if (RefusedByRules())
        {
            closeBtn?.SetActive(true);
            return;
        }

        var reply = await HttpHelper.PostWithRiskRetry<S_Withdraw>("pay/withdraw", () => request, repeatLog: "发起提现10：60001 goto A");
        switch (reply?.errcode)
        {
            case ReplyCodes.Ok when reply.data?.user is { } user:
                GameLog.Debug("发起提现2：返回成功");
                // The reply's record already holds the new balance: shown at once, even when the refresh below fails.
                TakeUser(user);
                ResultPanel.instance?.Show(Success, true, 1, amount);
                SetAlreadayTiXian();
                break;
            case ReplyCodes.Ok when reply.unreadableData:
                GameLog.Debug("发起提现：成功的回复读不出来，以刷新的余额为准");
                break;
            case ReplyCodes.Ok:
                // 0 is the server's yes: the money has left. Without its record the balance comes from the
                // refresh below, but the result and the day's key must not wait for it.
                GameLog.Debug("发起提现2：返回成功，回复里没有玩家记录，稍后刷新");
                ResultPanel.instance?.Show(Success, true, 1, amount);
                SetAlreadayTiXian();
                break;
            case ReplyCodes.DeviceCheck or ReplyCodes.NetworkCheck or null:
                // The risk request could not be answered, or no reply came: no result to show.
                GameLog.Debug("发起提现：没有结果 " + (reply?.errcode.ToString(CultureInfo.InvariantCulture) ?? "无回复"));
                break;
            case ReplyCodes.WalletQqGate:
                GameLog.Debug("发起提现10：60003");
                if (QQEnterPanel.instance != null) await QQEnterPanel.instance.Show(request, false, true);
                GameLog.Debug("发起提现11：60003");
                HttpHelper.SetUserLog("从提现入口打开了加QQ群的窗口", "");
                break;
            default:
                GameLog.Debug("发起提现12：60003");
                ResultPanel.instance?.Show(reply.errmsg ?? "", false, 1, amount);
                break;
        }
        await GetUserInfo();
        SetCD2();
        closeBtn?.SetActive(true);
        await GetMoneyList();
        GameLog.Debug(EndLog);
    }

    // The host's withdrawal rules, when it turns them on: a week since registering, 20 videos today, one withdrawal a day.
    private static bool RefusedByRules()
    {
        try
        {
            if (AndroidUnityTools.GetRestrictiveRules() != 1) return false;
            string? refusal = null;
            if (!PersonalPanel.GetRegisterDay()) refusal = RuleRegister;
            else if (CSJSDK_RewardAd.GetVideoCount() is var count && count < RuleVideos) refusal = RuleVideoText(count);
            else if (GetAlreadayTiXian()) refusal = RuleToday;
            if (refusal == null) return false;
            ToastLayoutScript.Show(refusal, ToastSeconds.WithdrawalRule);
            return true;
        }
        catch (Exception e)
        {
            HttpHelper.SetUserLog("调起限制规则出错" + e.Message, "");
            return false;
        }
    }

    /// <summary>The try-play request stage (after the 1019 video, or at once).</summary>
    public async Task TiXianOnClick2(bool isCheck)
    {
        if (isRequest) return;
        isRequest = true;
        var amount = ChosenAmount(toggles2, tiXianDic2);
        var request = new C_Withdraw(HostClient.Info) { money = amount, pay_type = "2", tx_type = "3", pos = 2 };
        if (amount == null)
        {
            ToastLayoutScript.Show(ToastNoAmount, ToastSeconds.Message);
            isRequest = false;
            return;
        }
        if (!CashRules.Fits(amount, Balance))
        {
            ToastLayoutScript.Show(ToastNoShiWan, ToastSeconds.Message);
            isRequest = false;
            return;
        }
        HttpHelper.SetUserLog("从回调中发起了试玩提现，发起金额为：" + amount, "");
        // A repeat after the risk checks reads the amount again and checks it again, as the first attempt
        // did: the player may have chosen another amount, or the balance moved, while the checks ran.
        var first = true;
        string? recheck = null;
        BaseModel Build()
        {
            if (first)
            {
                first = false;
                return request;
            }
            amount = ChosenAmount(toggles2, tiXianDic2);
            recheck = amount == null ? ToastNoAmount : !CashRules.Fits(amount, Balance) ? ToastNoShiWan : null;
            if (recheck != null) throw new OperationCanceledException(recheck);
            request = new C_Withdraw(HostClient.Info) { money = amount, pay_type = "2", tx_type = "3", pos = 2 };
            return request;
        }
        S_Common<S_Withdraw>? reply;
        try
        {
            reply = await HttpHelper.PostWithRiskRetry<S_Withdraw>("pay/withdraw", Build);
        }
        catch (OperationCanceledException) when (recheck != null)
        {
            ToastLayoutScript.Show(recheck, ToastSeconds.Message);
            isRequest = false;
            GameLog.Debug(EndLog);
            return;
        }
        switch (reply?.errcode)
        {
            case ReplyCodes.Ok when reply.data?.user is { } user:
                TakeUser(user);
                ResultPanel.instance?.Show(Success, true, 3, amount);
                break;
            case ReplyCodes.Ok when reply.unreadableData:
                GameLog.Debug("试玩提现：成功的回复读不出来，以刷新的余额为准");
                break;
            case ReplyCodes.Ok:
                GameLog.Debug("试玩提现：回复里没有玩家记录，稍后刷新");
                ResultPanel.instance?.Show(Success, true, 3, amount);
                break;
            case ReplyCodes.DeviceCheck or ReplyCodes.NetworkCheck or null:
                break;
            case ReplyCodes.TryPlayQqGate:
                if (QQEnterPanel.instance != null) await QQEnterPanel.instance.Show(request, false, true);
                break;
            default:
                ResultPanel.instance?.Show(reply.errmsg ?? "", false, 2, amount);
                break;
        }
        await GetUserInfo();
        SetCD2();
        GameLog.Debug(EndLog);
    }
}
