using System.Text.Json;
using SlideMerge.Engine.Runtime;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Net;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Ads;

/// <summary>The texts one ad kind logs for its show and click reports.</summary>
public sealed record AdReportTexts(int TypeCode, string ShowOk, string Error, string Failure, string ClickOk);

/// <summary>
/// The show and click reports the banner, native, interstitial and splash kinds share: a show spends one
/// ad key and is recorded by the server; a click is reported only for the last recorded show.
/// </summary>
public static class AdShowReport
{
    public static readonly AdReportTexts Native = new(AdKinds.FeedReport, "信息流上传成功！", "上传开始时间报错", "展现回调错误", "信息流点击上传成功！");
    public static readonly AdReportTexts Banner = new(AdKinds.FeedReport, "信息流上传成功！", "上传开始时间报错", "展现回调错误", "Banner点击上传成功！");
    public static readonly AdReportTexts Interstitial = new(AdKinds.FullScreenReport, "插全屏上传成功！", "插全屏上传开始时间报错", "插全屏展现回调错误", "插全屏点击上传成功！");
    public static readonly AdReportTexts Splash = new(AdKinds.FullScreenReport, "开屏上传成功！", "开屏上传开始时间报错", "开屏展现回调错误", "开屏点击上传成功！");

    /// <summary>The five fields of a show notification, in order.</summary>
    public sealed record ShowText(string PlatformName, int Ecpm, int RequestCount, string AdCode, long ShowStime);

    /// <summary>"platform|ecpm|request count|ad code|show start time"; an empty eCPM reads as 0.</summary>
    /// <exception cref="FormatException">Fewer than five fields, or a number that is not one.</exception>
    public static ShowText ParseShowText(string? str)
    {
        var f = (str ?? "").Split('|');
        if (f.Length < 5) throw new FormatException($"the show text has {f.Length} fields, not 5");
        return new ShowText(f[0], HostNumbers.Ecpm(f[1], "eCPM"), HostNumbers.Int(f[2], "request count"), f[3], HostNumbers.Long(f[4], "show start time"));
    }

    /// <summary>Reports one show; the server's record goes to <paramref name="store"/> when it took it.</summary>
    public static async Task Show(string str, AdReportTexts texts, Action<S_AddAd> store)
    {
        try
        {
            var key = AdKeyMng.instance == null ? "" : await AdKeyMng.instance.GetKey();
            var show = ParseShowText(str);
            var reply = await HttpHelper.PostWithRiskRetry<S_AddAd>("cash/add/ad", () => new C_AddAd_other(HostClient.Info)
            {
                platform_name = show.PlatformName,
                ecpm = show.Ecpm,
                security_key = key,
                ad_channel = GameData.configData?.ad_param?.ad_channel ?? "",
                request_count = show.RequestCount,
                ad_code = show.AdCode,
                type_code = texts.TypeCode,
                show_stime = show.ShowStime,
            });
            if (reply == null || reply.errcode is ReplyCodes.DeviceCheck or ReplyCodes.NetworkCheck) return;
            if (reply.errcode != 0)
            {
                GameLog.Debug(texts.Error + key);
                return;
            }
            var data = reply.data ?? throw new InvalidDataException("cash/add/ad answered without data");
            store(data);
            CSJSDK_RewardAd.CashUpdate(data.id, data.ad_code ?? "");
            GameLog.Debug(texts.ShowOk);
        }
        catch (Exception e)
        {
            GameLog.Debug(texts.Failure + e.Message);
        }
    }

    /// <summary>Reports a click on the show last recorded in <paramref name="last"/>; other clicks are not reported.</summary>
    public static async Task Click(string ad_code, S_AddAd? last, AdReportTexts texts)
    {
        if (last == null || last.ad_code != ad_code) return;
        var reply = await HttpHelper.PostWithRiskRetry<JsonElement>("cash/update/one",
            () => new C_UpdateOne(HostClient.Info) { ad_code = ad_code, id = last.id, click_count = 1 });
        if (reply == null || reply.errcode is ReplyCodes.DeviceCheck or ReplyCodes.NetworkCheck) return;
        GameLog.Debug(reply.errcode == 0 ? texts.ClickOk : texts.Error + reply.errmsg);
    }
}
