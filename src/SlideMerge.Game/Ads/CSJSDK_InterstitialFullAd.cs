using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Net;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Ads;

/// <summary>
/// The interstitial: a full-screen ad after the player left the screen untouched for a while (once the
/// start-up's ad timer allows it), or when the host asks for one, at once or with the server's chance and
/// delay. The native ad goes while it is up and is looked at again when it closes.
/// </summary>
public sealed class CSJSDK_InterstitialFullAd : Behaviour
{
    public const string HostClassName = "com.adtools.InterstitialFullAd";

    /// <summary>The longest delay of a host-requested interstitial, before the 200 ms taken off.</summary>
    public const int MaxDelayMs = 3000;

    public static CSJSDK_InterstitialFullAd? instance;

    public S_AddAd? s_add_ad;
    public bool isShow;

    /// <summary>Seconds without a touch that bring an interstitial.</summary>
    public float timeperiod = 10;

    public float lastOperationTime, nowTime, noOperationTime;

    private AdHost? host;
    private bool started, pointerWasDown, focused = true;

    protected override void Awake()
    {
        instance = this;
        host = new AdHost(HostClassName);
        EngineRuntime.Current.FocusChanged += OnFocus;
    }

    protected override void OnDestroy()
    {
        if (EngineRuntime.HasCurrent) EngineRuntime.Current.FocusChanged -= OnFocus;
    }

    private void OnFocus(bool hasFocus) => focused = hasFocus;

    private AdHost Host => host ??= new AdHost(HostClassName);

    private static bool OnAndroid => AndroidHost.IsAndroid;

    protected override void Update()
    {
        nowTime = (float)Time.Seconds;
        if (!started)
        {
            started = true;
            lastOperationTime = nowTime;
        }
        // A press of the pointer is an operation; on the desktop so is a key (the arrow keys swipe).
        var input = EngineRuntime.Current.Input;
        if (input.PointerPressed(pointerWasDown) || input.AnyKeyDown) lastOperationTime = nowTime;
        pointerWasDown = input.PointerDown;
        noOperationTime = Math.Abs(nowTime - lastOperationTime);
        if (noOperationTime <= timeperiod) return;
        if (focused && LoginPanel.instance is { isAd: true })
        {
            if (!isShow) Show();
            GameLog.Debug("弹出插屏");
            if (!GameData.isUpdateGMoaid) Tasks.Run(AdKeyMng.UpdateGMoaid, "ad identifier upload");
        }
        lastOperationTime = nowTime;
    }

    public void Init()
    {
        if (OnAndroid) Host.Object.Call("Init", GameData.configData?.GetAdId(AdKinds.Interstitial) ?? "", AdHost.Decimal(AdConfigRules.UserId));
    }

    public void Load() => Host.Load();

    public int GetAdCount() => Host.QueuedCount();

    public void Show() => Tasks.Run(ShowAsync, "interstitial");

    private async Task ShowAsync()
    {
        if (!OnAndroid) return;
        // Not over a video, nor over a screen whose button the player is about to tap.
        if (!focused || ModulePanel.RewardScreenUp()) return;
        if (!AdConfigRules.CanShowNow(AdKinds.Interstitial)) return;
        if (!await AdHost.StockedAsync(GetAdCount, Load)) return;
        if (ModulePanel.instance?.CanShowInterstitial() ?? true) Host.Object.Call("Show");
    }

    /// <summary>How long a host-requested interstitial waits for a delay setting of <paramref name="seconds"/>.</summary>
    /// <exception cref="FormatException">A negative delay.</exception>
    public static int DelayMs(int seconds)
    {
        if (seconds < 0) throw new FormatException("the interstitial delay \"2\" is negative");
        var d = (int)Math.Min((long)seconds * 1000, MaxDelayMs);
        return d > 200 ? d - 200 : d;
    }

    /// <summary>Whether a host request is honoured for chance setting <paramref name="p"/> and a draw <paramref name="r"/> of 1 to 100.</summary>
    public static bool Honoured(int p, int r) => p > 0 && p >= r;

    /// <summary>The host asks for an interstitial with the server's chance.</summary>
    public void Show2()
    {
        var p = AdConfigRules.Setting("1");
        if (p == null) return;
        var r = Rng.Range(1, 101);
        if (Honoured(p.Value, r)) Tasks.Run(Show1, "delayed interstitial");
    }

    public async Task Show1()
    {
        var d = DelayMs(AdConfigRules.Setting("2") ?? 0);
        await Tasks.Delay(d);
        Show();
    }

    public void LoopShowInterstitialFull()
    {
        if (!isShow) Show();
    }

    public void onInterstitialFullClosed()
    {
        AdConfigRules.RecordShow(AdKinds.Interstitial);
        isShow = false;
        lastOperationTime = nowTime;
        CSJSDK_NativeAd.instance?.ShowOrClose();
    }

    public void onAdShowCallBack(string str)
    {
        isShow = true;
        CSJSDK_NativeAd.instance?.Close();
        Tasks.Run(() => AdShowReport.Show(str, AdShowReport.Interstitial, r => s_add_ad = r), "interstitial show");
    }

    public void onAdClickCallBack(string ad_code) => Tasks.Run(() => AdShowReport.Click(ad_code, s_add_ad, AdShowReport.Interstitial), "interstitial click");
}
