using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Platform;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Net;
/// <summary>The start sequence: the version line, the background, the agreement dialog and the permission record's fetches.</summary>
public sealed partial class LoginPanel
{
    /// <summary>Wait before the second fetch of the permission record.</summary>
    public const int PermissionRetryWaitMs = 1000;

    private async Task StartSequence()
    {
        if (versionTxt != null) versionTxt.Content = AndroidUnityTools.GetVersion();
        Tasks.Run(LoadBackground, "background");
        await Tasks.Delay(1);
        ShowDialogPanel();
        await Tasks.Delay(50);
        if (!await GetPermission())
        {
            await Tasks.Delay(PermissionRetryWaitMs);
            if (!await GetPermission())
            {
                ToastLayoutScript.Show(ToastNoServer, ToastSeconds.NoServer);
                permissionGaveUp = true;
                ShowLoginBtn();
                return;
            }
        }
        ShowLoginBtn();
    }

    private async Task LoadBackground()
    {
        try
        {
            await Tasks.WaitForEndOfFrame();
            if (AndroidHost.IsAndroid)
            {
                var bytes = AndroidUnityTools.GetDrawableByPackageName();
                var texture = bytes == null ? null : PictureLoader.Decode(bytes);
                var bg = Need<RawImage>("BG");
                if (texture != null && bg != null) bg.Texture = texture;
            }
            await Tasks.WaitForEndOfFrame();
            if (AndroidHost.IsAndroid) AndroidUnityPlayer.CloseGameAdvice();
        }
        catch (Exception e)
        {
            // The start picture is decoration; the game starts without it.
            GameLog.Debug("启动背景加载失败：" + e.Message);
        }
    }

    /// <summary>Shows the agreement dialog at the first start, and ticks the toggle where the host says so.</summary>
    public void ShowDialogPanel()
    {
        dialogPanel?.SetActive(false);
        var agreed = Prefs.GetInt(PrefKeys.GameDialog);
        if (agreed <= 0 && AndroidUnityTools.GetConfigByAgreement() == 1)
        {
            dialogPanel?.SetActive(true);
        }
        else if (agreed == 1 && AndroidUnityTools.GetConfigByDefaultTick_2() == 1 && AndroidUnityTools.GetConfigByDefaultTick_force() == 1)
        {
            if (toggle != null) toggle.IsOn = true;
        }
        if (toggle != null && !toggle.IsOn && AndroidUnityTools.GetConfigByDefaultTick_force() == 1) toggle.IsOn = true;
    }

    public void ToggleChangeEvent(bool v)
    {
        if (!v)
        {
            GameLog.Debug("取消勾选用户协议");
            return;
        }
        Tasks.Run(async () =>
        {
            await Tasks.WaitForEndOfFrame();
            if (AndroidUnityTools.GetConfigByDefaultTick_force() == 1) AndroidUnityPlayer.CheckPermissionsHP(false);
            else AndroidUnityPlayer.CheckPermissions(false);
        }, "permissions");
    }

    /// <summary>Fetches the permission record; 60001 is answered with a device report and the fetch repeated.</summary>
    public async Task<bool> GetPermission()
    {
        var reply = await HttpHelper.PostWithRiskRetry<S_Permission_Data>("traffic/permission",
            () => new C_Permission { c = AndroidUnityTools.GetChanl(), v = AndroidUnityTools.GetVersion() },
            handles: RiskHandling.DeviceCheck, emptyReplyIsNone: true);
        switch (reply?.errcode)
        {
            case null:
            case ReplyCodes.DeviceCheck:
                return false;
            case ReplyCodes.Ok when reply.data != null:
                GameData.s_permission_data = reply.data;
                return true;
            case ReplyCodes.Ok:
                // An answer without the record is no record: the caller treats it like a server that is down.
                return false;
            default:
                ToastLayoutScript.Show(reply.errmsg ?? "", ToastSeconds.Message);
                return false;
        }
    }
}
