using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Net;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Frame;

/// <summary>Watches the app going to the background and coming back.</summary>
public sealed class GlobalOperate : Behaviour
{
    public static GlobalOperate? instance;

    private EngineRuntime? runtime;

    protected override void Awake()
    {
        instance = this;
        runtime = EngineRuntime.Current;
        runtime.FocusChanged += OnApplicationFocus;
        runtime.PauseChanged += OnApplicationPause;
    }

    protected override void OnDestroy()
    {
        if (runtime == null) return;
        runtime.FocusChanged -= OnApplicationFocus;
        runtime.PauseChanged -= OnApplicationPause;
    }

    public void OnApplicationFocus(bool focus) => GameLog.Debug(focus ? "进入前台" : "进入后台");

    public void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            GameLog.Debug("切到后台暂停");
            return;
        }
        GameLog.Debug("切到前台运行");
        CheckForeground();
    }

    /// <summary>
    /// With the server's background switch on and a player logged in: quit when the host says the
    /// game's permissions are gone, otherwise send one device-check report.
    /// </summary>
    public void CheckForeground()
    {
        var permission = GameData.s_permission_data;
        if (permission == null || permission.background != 1) return;
        if (LoginPanel.instance is not { isLogin: true }) return;
        if (!AndroidUnityPlayer.CheckPermissionsByGame())
        {
            EngineRuntime.Current.Quit();
            return;
        }
        var report = new S_60001 { api = "/auth/guestlogin", check = [.. HttpHelper.ForegroundChecks] };
        // The platform may raise the pause change outside the frame loop; the report must run, and resume,
        // on the main thread like every other request.
        EngineRuntime.Current.Scheduler.Post(_ => HttpHelper.Set60001(report, true).Forget("前台设备检测"), null);
    }
}
