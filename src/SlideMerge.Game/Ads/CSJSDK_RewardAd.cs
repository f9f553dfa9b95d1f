using System.Globalization;
using System.Text.Json;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Daily;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Net;
using SlideMerge.Game.Rewards;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Ads;

/// <summary>
/// The rewarded video. Keeps the host's queue of loaded videos filled (one server key per load), shows a
/// video for a video point once the server says this device may watch, and turns a closed video into its
/// reward: the showing's registration, its start, the popup, the ad record, the credit and the
/// "Video_Point_" event the asking feature waits for.
/// </summary>
public sealed class CSJSDK_RewardAd : Behaviour
{
    public const string HostClassName = "com.adtools.RewardAd";

    /// <summary><see cref="ShowReward"/>: nothing was shown (ads off, refused, or the risk retry gave up).</summary>
    public const int ShowRefused = 1;

    /// <summary><see cref="ShowReward"/>: the host has no loaded video yet.</summary>
    public const int ShowNothingLoaded = 2;

    /// <summary>Loads stop once this many videos are ready.</summary>
    public const int ReadyEnough = 2;

    public static CSJSDK_RewardAd? instance;

    private AdHost? host;

    // The keys this run handed to the host with a load, and those whose close was already handled. A close
    // for any other key is not a video of ours (or is the same video closed again): it pays nothing and
    // registers nothing with the server.
    private readonly HashSet<string> loadedKeys = new(StringComparer.Ordinal);
    private readonly HashSet<string> closedKeys = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        instance = this;
        host = new AdHost(HostClassName);
    }

    private HostObject Jo => (host ??= new AdHost(HostClassName)).Object;

    private static bool OnAndroid => AndroidHost.IsAndroid;

    public void InitRewardAd()
    {
        if (!OnAndroid) return;
        Jo.Call("InitRewardAd", GameData.configData?.GetAdId(AdKinds.RewardVideo) ?? "", AdHost.Decimal(AdConfigRules.UserId));
    }

    /// <summary>Videos ready to show; none without a host (nothing loads there).</summary>
    private int ReadyCount() => OnAndroid ? Jo.Call<int>("GetSuccLoadVideoCount") : 0;

    // ---- loading ------------------------------------------------------------------------------

    /// <summary>Asks the host for one more video while fewer than two are ready.</summary>
    public void LoadReward() => Tasks.Run(LoadRewardAsync, "rewarded video load");

    private async Task LoadRewardAsync()
    {
        if (GameData.watch_ad == 0)
        {
            GameLog.Debug("开局配置为watch_ad=0，不做广告的Load操作");
            return;
        }
        if (!OnAndroid) return;
        if (ReadyCount() >= ReadyEnough) return;
        var key = AdKeyMng.instance == null ? "" : await AdKeyMng.instance.GetKey();
        if (string.IsNullOrEmpty(key))
        {
            GameLog.Debug("没有取到服务器的key");
            return;
        }
        loadedKeys.Add(key);
        Jo.Call("LoadReward", key);
    }

    // ---- showing ------------------------------------------------------------------------------

    /// <summary>
    /// Shows a video for <paramref name="point"/>: 1 when nothing was shown, 2 when nothing is loaded,
    /// otherwise the host's own answer (0 means the video is on screen).
    /// </summary>
    public async Task<int> ShowReward(int point)
    {
        if (GameData.watch_ad == 0)
        {
            GameLog.Debug("开局配置为watch_ad=0，不做广告的Load操作");
            return ShowRefused;
        }
        if (ReadyCount() < 1) return ShowNothingLoaded;
        var reply = await HttpHelper.PostWithRiskRetry<S_Check>("cash/check", () => new C_Check(HostClient.Info));
        if (reply == null) return ShowRefused;
        if (reply.errcode <= 0)
        {
            var data = reply.data ?? throw new InvalidDataException("cash/check answered without data");
            if (GameData.deviceInfo != null) GameData.deviceInfo.watch_ad = data.watch_ad;
            if (data.watch_ad != 1) return ShowRefused;
            return Jo.Call<int>("ShowReward", AdHost.Decimal(point));
        }
        if (reply.errcode is not (ReplyCodes.DeviceCheck or ReplyCodes.NetworkCheck)) ToastLayoutScript.Show(reply.errmsg ?? "", ToastSeconds.Message);
        return ShowRefused;
    }

    // ---- host notifications -------------------------------------------------------------------

    public void onRewardVideoCached(string key) { }

    public void onRewardVideoAdLoad(string key) { }

    public void onRewardVideoLoadFail(string key) { }

    public void AndroidAddLoadVideo(string text)
    {
        if (OnAndroid) LoadReward();
    }

    public void onRewardedAdShow(string key) => LoadReward();

    public void onRewardedAdShowFail(string key) => DropFailedVideo(key);

    public void onVideoError(string key) => DropFailedVideo(key);

    private void DropFailedVideo(string key)
    {
        if (!OnAndroid) return;
        Jo.Call("DeleteErrorReward", key);
        LoadReward();
    }

    /// <summary>The player closed a video: run its reward chain, once per video this run loaded.</summary>
    public void onRewardedAdClosed(string key)
    {
        if (!loadedKeys.Contains(key ?? ""))
        {
            GameLog.Debug("不是本次加载的视频，关闭通知不处理：" + key);
            return;
        }
        if (!closedKeys.Add(key!))
        {
            GameLog.Debug("视频已经关闭过，关闭通知不处理：" + key);
            return;
        }
        Tasks.Run(async () =>
        {
            try
            {
                await CloseFlow(key!);
            }
            finally
            {
                CloseFlowsEnded++;
            }
        }, "rewarded video close");
    }

    /// <summary>How many close flows have run to their end, paid or stopped at a failing step.</summary>
    public int CloseFlowsEnded { get; private set; }

    /// <summary>
    /// The chain that turns one watched video into its reward. Each step waits for the one before; where a
    /// step fails the chain ends there, unpaid, and nothing of it is tried again later.
    /// </summary>
    public async Task CloseFlow(string key)
    {
        if (AdWaitPanel.instance != null) AdWaitPanel.instance.time_cd = Time.UnixSeconds;
        SetVideoCount(1);
        var id = await PreLoad(key);
        if (string.IsNullOrEmpty(id)) return;
        var s_time = await SendTimeUpLoad(key, id);
        if (s_time == null) return;
        var adId = HostNumbers.Int(id, "showing id");
        // The ad record's values are read before the popup claims an amount: a host value that is not a
        // number ends the chain here, unpaid, instead of after the player was shown a reward never credited.
        var record = BuildAdRecord(key);
        // The wheel shows a spin's envelope itself, once, when it stops: a popup now would stand over the
        // turning wheel and then come again.
        if (TurntablePanel.instance?.IsSpinVideo(s_time.point) != true)
            await GetRewardAndCheckHongBao(adId, s_time.point, s_time.reward);
        if (!await CloseVideo(record, key))
        {
            // The popup above already shows the amount; without a closed showing it is never credited.
            PointDistribute.instance?.NotCredited(s_time.point);
            return;
        }
        var reward = await GetRewardAndGetHongBao(adId, s_time.point);
        GameData.InvokeUpdateMoney();
        if (reward != null)
        {
            if (reward.pop_jinyuanbao == 1) EventMsgMgr.SendEvent(MessageDefine.ShowJinYuanBao);
            if (reward.pop_withdrawal == 1) EventMsgMgr.SendEvent(MessageDefine.ShowSanQianHongBao);
        }
        EventMsgMgr.SendEvent(MessageDefine.VideoPoint(s_time.point), adId, s_time.point, s_time.reward);
        if (OnAndroid) Jo.Call("DeleteAlreadyReward");
    }

    private string Value(string key, string name) => OnAndroid ? Jo.Call<string?>("GetCusValueByKey", key, name) ?? "" : "";

    /// <summary>Registers the showing with the server; its id, or "" when the server would not.</summary>
    public async Task<string> PreLoad(string key)
    {
        var reply = await HttpHelper.PostWithRiskRetry<S_Pre>("cash/add/pre", () => new C_Pre(HostClient.Info)
        {
            request_id = Value(key, "gamedata_GetRequestID"),
            source_id = "",
            ecpm = HostNumbers.Ecpm(Value(key, "gamedata_GetEcpmByLoad"), "gamedata_GetEcpmByLoad"),
        }, onRiskCode: code => HttpHelper.SetUserLog("预加载" + code.ToString(CultureInfo.InvariantCulture), ""));
        if (reply == null) return "";
        if (reply.errcode <= 0)
        {
            var data = reply.data ?? throw new InvalidDataException("cash/add/pre answered without data");
            var id = AdHost.Decimal(data.id);
            if (OnAndroid) Jo.Call("SetId", key, id);
            return id;
        }
        if (reply.errcode is not (ReplyCodes.DeviceCheck or ReplyCodes.NetworkCheck))
            HttpHelper.SetUserLog("预加载" + reply.errcode.ToString(CultureInfo.InvariantCulture), "");
        return "";
    }

    /// <summary>Tells the server the video started; its start record (amount, point), or null.</summary>
    public async Task<S_Time?> SendTimeUpLoad(string key, string gamedata_id)
    {
        var point = 0;
        var reply = await HttpHelper.PostWithRiskRetry<S_Time>("cash/send/time", () =>
        {
            var id = string.IsNullOrEmpty(gamedata_id) ? Value(key, "gamedata_id") : gamedata_id;
            point = HostNumbers.Int(Value(key, "gamedata_video_point"), "gamedata_video_point");
            return new C_Time(HostClient.Info)
            {
                id = HostNumbers.Int(id, "gamedata_id"),
                show_stime = HostNumbers.Long(Value(key, "gamedata_show_stime"), "gamedata_show_stime"),
                video_point = VideoPoints.Placement(point, out _),
                ecpm = HostNumbers.Ecpm(Value(key, "gamedata_GetPreEcpm"), "gamedata_GetPreEcpm"),
                ad_code = Value(key, "gamedata_GetAdCode"),
            };
        });
        if (reply == null || reply.errcode > 0) return null;
        var data = reply.data ?? throw new InvalidDataException("cash/send/time answered without data");
        // The host knows which placement asked for this video; the server's point is not trusted.
        data.key = key;
        data.point = point;
        return data;
    }

    /// <summary>Uploads the ad record of the watched video; true when the server recorded it.</summary>
    public Task<bool> CloseVideo(string key) => CloseVideo(BuildAdRecord(key), key);

    /// <summary>The ad record of a watched video, from the host's values for it.</summary>
    /// <exception cref="FormatException">A numeric value of the host is empty or not a number.</exception>
    public C_AddAd BuildAdRecord(string key)
    {
        var point = HostNumbers.Int(Value(key, "gamedata_video_point"), "gamedata_video_point");
        var name = VideoPoints.Placement(point, out _);
        var showId = Value(key, "gamedata_id");
        var record = new C_AddAd(HostClient.Info)
        {
            id = HostNumbers.Int(showId, "gamedata_id"),
            req_ad_type = HostNumbers.Int(Value(key, "gamedata_GetBildingType"), "gamedata_GetBildingType"),
            is_jump = HostNumbers.Int(Value(key, "gamedata_is_jump"), "gamedata_is_jump"),
            platform_name = Value(key, "gamedata_GetPlatformName"),
            video_point = name,
            ecpm = HostNumbers.Ecpm(Value(key, "gamedata_GetPreEcpm"), "gamedata_GetPreEcpm"),
            video_time = HostNumbers.Long(Value(key, "gamedata_video_time"), "gamedata_video_time"),
            security_key = key,
            show_id = Value(key, "gamedata_show_id"),
            show_etime = HostNumbers.Long(Value(key, "gamedata_show_etime"), "gamedata_show_etime"),
            ad_channel = GameData.configData?.ad_param?.ad_channel ?? "",
            reward_status = HostNumbers.Int(Value(key, "gamedata_Verify"), "gamedata_Verify"),
            complete_status = HostNumbers.Int(Value(key, "gamedata_complete_status"), "gamedata_complete_status"),
            request_count = HostNumbers.Int(Value(key, "request_server_count"), "request_server_count"),
            is_pull_keyboard = HostNumbers.Int(Value(key, "gamedata_is_pull_keyboard"), "gamedata_is_pull_keyboard"),
            ad_code = Value(key, "gamedata_GetAdCode"),
            type_code = AdKinds.RewardVideo,
            show_stime = HostNumbers.Long(Value(key, "gamedata_show_stime"), "gamedata_show_stime"),
            click_count = HostNumbers.Int(Value(key, "gamedata_isOnClick"), "gamedata_isOnClick"),
        };
        return record;
    }

    private async Task<bool> CloseVideo(C_AddAd record, string key)
    {
        // A repeat sends the same values again with a fresh stamp: the record is re-signed on every send.
        var reply = await HttpHelper.PostWithRiskRetry<S_AddAd>("cash/add/ad", () => record);
        if (reply is { errcode: 0 })
        {
            var data = reply.data ?? throw new InvalidDataException("cash/add/ad answered without data");
            CashUpdate(data.id, data.ad_code ?? "");
            return true;
        }
        GameLog.Debug("上传开始时间报错" + key);
        return false;
    }

    /// <summary>Reports an update of a recorded show; nobody waits for it.</summary>
    public static void CashUpdate(int id, string ad_code) => Touch("cash/update", "60001CashUpdate:", () => new C_Update(HostClient.Info) { id = id, ad_code = ad_code });

    /// <summary>Reports a division of a recorded show; nothing in the game starts it.</summary>
    public static void CashGiveDivsion(int id, string ad_code) => Touch("cash/give/division", "CashGiveDivsion:", () => new C_Division(HostClient.Info) { id = id, ad_code = ad_code });

    private static void Touch(string path, string logPrefix, Func<BaseModel> build) => Tasks.Run(async () =>
    {
        var reply = await HttpHelper.PostWithRiskRetry<JsonElement>(path, build);
        GameLog.Debug(logPrefix + (reply == null ? "" : "errcode=" + reply.errcode.ToString(CultureInfo.InvariantCulture) + " " + reply.errmsg));
    }, path);

    public async Task GetRewardAndCheckHongBao(int id, int point, int reward)
    {
        var pd = PointDistribute.instance;
        if (pd != null && await pd.CheckGetReward(id, point)) pd.ShowHongBaoUI(point, reward);
    }

    public async Task<S_Reward?> GetRewardAndGetHongBao(int id, int point) =>
        PointDistribute.instance == null ? null : await PointDistribute.instance.GetReward(id, point);

    // ---- the day's count ----------------------------------------------------------------------

    public static void SetVideoCount(int addCount)
    {
        var key = PrefKeys.VideoCount(Time.LocalNow);
        Prefs.SetInt(key, Prefs.GetInt(key) + addCount);
    }

    public static int GetVideoCount() => Prefs.GetInt(PrefKeys.VideoCount(Time.LocalNow));

    public static string GetVideoPointString(int point, out bool isGetReward) => VideoPoints.Placement(point, out isGetReward);
}
