/*
 * Checks when an interstitial may cover the game, how its show, click and close are handled, and
 * whether the splash appears at start-up. Most tests begin with Allowed, which waits until idle
 * interstitials are permitted, restarts the idle clock and clears the recorded host calls. They
 * then advance time, send input or raise other screens, and count the Show calls the host
 * received. The idle trigger and the host's own request both end in that call, so one counter
 * serves for both.
 */
using SlideMerge.Engine.Input;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Frame;
using SlideMerge.HostSim;

namespace SlideMerge.Game.Tests.Ads;

/// <summary>The interstitial's idle trigger and host requests on the manual clock, and the splash at start-up.</summary>
public class FullScreenAdTests
{
    /// <summary>
    /// CallsOf selects by member name alone, so the target is compared as well to leave out a
    /// "Show" on another host class.
    /// </summary>
    private static int Shows(AdRun ad) => ad.Host.CallsOf("Show").Count(c => c.Target == SimulatedHost.InterstitialAdClass);

    /// <summary>A run whose idle interstitials are allowed (15 s after the main screen), the idle clock just restarted by a touch.</summary>
    private static AdRun Allowed(IReadOnlyDictionary<string, string?>? config = null)
    {
        var ad = AdRun.Start(config: config);
        ad.Run.Until(() => ad.Run.Login.isAd, 20_000, "idle interstitials were never allowed");
        // The order matters: the idle clock may have been running during the wait, so the touch
        // comes after it, and the calls are cleared last so that counts start at zero.
        Touch(ad);
        ad.Host.ClearCalls();
        return ad;
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the game sees the pointer held down;
    /// QuickClick covers the case where it never does.
    /// </summary>
    private static void Touch(AdRun ad)
    {
        var input = ad.Game.Runtime.Input;
        input.SetPointer(new System.Numerics.Vector2(0, 600), true);
        ad.Game.Frame();
        input.SetPointer(new System.Numerics.Vector2(0, 600), false);
        ad.Game.Frame();
    }

    /// <summary>A press and release that both fell between two frames, as the window reports a quick click.</summary>
    private static void QuickClick(AdRun ad)
    {
        // Both changes are handed over before the single frame. Code that looked only at the final
        // button state would find it up and miss the click.
        var input = ad.Game.Runtime.Input;
        input.AddPointerChange(new System.Numerics.Vector2(0, 600), true);
        input.AddPointerChange(new System.Numerics.Vector2(0, 600), false);
        ad.Game.Frame();
    }

    // On the desktop a swipe is as often an arrow key as a drag: a player who keeps playing with the keys
    // is not idle.
    private static void ArrowKey(AdRun ad)
    {
        ad.Game.Runtime.Input.PressKey(Key.Left);
        ad.Game.Frame();
        // No frame follows here; the release is picked up by whatever the test runs next.
        ad.Game.Runtime.Input.ReleaseKey(Key.Left);
    }

    /// <summary>
    /// AnOperationEveryFiveSeconds switches on these names and treats any other as the arrow key,
    /// so a new entry needs its own case there.
    /// </summary>
    public static TheoryData<string> Operations => new() { "touch", "quick click", "arrow key" };

    /// <summary>
    /// Each name needs both a true and a false case in RewardScreen; a name without them would
    /// change nothing on screen.
    /// </summary>
    public static TheoryData<string> RewardScreens => new() { "offer", "received popup", "confirm panel", "wait countdown", "withdrawal result" };

    // Brings up (true) or takes down (false) a screen the player taps for money, without a tap of the pointer.
    private static void RewardScreen(AdRun ad, string which, bool up)
    {
        // The screens are raised through events and panel calls because a tap would restart the
        // idle clock that the test is measuring. The returned 0 is unused.
        ad.Game.OnMain(() =>
        {
            switch (which, up)
            {
                case ("offer", true): EventMsgMgr.SendEvent(MessageDefine.ShowRedPackOpen, VideoPoints.Bubble); break;
                case ("offer", false): EventMsgMgr.SendEvent(MessageDefine.HideRedPackOpen, VideoPoints.Bubble); break;
                case ("received popup", true): EventMsgMgr.SendEvent(MessageDefine.ShowRedPackAccept, VideoPoints.Bubble, 100); break;
                case ("received popup", false): EventMsgMgr.SendEvent(MessageDefine.HideRedPackAccept, VideoPoints.Bubble); break;
                case ("confirm panel", true): ConfirmPanel.instance!.Show(() => { }, null); break;
                case ("confirm panel", false): ConfirmPanel.instance!.Hide(); break;
                case ("wait countdown", true):
                    // With no video ready, the CountdownOnComplete call that later takes this
                    // screen down has none to show. The panel is filled and activated by hand, so
                    // no countdown is running that could close it early.
                    ad.Host.RewardAd.SetReadyCount(0);
                    AdWaitPanel.instance!.txt!.Content = AdWaitPanel.CountdownText(AdWaitPanel.CountdownSeconds);
                    AdWaitPanel.instance.panel!.SetActive(true);
                    break;
                case ("wait countdown", false): AdWaitPanel.instance!.CountdownOnComplete(); break;
                case ("withdrawal result", true): SlideMerge.Game.Rewards.ResultPanel.instance!.Show("提现成功", true, 1, "1"); break;
                case ("withdrawal result", false): SlideMerge.Game.Rewards.ResultPanel.instance!.Hide(); break;
            }
            return 0;
        });
    }

    [Theory]
    [MemberData(nameof(RewardScreens))]
    public void NoInterstitialComesOverAScreenThePlayerTapsForMoney(string screen)
    {
        using var ad = Allowed();
        RewardScreen(ad, screen, true);
        ad.Game.ClearLogs();
        // Slightly longer than the idle time of about ten and a half seconds, so the trigger fires
        // once but not twice.
        ad.Game.Run(10_700);
        // The idle clock ran out, but nothing came over the screen; the host's own request is held back too.
        Assert.Single(ad.Game.Logs, l => l == "弹出插屏");
        // Goes straight to the code behind a host request, without its chance and delay, so only
        // the open screen can stop it.
        CSJSDK_InterstitialFullAd.instance!.LoopShowInterstitialFull();
        ad.Game.Run(500);
        Assert.Equal(0, Shows(ad));
        Assert.Null(ad.Host.Interstitial.ShowingCode);

        RewardScreen(ad, screen, false);
        ad.Game.Run(500);
        // Leaves room for one more full idle period, since the trigger has already fired once and
        // been held back.
        ad.Run.Until(() => Shows(ad) == 1, 11_000, "no interstitial once the screen had gone");
    }

    [Fact]
    public void ATapWithinHalfASecondOfTheInterstitialComingUpIsNoClickOnIt()
    {
        using var ad = Allowed();
        ad.Game.Run(10_700);
        ad.Run.Until(() => ad.Host.Interstitial.ShowingCode != null, 3_000, "no interstitial");
        var card = $"{SimulatedHost.RootName}/{SimInterstitialAd.OverlayName}/Ad";
        ad.Run.Until(() => ad.Game.Find(card).ActiveInHierarchy, 1_000, "the interstitial's card is not up");
        // The half second is measured from the interstitial coming up, so the card is awaited
        // first and the tap then falls about 100 ms in.
        ad.Game.Run(100);
        ad.Game.Tap(card);
        ad.Game.Run(300);
        Assert.Equal(0, ad.Server.Requests.Count("cash/update/one"));
        Assert.Contains(ad.Game.Logs, l => l.Contains("not a click", StringComparison.Ordinal));

        // A tap after the half second is a click, and is reported on the show.
        ad.Run.Until(() => CSJSDK_InterstitialFullAd.instance!.s_add_ad != null, 5_000, "the show was not reported");
        // Waiting for the reported show gives the click a record to refer to, and 600 ms more puts
        // the tap past the half second in any case.
        ad.Game.Run(600);
        ad.Game.Tap(card);
        ad.Run.Until(() => ad.Server.Requests.Count("cash/update/one") == 1, 5_000, "the click was not reported");
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void AnOperationEveryFiveSecondsKeepsTheInterstitialAway(string operation)
    {
        using var ad = Allowed();
        // Eight rounds of 5 s make 40 s, over three idle periods, yet no single gap between
        // operations reaches one.
        for (var i = 0; i < 8; i++)
        {
            ad.Game.Run(5000);
            switch (operation)
            {
                case "touch": Touch(ad); break;
                case "quick click": QuickClick(ad); break;
                default: ArrowKey(ad); break;
            }
        }
        Assert.Equal(0, Shows(ad));
        // The missing log line shows that the idle clock never ran out, which is more than the
        // show merely being held back.
        Assert.DoesNotContain("弹出插屏", ad.Game.Logs);
    }

    [Fact]
    public void TenAndAHalfIdleSecondsBringOneInterstitialAndItsCloseRestartsTheClock()
    {
        using var ad = Allowed();
        ad.Game.ClearLogs();
        ad.Game.Run(9800);
        Assert.Equal(0, Shows(ad));
        // Brings the idle time to 9.8 + 0.7 = 10.5 seconds; the wait below allows for the steps
        // between trigger and host.
        ad.Game.Run(700);
        ad.Run.Until(() => ad.Host.Interstitial.ShowingCode != null, 3000, "no interstitial");
        Assert.Equal(1, Shows(ad));
        Assert.Single(ad.Game.Logs, l => l == "弹出插屏");
        // Its show closes the native ad.
        ad.Game.Run(300);
        Assert.True(CSJSDK_InterstitialFullAd.instance!.isShow);
        Assert.Contains(ad.Host.CallsOf("SetCanShow"), c => c.Target == SimulatedHost.NativeAdClass && Equals(c.Args[0], false));

        // While it is up, the idle trigger starts no second one.
        ad.Game.Run(11_000);
        // The 11 seconds exceed a full idle period, so the trigger would have had time to fire
        // again.
        Assert.Equal(1, Shows(ad));
        ad.Game.Tap($"{SimulatedHost.RootName}/{SimInterstitialAd.OverlayName}/CloseBtn");
        ad.Game.Run(100);
        Assert.False(CSJSDK_InterstitialFullAd.instance.isShow);
        Assert.Equal(1, GameData.configData!.ad_data![AdKinds.Interstitial].count);
        // The server counts it as an interstitial, not as the splash whose type code it reports.
        ad.Run.Until(() => ad.Showings(AdKinds.Interstitial, 3) == 1, 3000, "the interstitial's show was not recorded as one");
        // This single record is the splash from start-up. A 2 would mean that the interstitial had
        // been filed under the code it reports.
        Assert.Equal(1, ad.Showings(AdKinds.FullScreenReport, 3));
        // Counted from the close: nothing 9 s later, the next one after 10.
        ad.Game.Run(9000);
        Assert.Equal(1, Shows(ad));
        // About 9.1 s have passed since the close, so the second show must come before roughly
        // 11.6 s.
        ad.Run.Until(() => Shows(ad) == 2, 2500, "the idle clock did not restart at the close");
    }

    [Fact]
    public void TheIdleTimePassingWithoutFocusShowsNothingAndRestartsTheClock()
    {
        using var ad = Allowed();
        ad.Game.Runtime.SetFocus(false);
        ad.Game.Run(10_500);
        ad.Game.Runtime.SetFocus(true);
        // Focused and unfocused time together reach 19.5 s. Still no show may come, because the
        // time without focus does not carry over.
        ad.Game.Run(9000);
        Assert.Equal(0, Shows(ad));
        ad.Run.Until(() => Shows(ad) == 1, 4000, "no interstitial once focused again");
    }

    /// <summary>
    /// Setting "1" is the chance and "2" the delay in seconds. Chances of 100 and 0 keep the random
    /// draw out of the result; a missing chance means never, a missing delay means at once.
    /// </summary>
    [Theory]
    [InlineData("100", "1", true, 800)]
    [InlineData("100", "5", true, 2800)]
    [InlineData("100", null, true, 0)]
    [InlineData("0", "1", false, 0)]
    [InlineData(null, "1", false, 0)]
    public void AHostRequestIsHonouredWithTheServersChanceAndDelay(string? chance, string? delay, bool shown, int delayMs)
    {
        using var ad = Allowed(new Dictionary<string, string?> { ["1"] = chance, ["2"] = delay });
        // Makes sure an interstitial is ready, so a request that shows nothing was turned down by
        // the chance and not for lack of an ad.
        ad.Host.Interstitial.AddReady(1);

        ad.Host.Interstitial.RequestDelayed();
        if (delayMs > 0)
        {
            // Not before its delay.
            ad.Game.Run(delayMs - 150);
            Assert.Equal(0, Shows(ad));
        }
        // With a delay of 1 s the show is due at 800 ms: none at 650 ms, one by 1050 ms.
        ad.Game.Run(400);

        Assert.Equal(shown ? 1 : 0, Shows(ad));
    }

    /// <summary>
    /// The seconds are capped at 3, then 200 ms come off: 2 gives 1800, while 3 and 5 both give
    /// 2800. Zero stays 0 and does not turn negative.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 800)]
    [InlineData(2, 1800)]
    [InlineData(3, 2800)]
    [InlineData(5, 2800)]
    public void TheDelayIsCappedAndLosesTwoHundredMilliseconds(int seconds, int ms) =>
        Assert.Equal(ms, CSJSDK_InterstitialFullAd.DelayMs(seconds));

    /// <summary>
    /// Honoured when the draw is not above the percentage: 30 accepts a draw of 30 but not 31.
    /// Since draws start at 1, a chance of 0 or less never succeeds, and 100 or more always does.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(150, 100, true)]
    [InlineData(30, 31, false)]
    [InlineData(30, 30, true)]
    [InlineData(0, 1, false)]
    [InlineData(-5, 1, false)]
    public void TheChanceIsAPercentageAgainstADrawFromOneToAHundred(int p, int r, bool honoured) =>
        Assert.Equal(honoured, CSJSDK_InterstitialFullAd.Honoured(p, r));

    /// <summary>
    /// A negative delay is rejected outright and not treated as no delay.
    /// </summary>
    [Fact]
    public void ANegativeDelayIsAnError() => Assert.Throws<FormatException>(() => CSJSDK_InterstitialFullAd.DelayMs(-1));

    [Theory]
    [InlineData(null, true)]
    [InlineData("0", false)]
    public void TheSplashShowsAtStartUpUnlessItsMaximumIsReached(string? max, bool shown)
    {
        using var ad = AdRun.Start(config: max == null ? null : new Dictionary<string, string?> { ["13"] = max });
        Assert.Equal(shown ? 1 : 0, ad.Host.CallsOf("ShowSplash").Count);
        if (!shown) return;
        Assert.Equal("900000101", ad.Host.Splash.LastPlacement);
        // The host call is recorded during start-up, but the server's record follows only after
        // its own requests, hence the wait.
        ad.Run.Until(() => ad.Showings(AdKinds.FullScreenReport, 3) == 1, 5000, "the splash's show was not recorded");
        Assert.Contains("开屏上传成功！", ad.Game.Logs);
    }

    [Fact]
    public void TheConsolesAdButtonsAskTheGameAsTheHostWould()
    {
        using var ad = AdRun.Start();
        var console = new DevConsole(ad.Host);
        console.Toggle();
        // The frame lets the opened console take effect before its buttons are tapped.
        ad.Game.Frame();
        const string panel = SimulatedHost.RootName + "/" + DevConsole.OverlayName + "/Panel";
        // One ready video is below the limit of two. With two ready the game would ignore the load
        // button and the wait below would time out.
        ad.Host.RewardAd.SetReadyCount(1);
        ad.Host.ClearCalls();

        ad.Game.Tap(panel + "/LoadVideo");
        ad.Run.Until(() => ad.Host.CallsOf("LoadReward").Count == 1, 3000, "the game did not load a video");
        Assert.Matches("^[0-9a-f]{32}$", (string)ad.Host.CallsOf("LoadReward")[0].Args[0]!);

        ad.Game.Tap(panel + "/Interstitial");
        ad.Run.Until(() => ad.Host.Interstitial.ShowingCode != null, 5000, "no interstitial");
        Assert.Equal(1, Shows(ad));
    }

    [Fact]
    public void AVideoLeftOpenTakesTheFocusSoNoInterstitialComesOverIt()
    {
        using var ad = Allowed();
        ad.AskAndConfirm(VideoPoints.Bubble);
        ad.Run.Until(() => ad.VideoOnScreen, 5000, "no video");

        // More than two idle periods pass with the video open, so a trigger that ignored the lost
        // focus would have fired.
        ad.Game.Run(25_000);
        Assert.Equal(0, Shows(ad));

        ad.WatchAndClose();
        // Its envelope's popup holds the interstitial back too, until the player takes the envelope.
        const string popup = "RedPanel/RedPack_Accept/1001";
        ad.Run.Until(() => ad.Game.Scene.Find(popup)?.ActiveInHierarchy == true, 10_000, "no received popup after the video");
        // Longer than one idle period, so it is the open popup, not the clock, that keeps the
        // interstitial away.
        ad.Game.Run(12_000);
        Assert.Equal(0, Shows(ad));
        // This tap is an operation too and restarts the idle clock, so the limit below covers a
        // whole new idle period with some margin.
        ad.Game.Tap(popup + "/ShouXiaBtn");
        ad.Run.Until(() => Shows(ad) == 1, 15_000, "no interstitial once the video was closed and the screen left alone");
    }
}

