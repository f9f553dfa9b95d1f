using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Game.Bridge;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Frame;

/// <summary>Refreshes a money display.</summary>
public delegate void UpdateMoney();

/// <summary>
/// What the whole app shares: the server records of the current login, the login token and the
/// callback list that refreshes money displays. Main thread only; no locks.
/// </summary>
public sealed class GameData : Behaviour
{
    public static GameData? instance;

    public static string jwt = "";
    public static S_LoginData? loginData;
    public static S_Permission_Data? s_permission_data;
    public static S_Config_data? configData;
    public static S_DeviceInfo? deviceInfo;
    public static int watch_ad;
    public static bool isUpdateGMoaid;
    public static UpdateMoney? updateMoney;

    /// <summary>The server address for <see cref="GetFullUrl"/>, filled from the host on first use.</summary>
    public static string baseUrl = "";

    protected override void Awake()
    {
        instance = this;
    }

    /// <summary>Calls every money display; nothing happens when nobody listens.</summary>
    public static void InvokeUpdateMoney()
    {
        var list = updateMoney;
        if (list == null) return;
        foreach (var d in list.GetInvocationList())
        {
            try { ((UpdateMoney)d)(); }
            catch (Exception e) { GameLog.Error("money display failed: " + e.Message); }
        }
    }

    /// <summary>
    /// The full address of a server path: the host's base address (taken on first use), with a "/" put
    /// between it and the path when it has none.
    /// </summary>
    public static string GetFullUrl(string path)
    {
        if (baseUrl == "") baseUrl = AndroidUnityTools.GetNetWorkLink() ?? "";
        return (baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/") + path;
    }

    /// <summary>Today as year_month_day without leading zeros, e.g. 2024_5_3.</summary>
    public static string GetTime() => PrefKeys.GameTime(Time.LocalNow);

    /// <summary>Back to the start-of-run values (a new run in the same process, as tests do).</summary>
    public static void ResetStatics()
    {
        instance = null;
        jwt = "";
        loginData = null;
        s_permission_data = null;
        configData = null;
        deviceInfo = null;
        watch_ad = 0;
        isUpdateGMoaid = false;
        updateMoney = null;
        baseUrl = "";
        Net.RequestsUnderWay.Reset();
    }
}
