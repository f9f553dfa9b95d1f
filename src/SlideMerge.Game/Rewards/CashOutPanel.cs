using System.Globalization;
using System.Text.Json;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Daily;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Net;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Rewards;

/// <summary>
/// Where red envelopes become money: the wallet balance and the try-play balance in yuan, their amount
/// lists with what is left of each, the pay configuration and the withdrawal cool-down. The withdrawals
/// themselves are in CashOutPanel.Withdraw.cs.
/// </summary>
public sealed partial class CashOutPanel : BasePanel
{
    public const int Slots = 6;

    public static CashOutPanel? instance;

    /// <summary>True while a withdrawal request runs; one at a time, of either kind.</summary>
    public static bool isRequest;

    public SceneObject? closeBtn, panel1, panel2;
    public Button? tiXianBtn1, tiXianBtn2, txjlBtn, qwzqBtn;
    public S_Cash_Config? cash_config;
    public readonly SceneObject?[] itemList1 = new SceneObject?[Slots];
    public readonly SceneObject?[] itemList2 = new SceneObject?[Slots];

    /// <summary>When the cool-down was last passed (Unix seconds).</summary>
    public long clickStamp;

    /// <summary>The running grey-out of the withdraw buttons.</summary>
    public GreyOut? c1;

    /// <summary>The wallet list as JSON, once it was loaded.</summary>
    public string WithDrawalPlan = "";

    public List<S_MoneyList_Data_Data> tiXianDic1 = new(), tiXianDic2 = new(), tiXianDic_scheme = new();

    private readonly EventFunc walletVideo;
    private readonly EventFunc tryPlayVideo;

    static CashOutPanel()
    {
        GameStatics.OnReset(() => isRequest = false);
    }

    public CashOutPanel()
    {
        walletVideo = _ => Tasks.Run(() => TiXianOnClick1(false), "wallet withdrawal");
        tryPlayVideo = _ => Tasks.Run(() => TiXianOnClick2(false), "try-play withdrawal");
    }

    private const string Wallet = "Panel/TXPanel1/", TryPlay = "Panel/TXPanel2/";

    private SceneObject? tabs;
    private Text? walletText, tryPlayText;
    private readonly Toggle?[] toggles1 = new Toggle?[Slots], toggles2 = new Toggle?[Slots];
    private Toggle? tab1, tab2;

    protected override IEnumerable<(string path, Action action)> Buttons =>
    [
        ("Panel/CloseBtn", () => Hide()),
        (Wallet + "LJTXBtn", () => Tasks.Run(TiXianOnClick1, "wallet withdrawal button")),
        (TryPlay + "MSTXBtn", () => Tasks.Run(TiXianOnClick2, "try-play withdrawal button")),
        (Wallet + "TXJLBtn", () => Tasks.Run(() => RecordPanel.instance?.Show() ?? Task.CompletedTask, "records")),
        (TryPlay + "QWZQBtn", GoEarn),
    ];

    // Which tab shows is the scene's matter: two tab toggles, shown when the try-play tab is on; the
    // chosen one wears its colour and the other stays grey.
    private const string Tab1 = "Panel/Tabs/Tab1", Tab2 = "Panel/Tabs/Tab2";

    protected override void Awake()
    {
        base.Awake();
        closeBtn = Need("Panel/CloseBtn");
        panel1 = Need("Panel/TXPanel1");
        panel2 = Need("Panel/TXPanel2");
        tabs = Need("Panel/Tabs");
        tab1 = Need<Toggle>(Tab1);
        tab2 = Need<Toggle>(Tab2);
        WireTab(tab1, 1);
        WireTab(tab2, 2);
        tiXianBtn1 = ButtonAt(Wallet + "LJTXBtn");
        tiXianBtn2 = ButtonAt(TryPlay + "MSTXBtn");
        txjlBtn = ButtonAt(Wallet + "TXJLBtn");
        qwzqBtn = ButtonAt(TryPlay + "QWZQBtn");
        walletText = Need<Text>(Wallet + "ImageYED/Text");
        tryPlayText = Need<Text>(TryPlay + "Image/Text");
        for (var i = 0; i < Slots; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            itemList1[i] = Need(Wallet + "Scroll View/Viewport/Content/Item" + n);
            itemList2[i] = Need(TryPlay + "Scroll View/Viewport/Content/Item" + n);
            toggles1[i] = itemList1[i]?.Need<Toggle>("Toggle");
            toggles2[i] = itemList2[i]?.Need<Toggle>("Toggle");
        }
        OneOf(toggles1);
        OneOf(toggles2);
        panel?.SetActive(false);
        HideBlackBG();
        EventMsgMgr.RegisterEvent(MessageDefine.VideoPoint(VideoPoints.WalletWithdrawal), walletVideo);
        EventMsgMgr.RegisterEvent(MessageDefine.VideoPoint(VideoPoints.WalletWithdrawal2), tryPlayVideo);
        instance = this;
    }

    /// <summary>The panel with what it last loaded, without asking the server.</summary>
    public override void Open()
    {
        ShowBlackBG();
        FillSlots(itemList1, toggles1, tiXianDic1);
        SetHongBaoValue();
        SetText("Panel/PlayerID", PlayerIdText());
        ShowEffect(panel, 0.9f);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        GameData.updateMoney += SetHongBaoValue;
        GameData.updateMoney += SetShiWanHongBaoValue;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        GameData.updateMoney -= SetHongBaoValue;
        GameData.updateMoney -= SetShiWanHongBaoValue;
    }

    // The amount slots of a tab act as one choice: picking one lets go of the others, and the chosen one stays chosen.
    private static void OneOf(Toggle?[] toggles)
    {
        foreach (var t in toggles)
        {
            if (t == null) continue;
            t.OnValueChanged.RemoveAllListeners();
            t.OnValueChanged.AddListener(on =>
            {
                if (!on)
                {
                    if (!toggles.Any(o => o?.IsOn == true)) t.SetIsOnWithoutNotify(true);
                    return;
                }
                foreach (var o in toggles)
                {
                    if (o != t) o?.SetIsOnWithoutNotify(false);
                }
            });
        }
    }

    private static bool TryPlayOn => GameData.s_permission_data?.show_shiwan == 1;

    /// <summary>Shows one tab's content and marks its toggle as the chosen one (the try-play tab only while try-play is on).</summary>
    public void SelectTab(int tab)
    {
        if (tab == 2 && !TryPlayOn) tab = 1;
        panel1?.SetActive(tab == 1);
        panel2?.SetActive(tab == 2);
        tab1?.SetIsOnWithoutNotify(tab == 1);
        tab2?.SetIsOnWithoutNotify(tab == 2);
    }

    /// <summary>The tab whose content shows: 1 wallet, 2 try-play.</summary>
    public int SelectedTab => panel2?.ActiveSelf == true ? 2 : 1;

    // A tap on the chosen tab keeps it chosen; a tap on the other switches to it.
    private void WireTab(Toggle? tab, int n)
    {
        if (tab == null) return;
        tab.OnValueChanged.RemoveAllListeners();
        tab.OnValueChanged.AddListener(on => SelectTab(on ? n : SelectedTab));
    }

    private void GoEarn()
    {
        if (GameData.s_permission_data?.show_shiwan is null or 0) return;
        Hide();
        if (TryPlayPanel.instance is { } tryPlay) Tasks.Run(() => tryPlay.Show(false), "try-play");
        HttpHelper.SetUserLog("提现界面打开试玩", "");
    }

    /// <summary>Opens the panel with fresh balances and lists; a forced show has no close button.</summary>
    public async Task Show(bool isForce)
    {
        GameLog.Debug("reward_schemeShow:" + (isForce ? "True" : "False"));
        ShowBlackBG();
        if (TryPlayOn)
        {
            await UpdateShiWanBlance();
            panel2?.SetActive(true);
        }
        else
        {
            panel2?.SetActive(false);
        }
        await GetUserInfo();
        await GetPayConfig();
        closeBtn?.SetActive(!isForce);

        tiXianDic1 = await LoadList(MoneyType.Wallet) ?? new();
        if (tiXianDic1.Count > 0) WithDrawalPlan = JsonSerializer.Serialize(tiXianDic1, ProtocolJson.Options);
        tiXianBtn1?.GameObject.SetActive(tiXianDic1.Count > 0);
        FillSlots(itemList1, toggles1, tiXianDic1);
        if (TryPlayOn)
        {
            tiXianDic2 = await LoadList(MoneyType.TryPlay) ?? new();
            tiXianBtn2?.GameObject.SetActive(tiXianDic2.Count > 0);
            FillSlots(itemList2, toggles2, tiXianDic2);
        }
        SetHongBaoValue();
        if (TryPlayOn) SetShiWanHongBaoValue();
        tabs?.SetActive(TryPlayOn);
        SelectTab(1);
        SetText("Panel/PlayerID", PlayerIdText());
        ShowEffect(panel, 0.9f);
    }

    /// <summary>The two kinds of amount list the server keeps.</summary>
    private static class MoneyType
    {
        public const int Wallet = 1;
        public const int TryPlay = 2;
    }

    private static async Task<List<S_MoneyList_Data_Data>?> LoadList(int moneyType)
    {
        var reply = await HttpHelper.PostWithRiskRetry<List<S_MoneyList_Data_Data>>("pay/money/list",
            () => new C_MoneyList(HostClient.Info) { money_type = moneyType });
        return reply is { errcode: 0, data: { } list } ? list : null;
    }

    private static void FillSlots(SceneObject?[] slots, Toggle?[] toggles, List<S_MoneyList_Data_Data> list, bool keepChoice = false)
    {
        for (var i = 0; i < Slots; i++)
        {
            var slot = slots[i];
            if (slot == null) continue;
            if (i >= list.Count)
            {
                slot.SetActive(false);
                continue;
            }
            SetText(slot.Need<Text>("Toggle/Label"), CashRules.PriceText(list[i].price) + "元");
            SetText(slot.Need<Text>("Image/Text"), CashRules.LimitText(list[i].limit));
            slot.SetActive(true);
        }
        // A refresh of the open panel keeps the player's choice while it is still on the list.
        var chosen = Array.FindIndex(toggles, t => t is { IsOn: true });
        if (keepChoice && chosen >= 0 && chosen < list.Count) return;
        // The first amount is the one chosen; the others are let go of without telling anyone.
        toggles[0]?.SetIsOnWithoutNotify(true);
        foreach (var t in toggles.Skip(1)) t?.SetIsOnWithoutNotify(false);
    }

    /// <summary>The player record afresh from "user/info".</summary>
    public async Task GetUserInfo()
    {
        var reply = await HttpHelper.PostWithRiskRetry<S_Cash>("user/info", () => new C_Cash(HostClient.Info));
        if (reply is not { errcode: 0, data.user: { } user }) return;
        try
        {
            if (GameData.loginData != null) GameData.loginData.user = user;
            GameData.InvokeUpdateMoney();
        }
        catch (Exception e)
        {
            GameLog.Debug("刷新钱包出错" + e.Message);
        }
    }

    /// <summary>The pay configuration; the last one loaded stays in force, and without any, 15 s and a video.</summary>
    public async Task GetPayConfig()
    {
        var reply = await HttpHelper.PostWithRiskRetry<S_Cash_Config>("pay/config", () => new C_Cash(HostClient.Info));
        if (reply is { errcode: 0, data: { } config }) cash_config = config;
        cash_config ??= new S_Cash_Config { withdraw_interval = 15, withdraw_need_ad = true };
    }

    /// <summary>The wallet list again, for the remaining counts after a withdrawal.</summary>
    public async Task GetMoneyList()
    {
        var list = await LoadList(MoneyType.Wallet);
        if (list == null) return;
        tiXianDic_scheme = list;
        WithDrawalPlan = JsonSerializer.Serialize(list, ProtocolJson.Options);
        GameLog.Debug("reward_scheme_over:" + WithDrawalPlan);
        // The open panel shows what is left of each amount now, not what was left before the withdrawal.
        if (panel?.ActiveSelf != true) return;
        tiXianDic1 = list;
        tiXianBtn1?.GameObject.SetActive(list.Count > 0);
        FillSlots(itemList1, toggles1, tiXianDic1, keepChoice: true);
    }

    /// <summary>Has the server settle the try-play balance; the next "user/info" brings the figures.</summary>
    public async Task UpdateShiWanBlance() =>
        await HttpHelper.PostWithRiskRetry<JsonElement>("user/balance", () => new C_UserBalance(HostClient.Info));

    /// <summary>Whether the forced first withdrawal applies to this player (the login flow then opens the panel forced).</summary>
    public async Task<bool> GetTiXianListData()
    {
        if (GameData.s_permission_data?.reward_scheme != 2) return false;
        if (WithDrawalPlan == "")
        {
            var list = await LoadList(MoneyType.Wallet);
            if (list == null) return false;
            tiXianDic_scheme = list;
            WithDrawalPlan = JsonSerializer.Serialize(list, ProtocolJson.Options);
            GameLog.Debug("reward_scheme1:" + WithDrawalPlan);
        }
        else
        {
            tiXianDic_scheme = JsonSerializer.Deserialize<List<S_MoneyList_Data_Data>>(WithDrawalPlan, ProtocolJson.Options) ?? new();
            GameLog.Debug("reward_scheme2:" + WithDrawalPlan);
        }
        return CashRules.IsForced(2, GameData.loginData?.user?.hongbao ?? 0, tiXianDic_scheme);
    }

    public void SetHongBaoValue() => SetText(walletText, HuiLv(GameData.loginData?.user?.hongbao ?? 0) + "元");

    public void SetShiWanHongBaoValue() => SetText(tryPlayText, HuiLvShiWan(GameData.loginData?.user?.balance ?? 0));

    public static string HuiLv(int money) => CashRules.Yuan(money);

    public static string HuiLvShiWan(int money) => CashRules.Yuan(money);

    // ---- cool-down -----------------------------------------------------------------------------

    private long Interval => cash_config?.withdraw_interval ?? 0;

    /// <summary>0 when the cool-down has run out (and it starts again now); otherwise the seconds left, told in a toast.</summary>
    public long SetCD1()
    {
        var now = AndroidUnityTools.GetTimeStamp();
        var left = CashRules.Remaining(now, clickStamp, Interval);
        if (left == 0)
        {
            if (now - clickStamp > CashRules.StuckRequestSeconds) isRequest = false;
            clickStamp = now;
            return 0;
        }
        ToastLayoutScript.Show("提现冷却中，请等待" + left.ToString(CultureInfo.InvariantCulture) + "秒", ToastSeconds.Message);
        return left;
    }

    public long SetCDNoToast()
    {
        var now = AndroidUnityTools.GetTimeStamp();
        var left = CashRules.Remaining(now, clickStamp, Interval);
        if (left == 0) clickStamp = now;
        return left;
    }

    /// <summary>A request has ended: the flag comes down and the cool-down starts again.</summary>
    public void SetCD2()
    {
        isRequest = false;
        clickStamp = AndroidUnityTools.GetTimeStamp();
    }

    public void ShowCloseTask()
    {
        var left = SetCDNoToast();
        if (left == 0)
        {
            CloseTask();
            return;
        }
        c1?.Stop();
        c1 = SetTask1(left);
    }

    /// <summary>Greys both withdraw buttons for <paramref name="t"/> seconds.</summary>
    public GreyOut SetTask1(long t)
    {
        var run = new GreyOut();
        SetGrey(true);
        Tasks.Run(async () =>
        {
            await Tasks.Delay(t * 1000.0);
            if (!run.Stopped) SetGrey(false);
        }, "withdraw buttons grey");
        return run;
    }

    public void CloseTask()
    {
        c1?.Stop();
        c1 = null;
        SetGrey(false);
    }

    private void SetGrey(bool grey)
    {
        foreach (var b in new[] { tiXianBtn1, tiXianBtn2 })
        {
            if (b?.GameObject.GetComponent<Image>() is { } image) image.Grey = grey;
        }
    }

    public sealed class GreyOut
    {
        public bool Stopped { get; private set; }

        public void Stop() => Stopped = true;
    }

    // ---- today's withdrawal --------------------------------------------------------------------

    public static void SetAlreadayTiXian() => Prefs.SetInt(PrefKeys.TiXian(Time.LocalNow), 1);

    public static bool GetAlreadayTiXian() => Prefs.GetInt(PrefKeys.TiXian(Time.LocalNow)) != 0;
}
