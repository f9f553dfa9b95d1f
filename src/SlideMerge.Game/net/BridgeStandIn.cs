/*
 * Answers the game's calls to its host with fixed device facts, while the channel and the key
 * texts come from BridgeSettings through Decrypt. The one stateful piece is the timed task:
 * SetCallAndroid60002 hands out an id and stores its end time, and GetTaskState is then polled
 * with that id.
 */
using SlideMerge.Engine;
using SlideMerge.Protocol;

namespace SlideMerge.Game;

// Temporary: the off-device answers of the host bridge, until the bridge itself is merged. Removed then.
public static class AndroidUnityTools
{
    private static BridgeSettings? settings;
    /// <summary>
    /// Looked up on first use and kept, so later reads share one settings object.
    /// </summary>
    private static BridgeSettings Settings => settings ??= BridgeSettings.FindDefault();

    public static long e_step_wait = 12;
    public static Action<string>? OceanSeen;
    private static long taskId;
    /// <summary>
    /// Task id to the Unix second at which its wait ends.
    /// </summary>
    private static readonly Dictionary<long, long> tasks = new();

    public static string GetNetWorkLink() => "http://127.0.0.1:5080/";
    public static string? GetChanl() => Settings.Decrypt(BridgeSettings.ChannelMethod);
    public static string GetVersion() => "1.0.01";
    public static string? GetMSGKey() => Settings.Decrypt(BridgeSettings.MessageKeyMethod);
    public static string? GetNetK() => Settings.Decrypt(BridgeSettings.NetKeyMethod);
    public static string? GetNetV() => Settings.Decrypt(BridgeSettings.NetIvMethod);
    public static bool GetIsPut() => false;
    public static void SetOceanByUid(string e) => OceanSeen?.Invoke(e);

    public static string GetUsbState() => "2";
    public static string GetIsADB() => "2";
    public static string GetRootState() => "2";
    public static string GetMoni() => "2";
    public static string GetDevelopState() => "2";
    public static string GetLocationInfo() => "";
    public static string GetVpnState() => "2";
    public static string GetAgentState() => "2";
    public static string GetSimState() => "2";
    public static string GetBlackBox() => "black_not_android_test";
    public static string GetAllInstallPkgForStr() => "";
    public static string GetAgentAddress() => "";
    public static string GetStorageList() => "";
    public static string GetHostData() => "";
    public static string GetDnsData() => "";
    public static string GetBarrierFreeService() => "";

    public static long GetTimeStamp() => Time.UnixSeconds;

    /// <summary>
    /// The id advances before the list is checked, so a null or empty list returns -1 yet uses up a
    /// number: after one such first call, the next valid call returns 2.
    /// </summary>
    public static long SetCallAndroid60002(List<S_60002_Item>? items)
    {
        var id = ++taskId;
        if (items is not { Count: > 0 }) return -1;
        tasks[id] = GetTimeStamp() + 10;
        return id;
    }

    /// <summary>
    /// The comparison is strict: a task started at second 100 ends at 110 and reports true from
    /// 111. Unknown ids, -1 included, give false. Entries are not removed, so a finished task can
    /// be asked about again.
    /// </summary>
    public static bool GetTaskState(long id) => tasks.TryGetValue(id, out var end) && GetTimeStamp() > end;
}

public static class AndroidUnityPlayer
{
    public static void SetParamClear() => GameLog.Debug("SetParamClear");
    public static bool CheckPermissionsByGame()
    {
        GameLog.Debug("CheckPermissionsByGame");
        return true;
    }
}
