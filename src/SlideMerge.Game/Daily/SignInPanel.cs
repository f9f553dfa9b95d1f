using System.Globalization;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Net;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Daily;

/// <summary>
/// The daily sign-in: the server says whether today's sign-in is open (enough ads watched), signed or
/// not yet; signing in is the sign-in video, whose envelope is credited against today's row. The
/// seven-day streak comes from the days this device saw the server report as signed.
/// </summary>
public sealed class SignInPanel : BasePanel
{
    public const int Days = 7;
    public const string ItemPath = "Panel/Scroll View/Viewport/Content/Item";

    /// <summary>The server's sign-in states.</summary>
    public const int NotOpen = 0, CanSign = 1, Signed = 2;

    public static SignInPanel? instance;

    public Button? closeBtn;
    public readonly SceneObject?[] items = new SceneObject?[Days];
    public Button? qianDaoBtn, yiQianDaoBtn, weiQianDaoBtn;
    public int pointSignIn = VideoPoints.SignInRedEnvelope;

    /// <summary>Today's sign-in row from the last reply; the sign-in envelope is credited against it.</summary>
    public int sign_id;

    private Text? contentTxt, stepTxt, playerIdTxt;
    private EventFunc? refreshAfterVideo;

    protected override IEnumerable<(string path, Action action)> Buttons =>
    [
        ("Panel/CloseBtn", () => Hide()),
        ("Panel/QianDaoBtn", QianDaoOnClick),
    ];

    protected override void Awake()
    {
        base.Awake();
        closeBtn = ButtonAt("Panel/CloseBtn");
        qianDaoBtn = ButtonAt("Panel/QianDaoBtn");
        yiQianDaoBtn = Need<Button>("Panel/YiQianDaoBtn");
        weiQianDaoBtn = Need<Button>("Panel/WeiQianDaoBtn");
        for (var i = 0; i < Days; i++) items[i] = Need(ItemPath + i.ToString(CultureInfo.InvariantCulture));
        contentTxt = Need<Text>("Panel/ContentTxt");
        stepTxt = Need<Text>("Panel/StepTxt");
        playerIdTxt = Need<Text>("Panel/PlayerID");
        // After the sign-in video the state is read again: the server now says "signed".
        refreshAfterVideo = _ => Show(true).Forget("sign-in refresh");
        EventMsgMgr.RegisterEvent(MessageDefine.VideoPoint(pointSignIn), refreshAfterVideo);
        instance = this;
    }

    public override void Open() => Show(false).Forget("sign-in");

    public async Task Show(bool isRefresh)
    {
        if (!isRefresh) ShowBlackBG();
        var reply = await HttpHelper.PostWithRiskRetry<S_Sign>("user/day/sign", () => new C_Sign(HostClient.Info), Attempts.Default);
        switch (reply?.errcode)
        {
            case ReplyCodes.Ok:
                Fill(reply.data?.sign ?? new S_Sign_Sign());
                break;
            case ReplyCodes.DeviceCheck:
                HideItems();
                SetQianDaoBtn(Signed);
                break;
            case ReplyCodes.NetworkCheck:
                // The network check could not be done: the panel stays as it was.
                break;
            default:
                HideItems();
                SetQianDaoBtn(Signed);
                ToastLayoutScript.Show(reply?.errmsg ?? HttpHelper.EmptyReplyMessage, ToastSeconds.Message);
                break;
        }
        SetText(playerIdTxt, PlayerIdText());
        if (!isRefresh) ShowEffect(null, 1f, () => { });
    }

    private void Fill(S_Sign_Sign sign)
    {
        sign_id = sign.sign_id;
        QianDaoToday(sign.sign_status);
        SetQianDaoBtn(sign.sign_status);
        var today = GetQianDaoToDay();
        var streak = GetQianDaoDay();
        foreach (var item in items) item?.SetActive(true);
        SetText(contentTxt, ProgressText(sign.current_count, sign.total_count));
        SetText(stepTxt, "当天签到进度状态：" + D(streak) + "/7");
        for (var i = 0; i < Days; i++)
        {
            SetCell(i, "第" + D(i + 1) + "天", i < streak);
        }
        // Cell 0 is today: its stamp says whether today is signed, whatever the streak said.
        SetCell(0, "今天", today);
    }

    /// <summary>The line that says how many ads are still to watch today (rich text: the count in red).</summary>
    public static string ProgressText(int current, int total) =>
        "当天在游戏内看广告达到 <color=#FF0000>" + D(current) + "/" + D(total) + "</color> 次即可签到";

    private void SetCell(int i, string text, bool stamped)
    {
        var item = items[i];
        if (item == null) return;
        SetText(item.Need<Text>("Text"), text);
        item.Need("MaskParent")?.SetActive(stamped);
    }

    private void HideItems()
    {
        foreach (var item in items) item?.SetActive(false);
    }

    /// <summary>The sign-in video; off a phone there is no video to play, so nothing happens.</summary>
    public void QianDaoOnClick()
    {
        if (!AndroidHost.IsAndroid) return;
        AdWaitPanel.instance?.Show(pointSignIn);
    }

    /// <summary>How many days in a row, today included, are signed (at most 7).</summary>
    public static int GetQianDaoDay() => Streak(Time.Today, day => Prefs.GetInt(PrefKeys.QianDao(day)) != 0);

    /// <summary>The streak rule over any record of signed days: today counts one, then yesterday backwards up to six days.</summary>
    public static int Streak(DateTime today, Func<DateTime, bool> signed)
    {
        var t = signed(today) ? 1 : 0;
        var count = 0;
        for (var back = 1; back < Days; back++)
        {
            if (!signed(today.AddDays(-back))) break;
            count++;
        }
        return t + count;
    }

    public static bool GetQianDaoToDay() => Prefs.GetInt(PrefKeys.QianDao(Time.Today)) != 0;

    /// <summary>Remembers today as signed only once the server says so; an unknown status leaves the record alone.</summary>
    public static void QianDaoToday(int status)
    {
        var key = PrefKeys.QianDao(Time.Today);
        switch (status)
        {
            case Signed:
                Prefs.SetInt(key, 1);
                break;
            case NotOpen or CanSign:
                Prefs.SetInt(key, 0);
                break;
        }
    }

    public void SetQianDaoBtn(int status)
    {
        if (status is not (NotOpen or CanSign or Signed)) return;
        qianDaoBtn?.GameObject.SetActive(status == CanSign);
        yiQianDaoBtn?.GameObject.SetActive(status == Signed);
        weiQianDaoBtn?.GameObject.SetActive(status == NotOpen);
    }

    private static string D(int v) => v.ToString(CultureInfo.InvariantCulture);
}
