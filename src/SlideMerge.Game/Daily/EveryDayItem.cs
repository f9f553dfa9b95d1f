using System.Globalization;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Frame;

namespace SlideMerge.Game.Daily;

/// <summary>A daily task row's kind (QiPao: bubble, ZhuanPan: wheel, QianDao: sign-in). The kinds are names only: every row counts today's 2048 tiles.</summary>
public enum EveryDayItemType
{
    None = 0,
    QiPao = 1,
    ZhuanPan = 2,
    QianDao = 3,
}

/// <summary>The three looks of a task row.</summary>
public enum EveryDayItemState
{
    InProgress,
    Claimable,
    Claimed,
}

/// <summary>
/// One daily task row: today's 2048 tiles against its target, claimable once reached, claimed for the
/// rest of the day after its video. Which task a row is comes from its object's name.
/// </summary>
public sealed class EveryDayItem : Behaviour
{
    public const string Root = "ItemBG/MaskParent/";

    public EveryDayItemType type = EveryDayItemType.None;
    public int count;
    public int hb = 8888;
    public int point = VideoPoints.TaskRedEnvelope1;

    private Text? text, text1;
    private Image? sliderProcess, sliderBG, sliderDi, image;
    private SceneObject? yiLingQu;
    private Button? lqBtn, weiLqBtn;

    /// <summary>The rows by object name: type, target and video point.</summary>
    public static readonly IReadOnlyDictionary<string, (EveryDayItemType Type, int Count, int Point)> Rows =
        new Dictionary<string, (EveryDayItemType, int, int)>(StringComparer.Ordinal)
        {
            ["Item1"] = (EveryDayItemType.QiPao, 1, VideoPoints.TaskRedEnvelope1),
            ["Item2"] = (EveryDayItemType.ZhuanPan, 5, VideoPoints.TaskRedEnvelope2),
            ["Item3"] = (EveryDayItemType.QianDao, 10, VideoPoints.TaskRedEnvelope3),
        };

    /// <summary>The sprite indexes and colours of each state: image, slider background, bar, slider base, text, second text.</summary>
    public static (int Image, int SliderBG, int SliderProcess, int SliderDi, Rgba Text, Rgba Text1) Look(EveryDayItemState state) =>
        state == EveryDayItemState.Claimed
            ? (0, 3, 2, 4, new Rgba(255, 0, 0), new Rgba(193, 113, 73))
            : (1, 6, 5, 7, new Rgba(0, 61, 234), new Rgba(32, 122, 180));

    /// <summary>What a tap on a row that is not done yet says: its progress, and that the claim comes after.</summary>
    public static string NotYetText(int progress, int target) =>
        "任务未完成（" + progress.ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture) + "），完成后即可领取";

    /// <summary>The state of a row with <paramref name="progress"/> of <paramref name="target"/>.</summary>
    public static EveryDayItemState StateOf(int progress, int target, bool claimed) =>
        progress < target ? EveryDayItemState.InProgress : claimed ? EveryDayItemState.Claimed : EveryDayItemState.Claimable;

    protected override void Awake()
    {
        text = GameObject.Need<Text>(Root + "Text");
        text1 = GameObject.Need<Text>(Root + "Text1");
        sliderProcess = GameObject.Need<Image>(Root + "SliderProcess");
        sliderBG = GameObject.Need<Image>(Root + "SliderBG");
        sliderDi = GameObject.Need<Image>(Root + "SliderDi");
        image = GameObject.Need<Image>(Root + "Image");
        yiLingQu = GameObject.Need(Root + "YiLingQu");
        lqBtn = GameObject.Need<Button>(Root + "LQBtn");
        weiLqBtn = GameObject.Need<Button>(Root + "WeiLQBtn");
        // The not-yet button answers a tap with how far the row still has to go.
        weiLqBtn?.OnClick.AddListener(() => ToastLayoutScript.Show(NotYetText(Math.Min(Progress, count), count), ToastSeconds.Message));
        if (Rows.TryGetValue(GameObject.Name, out var row))
        {
            (type, count, point) = row;
            EventMsgMgr.RegisterEvent(MessageDefine.VideoPoint(point), RenWuCallBack);
        }
    }

    protected override void OnEnable() => RefreshShow();

    // The day the claim button was pressed on. The video's event can arrive after midnight; the claim
    // still belongs to the day whose progress earned it, or the new day's row would read claimed unpaid.
    private DateTime? claimDay;

    private string? ClaimKey => ClaimKeyOn(Time.Today);

    private string? ClaimKeyOn(DateTime day) => type == EveryDayItemType.None ? null : PrefKeys.Daily2048Task(day, count);

    /// <summary>
    /// The date is read on each call, so the first redraw after midnight already uses the new day's
    /// count.
    /// </summary>
    public int Progress => Prefs.GetInt(PrefKeys.Daily2048(Time.Today));

    public bool Claimed => ClaimKey is { } key && Prefs.GetInt(key) != 0;

    public EveryDayItemState State => StateOf(Progress, count, Claimed);

    public void RefreshShow()
    {
        // Capped at the target: 7 tiles against a target of 5 show "5/5" and a full bar.
        var shown = Math.Min(Progress, count);
        if (text != null) text.Content = shown.ToString(CultureInfo.InvariantCulture) + "/" + count.ToString(CultureInfo.InvariantCulture);
        // The cast comes before the division, so 3 of 5 gives 0.6 where integer division would
        // give 0. A target of 0 leaves the bar empty.
        if (sliderProcess != null) sliderProcess.FillAmount = count > 0 ? (float)shown / count : 0f;
        var state = State;
        var look = Look(state);
        var panel = EveryDayPanel.instance;
        if (panel != null)
        {
            SetSprite(image, panel.SpriteAt(look.Image));
            SetSprite(sliderBG, panel.SpriteAt(look.SliderBG));
            SetSprite(sliderProcess, panel.SpriteAt(look.SliderProcess));
            SetSprite(sliderDi, panel.SpriteAt(look.SliderDi));
        }
        if (text != null) text.Color = look.Text;
        if (text1 != null) text1.Color = look.Text1;
        yiLingQu?.SetActive(state == EveryDayItemState.Claimed);
        weiLqBtn?.GameObject.SetActive(state == EveryDayItemState.InProgress);
        lqBtn?.GameObject.SetActive(state == EveryDayItemState.Claimable);
        // Replaced, not added, because this method runs again on each enable and after each claim;
        // stacked handlers would ask for several videos on one press.
        lqBtn?.OnClick.Replace(() => LingQuReward(point));
    }

    private static void SetSprite(Image? target, Sprite? sprite)
    {
        // A missing sprite leaves the current picture in place.
        if (target != null && sprite != null) target.Sprite = sprite;
    }

    public void LingQuReward(int videoPoint)
    {
        claimDay = Time.Today;
        AdWaitPanel.instance?.Show(videoPoint);
    }

    private void RenWuCallBack(object[] args)
    {
        if (ClaimKeyOn(claimDay ?? Time.Today) is { } key) Prefs.SetInt(key, 1);
        claimDay = null;
        RefreshShow();
    }
}
