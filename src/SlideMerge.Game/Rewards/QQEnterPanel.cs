using System.Globalization;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Net;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Rewards;

/// <summary>
/// The QQ-group gate a withdrawal meets when the server wants the player in the group first: the QQ
/// number is bound, the host opens the group, and when the player comes back the held withdrawal is sent
/// again, once.
/// </summary>
public sealed class QQEnterPanel : BasePanel
{
    public const string ToastNoGroup = "没有配置QQ群，请联系客服。";
    public const string ToastNoGroupToJoin = "没有配置待加入的QQ群，请联系客服。";
    public const string ToastEnterQq = "请输入您的QQ号";
    public const string ToastBadQq = "输入的QQ号格式不正确";
    public const string ToastJoinFailed = "加入QQ群失败，请检查是否安装最新版QQ。";

    /// <summary>Said the moment the host takes the join request, before QQ comes up over the game.</summary>
    public const string ToastOpeningQq = "正在打开QQ加群…";
    public const int CloseSeconds = 10;

    public static QQEnterPanel? instance;

    public Button? closeBtn, bindBtn, yiJianBtn;
    public InputField? qqInput;
    public SceneObject? maskParent;
    public long qqNum;

    /// <summary>A withdrawal is held here, to be sent again when the player comes back from QQ.</summary>
    public bool isRequest;

    public C_Withdraw? withDraw;

    /// <summary>The host opened the group and the player has not come back yet.</summary>
    public bool isOpenQQ;

    public Countdown? closeC;

    private EngineRuntime? runtime;

    private SceneObject? inputText;
    private Text? countdownText;

    protected override IEnumerable<(string path, Action action)> Buttons =>
        [("Panel/CloseBtn", () => Hide()), ("Panel/BindBtn", Bind), ("Panel/YiJianBtn", OneTap)];

    protected override void Awake()
    {
        base.Awake();
        closeBtn = ButtonAt("Panel/CloseBtn");
        bindBtn = ButtonAt("Panel/BindBtn");
        yiJianBtn = ButtonAt("Panel/YiJianBtn");
        qqInput = Need<InputField>("Panel/QQInput");
        inputText = Need("Panel/Text");
        maskParent = Need("Panel/CloseBtn/MaskParent");
        countdownText = Need<Text>("Panel/CloseBtn/MaskParent/Text");
        runtime = EngineRuntime.Current;
        runtime.PauseChanged += OnApplicationPause;
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (runtime != null) runtime.PauseChanged -= OnApplicationPause;
    }

    private static string QqGroup => GameData.s_permission_data?.qq_group ?? "";

    public Task Show(C_Withdraw? withDraw, bool isRefresh, bool isRequest)
    {
        isOpenQQ = false;
        this.isRequest = isRequest;
        if (isRequest) this.withDraw = withDraw;
        if (!isRefresh) ShowBlackBG();
        StopCountdown();
        maskParent?.SetActive(false);
        ShowEnterInputQQ(!FindDeviceQq());
        SetText("Panel/PlayerID", PlayerIdText());
        if (!isRefresh) ShowEffect(panel, 1f, () => { });
        return Task.CompletedTask;
    }

    // On a phone the host may know the player's QQ number (setting "28" says where it looks); then one tap joins.
    private bool FindDeviceQq()
    {
        if (!AndroidHost.IsAndroid) return false;
        var config = GameData.s_permission_data?.config;
        if (config == null || !config.TryGetValue("28", out var where) || string.IsNullOrEmpty(where)) return false;
        var answer = (AndroidUnityTools.GetQQList(where) ?? "").Trim();
        if (QqNumbers.FromHost(answer) is { } qq)
        {
            qqNum = qq;
            return true;
        }
        GameLog.Debug("GetQQDirectoryCallBack:QQ号没有获取到" + (answer.All(char.IsAsciiDigit) ? answer : ""));
        return false;
    }

    /// <summary>True: the player types the number; false: one tap joins with the number the host found.</summary>
    /// <summary>The gate as the player meets it without a held withdrawal.</summary>
    public override void Open() => Show(null, false, false).Forget("QQ gate");

    public void ShowEnterInputQQ(bool flag)
    {
        bindBtn?.GameObject.SetActive(flag);
        qqInput?.GameObject.SetActive(flag);
        inputText?.SetActive(flag);
        yiJianBtn?.GameObject.SetActive(!flag);
    }

    private void OneTap()
    {
        if (QqGroup == "")
        {
            ToastLayoutScript.Show(ToastNoGroup, ToastSeconds.Message);
            return;
        }
        if (QqNumbers.IsValid(qqNum))
        {
            Tasks.Run(SetBindQQ, "bind QQ");
            return;
        }
        ShowEnterInputQQ(true);
        ToastLayoutScript.Show(ToastEnterQq, ToastSeconds.Message);
    }

    private void Bind()
    {
        var typed = QqNumbers.Parse(qqInput?.Value);
        qqNum = typed ?? 0;
        GameLog.Debug("qq号为：" + qqNum.ToString(CultureInfo.InvariantCulture));
        if (typed is { } n && QqNumbers.IsValid(n)) Tasks.Run(SetBindQQ, "bind QQ");
        else ToastLayoutScript.Show(ToastBadQq, ToastSeconds.Message);
    }

    /// <summary>Binds the QQ number to the account and opens the group.</summary>
    public async Task SetBindQQ()
    {
        if (!QqNumbers.IsGroup(QqGroup))
        {
            ToastLayoutScript.Show(ToastNoGroupToJoin, ToastSeconds.Message);
            return;
        }
        var qq = qqNum.ToString(CultureInfo.InvariantCulture);
        // A bind is asked once: its risk codes are plain refusals.
        var reply = await HttpHelper.PostWithRiskRetry<System.Text.Json.JsonElement>("user/bind/qq",
            () => new C_BindQQ(HostClient.Info) { qq_list = qq }, handles: RiskHandling.None);
        if (!AndroidHost.IsAndroid)
        {
            GameLog.Debug("PC则试:加群成功！");
            SetCloseDelay();
            return;
        }
        if (reply == null) return;
        if (reply.errcode != 0)
        {
            ToastLayoutScript.Show(reply.errmsg ?? "", ToastSeconds.Message);
            return;
        }
        isOpenQQ = AndroidUnityTools.EnterQQGroup(QqGroup);
        if (isOpenQQ)
        {
            GameLog.Debug("BindQQCallBack:加群成功！");
            SetCloseDelay();
        }
        else
        {
            GameLog.Debug("BindQQCallBack:加群失败！");
            ToastLayoutScript.Show(ToastJoinFailed, ToastSeconds.Message);
        }
    }

    /// <summary>Closes the gate after a countdown from 10 shown on its close button.</summary>
    public void SetCloseDelay()
    {
        StopCountdown();
        var run = new Countdown();
        closeC = run;
        Tasks.Run(() => RunCountdown(run), "QQ gate countdown");
    }

    private async Task RunCountdown(Countdown run)
    {
        for (var t = CloseSeconds; t >= 0; t--)
        {
            SetText(countdownText, t.ToString(CultureInfo.InvariantCulture));
            maskParent?.SetActive(true);
            await Tasks.Delay(1000);
            if (run.Stopped) return;
        }
        maskParent?.SetActive(false);
        if (panel?.ActiveSelf == true) closeBtn?.Click();
    }

    private void StopCountdown()
    {
        closeC?.Stop();
        closeC = null;
    }

    public void OnApplicationPause(bool pause)
    {
        if (pause || !isRequest || !isOpenQQ) return;
        isOpenQQ = false;
        Tasks.Run(ResendHeld, "held withdrawal");
    }

    // The player is back from QQ: the withdrawal the gate held goes out again and its result is shown.
    private async Task ResendHeld()
    {
        var request = withDraw!;
        var reply = await HttpHelper.PostWithRiskRetry<S_Withdraw>("pay/withdraw", () => request);
        if (reply is { errcode: ReplyCodes.Ok, data.user: { } user })
        {
            CashOutPanel.TakeUser(user);
            closeBtn?.Click();
            StopCountdown();
            ResultPanel.instance?.Show(CashOutPanel.Success, true, 1, request.money ?? "");
        }
        else if (reply != null && reply.errcode is not (ReplyCodes.Ok or ReplyCodes.DeviceCheck or ReplyCodes.NetworkCheck))
        {
            StopCountdown();
            closeBtn?.Click();
            var type = int.TryParse(request.tx_type, NumberStyles.None, CultureInfo.InvariantCulture, out var tx) ? tx : 1;
            ResultPanel.instance?.Show(reply.errmsg ?? "", false, type, request.money ?? "");
        }
        var info = await HttpHelper.PostWithRiskRetry<S_Cash>("user/info", () => new C_Cash(HostClient.Info));
        if (info is not { errcode: 0, data.user: { } fresh }) return;
        try
        {
            if (GameData.loginData != null) GameData.loginData.user = fresh;
            GameData.InvokeUpdateMoney();
        }
        catch (Exception e)
        {
            GameLog.Debug("刷新钱包出错" + e.Message);
        }
    }

    public sealed class Countdown
    {
        public bool Stopped { get; private set; }

        public void Stop() => Stopped = true;
    }
}
