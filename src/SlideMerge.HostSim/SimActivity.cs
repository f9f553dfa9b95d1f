/*
 * Answers the calls the game makes by method name on the host's activity, all through one switch
 * in Invoke. SDK starts do no more here than pass a line to host.Note, while permission requests
 * and the WeChat login return null at once and send their result later as a message to the login
 * target. Delays and answers come from the host's options at call time or when the answer goes
 * out.
 */
namespace SlideMerge.HostSim;

/// <summary>The host's current activity: permission requests, the SDK starts and the WeChat login.</summary>
public sealed class SimActivity : ISimHostObject
{
    private readonly SimulatedHost host;

    internal SimActivity(SimulatedHost host)
    {
        this.host = host;
    }

    public string ClassName => SimulatedHost.PlayerClass;

    /// <summary>True once the host was told to close its own start picture.</summary>
    public bool StartPictureClosed { get; private set; }

    public object? Invoke(string method, object?[] args)
    {
        var o = host.Options;
        switch (method)
        {
            case "CloseGameAdvice":
                StartPictureClosed = true;
                return host.Note("start picture closed");
            case "SetParamClear":
                return host.Note("per-login parameters cleared");
            case "initYSDK":
                return host.Note("YSDK identity check started");
            case "CheckPermissions":
                {
                    // All three arguments are read before anything is logged or scheduled, so a
                    // missing one or a wrong kind (a long for restrict, say) throws and no answer
                    // follows.
                    var restrict = Args.Int(method, args, 0);
                    var auth = Args.Int(method, args, 1);
                    var isLogin = Args.Bool(method, args, 2);
                    host.Log($"permissions requested (restrict {restrict}, auth {auth}, login {isLogin})");
                    // The delay is fixed now, but PermissionAnswer is read when the callback runs:
                    // with the default 300 ms, an answer changed on these options in the meantime
                    // is the one sent.
                    host.After(o.PermissionDelayMs, "permissions", () => host.Send(o.Targets.Login, "AndroidCallUnityCallBack", o.PermissionAnswer));
                    return null;
                }
            case "SetInitYsdk":
                return host.Note("YSDK started");
            case "SetInitWXLogin":
                return host.Note("WeChat SDK started");
            case "SetOAIDOwn":
                return host.Note("OAID (own) SDK started");
            case "SetOAID":
                return host.Note("OAID SDK started");
            case "SetTongDun":
                return host.Note("TongDun SDK started");
            case "SetBD":
                return host.Note("BD location SDK started");
            case "WXLogin":
                host.Log("WeChat login opened");
                host.After(o.WxLoginDelayMs, "WeChat login", () => host.Send(o.Targets.Login, "AndroidCallUnityCallBackByWXLogin", host.WechatCode));
                return null;
            case "CheckPermissionsByGame":
                // Unlike CheckPermissions, this answers directly with a bool, and no message
                // follows.
                return o.PermissionsGranted;
            case "ShowYHXY":
                return host.ShowPage(SlideMerge.Game.Frame.LegalPage.Kind.UserAgreement, "user agreement page shown");
            case "ShowYSXY":
                return host.ShowPage(SlideMerge.Game.Frame.LegalPage.Kind.PrivacyPolicy, "privacy policy page shown");
            case "SetInitAd":
                return host.Note("ad start requested");
            default:
                // Names match by exact case, so "InitYSDK" ends here although "initYSDK" is known.
                throw SimulatedHost.NoMethod(ClassName, method);
        }
    }
}
