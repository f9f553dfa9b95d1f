using System.Globalization;
using System.Text.Json;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Net;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Ads;

/// <summary>
/// The stock of server-issued ad keys: every rewarded-video load and every show report spends one. The
/// stock is topped up in batches before it runs dry. It also uploads the advertising identifier until
/// one upload got through.
/// </summary>
public sealed class AdKeyMng : Behaviour
{
    /// <summary>Keys asked for per batch.</summary>
    public const int BatchSize = 5;

    /// <summary>At or below this many keys in stock, taking one asks for a new batch.</summary>
    public const int RefillAt = 3;

    public static AdKeyMng? instance;

    public readonly Queue<string> queue = new();
    public readonly object o = new();

    protected override void Awake() => instance = this;

    public int Count
    {
        get { lock (o) return queue.Count; }
    }

    /// <summary>The oldest key of the stock, or "" when none could be had.</summary>
    public async Task<string> GetKey()
    {
        var n = Count;
        if (n is > 0 and <= RefillAt)
        {
            GameLog.Debug("key小于等于3个，准备请求增加key");
            RequestKey().Forget("key batch");
        }
        else if (n == 0)
        {
            GameLog.Debug("没有key了，准备请求增加key");
            await RequestKey();
        }
        lock (o) return queue.Count == 0 ? "" : queue.Dequeue();
    }

    /// <summary>Fetches a batch of keys unless the stock is full enough.</summary>
    public async Task RequestKey()
    {
        if (Count > RefillAt)
        {
            LogCount();
            return;
        }
        var reply = await HttpHelper.PostWithRiskRetry<List<string>>("cash/key", () => new C_key(HostClient.Info) { num = BatchSize });
        if (reply == null) return;
        switch (reply.errcode)
        {
            case 0:
                // Appending needs no lock: only taking a key races with another taker.
                foreach (var key in reply.data ?? []) queue.Enqueue(key);
                LogCount();
                break;
            case ReplyCodes.DeviceCheck:
                LogCount();
                break;
        }
    }

    private void LogCount() => GameLog.Debug("当前key的数量为：" + Count.ToString(CultureInfo.InvariantCulture) + "个");

    /// <summary>
    /// Uploads the advertising identifier; true when the server took it. Without a host there is nothing to
    /// upload and the flag is simply set.
    /// </summary>
    public static async Task<bool> UpdateGMoaid()
    {
        if (!AndroidHost.IsAndroid)
        {
            GameData.isUpdateGMoaid = true;
            return true;
        }
        var gm_oaid = await AndroidUnityTools.GetOAID();
        if (string.IsNullOrEmpty(gm_oaid))
        {
            GameData.isUpdateGMoaid = false;
            return false;
        }
        // The identifier read above is the one every repeat sends: the host's value does not change within a run.
        var reply = await HttpHelper.PostWithRiskRetry<JsonElement>("user/collect", () => new C_user_collect(HostClient.Info) { gm_oaid = gm_oaid });
        if (reply == null)
        {
            GameData.isUpdateGMoaid = false;
            return false;
        }
        switch (reply.errcode)
        {
            case ReplyCodes.DeviceCheck:
                GameData.isUpdateGMoaid = false;
                return false;
            case ReplyCodes.NetworkCheck:
                return false;
            default:
                GameData.isUpdateGMoaid = reply.errcode == 0;
                return GameData.isUpdateGMoaid;
        }
    }
}
