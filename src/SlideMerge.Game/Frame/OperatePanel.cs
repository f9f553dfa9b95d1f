using System.Globalization;
using System.Numerics;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.Tweening;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Daily;
using SlideMerge.Game.Grow;
using SlideMerge.Game.Net;
using SlideMerge.Game.Platform;
using SlideMerge.Game.Rewards;

namespace SlideMerge.Game.Frame;

/// <summary>
/// The main screen's overlay: the entry buttons, four drifting red-envelope bubbles, the player's id,
/// head picture and red-envelope amount, and the stamina counter. Stamina lives in the store under
/// "TiLi"; an absent key means the starting 10, and there is no cap.
/// </summary>
public sealed class OperatePanel : BasePanel
{
    public const int StartingTiLi = 10;

    public static OperatePanel? instance;

    public Button? personalBtn, tiXianBtn, enterQQBtn, qiPao1, qiPao2, qiPao3, qiPao4, meiRiBtn, qianDaoBtn, zhuanPanBtn, tiLiBtn, shiWanBtn, jinYuanBaoBtn;

    private Text? tiLiText, idText, cashText;
    private RawImage? headIcon;
    private readonly List<Tween> idle = new();

    // The daily tasks, sign-in, wheel and gold-ingot entries are shown or not by the scene, not by the
    // server: the logout hides them, and the next login puts back what the scene had.
    private readonly List<(SceneObject entry, bool shown)> sceneEntries = new();

    /// <summary>
    /// Other panels are looked up through their static instance at the click, not at wake-up, so
    /// the order in which panels wake does not matter and an absent panel makes the click do
    /// nothing.
    /// </summary>
    protected override IEnumerable<(string path, Action action)> Buttons =>
    [
        ("Panel/Personal/Button", () => PersonalPanel.instance?.Show()),
        ("Panel/TiXian/Button", OpenCashOut),
        ("Panel/EnterQQ/Button", OpenQQGroup),
        ("Panel/QiPao1/Button", Bubble),
        ("Panel/QiPao2/Button", Bubble),
        ("Panel/QiPao3/Button", Bubble),
        ("Panel/QiPao4/Button", Bubble),
        ("Panel/MeiRi/Button", OpenDailyTasks),
        ("Panel/QianDao/Button", OpenSignIn),
        ("Panel/ZhuanPan/Button", OpenWheel),
        ("Panel/ShiWan/Button", OpenTryPlay),
        ("Panel/JinYuanBao/Button", () => { }),
        ("Panel/TiLi/Button", () => EventMsgMgr.SendEvent(MessageDefine.ShowRedPackOpen, VideoPoints.Stamina)),
    ];

    protected override void Awake()
    {
        base.Awake();
        personalBtn = ButtonAt("Panel/Personal/Button");
        tiXianBtn = ButtonAt("Panel/TiXian/Button");
        enterQQBtn = ButtonAt("Panel/EnterQQ/Button");
        qiPao1 = ButtonAt("Panel/QiPao1/Button");
        qiPao2 = ButtonAt("Panel/QiPao2/Button");
        qiPao3 = ButtonAt("Panel/QiPao3/Button");
        qiPao4 = ButtonAt("Panel/QiPao4/Button");
        meiRiBtn = ButtonAt("Panel/MeiRi/Button");
        qianDaoBtn = ButtonAt("Panel/QianDao/Button");
        zhuanPanBtn = ButtonAt("Panel/ZhuanPan/Button");
        shiWanBtn = ButtonAt("Panel/ShiWan/Button");
        jinYuanBaoBtn = ButtonAt("Panel/JinYuanBao/Button");
        tiLiBtn = ButtonAt("Panel/TiLi/Button");
        tiLiText = Need<Text>("Panel/TiLi/Button/Text");
        idText = Need<Text>("Panel/Personal/IdBg/Text");
        cashText = Need<Text>("Panel/Cash/CashUI/Text");
        yuanText = GameObject.Find("Panel/Cash/CashUI/Yuan")?.GetComponent<Text>();
        headIcon = Need<RawImage>("Panel/Personal/HeadFrame/MaskParent/Icon");
        foreach (var b in new[] { meiRiBtn, qianDaoBtn, zhuanPanBtn, jinYuanBaoBtn })
        {
            if (b == null) continue;
            sceneEntries.Add((b.GameObject, b.GameObject.ActiveSelf));
            if (b.GameObject.Parent is { } parent) sceneEntries.Add((parent, parent.ActiveSelf));
        }
        SetTiLi();
        instance = this;
    }

    /// <summary>The HUD opens with its buttons as the server's switches say.</summary>
    public override void Open() => ShowBtn();

    protected override void OnEnable()
    {
        base.OnEnable();
        // Paired with the removal in OnDisable; without it each new enabling would add the refresh
        // once more. Amounts that change while the object is disabled are caught up by ShowBtn.
        GameData.updateMoney += SetUserHongBaoValue;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        GameData.updateMoney -= SetUserHongBaoValue;
    }

    protected override void Start()
    {
        foreach (var b in new[] { qiPao1, qiPao2, qiPao3, qiPao4 })
        {
            if (b != null) Drift(b.GameObject);
        }
        if (shiWanBtn != null) Float(shiWanBtn.GameObject);
    }

    // Each bubble wanders within 35 units of its place, a new target every 3 to 5 s.
    private void Drift(SceneObject bubble)
    {
        // The target is drawn around zero, not added to the current position, so the moves cannot
        // add up to a walk away from the bubble's place. Completion calls Drift again, which keeps
        // the motion going.
        var to = new Vector3(Rng.Range(-35f, 35f), Rng.Range(-35f, 35f), 0);
        idle.Add(bubble.TweenMove(to, Rng.Range(3f, 5f)).SetEase(Ease.Linear).OnComplete(() => Drift(bubble)));
    }

    // The try-play button bobs beside the title, a few units up and down from where the scene puts it: the
    // board fills the screen's width, and a button drifting down the side would hide its right column.
    private void Float(SceneObject button) => Float(button, button.LocalPosition, up: true);

    private const float BobHeight = 8;

    private void Float(SceneObject button, Vector3 home, bool up)
    {
        var to = home + new Vector3(0, up ? BobHeight : -BobHeight, 0);
        idle.Add(button.TweenMove(to, 1.2f).SetEase(Ease.InOutSine).OnComplete(() => Float(button, home, !up)));
    }

    private static void Bubble() => EventMsgMgr.SendEvent(MessageDefine.ShowRedPackOpen, VideoPoints.Bubble);

    private static void OpenCashOut()
    {
        // Logged before the panel is looked up, so the tap is recorded even when there is no panel
        // to open.
        HttpHelper.SetUserLog("打开提现列表", "");
        if (CashOutPanel.instance is { } cash) Tasks.Run(() => cash.Show(false), "cash-out");
    }

    private static void OpenQQGroup()
    {
        if (QQEnterNewPanel.instance is { } qq) Tasks.Run(qq.Show, "QQ group");
    }

    private static void OpenDailyTasks() => EveryDayPanel.instance?.Show();

    private static void OpenSignIn()
    {
        if (SignInPanel.instance is { } signIn) Tasks.Run(() => signIn.Show(false), "sign-in");
    }

    private static void OpenWheel() => TurntablePanel.instance?.Show();

    private static void OpenTryPlay()
    {
        if (TryPlayPanel.instance is { } tryPlay) Tasks.Run(() => tryPlay.Show(false), "try-play");
        HttpHelper.SetUserLog("打开试玩", "");
    }

    // ---- stamina ------------------------------------------------------------------------------

    public static int ReadTiLi() => Prefs.HasKey(PrefKeys.TiLi) ? Prefs.GetInt(PrefKeys.TiLi) : StartingTiLi;

    public void SetTiLi()
    {
        // Writing the value straight back turns an absent key into a stored 10, so later reads and
        // additions work on a real entry.
        var v = ReadTiLi();
        Prefs.SetInt(PrefKeys.TiLi, v);
        ShowTiLi(v);
    }

    public bool UserTiLi()
    {
        // Spends one point. A stored 1 becomes 0 and gives true; at 0 or below nothing is written
        // and the result is false, so the caller must check it before going on.
        var v = ReadTiLi();
        if (v <= 0) return false;
        Prefs.SetInt(PrefKeys.TiLi, v - 1);
        ShowTiLi(v - 1);
        return true;
    }

    public void SetTiLiAdd(int t)
    {
        // A stored 10 with t = 5 becomes 15. With no key stored the result is the starting 10,
        // whatever t is.
        var v = Prefs.HasKey(PrefKeys.TiLi) ? Prefs.GetInt(PrefKeys.TiLi) + t : StartingTiLi;
        Prefs.SetInt(PrefKeys.TiLi, v);
        ShowTiLi(v);
    }

    private void ShowTiLi(int v)
    {
        if (tiLiText != null) tiLiText.Content = v.ToString(CultureInfo.InvariantCulture);
    }

    // ---- the red envelope of the board --------------------------------------------------------

    public void SetHongBaoShow()
    {
        AudioSound.instance?.HongBaoSound();
        // The point goes along as the event's argument, which lets a listener tell this envelope
        // from the bubbles' and the stamina button's, sent under the same name.
        EventMsgMgr.SendEvent(MessageDefine.ShowRedPackOpen, VideoPoints.Clearance);
    }

    // ---- showing and hiding -------------------------------------------------------------------

    public void ShowBtn()
    {
        var p = GameData.s_permission_data;
        panel?.SetActive(true);
        personalBtn?.GameObject.SetActive(true);
        tiXianBtn?.GameObject.SetActive(p?.show_tixian == 1);
        var qq = p?.show_qq == 1;
        enterQQBtn?.GameObject.SetActive(qq);
        enterQQBtn?.GameObject.Parent?.SetActive(qq);
        foreach (var b in new[] { qiPao1, qiPao2, qiPao3, qiPao4 }) b?.GameObject.SetActive(true);
        foreach (var (entry, shown) in sceneEntries) entry.SetActive(shown);
        var shiWan = p?.show_shiwan == 1;
        if (shiWan) shiWanBtn?.GameObject.SetActive(true);
        shiWanBtn?.GameObject.Parent?.SetActive(shiWan);
        GameUIPanelScript_orvel.instance?.ShowEntry(true);
        if (idText != null) idText.Content = "ID:" + (GameData.loginData?.user?.id.ToString(CultureInfo.InvariantCulture) ?? "");
        SetUserHongBaoValue();
        var head = GameData.loginData?.user?.headimg;
        if (!string.IsNullOrEmpty(head)) SetHeadImg(head);
        GameObject.SetActive(true);
    }

    public void HideBtn()
    {
        panel?.SetActive(false);
        personalBtn?.GameObject.SetActive(false);
        tiXianBtn?.GameObject.SetActive(false);
        enterQQBtn?.GameObject.SetActive(false);
        foreach (var b in new[] { qiPao1, qiPao2, qiPao3, qiPao4 }) b?.GameObject.SetActive(false);
        foreach (var b in new[] { meiRiBtn, qianDaoBtn, zhuanPanBtn, shiWanBtn, jinYuanBaoBtn })
        {
            b?.GameObject.SetActive(false);
            b?.GameObject.Parent?.SetActive(false);
        }
        GameUIPanelScript_orvel.instance?.ShowEntry(false);
    }

    public void SetUserHongBaoValue()
    {
        countUp?.Kill();
        countUp = null;
        ShowPurse(GameData.loginData?.user?.hongbao ?? 0);
    }

    private Text? yuanText;
    private Tween? countUp;

    /// <summary>The purse's units and, beside them, what they are in yuan (10000 units to the yuan).</summary>
    private void ShowPurse(long units)
    {
        if (cashText != null) cashText.Content = units.ToString(CultureInfo.InvariantCulture);
        if (yuanText != null) yuanText.Content = YuanText(units);
    }

    /// <summary>"约1.35元": units in yuan with two decimals, as cash-out shows them.</summary>
    public static string YuanText(long units) => "约" + (units / 10000f).ToString("F2", CultureInfo.InvariantCulture) + "元";

    public const float CountUpSeconds = 0.6f;

    /// <summary>Shows the purse <paramref name="amount"/> units short of what is held, until <see cref="CountUp"/> or a money change.</summary>
    public void HoldBack(long amount)
    {
        countUp?.Kill();
        countUp = null;
        ShowPurse(Math.Max(0, (GameData.loginData?.user?.hongbao ?? 0) - amount));
    }

    /// <summary>
    /// The purse counts its last <paramref name="amount"/> units up to what the player holds (coins that flew in
    /// from a popup); it ends on the held amount, and a money change meanwhile shows at once.
    /// </summary>
    public void CountUp(long amount)
    {
        var held = GameData.loginData?.user?.hongbao ?? 0;
        countUp?.Kill();
        var shown = Math.Max(0, held - amount);
        ShowPurse(shown);
        countUp = Tweens.To(() => shown, v =>
        {
            shown = v;
            ShowPurse(v);
        }, held, CountUpSeconds).SetEase(Ease.OutQuad);
        countUp.OnComplete(() =>
        {
            countUp = null;
            ShowPurse(GameData.loginData?.user?.hongbao ?? 0);
        });
        var purse = GameObject.Find("Panel/Cash/CashUI");
        if (purse != null)
        {
            var pulse = Tweens.Sequence(purse);
            pulse.Append(purse.TweenScale(1.12f, 0.12f));
            pulse.Append(purse.TweenScale(1f, 0.2f));
        }
    }

    public void SetHeadImg(string link) => PictureLoader.ShowHeadPicture(headIcon, link);
}
