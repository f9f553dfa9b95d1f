using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;

namespace SlideMerge.Game.Rewards;

/// <summary>
/// The "open" red-envelope popups, one per video point: opening one plays the point's rewarded video
/// (or, when the host's jump state is 1, asks on the confirm panel and shows the received popup).
/// </summary>
public sealed class RedPack_Open : RedPackPopups
{
    public const string ToastNoPoint = "打开红包功能无败，没有配置对应流程。";

    public static RedPack_Open? instance;

    public RedPack_Open() : base(MessageDefine.ShowRedPackOpen, MessageDefine.HideRedPackOpen)
    {
    }

    protected override void OnShowEvent(object[] args) => ShowRedOpenPackCallBack(args);

    protected override void OnHideEvent(object[] args) => HideRedOpenPackCallBack(args);

    protected override void Awake()
    {
        base.Awake();
        instance = this;
    }

    public void ShowRedOpenPackCallBack(object[] args)
    {
        if (args.Length == 0)
        {
            ToastLayoutScript.Show(ToastNoPoint, ToastSeconds.Message);
            return;
        }
        var point = RedPanelScript.IntArg(args[0]);
        if (panelDefult == null) return;
        var popup = RedPanelScript.PopupOf(GameObject, panelDefult, point);
        Wire(popup.Need<Button>("CloseBtn"), () => Hide(popup));
        // One yes action for this showing: the confirmation path closes this offer and shows 100.
        Action yes = () =>
        {
            EventMsgMgr.SendEvent(MessageDefine.HideRedPackOpen, point);
            EventMsgMgr.SendEvent(MessageDefine.ShowRedPackAccept, point, 100);
        };
        Wire(popup.Need<Button>("OpenBtn"), () => OpenOffer(point, yes));
        SetText(popup.Need<Text>("PlayerID"), PlayerIdText());
        if (point == VideoPoints.Stamina) NameStamina(popup);
        foreach (var other in GameObject.Children)
        {
            if (other.Name != popup.Name) other.SetActive(false);
        }
        ShowEffect(popup, 1f);
    }

    public const string StaminaTitle = "体力不足";
    public static readonly string StaminaTip = "观看视频即可领取" + SlideMerge.Game.Grow.GameUIPanelScript_orvel.TiLiPerVideo + "点体力";

    /// <summary>The stamina offer pays five stamina points, not cash: its words and its picture say so.</summary>
    private static void NameStamina(SceneObject popup)
    {
        SetText(popup.Find("Title")?.GetComponent<Text>(), StaminaTitle);
        SetText(popup.Find("Tip")?.GetComponent<Text>(), StaminaTip);
        if (popup.Find("Envelope")?.GetComponent<Image>() is { } art && SlideMerge.Engine.Runtime.EngineRuntime.HasCurrent
            && SlideMerge.Engine.Runtime.EngineRuntime.Current.Sprites.Get("heart") is { } heart)
            art.Sprite = heart;
    }

    private static void OpenOffer(int point, Action yes)
    {
        if (AndroidUnityTools.GetJumpState() == 1) ConfirmPanel.instance?.Show(yes, null);
        else AdWaitPanel.instance?.Show(point);
    }

    /// <summary>The bubble's offer, as the HUD opens it.</summary>
    public override void Open() => ShowRedOpenPackCallBack([VideoPoints.Bubble]);

    public void HideRedOpenPackCallBack(object[] args) => RedPanelScript.HidePopups(GameObject, args);
}
