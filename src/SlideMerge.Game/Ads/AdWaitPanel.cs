using System.Globalization;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Frame;

namespace SlideMerge.Game.Ads;

/// <summary>
/// Where every paid video is asked for: two cool-downs, the player's confirmation, one attempt at once and,
/// while the host has no video ready, a ten-second countdown that tries again every second.
/// </summary>
public sealed class AdWaitPanel : BasePanel
{
    /// <summary>The cool-down after a video when the server's setting "23" gives none that counts.</summary>
    public const long DefaultVideoCooldown = 15;

    /// <summary>Seconds the countdown starts from; one show attempt a second.</summary>
    public const int CountdownSeconds = 10;

    public const string ToastLoadFailed = "广告加载失败，请稍后再试";

    public static AdWaitPanel? instance;

    public Text? txt;

    /// <summary>Seconds between a video's close and the next request; read from the settings once it is needed.</summary>
    public long cd;

    /// <summary>When the last rewarded video was closed (Unix seconds); the close flow writes it.</summary>
    public long time_cd;

    /// <summary>Seconds between two accepted requests.</summary>
    public long interval_cd = 3;

    /// <summary>When the last request passed the cool-downs (Unix seconds).</summary>
    public long interval_time_cd;

    /// <summary>The running countdown, or null.</summary>
    public Countdown? c;

    /// <summary>An attempt is waiting for the server's and the host's answer.</summary>
    public bool videoAwait;

    /// <summary>
    /// Who asked for the video the host last put on screen (null when its asker gave none). Two features
    /// share one video point (the wheel's spin and the tree's water): the one that asked is the one its
    /// video's end belongs to, and a request that was cancelled or met a cool-down owns no video at all.
    /// </summary>
    public object? shownFor;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        txt = Need<Text>("Panel/Text");
        panel?.SetActive(false);
    }

    /// <summary>The countdown text for <paramref name="n"/> seconds left (the last one has two dots).</summary>
    public static string CountdownText(int n) =>
        "广告加载中，请等待" + n.ToString(CultureInfo.InvariantCulture) + (n == 0 ? "秒.." : "秒...");

    /// <summary>The cool-down after a video: setting "23" when it is more than 1, otherwise 15 seconds.</summary>
    public static long VideoCooldown(IReadOnlyDictionary<string, string>? config)
    {
        if (config != null && config.TryGetValue("23", out var text)
            && long.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v > 1)
            return v;
        return DefaultVideoCooldown;
    }

    /// <summary>
    /// The seconds still to wait before a new request (0 when it may go ahead): the longer of the two
    /// cool-downs that have not run out.
    /// </summary>
    public static long SecondsToWait(long now, long time_cd, long cd, long interval_time_cd, long interval_cd)
    {
        var left1 = now - time_cd - cd;
        var left2 = now - interval_time_cd - interval_cd;
        return left1 >= 0 && left2 >= 0 ? 0 : Math.Abs(Math.Min(left1, left2));
    }

    /// <summary>
    /// Asks for a video for <paramref name="point"/>: after the cool-downs and the player's yes. A video put
    /// on screen for this request is marked as <paramref name="asker"/>'s in <see cref="shownFor"/>.
    /// </summary>
    public void Show(int point, object? asker = null)
    {
        if (cd == 0) cd = VideoCooldown(GameData.s_permission_data?.config);
        var now = Time.UnixSeconds;
        var wait = SecondsToWait(now, time_cd, cd, interval_time_cd, interval_cd);
        if (wait == 0)
        {
            interval_time_cd = now;
            var confirm = ConfirmPanel.instance;
            if (confirm != null) confirm.Show(() => Tasks.Run(() => Confirm(point, asker), "ad wait confirm"), null);
            else Tasks.Run(() => Confirm(point, asker), "ad wait confirm");
            return;
        }
        ToastLayoutScript.Show("请勿频繁点击，等待" + wait.ToString(CultureInfo.InvariantCulture) + "秒后点击广告", ToastSeconds.Message);
    }

    private async Task Confirm(int point, object? asker)
    {
        StopCountdown();
        var r = await ShowReward(point, asker);
        if (r == 0) return;
        if (txt != null) txt.Content = CountdownText(CountdownSeconds);
        var countdown = new Countdown();
        c = countdown;
        Tasks.Run(() => WaitReward(point, countdown, asker), "ad wait countdown");
    }

    /// <summary>One guarded attempt: -1 at once while an earlier one still waits for its answer.</summary>
    public async Task<int> ShowReward(int point, object? asker = null)
    {
        if (videoAwait) return -1;
        try
        {
            videoAwait = true;
            var reward = CSJSDK_RewardAd.instance;
            var r = reward == null ? CSJSDK_RewardAd.ShowRefused : await reward.ShowReward(point);
            videoAwait = false;
            if (r == 0) shownFor = asker;
            if (r is 0 or 1 or 3) CountdownOnComplete();
            return r;
        }
        catch (Exception e)
        {
            videoAwait = false;
            GameLog.Debug(e.Message);
            return -1;
        }
    }

    /// <summary>The countdown: ten attempts a second apart, then the failure toast.</summary>
    public async Task WaitReward(int point, Countdown countdown, object? asker = null)
    {
        await Tasks.Delay(1000);
        if (countdown.Stopped) return;
        if (txt != null) txt.Content = CountdownText(CountdownSeconds);
        panel?.SetActive(true);
        ShowReward(point, asker).Forget("ad wait attempt");
        for (var n = CountdownSeconds - 1; n >= 0; n--)
        {
            await Tasks.Delay(1000);
            if (countdown.Stopped) return;
            if (txt != null) txt.Content = CountdownText(n);
            if (n > 0) ShowReward(point, asker).Forget("ad wait attempt");
        }
        await Tasks.Delay(1000);
        if (countdown.Stopped) return;
        countdown.Stopped = true;
        if (ReferenceEquals(c, countdown)) c = null;
        Hide();
        ToastLayoutScript.Show(ToastLoadFailed, ToastSeconds.Message);
    }

    public void CountdownOnComplete()
    {
        StopCountdown();
        Hide();
    }

    private void StopCountdown()
    {
        if (c == null) return;
        c.Stopped = true;
        c = null;
    }

    /// <summary>Hides the countdown. (Not the panel base's closing: the ad areas do not follow this overlay.)</summary>
    public void Hide() => panel?.SetActive(false);

    /// <summary>The handle of one running countdown.</summary>
    public sealed class Countdown
    {
        public bool Stopped { get; set; }
    }
}
