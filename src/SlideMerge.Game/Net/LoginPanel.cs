using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Protocol;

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
/// screen's preparation. This part holds the screen itself (its children, buttons and states); the
/// start sequence, the login, the main screen's preparation and the token store each have a part of their own.
/// </summary>
public sealed partial class LoginPanel
{
    public const string ToastAgree = "请查看并同意用户协议和隐私政策！";
    public const string ToastNoServer = "连接服务器失败。";
    public const string ToastServerLater = "服务器连接失败，请稍后再试！";
    public const string NetworkError = "网络错误，请稍后再试。";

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
}
