using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.Tweening;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;

namespace SlideMerge.Game.Rewards;

/// <summary>
/// The "received" red-envelope popups: the amount just won counts up over 2 s, and the double button plays
/// the point's combo video (point + 10000), whose amount counts on in the same popup.
/// </summary>
public sealed class RedPack_Accept : RedPackPopups
{
    public const string ToastNoAmount = "获取红包功能无效，没有配置对应流程。";

    public const float CountSeconds = 2f;

    public static RedPack_Accept? instance;

    /// <summary>The running total the last received popup shows; only an ordinary (not combo) point starts it again from 0.</summary>
    public int txtValue;

    // Per popup: the count-up that runs in it, and the total it shows. Each popup keeps its own total, so a
    // combo counts on from its own popup's amount, whichever popup was shown (or taken back) in between.
    private readonly Dictionary<SceneObject, Tween> counting = new();
    private readonly Dictionary<SceneObject, int> totals = new();

    public RedPack_Accept() : base(MessageDefine.ShowRedPackAccept, MessageDefine.HideRedPackAccept)
    {
    }

    protected override void OnShowEvent(object[] args) => ShowRedPackAcceptCallBack(args);

    protected override void OnHideEvent(object[] args) => HideRedPackAcceptCallBack(args);

    protected override void Awake()
    {
        base.Awake();
        instance = this;
    }

    public static bool IsCombo(int point) => point is >= VideoPoints.ComboFirst and <= VideoPoints.ComboLast;

    /// <summary>The point the double button asks for: a single placement's combo point, anything else as it is.</summary>
    public static int ComboPoint(int point) => point is > 1000 and <= 9999 ? point + 10000 : point;

    public void ShowRedPackAcceptCallBack(object[] args)
    {
        if (args.Length < 2)
        {
            ToastLayoutScript.Show(ToastNoAmount, ToastSeconds.Message);
            return;
        }
        var point = RedPanelScript.IntArg(args[0]);
        var amount = RedPanelScript.IntArg(args[1]);
        var combo = IsCombo(point);
        if (combo) point -= 10000;
        if (panelDefult == null) return;
        var popup = RedPanelScript.PopupOf(GameObject, panelDefult, point);
        var text = popup.Need<Text>("Text");
        var unit = popup.Find("Unit")?.GetComponent<Text>();
        var stamina = point == VideoPoints.Stamina;
        Name(popup, stamina);
        if (!combo)
        {
            totals[popup] = 0;
            SetText(text, "+0");
            SetText(unit, UnitText(stamina, 0));
        }
        Wire(popup.Need<Button>("CloseBtn"), () => Take(popup, stamina));
        // The point this popup's double button asks for; the first press turns it into the combo point.
        var doublePoint = point;
        Wire(popup.Need<Button>("JiaBeiBtn"), () =>
        {
            doublePoint = ComboPoint(doublePoint);
            Double(doublePoint);
        });
        Wire(popup.Need<Button>("ShouXiaBtn"), () => Take(popup, stamina));
        SetText(popup.Need<Text>("PlayerID"), PlayerIdText());
        ShowEffect(popup, 1f);

        var txtStart = totals.GetValueOrDefault(popup);
        var hb_all = txtStart + amount;
        totals[popup] = hb_all;
        txtValue = hb_all;
        if (counting.Remove(popup, out var old)) old.Kill();
        var shown = txtStart;
        var t = Tweens.To(() => shown, v =>
        {
            shown = v;
            SetText(text, "+" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
            SetText(unit, UnitText(stamina, v));
        }, hb_all, CountSeconds).From(txtStart).SetEase(Ease.Linear);
        t.OnComplete(() =>
        {
            SetText(text, "+" + hb_all.ToString(System.Globalization.CultureInfo.InvariantCulture));
            SetText(unit, UnitText(stamina, hb_all));
            counting.Remove(popup);
        });
        counting[popup] = t;
    }

    public const string StaminaTitle = "恭喜获得体力";

    /// <summary>What the amount is: stamina points, or red-envelope units with their worth in yuan.</summary>
    public static string UnitText(bool stamina, long amount) => stamina ? "点体力" : "红包币，" + OperatePanel.YuanText(amount);

    /// <summary>The stamina video pays stamina, not money: its popup says so and shows a heart, not a coin.</summary>
    private static void Name(SceneObject popup, bool stamina)
    {
        if (!stamina) return;
        SetText(popup.Find("Title")?.GetComponent<Text>(), StaminaTitle);
        if (popup.Find("Coin")?.GetComponent<Image>() is { } coin && SlideMerge.Engine.Runtime.EngineRuntime.HasCurrent
            && SlideMerge.Engine.Runtime.EngineRuntime.Current.Sprites.Get("heart") is { } heart)
            coin.Sprite = heart;
    }

    /// <summary>The popup is taken (or closed): a red envelope's coins fly to the purse; stamina went to its button already.</summary>
    private void Take(SceneObject popup, bool stamina)
    {
        var amount = txtValue;
        Hide(popup);
        if (!stamina && amount > 0 && popup.Find("Coin") is { } coin) CoinFlight.Fly(coin, amount);
    }

    /// <summary>
    /// Takes an amount that was shown but never credited off the popup of <paramref name="point"/>: the total
    /// goes down by it, and a popup left with nothing closes.
    /// </summary>
    public void TakeBack(int point, int amount)
    {
        if (IsCombo(point)) point -= 10000;
        var name = point.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var popup = GameObject.Children.FirstOrDefault(c => c.Name == name);
        if (popup == null) return;
        if (counting.Remove(popup, out var running)) running.Kill();
        var before = totals.GetValueOrDefault(popup);
        var left = Math.Max(0, before - amount);
        totals[popup] = left;
        if (txtValue == before) txtValue = left;
        if (left == 0)
        {
            Hide(popup);
            return;
        }
        SetText(popup.Need<Text>("Text"), "+" + left.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A bubble's envelope of 100, as a video would show it.</summary>
    public override void Open() => ShowRedPackAcceptCallBack([VideoPoints.Bubble, 100]);

    private static void Double(int point)
    {
        if (AndroidUnityTools.GetJumpState() == 1)
            ConfirmPanel.instance?.Show(() => EventMsgMgr.SendEvent(MessageDefine.ShowRedPackAccept, point, 100), null);
        else AdWaitPanel.instance?.Show(point);
    }

    public void HideRedPackAcceptCallBack(object[] args)
    {
        if (args.Length > 0) args = [RedPanelScript.IntArg(args[0])];
        RedPanelScript.HidePopups(GameObject, args);
    }
}
