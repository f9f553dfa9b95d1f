using System.Globalization;
using SlideMerge.Protocol;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Platform;
using SlideMerge.Game.Rewards;

namespace SlideMerge.Game.Net;

/// <summary>The result of one login step.</summary>
public sealed class ReturnValue
{
    /// <summary>True when the step succeeded; otherwise <see cref="errcode"/> and <see cref="msg"/> say why.</summary>
    public bool flag;
    public string msg = "";
    public int errcode;
}

/// <summary>
/// The start screen and everything between app start and the main screen: the agreement, the
/// permission record, the login of the kind the server chose, the device upload and the main
/// screen's preparation. The token store is in the other part of this class.
/// </summary>
public sealed partial class LoginPanel
{
    public const string ToastAgree = "请查看并同意用户协议和隐私政策！";
    public const string ToastNoServer = "连接服务器失败。";
    public const string ToastServerLater = "服务器连接失败，请稍后再试！";
    public const string NetworkError = "网络错误，请稍后再试。";

    /// <summary>Wait before the second fetch of the permission record.</summary>
    public const int PermissionRetryWaitMs = 1000;

    /// <summary>How often the login looks at a device upload that outlasted its wait.</summary>
    public const int UploadPollMs = 500;

    /// <summary>From the main screen with ads on to the first idle interstitial.</summary>
    public const int AdLoopDelayMs = 15000;

    /// <summary>From the main screen to the banner's first show.</summary>
    public const int BannerDelayMs = 10000;

    public Button? WxLogin, GuestLogin, YHXYbtn, YSZCbtn;
    public Toggle? toggle;
    public SceneObject? mask;
    public ReturnValue? returnValue2;

    private SceneObject? dialogPanel;
    private Text? versionTxt;

    /// <summary>The start's fetches of the permission record both failed.</summary>
    private bool permissionGaveUp;

    /// <summary>
    /// Without a host (the desktop's development mode) the guest login is always used, as a game run
    /// straight from the editor would.
    /// </summary>
    public static bool InDevelopmentEnvironment => !AndroidHost.IsAndroid;

    private static ProgressCtrl? Progress => ProgressCtrl.instance;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        WxLogin = ButtonAt("WxLogin");
        GuestLogin = ButtonAt("GuestLogin");
        toggle = Need<Toggle>("Toggle");
        YHXYbtn = ButtonAt("BtnYHXY");
        YSZCbtn = ButtonAt("BtnYSZC");
        mask = Need("Mask");
        dialogPanel = Need("DialogPanel");
        versionTxt = Need<Text>("VersionTxt");
        toggle?.OnValueChanged.Replace(ToggleChangeEvent);
        InitUI();
    }

    // The start screen is its own content; its buttons are wired when it wakes.
    protected override string? ContentPath => null;

    protected override IEnumerable<(string path, Action action)> Buttons =>
    [
        ("WxLogin", WXLoginOnClick),
        ("GuestLogin", WXLoginOnClick),
        ("BtnYHXY", YHXYOnClick),
        ("BtnYSZC", YSZCOnClick),
    ];

    protected override void Start() => Tasks.Run(StartSequence, "start-up");

    public void YHXYOnClick() => AndroidUnityTools.ShowYHXY();

    public void YSZCOnClick() => AndroidUnityTools.ShowYSXY();

    // ---- the start sequence -------------------------------------------------------------------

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

    // ---- the screen ---------------------------------------------------------------------------

    public void InitUI()
    {
        WxLogin?.GameObject.SetActive(false);
        GuestLogin?.GameObject.SetActive(false);
        Need("Progress/ProgressBar")?.SetActive(false);
        Need("Progress")?.SetActive(true);
        mask?.SetActive(false);
        ShowLoginBtn();
    }

    public void ShowLoginBtn()
    {
        var permission = GameData.s_permission_data;
        if (permission == null && !permissionGaveUp)
        {
            HideLoginBtn();
            return;
        }
        // Once the start has given up on the record, the button of the usual kind stays for a new try: it
        // fetches the record itself.
        permission ??= new S_Permission_Data();
        WxLogin?.GameObject.SetActive(permission.wx_login == 1);
        GuestLogin?.GameObject.SetActive(permission.wx_login != 1);
        // Without a host there is no WeChat to ask: either button logs in as a guest, and says so.
        if (!AndroidHost.IsAndroid && WxLogin?.GameObject.Find("Text")?.GetComponent<Text>() is { } label) label.Content = GuestLoginText;
    }

    public const string GuestLoginText = "游客登录";

    public void HideLoginBtn()
    {
        WxLogin?.GameObject.SetActive(false);
        GuestLogin?.GameObject.SetActive(false);
    }

    public void SetLogining()
    {
        Progress?.ProgressInit();
        Progress?.SetProgressFillAmount(0.3f, 3f);
        HideLoginBtn();
        mask?.SetActive(true);
    }

    public void SetLoginFail()
    {
        Progress?.SetProgressHide();
        ShowLoginBtn();
        mask?.SetActive(false);
        isLogin = false;
        isAd = false;
    }

    public void SetLoginSucc() => GameObject.SetActive(false);

    public void SetLoginBtnShowHide() { }

    public void ChangeLoginBG() { }

    public void SetYHXY() { }

    public void SetYSZC() { }

    /// <summary>The start screen is showing (not yet logged in, or logged out).</summary>
    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>The logout's last step: the start screen again, reset, with the agreement ticked.</summary>
    public void ShowAfterLogout()
    {
        InitUI();
        GameObject.SetActive(true);
        if (toggle != null) toggle.IsOn = true;
    }

    // ---- logging in ---------------------------------------------------------------------------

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

    // ---- the main screen ----------------------------------------------------------------------

    public async Task SetShowMainUI()
    {
        await Tasks.Delay(1);
        if (GameData.watch_ad == 1)
        {
            HttpHelper.SetUserLog("SDK初始化", "");
            Progress?.SetProgressFillAmount(0.75f, 1f);
            if (!await SetPosConfig())
            {
                SetLoginFail();
                return;
            }
            AndroidUnityTools.InitAdSdk2();
            Progress?.SetProgressFillAmount(1f, 2f);
            await Tasks.Delay(11);
            await AdKeyMng.UpdateGMoaid();
            await Tasks.Delay(1);
            if (AdKeyMng.instance != null) await AdKeyMng.instance.RequestKey();
            await Tasks.Delay(1);
            if (AndroidHost.IsAndroid)
            {
                await Tasks.Delay(1);
                CSJSDK_SplashAd.instance?.ShowSplashAd();
                await Tasks.Delay(1);
                CSJSDK_RewardAd.instance?.InitRewardAd();
                await Tasks.Delay(1);
                CSJSDK_RewardAd.instance?.LoadReward();
                await Tasks.Delay(1);
                if (CSJSDK_NativeAd.instance != null) await CSJSDK_NativeAd.instance.InitNativeAd();
                await Tasks.Delay(1);
                if (CSJSDK_BannerAd.instance != null) await CSJSDK_BannerAd.instance.InitBannerAd();
                CSJSDK_InterstitialFullAd.instance?.Init();
                await Tasks.Delay(1);
                Tasks.Run(StartGameShowBanner, "banner timer");
            }
            Progress?.SetProgressFillAmount(1f, 0.2f);
            await Tasks.Delay(20);
            await ShowMainUI(true);
        }
        else
        {
            Progress?.SetProgressFillAmount(1f, 0.2f);
            await Tasks.Delay(200);
            await ShowMainUI(false);
        }
    }

    public async Task<bool> SetPosConfig()
    {
        var reply = await HttpHelper.PostWithRiskRetry<S_Config_data>("cash/pos/config", () => new C_Config(HostClient.Info),
            handles: RiskHandling.DeviceCheck);
        if (reply is { errcode: <= ReplyCodes.Ok, data: not null })
        {
            GameData.configData = reply.data;
            return true;
        }
        // Every envelope that ends the step is told, a 60001 whose device report the server refused too:
        // without it the player is back at the login button with no word of why.
        if (reply != null) ToastLayoutScript.Show(reply.errmsg ?? "", ToastSeconds.Message);
        return false;
    }

    public async Task ShowMainUI(bool setAdLoop)
    {
        YinDaoPanel.instance?.Show();
        SetLoginSucc();
        OperatePanel.instance?.ShowBtn();
        isLogin = true;
        if (!setAdLoop) return;
        if (CashOutPanel.instance is { } cash && await cash.GetTiXianListData())
        {
            await Tasks.Delay(10);
            await cash.Show(true);
        }
        Tasks.Run(SetAdLoop, "ad timer");
    }

    public async Task SetAdLoop()
    {
        await Tasks.Delay(AdLoopDelayMs);
        isAd = isLogin;
    }

    public async Task StartGameShowBanner()
    {
        await Tasks.Delay(BannerDelayMs);
        CSJSDK_BannerAd.instance?.ShowOrClose();
    }
}
