using System.Globalization;
using SlideMerge.Engine.Runtime;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Net;
/// <summary>Logging in: the button, the host's permission and WeChat answers, the login of the kind the server chose, the device upload.</summary>
public sealed partial class LoginPanel
{
    /// <summary>How often the login looks at a device upload that outlasted its wait.</summary>
    public const int UploadPollMs = 500;

    public void WXLoginOnClick() => Tasks.Run(WXLoginOnClickAsync, "login button");

    private async Task WXLoginOnClickAsync()
    {
        if (toggle == null || !toggle.IsOn)
        {
            ToastLayoutScript.Show(ToastAgree, ToastSeconds.Message);
            return;
        }
        SetLogining();
        if (GameData.s_permission_data == null) await GetPermission();
        if (GameData.s_permission_data == null)
        {
            SetLoginFail();
            ToastLayoutScript.Show(ToastServerLater, ToastSeconds.Message);
            return;
        }
        if (AndroidHost.IsAndroid) AndroidUnityPlayer.CheckPermissions(true);
        else AndroidCallUnityCallBack("4");
    }

    /// <summary>The host's answer to its permission request: start the SDKs the server wants, then log in.</summary>
    public void AndroidCallUnityCallBack(string s)
    {
        var p = GameData.s_permission_data;
        if (p != null)
        {
            if (p.identity_switch == 1) AndroidUnityPlayer.SetInitYsdk();
            if (p.init_sdk_wxInit == 1) AndroidUnityPlayer.SetInitWXLogin();
            if (p.check_td_risk == 1) AndroidUnityPlayer.SetTongDun();
            if (p.init_sdk_oaidOnw == 1) AndroidUnityPlayer.SetOAIDOwn();
            if (p.init_sdk_oaid == 1) AndroidUnityPlayer.SetOAID();
            if (p.get_location == 1) AndroidUnityPlayer.SetBD();
            if (p.state_ks == 1) AndroidUnityTools.SetKSInit();
        }
        if (!int.TryParse(s?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code)) return;
        if (code is 1 or 2 or 4) Tasks.Run(LoginDistribute, "login");
    }

    /// <summary>The host's WeChat answer: an authorization code to log in with.</summary>
    public void AndroidCallUnityCallBackByWXLogin(string wx_code)
    {
        if (string.IsNullOrEmpty(wx_code))
        {
            GameLog.Debug("获取到的微信Code为空");
            return;
        }
        Tasks.Run(() => Login(wx_code, false), "WeChat login");
    }

    private async Task<bool> EnsurePermission()
    {
        if (GameData.s_permission_data != null) return true;
        if (!await GetPermission())
        {
            await Tasks.Delay(PermissionRetryWaitMs);
            await GetPermission();
        }
        return GameData.s_permission_data != null;
    }

    public async Task LoginDistribute()
    {
        if (!await EnsurePermission())
        {
            SetLoginFail();
            return;
        }
        if (AndroidHost.IsAndroid)
        {
            if (GetJwt().Length == 0)
            {
                if (GameData.s_permission_data!.wx_login == 1) AndroidUnityPlayer.WXLogin();
                else await Login("", false);
            }
            else
            {
                await Login("", true);
            }
        }
        else
        {
            await Login("", false);
        }
    }

    public async Task Login(string wx_code, bool useReamrk)
    {
        SetLogining();
        if (!await EnsurePermission())
        {
            SetLoginFail();
            return;
        }
        var permission = GameData.s_permission_data!;
        Progress?.SetProgressFillAmount(0.3f, 2f);
        if (!string.IsNullOrEmpty(wx_code))
        {
            var r = await SetWXLogin(wx_code, Attempts.WeChatCode);
            if (!r.flag)
            {
                SetLoginFail();
                ToastLayoutScript.Show(r.msg, ToastSeconds.Message);
                return;
            }
        }
        else
        {
            var tokenKind = permission.wx_login != 0 && !InDevelopmentEnvironment;
            var r = tokenKind ? await SetJwtLogin(Attempts.Default) : await SetGuestLogin(Attempts.Default);
            if (!r.flag)
            {
                if (r.errcode == ReplyCodes.TokenRejected)
                {
                    DeleteJwt();
                    GameData.jwt = "";
                    if (useReamrk && tokenKind)
                    {
                        WXLoginOnClick();
                        return;
                    }
                    if (useReamrk)
                    {
                        // The fresh guest token is kept for the next tap of the button.
                        await SetGuestLogin(Attempts.Default);
                        SetLoginFail();
                        return;
                    }
                }
                // Whatever went wrong, the player gets the button back to try again.
                SetLoginFail();
                ToastLayoutScript.Show(r.msg, ToastSeconds.Message);
                return;
            }
        }

        // Logged in.
        if (permission.identity_switch == 1) AndroidUnityPlayer.SetInitYSDK();
        Progress?.SetProgressFillAmount(0.55f, 1f);
        returnValue2 = null;
        Tasks.Run(async () => { returnValue2 = await SetUpLoadInfo(); }, "device upload");
        Tasks.Run(AndroidUnityTools.SetPingDataByActive, "network check");
        await Tasks.Delay(UploadWaitSeconds(permission) * 1000.0);
        if (returnValue2 != null)
        {
            if (ReplyCodes.IsLogout(returnValue2.errcode)) ToastLayoutScript.Show(returnValue2.msg, ToastSeconds.Message);
            else await SetShowMainUI();
            return;
        }
        Progress?.SetProgressFillAmount(1f, 0.2f);
        await Tasks.Delay(200);
        await ShowMainUI(false);
        while (returnValue2 == null) await Tasks.Delay(UploadPollMs);
        if (ReplyCodes.IsLogout(returnValue2.errcode)) ToastLayoutScript.Show(returnValue2.msg, ToastSeconds.Message);
        else if (returnValue2.flag) await SetShowMainUI();
    }

    /// <summary>
    /// How long the login waits for the device upload: the server's setting "24" in seconds, 1 when it is
    /// absent or empty. A value that is not a whole number of seconds (or is out of range) counts as 1 too.
    /// </summary>
    public static int UploadWaitSeconds(S_Permission_Data permission)
    {
        if (permission.config == null || !permission.config.TryGetValue("24", out var text) || string.IsNullOrWhiteSpace(text)) return 1;
        if (int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= 0 && n <= 600) return n;
        GameLog.Debug("设置24不是整数：" + text);
        return 1;
    }

    public Task<ReturnValue> SetJwtLogin(int count) => PostLogin("auth/wxlogin", LoginModels.Fill(new C_GuestLogin()), count, storeUnderJwt: false);

    public Task<ReturnValue> SetGuestLogin(int count) => PostLogin("auth/guestlogin", LoginModels.Fill(new C_GuestLogin()), count, storeUnderJwt: false);

    public Task<ReturnValue> SetWXLogin(string wx_code, int count) => PostLogin("auth/wxlogin", LoginModels.Fill(new C_WxLogin { w_code = wx_code }), count, storeUnderJwt: true);

    private async Task<ReturnValue> PostLogin(string path, C_GuestLogin model, int count, bool storeUnderJwt)
    {
        model.oaid = await AndroidUnityTools.GetOAIDByOwn();
        // The login requests handle no risk code: a 60001 here is a refusal like any other.
        var reply = await HttpHelper.PostWithRiskRetry<S_LoginData>(path, () => model, count, handles: RiskHandling.None, emptyReplyIsNone: true);
        if (reply == null) return new ReturnValue { flag = false, errcode = 0, msg = NetworkError };
        if (reply.errcode != ReplyCodes.Ok) return new ReturnValue { flag = false, errcode = reply.errcode, msg = reply.errmsg ?? "" };
        var data = reply.data;
        if (data == null || string.IsNullOrEmpty(data.jwt)) return new ReturnValue { flag = false, errcode = 0, msg = NetworkError };
        GameData.jwt = data.jwt;
        GameData.loginData = data;
        if (storeUnderJwt) Prefs.SetString(PrefKeys.Jwt, data.jwt);
        else SetJwt(data.jwt);
        return new ReturnValue { flag = true, errcode = 0, msg = "" };
    }

    public static void SetJwt(string jwt)
    {
        var key = JwtKey();
        if (key != null) Prefs.SetString(key, jwt);
    }

    public static void DeleteAllJwt()
    {
        Prefs.DeleteKey(PrefKeys.Jwt);
        Prefs.DeleteKey(PrefKeys.GuestJwt);
    }

    /// <summary>Uploads the device record; a 60001 reply is answered with a device report and the upload repeated.</summary>
    public async Task<ReturnValue> SetUpLoadInfo()
    {
        var reply = await HttpHelper.PostWithRiskRetry<S_DeviceInfo>("user/device", ReportModels.NewDeviceInfo, handles: RiskHandling.DeviceCheck);
        // An upload that cannot be read at all still ends, so the login flow waiting on it goes on.
        if (reply == null) return new ReturnValue { flag = false, errcode = ReplyCodes.EmptyReply, msg = NetworkError };
        if (reply.errcode <= ReplyCodes.Ok && reply.data != null)
        {
            GameData.deviceInfo = reply.data;
            GameData.watch_ad = reply.data.watch_ad;
            HttpHelper.SetUserLog("SDK初始化：" + GameData.watch_ad.ToString(CultureInfo.InvariantCulture), "");
            return new ReturnValue { flag = true, errcode = reply.errcode, msg = reply.errmsg ?? "" };
        }
        return new ReturnValue { flag = false, errcode = reply.errcode, msg = reply.errmsg ?? "" };
    }
}
