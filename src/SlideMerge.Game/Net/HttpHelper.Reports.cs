using System.Text.Json;
using SlideMerge.Engine.Runtime;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Net;

public static partial class HttpHelper
{
    /// <summary>The checks of the report sent on the return to the foreground, in this order.</summary>
    public static IReadOnlyList<string> ForegroundChecks { get; } = ["usb", "adb", "root", "moni", "develop", "vpn", "agent", "sim"];

    /// <summary>
    /// The device-check report: the checks <paramref name="s60001"/> names, echoing its api, to
    /// "user/device". With <paramref name="isActive"/> (the game's own report) a check list already sent in
    /// this run is not sent again. Returns 0 when the server accepted the report, -1 otherwise.
    /// </summary>
    /// <exception cref="FormatException">A device check of the host is not a number.</exception>
    public static async Task<int> Set60001(S_60001? s60001, bool isActive)
    {
        if (s60001 == null) return -1;
        var model = ReportModels.NewC60001();
        model.sList = s60001.check == null ? [] : [.. s60001.check];
        model.api = s60001.api;
        if (isActive)
        {
            var list = JsonSerializer.Serialize(model.sList, ProtocolJson.Options);
            if (list == c60001_slist) return -1;
            c60001_slist = list;
        }
        // A report answered 60001 again is not reported on: no nested report.
        var reply = await PostWithRiskRetry<S_DeviceInfo>("user/device", () => model, handles: RiskHandling.None);
        if (reply is { errcode: ReplyCodes.Ok })
        {
            GameLog.Debug("60001上传成功" + model.api);
            return 0;
        }
        GameLog.Debug("60001上传失败" + model.api);
        return -1;
    }

    /// <summary>Uploads the host's network measurement to "user/ping"; true when the server accepted it.</summary>
    public static async Task<bool> Set60002(string str)
    {
        var model = new C_60002(HostClient.Info) { ping = str, tag = 1 };
        var reply = await PostWithRiskRetry<JsonElement>("user/ping", () => model, handles: RiskHandling.None);
        return reply is { errcode: ReplyCodes.Ok };
    }

    /// <summary>Sends one activity line to "user/log" without waiting for the reply; never fails its caller.</summary>
    public static void SetUserLog(string log, string api)
    {
        try
        {
            var model = new C_Log(HostClient.Info) { log = log, api = api };
            DoPostByAes("user/log", model, Attempts.Default).Forget("上传日志报错");
        }
        catch (Exception e)
        {
            GameLog.Debug("上传日志报错" + e.Message);
        }
    }

    /// <summary>
    /// Ends the login: ads off, the login flags down, the host's per-login values cleared, the ad placements,
    /// the HUD buttons, the banner and the native ad reset, and the start screen shown again. The stored
    /// token and <see cref="GameData.jwt"/> stay as they are. Safe without a login.
    /// </summary>
    public static void QuitLogin()
    {
        GameData.watch_ad = 0;
        var login = LoginPanel.instance;
        if (login != null)
        {
            login.isLogin = false;
            login.isAd = false;
        }
        AndroidUnityPlayer.SetParamClear();
        if (ModulePanel.instance is { } placement)
        {
            placement.InitChildPanel();
            placement.SetUIInit();
        }
        OperatePanel.instance?.HideBtn();
        CSJSDK_BannerAd.instance?.CloseForce();
        CSJSDK_NativeAd.instance?.Close();
        login?.ShowAfterLogout();
    }

    /// <summary>The domains of the unsolicited network check; null when the request failed or was refused.</summary>
    public static async Task<List<S_60002_Item>?> RequestTrafficDomains()
    {
        var reply = await PostWithRiskRetry<List<S_60002_Item>>("traffic/domain", () => new C_traffic_domain(HostClient.Info), handles: RiskHandling.None);
        return reply is { errcode: ReplyCodes.Ok } ? reply.data ?? [] : null;
    }

    /// <summary>
    /// The decoder for callers that treat an unreadable reply like a missing one: the failure is logged and
    /// the result is no envelope.
    /// </summary>
    public static S_Common<T>? TryDecode<T>(ref string str, out S_6000X? s6000X)
    {
        try
        {
            return DataJsonConvert<T>(ref str, out s6000X);
        }
        catch (ReplyDecodeException e)
        {
            GameLog.Debug("DataJsonConvert报错:" + e.Message);
            s6000X = null;
            return null;
        }
    }
}
