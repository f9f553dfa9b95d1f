using SlideMerge.Engine;

namespace SlideMerge.Game;

/// <summary>Watches the app going to the background and coming back.</summary>
public sealed class GlobalOperate : Behaviour
{
    public static GlobalOperate? instance;

    /// <summary>The check run on the return to the foreground; the reports part of the game installs it.</summary>
    public static Action? ForegroundCheck;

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
        ForegroundCheck?.Invoke();
    }
}
