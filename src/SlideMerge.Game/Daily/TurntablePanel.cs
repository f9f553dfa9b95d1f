using System.Globalization;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.Tweening;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Rewards;

namespace SlideMerge.Game.Daily;

/// <summary>
/// The lucky wheel: spins are counted per day on this device. The 1101 video adds ten; each spin is
/// paid for with the 1005 video, whose envelope the server decides; the wheel's stop is decoration.
/// </summary>
public sealed class TurntablePanel : BasePanel
{
    public const int SpinsPerVideo = 10;
    public const int SpinSound = 7;
    public const float MinSpinSeconds = 4f, MaxSpinSeconds = 5f;
    public const int FullTurns = 1080;
    public const string ToastNoSpins = "当前时间没有抽奖次数，请兑换抽奖次数";
    public const string TextNoSpins = "没有抽奖次数，观看广告可领取10次";

    /// <summary>The two bands the wheel stops in (degrees, upper bound exclusive as the random range gives it).</summary>
    public static readonly (float From, float To) BandLow = (30, 151), BandHigh = (210, 331);

    public static TurntablePanel? instance;

    public int pointXinYun = VideoPoints.LuckyWheel;
    public int pointXinYunTask = VideoPoints.LuckyWheelSupplement;
    public Tween? seq;
    public bool isChouJiangZhong;

    private Button? duiHuanBtn, chouJiangBtn;
    private SceneObject? wheel;
    private Text? content, playerIdTxt;

    protected override IEnumerable<(string path, Action action)> Buttons =>
    [
        ("Panel/CloseBtn", () => Hide()),
        ("Panel/DuiHuanBtn", () => AskForVideo(pointXinYunTask, null)),
        ("Panel/ChouJiangBtn", () => AskForVideo(pointXinYun, this)),
    ];

    protected override void Awake()
    {
        base.Awake();
        duiHuanBtn = ButtonAt("Panel/DuiHuanBtn");
        chouJiangBtn = ButtonAt("Panel/ChouJiangBtn");
        wheel = Need("Panel/zp2");
        content = Need<Text>("Panel/Content");
        playerIdTxt = Need<Text>("Panel/PlayerID");
        EventMsgMgr.RegisterEvent(MessageDefine.VideoPoint(pointXinYunTask), XinYunTaskCallBack);
        EventMsgMgr.RegisterEvent(MessageDefine.VideoPoint(pointXinYun), XinYunCallBack);
        instance = this;
    }

    public override void Open() => Show();

    public void Show()
    {
        ShowBlackBG();
        ShowRefresh();
        ShowEffect(null, 0.85f);
    }

    // With the host's jump state a confirmation stands in for the video: it shows 100 and nothing else.
    private static void AskForVideo(int point, object? asker)
    {
        if (AndroidUnityTools.GetJumpState() == 1)
        {
            ConfirmPanel.instance?.Show(() =>
            {
                EventMsgMgr.SendEvent(MessageDefine.HideRedPackOpen, point);
                EventMsgMgr.SendEvent(MessageDefine.ShowRedPackAccept, point, 100);
            }, null);
        }
        else
        {
            AdWaitPanel.instance?.Show(point, asker);
        }
    }

    // ---- the day's counts -----------------------------------------------------------------------

    public static int SpinsLeft => Prefs.GetInt(PrefKeys.ZhuanPan(Time.LocalNow));

    public static int SpinsUsed => Prefs.GetInt(PrefKeys.ZhuanPanUsed(Time.LocalNow));

    public void ShowRefresh()
    {
        var left = SpinsLeft;
        duiHuanBtn?.GameObject.SetActive(left <= 0);
        chouJiangBtn?.GameObject.SetActive(left > 0);
        ShowChouJiangCiShu();
        SetText(playerIdTxt, PlayerIdText());
    }

    public void ShowChouJiangCiShu()
    {
        var left = SpinsLeft;
        SetText(content, left <= 0 ? TextNoSpins : "剩余抽奖次数" + left.ToString(CultureInfo.InvariantCulture) + "次");
    }

    public void GetReward() => Prefs.SetInt(PrefKeys.ZhuanPan(Time.LocalNow), SpinsLeft + SpinsPerVideo);

    public void SetCiShu(int add)
    {
        Prefs.SetInt(PrefKeys.ZhuanPanUsed(Time.LocalNow), SpinsUsed + add);
        Prefs.SetInt(PrefKeys.ZhuanPan(Time.LocalNow), Math.Max(0, SpinsLeft - add));
        ShowChouJiangCiShu();
    }

    public bool GetChouJiangCiShou()
    {
        if (SpinsLeft > 0) return true;
        ToastLayoutScript.Show(ToastNoSpins, ToastSeconds.Message);
        ShowRefresh();
        return false;
    }

    public bool GetTaskStep(int step) => SpinsUsed >= step;

    // ---- the videos' ends -----------------------------------------------------------------------

    private void XinYunTaskCallBack(object[] args)
    {
        GetReward();
        Show();
    }

    /// <summary>
    /// Whether a video of <paramref name="point"/> now ending is the spin the wheel asked for. The tree's
    /// water button offers its envelope under the same point; that video pays its envelope but must not
    /// spend a spin or turn a wheel nobody sees.
    /// </summary>
    public bool IsSpinVideo(int point) => point == pointXinYun && AdWaitPanel.instance is { } w && ReferenceEquals(w.shownFor, this);

    private void XinYunCallBack(object[] args)
    {
        if (!IsSpinVideo(pointXinYun))
        {
            GameLog.Debug("转盘视频不是转盘请求的，不抽奖");
            return;
        }
        AdWaitPanel.instance!.shownFor = null;
        ChouJiang((int)args[0], (int)args[1], (int)args[2]);
    }

    // ---- a spin -------------------------------------------------------------------------------

    /// <summary>The angle a spin stops at: one of the two bands, each as likely.</summary>
    public static float StopAngle() =>
        Rng.Range(0, 2) == 1 ? Rng.Range(BandHigh.From, BandHigh.To) : Rng.Range(BandLow.From, BandLow.To);

    public void ChouJiang(int id, int point, int reward)
    {
        if (!GetChouJiangCiShou()) return;
        AudioSound.instance?.PlaySound(SpinSound);
        isChouJiangZhong = true;
        var duration = Rng.Range(MinSpinSeconds, MaxSpinSeconds);
        var angle = StopAngle();
        // A new spin replaces a running one: the first spin's end never comes.
        seq?.Kill();
        if (wheel == null) return;
        // Three whole turns and then the angle, turning all the way rather than the short way round; the
        // wheel starts from where it shows, so a second spin turns as far as the first. No easing is set.
        wheel.LocalRotationZ = ((wheel.LocalRotationZ % 360f) + 360f) % 360f;
        seq = wheel.TweenRotateZ(-(angle + FullTurns), duration)
            .OnComplete(() => ChouJiangOnCallBack(id, point, reward).Forget("wheel spin end"));
    }

    /// <summary>
    /// The end of a spin: one spin used, and the envelope shown once, now that the wheel has stopped. The
    /// close flow left the popup to the wheel; it counts up to what the server says it credited for the
    /// showing (asking again pays nothing twice), so the player sees one reward, the one they hold.
    /// </summary>
    public async Task ChouJiangOnCallBack(int id, int point, int reward)
    {
        isChouJiangZhong = false;
        SetCiShu(1);
        Show();
        var ad = CSJSDK_RewardAd.instance;
        if (ad == null) return;
        var credited = await ad.GetRewardAndGetHongBao(id, point);
        GameData.InvokeUpdateMoney();
        if (credited == null)
        {
            ToastLayoutScript.Show(PointDistribute.ToastNotCredited, ToastSeconds.Message);
            return;
        }
        if (!int.TryParse(credited.reward, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount)) amount = reward;
        if (amount <= 0) return;
        EventMsgMgr.SendEvent(MessageDefine.HideRedPackOpen, point);
        EventMsgMgr.SendEvent(MessageDefine.ShowRedPackAccept, point, amount);
    }
}
