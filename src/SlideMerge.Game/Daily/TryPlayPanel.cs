using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Net;
using SlideMerge.Game.Rewards;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Daily;

/// <summary>
/// The try-play offers: other apps that pay for being tried. The server lists them, credits the try-play
/// balance on its own side once an offer was played, and settles it whenever this panel is shown; the
/// balance is withdrawn on the cash-out panel's try-play tab.
/// </summary>
public sealed class TryPlayPanel : BasePanel
{
    public const string ListPath = "Panel/Scroll View/Viewport/Content";

    public static TryPlayPanel? instance;

    public Button? tiXianBtn, refreshBtn, closeBtn;
    public SceneObject? _item;
    public List<ShiWanItem>? itemList;

    private SceneObject? content;
    private Text? moneyTxt, playerIdTxt;
    private bool listening;

    protected override IEnumerable<(string path, Action action)> Buttons =>
    [
        ("Panel/CloseBtn", () => Hide()),
        ("Panel/ItemBG/MaskParent/RefreshImgBG/RefreshBtn", () => Show(true).Forget("try-play refresh")),
        ("Panel/ItemBG/MaskParent/TiXianBtn", OpenCashOut),
    ];

    protected override void Awake()
    {
        base.Awake();
        closeBtn = ButtonAt("Panel/CloseBtn");
        refreshBtn = ButtonAt("Panel/ItemBG/MaskParent/RefreshImgBG/RefreshBtn");
        tiXianBtn = ButtonAt("Panel/ItemBG/MaskParent/TiXianBtn");
        content = Need(ListPath);
        _item = Need(ListPath + "/_Item");
        _item?.SetActive(false);
        moneyTxt = Need<Text>("Panel/ItemBG/MaskParent/MoneyTxt");
        playerIdTxt = Need<Text>("Panel/PlayerID");
        instance = this;
    }

    // The balance follows the money displays while the list is on screen.
    protected override void Update()
    {
        var shown = panel?.ActiveInHierarchy == true;
        if (shown == listening) return;
        listening = shown;
        if (shown) GameData.updateMoney += SetShiWanHongBaoValue;
        else GameData.updateMoney -= SetShiWanHongBaoValue;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (listening) GameData.updateMoney -= SetShiWanHongBaoValue;
        listening = false;
    }

    public override void Open() => Show(false).Forget("try-play");

    private void OpenCashOut()
    {
        if (GameData.s_permission_data?.show_shiwan is null or 0) return;
        Hide();
        if (CashOutPanel.instance is { } cashOut) Tasks.Run(() => OpenTryPlayTab(cashOut), "cash-out");
    }

    public async Task Show(bool isRefresh)
    {
        if (!isRefresh) ShowBlackBG();
        if (CashOutPanel.instance is { } cashOut) await cashOut.UpdateShiWanBlance();
        var reply = await HttpHelper.PostWithRiskRetry<S_Mission>("traffic/mission", () => new C_Mission(HostClient.Info), Attempts.Default);
        switch (reply?.errcode)
        {
            case ReplyCodes.Ok:
                itemList ??= new List<ShiWanItem>();
                if (reply.data?.list is { } offers) Fill(offers);
                else HideRows();
                break;
            case ReplyCodes.NetworkCheck:
                // The network check could not be done: the rows stay as they are.
                break;
            default:
                HideRows();
                break;
        }
        SetText(playerIdTxt, PlayerIdText());
        await RefreshUser();
        SetShiWanHongBaoValue();
        if (!isRefresh) ShowEffect(null, 1f);
    }

    private void Fill(List<S_Mission_Data> offers)
    {
        var rows = itemList!;
        while (rows.Count < offers.Count && _item != null && content != null)
        {
            var copy = _item.Clone(content);
            // Each row its own name, so a path leads to one row.
            copy.Name = "Item" + rows.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            copy.LocalRotationZ = 0;
            copy.LocalScale = System.Numerics.Vector3.One;
            copy.SetActive(false);
            var row = copy.GetComponent<ShiWanItem>() ?? copy.AddComponent<ShiWanItem>();
            rows.Add(row);
        }
        for (var i = 0; i < offers.Count && i < rows.Count; i++)
        {
            rows[i].mission = offers[i];
            // A row already on screen is not drawn again: it keeps showing the offer it was enabled with.
            rows[i].GameObject.SetActive(true);
        }
        Need<ScrollView>("Panel/Scroll View")?.LayoutRows();
    }

    private void HideRows()
    {
        foreach (var row in itemList ?? []) row.GameObject.SetActive(false);
    }

    // The player record brings the settled balance.
    private static async Task RefreshUser()
    {
        try
        {
            var reply = await HttpHelper.PostWithRiskRetry<S_Cash>("user/info", () => new C_Cash(HostClient.Info), Attempts.Default);
            if (reply is { errcode: ReplyCodes.Ok, data.user: { } user } && GameData.loginData != null)
            {
                GameData.loginData.user = user;
                GameData.InvokeUpdateMoney();
            }
        }
        catch (Exception e)
        {
            GameLog.Debug("刷新钱包出错，在试玩界面" + e.Message);
        }
    }

    public void SetShiWanHongBaoValue() =>
        SetText(moneyTxt, CashOutPanel.HuiLvShiWan(GameData.loginData?.user?.balance ?? 0));

    // The player came here to withdraw what the offers paid: the cash-out panel opens on its try-play tab.
    private static async Task OpenTryPlayTab(CashOutPanel cashOut)
    {
        await cashOut.Show(false);
        cashOut.SelectTab(2);
    }
}
