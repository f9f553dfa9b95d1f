using System.Globalization;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Daily;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Net;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Rewards;

/// <summary>
/// What a watched video pays: whether its video point pays a red envelope, the "received" popup with the
/// start-of-play amount, and the credit of the envelope to the player's record.
/// </summary>
public sealed class PointDistribute : Behaviour
{
    public static PointDistribute? instance;

    public const string ToastNotCredited = "红包领取失败，请稍后再试";

    // The amount the received popup was last told for a point, before the server credited anything.
    private readonly Dictionary<int, int> shown = new();

    protected override void Awake() => instance = this;

    /// <summary>Whether a video of <paramref name="point"/> pays a red envelope (no network).</summary>
    public Task<bool> CheckGetReward(int ad_id, int point) => Task.FromResult(Pays(point));

    private static bool Pays(int point)
    {
        var name = VideoPoints.Placement(point, out var pays);
        GameLog.Debug("GetReward：" + point.ToString(CultureInfo.InvariantCulture) + "_" + name);
        return pays;
    }

    /// <summary>Closes the point's open popup and shows the received one counting up to <paramref name="reward"/>.</summary>
    public void ShowHongBaoUI(int point, int reward)
    {
        shown[point] = reward;
        EventMsgMgr.SendEvent(MessageDefine.HideRedPackOpen, point);
        EventMsgMgr.SendEvent(MessageDefine.ShowRedPackAccept, point, reward);
    }

    /// <summary>Credits the red envelope of one showing; the new player record replaces the old one.</summary>
    public async Task<S_Reward?> GetReward(int ad_id, int point)
    {
        if (!Pays(point)) return null;
        var result = point == VideoPoints.SignInRedEnvelope ? await GetSignRedReward(ad_id) : await GetRedReward(ad_id);
        if (result == null) NotCredited(point);
        else shown.Remove(point);
        if (result?.user != null && GameData.loginData != null) GameData.loginData.user = result.user;
        return result;
    }

    /// <summary>
    /// The envelope the received popup shows for <paramref name="point"/> was not credited (the server
    /// refused it, or the showing could not be closed): the popup takes the amount back and the player is
    /// told, so no money is shown that the server does not hold.
    /// </summary>
    public void NotCredited(int point)
    {
        if (!shown.Remove(point, out var amount)) return;
        RedPack_Accept.instance?.TakeBack(point, amount);
        ToastLayoutScript.Show(ToastNotCredited, ToastSeconds.Message);
    }

    /// <summary>Asks "cash/give/reward" for the envelope of showing <paramref name="ad_id"/>.</summary>
    public Task<S_Reward?> GetRedReward(int ad_id) =>
        Credit(ad_id, () => new C_Reward(HostClient.Info) { id = ad_id });

    /// <summary>The sign-in envelope: the same request in the sign-in form, with today's row as the sign-in panel last showed it.</summary>
    public Task<S_Reward?> GetSignRedReward(int ad_id) =>
        Credit(ad_id, () => new C_Sign_In(HostClient.Info) { id = ad_id, sign_id = SignInPanel.instance?.sign_id ?? 0 });

    private static async Task<S_Reward?> Credit(int ad_id, Func<BaseModel> build)
    {
        var reply = await HttpHelper.PostWithRiskRetry<S_Reward>("cash/give/reward", build, repeatLog: "返回60001狗秃A");
        if (reply is { errcode: ReplyCodes.Ok }) return reply.data;
        if (reply == null || reply.errcode is not (ReplyCodes.DeviceCheck or ReplyCodes.NetworkCheck))
            GameLog.Debug("取奖励报错" + ad_id.ToString(CultureInfo.InvariantCulture));
        return null;
    }
}
