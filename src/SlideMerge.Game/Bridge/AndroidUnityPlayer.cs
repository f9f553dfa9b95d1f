using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Game.Frame;

namespace SlideMerge.Game.Bridge;

/// <summary>
/// The game's side of the host activity: the permission requests, the SDK starts and the WeChat login, each
/// a method of the current activity object called by name. Without a host nothing is called.
/// </summary>
public sealed class AndroidUnityPlayer : Behaviour
{
    /// <summary>The host's player class; its static field "currentActivity" is the running activity.</summary>
    public const string PlayerClassName = "com.brevant.GamePlayer";

    /// <summary>The field of the player class that holds the activity.</summary>
    public const string ActivityField = "currentActivity";

    public static AndroidUnityPlayer? instance;

    /// <summary>The player class; made on a phone only.</summary>
    public HostClass? jc;

    /// <summary>The current activity; made on a phone only.</summary>
    public HostObject? jo;

    private static bool OnAndroid => AndroidHost.IsAndroid;

    protected override void Awake()
    {
        if (OnAndroid)
        {
            jc = new HostClass(PlayerClassName);
            jo = jc.GetStaticObject(ActivityField);
        }
        // The game keeps running behind another app (the QQ group, a WeChat login): the frame loop never
        // stops on a pause here, so there is nothing to switch.
        instance = this;
    }

    /// <summary>The current activity; looked up afresh when this object was made before the host came.</summary>
    private static HostObject Activity()
    {
        var self = instance;
        if (self?.jo != null) return self.jo;
        var activity = new HostClass(PlayerClassName).GetStaticObject(ActivityField)
            ?? throw new InvalidOperationException("the host has no current activity");
        if (self != null)
        {
            self.jc ??= new HostClass(PlayerClassName);
            self.jo = activity;
        }
        return activity;
    }

    private static void Call(string method, params object?[] args)
    {
        if (!OnAndroid) return;
        Activity().Call(method, args);
    }

    private static void CallOrLog(string method, string notOnAndroidLog)
    {
        if (!OnAndroid)
        {
            GameLog.Debug(notOnAndroidLog);
            return;
        }
        Activity().Call(method);
    }

    /// <summary>Closes the host's own start picture.</summary>
    public static void CloseGameAdvice() => Call("CloseGameAdvice");

    /// <summary>The host forgets its per-login parameters (logout).</summary>
    public static void SetParamClear() => Call("SetParamClear");

    /// <summary>Starts the host's identity SDK after a login.</summary>
    public static void SetInitYSDK() => Call("initYSDK");

    /// <summary>Asks the host for its Android permissions, with the server's restrictions; the host answers with AndroidCallUnityCallBack.</summary>
    public static void CheckPermissions(bool isLogin)
    {
        var p = GameData.s_permission_data;
        Call("CheckPermissions", p?.restrict_time ?? 1, p?.auth_login ?? 0, isLogin);
    }

    /// <summary>The same request without restrictions (the forced agreement tick).</summary>
    public static void CheckPermissionsHP(bool isLogin) => Call("CheckPermissions", 0, 1, isLogin);

    public static void SetInitYsdk() => CallOrLog("SetInitYsdk", "开启了SetInitYsdk");
    public static void SetInitWXLogin() => CallOrLog("SetInitWXLogin", "开启了SetInitWXLogin");
    public static void SetOAIDOwn() => CallOrLog("SetOAIDOwn", "开启了isSetOAIDOwn");
    public static void SetOAID() => CallOrLog("SetOAID", "开启了isSetOAID");
    public static void SetTongDun() => CallOrLog("SetTongDun", "开启了isSetTongDun");
    public static void SetBD() => CallOrLog("SetBD", "开启了SetBD");

    /// <summary>Starts the WeChat login; the code comes back as AndroidCallUnityCallBackByWXLogin.</summary>
    public static void WXLogin() => CallOrLog("WXLogin", "开启了微信登陆");

    /// <summary>True when the permissions the game needs are still granted.</summary>
    public static bool CheckPermissionsByGame()
    {
        if (!OnAndroid)
        {
            GameLog.Debug("CheckPermissionsByGame");
            return true;
        }
        return Activity().Call<bool>("CheckPermissionsByGame");
    }

    public static void SetShowYHXY() => Call("ShowYHXY");
    public static void SetShowYSZC() => Call("ShowYSXY");
    public static void SetInitAd() => CallOrLog("SetInitAd", "开启了SetInitAd");
}
