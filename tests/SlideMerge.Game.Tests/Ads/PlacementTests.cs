/*
 * Checks ad placement at three depths: the panels' answers on a bare headless game, the calls
 * reaching a simulated host whose configuration is set by hand, and whole runs through AdRun with
 * a local server. Opening or closing a panel changes what ModulePanel answers, and the ad classes
 * carry that to the host as SetCanShow, Load, ShowBanner and Close. The host sends a show text
 * back, which AdShowReport parses before anything is uploaded. Panels, ad classes and GameData are
 * reached through statics, so a test that needs a game starts its own and disposes it. Frame, Run
 * and Until move the game on, and an assertion speaks for the moment at which it stands.
 */
using SlideMerge.Game.Ads;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;
using SlideMerge.Game.Net;
using SlideMerge.HostSim;

namespace SlideMerge.Game.Tests.Ads;

/// <summary>Which ad kind may be on screen under which open panel, and the banner and native ad following the panels.</summary>
public class PlacementTests
{
    /// <summary>
    /// The last case opens both panels, to show that the guide's refusal wins over what the
    /// personal panel allows.
    /// </summary>
    public enum Open { Nothing, Personal, Guide, GuideOverPersonal }

    /// <summary>
    /// The personal panel trades the banner for the native ad and leaves the interstitial allowed;
    /// the guide refuses all three, also with the personal panel open beneath it.
    /// </summary>
    [Theory]
    [InlineData(Open.Nothing, true, false, true)]
    [InlineData(Open.Personal, false, true, true)]
    [InlineData(Open.Guide, false, false, false)]
    [InlineData(Open.GuideOverPersonal, false, false, false)]
    public void TheAnswersFollowTheOpenPanels(Open open, bool banner, bool native, bool interstitial)
    {
        using var game = new HeadlessGame();
        // The instances below are taken with "!", so a frame has to run first to let the panels
        // come up.
        game.Frame();
        // Both conditions are tested one after the other, not as alternatives: GuideOverPersonal
        // passes each of them and activates two panels.
        if (open is Open.Personal or Open.GuideOverPersonal) PersonalPanel.instance!.panel!.SetActive(true);
        if (open is Open.Guide or Open.GuideOverPersonal) YinDaoPanel.instance!.panel!.SetActive(true);

        var placement = ModulePanel.instance!;
        Assert.Equal(banner, placement.CanShowBanner());
        Assert.Equal(native, placement.CanShowNativeAd());
        Assert.Equal(interstitial, placement.CanShowInterstitial());
    }

    /// <summary>
    /// Repeating a registration, by hand or through SetUIInit, must leave one entry for the panel,
    /// and an object added to the scene afterwards must not count as a panel that forbids the
    /// banner.
    /// </summary>
    [Fact]
    public void RegisteringTwiceListsOnceAndAPanelMadeLaterIsNotRegistered()
    {
        using var game = new HeadlessGame();
        game.Frame();
        var placement = ModulePanel.instance!;
        var personal = PersonalPanel.instance!.panel!;
        placement.SetShowBanner(personal, false);
        placement.SetUIInit();
        Assert.Single(placement.cantShowBanner, o => ReferenceEquals(o, personal));

        // The popup is active and has a size, yet the banner stays allowed because nothing
        // registered it. The native ad stays refused, since no panel that allows it is open.
        var later = game.Scene.Root.AddChild("LaterPopup");
        later.Size = new(100, 100);
        Assert.True(placement.CanShowBanner());
        Assert.False(placement.CanShowNativeAd());
    }

    /// <summary>
    /// Two opposite requests are made before a frame passes. The first frame must apply the opening
    /// and the second the closing; keeping just the latest request would skip the opening and fail
    /// the middle assertions.
    /// </summary>
    [Fact]
    public void NativeFrameChangesAreAppliedOneAFrameInOrder()
    {
        using var game = new HeadlessGame();
        game.Frame();
        var ui = AdUIPanel.instance!;
        ui.SetShowOrClose(true);
        ui.SetShowOrClose(false);
        Assert.False(ui.nativeAdPanel!.ActiveSelf);
        game.Frame();
        Assert.True(ui.nativeAdPanel.ActiveSelf);
        Assert.True(ui.bg!.GameObject.ActiveSelf);
        game.Frame();
        Assert.False(ui.nativeAdPanel.ActiveSelf);
        Assert.False(ui.bg.GameObject.ActiveSelf);
        Assert.False(ui.image!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Judged by the host's showing code, not by the game's own frame objects, so it tells whether
    /// an ad is really up.
    /// </summary>
    private static bool BannerUp(AdRun ad) => ad.Host.BannerAd.ShowingCode != null;

    private static bool NativeUp(AdRun ad) => ad.Host.NativeAd.ShowingCode != null;

    [Fact]
    public void TheBannerGoesUnderAPanelThatForbidsItAndComesBackAndTheNativeCardTakesThePanel()
    {
        using var ad = AdRun.Start();
        ad.Run.Until(() => BannerUp(ad), 15_000, "the banner never came on the main screen");
        // The host was told where the areas are: the banner between the scores and the board, the card below the panels.
        Assert.Equal((new System.Numerics.Vector2(0, 418), new System.Numerics.Vector2(700, 60)), ad.Host.Layout.BannerArea);
        Assert.Equal((new System.Numerics.Vector2(0, -600), new System.Numerics.Vector2(690, 250)), ad.Host.Layout.NativeArea);
        Assert.True(ad.Game.Find($"{SimulatedHost.FeedRootName}/Banner").ActiveInHierarchy);
        Assert.False(NativeUp(ad));
        // Reported with the feed's type code, it is counted as a banner: its code carries the banner's placement.
        ad.Run.Until(() => ad.Showings(AdKinds.Banner, 3) == 1, 5000, "the banner's show was not recorded as a banner");
        Assert.Equal(0, ad.Showings(AdKinds.FeedReport, 3));
        // Forgets the calls made while the banner came up, so the SetCanShow and Close found below
        // stem from opening the personal panel.
        ad.Host.ClearCalls();

        ad.Game.Tap("OperatePanel/Panel/Personal/Button");
        ad.Run.Until(() => NativeUp(ad) && !BannerUp(ad), 5000, "the personal panel did not swap the banner for the card");
        var setCanShow = ad.Host.CallsOf("SetCanShow");
        Assert.Contains(setCanShow, c => c.Target == SimulatedHost.BannerAdClass && Equals(c.Args[0], false));
        Assert.Contains(setCanShow, c => c.Target == SimulatedHost.NativeAdClass && Equals(c.Args[0], true));
        Assert.Contains(ad.Host.CallsOf("Close"), c => c.Target == SimulatedHost.BannerAdClass);
        // The frame behind the card is switched by queued changes, one a frame, so it may lag
        // behind the host's card; 200 ms lets it catch up.
        ad.Game.Run(200);
        Assert.True(ad.Shown("AdUIPanel/NativeAdPanel/BG"), "no frame behind the card");
        ad.Run.Until(() => ad.Showings(AdKinds.FeedReport, 3) == 1, 5000, "the card's show was not recorded as a native ad");
        // Still 1: the card's show went to the native count and did not raise the banner's.
        Assert.Equal(1, ad.Showings(AdKinds.Banner, 3));

        ad.Game.Tap("PersonalPanel/Panel/CloseBtn");
        ad.Run.Until(() => BannerUp(ad) && !NativeUp(ad), 5000, "closing the panel did not bring the banner back");
        ad.Game.Run(200);
        Assert.False(ad.Shown("AdUIPanel/NativeAdPanel"));
        ad.Run.AssertNoUnhandledFailure();
    }

    [Fact]
    public void AClickOnTheLastReportedShowIsReportedAndOthersAreNot()
    {
        using var ad = AdRun.Start();
        // Waiting for the banner alone is not enough: a click is matched against s_add_ad, which
        // is set once the show has been recorded.
        ad.Run.Until(() => BannerUp(ad) && CSJSDK_BannerAd.instance!.s_add_ad != null, 15_000, "no recorded banner");
        var code = ad.Host.BannerAd.ShowingCode!;

        // A click carrying a code other than the recorded show's must send nothing; the half
        // second gives a wrong request time to appear before the count is read.
        ad.Host.Send(ad.Host.Options.Targets.BannerAd, "onAdClickCallBack", "another-code");
        ad.Game.Run(500);
        Assert.Equal(0, ad.Server.Requests.Count("cash/update/one"));
        ad.Game.Tap($"{SimulatedHost.FeedRootName}/Banner");
        ad.Run.Until(() => ad.Game.Logs.Contains("Banner点击上传成功！"), 5000, "the click was not reported");
        Assert.Equal(1, ad.Server.Requests.Count("cash/update/one"));
        Assert.Equal(code, CSJSDK_BannerAd.instance!.s_add_ad!.ad_code);
    }

    [Fact]
    public void AShowTextThatCannotBeReadIsLoggedAndNothingIsUploaded()
    {
        using var ad = AdRun.Start();
        // Taken as a baseline, so the check below does not depend on how many shows were uploaded
        // earlier.
        var before = ad.Server.Requests.Count("cash/add/ad");
        // The first text has four fields where five are needed; the second has five, but its "x"
        // is not a number. Each must produce its own log line.
        ad.Host.Send(ad.Host.Options.Targets.NativeAd, "onAdShowCallBack", "simad|12.5|3|abc");
        ad.Host.Send(ad.Host.Options.Targets.BannerAd, "onAdShowCallBack", "simad|x|3|abc|123");
        ad.Run.Until(() => ad.Game.Logs.Count(l => l.StartsWith("展现回调错误", StringComparison.Ordinal)) == 2, 5000, "the broken show texts were not logged");
        Assert.Equal(before, ad.Server.Requests.Count("cash/add/ad"));
    }

    /// <summary>
    /// The second field is cut towards zero, so 12.5 gives 12 and -3.7 gives -3, not -4. Left empty
    /// it reads as 0, and a sixth field is ignored.
    /// </summary>
    [Theory]
    [InlineData("p1|12.5|3|abc|123", "p1", 12, 3, "abc", 123L)]
    [InlineData("p1||3|abc|123", "p1", 0, 3, "abc", 123L)]
    [InlineData("p1|-3.7|1|x|9|more", "p1", -3, 1, "x", 9L)]
    public void TheShowTextsFieldsAreReadInOrder(string text, string platform, int ecpm, int count, string code, long start)
    {
        Assert.Equal(new AdShowReport.ShowText(platform, ecpm, count, code, start), AdShowReport.ParseShowText(text));
    }

    /// <summary>
    /// Four fields are one too few, "three" is not a number, and an empty text lacks the fields
    /// altogether. An empty second field, by contrast, is accepted as 0.
    /// </summary>
    [Theory]
    [InlineData("p1|12.5|3|abc")]
    [InlineData("p1|12.5|three|abc|123")]
    [InlineData("")]
    public void AShowTextOfTooFewFieldsOrABadNumberIsRefused(string text)
    {
        Assert.Throws<FormatException>(() => AdShowReport.ParseShowText(text));
    }

    /// <summary>
    /// Logging out must close the native ad as well as the banner and withdraw its permission,
    /// although the test waited for the banner alone. Afterwards the banner is allowed again for
    /// the next login.
    /// </summary>
    [Fact]
    public void TheLogoutClosesBannerAndCardAndResetsThePlacements()
    {
        using var ad = AdRun.Start();
        ad.Run.Until(() => BannerUp(ad), 15_000, "no banner");
        ad.Host.ClearCalls();

        HttpHelper.QuitLogin();
        ad.Game.Run(500);

        Assert.False(BannerUp(ad));
        Assert.Contains(ad.Host.CallsOf("Close"), c => c.Target == SimulatedHost.BannerAdClass);
        Assert.Contains(ad.Host.CallsOf("Close"), c => c.Target == SimulatedHost.NativeAdClass);
        Assert.Contains(ad.Host.CallsOf("SetCanShow"), c => c.Target == SimulatedHost.NativeAdClass && Equals(c.Args[0], false));
        Assert.True(ModulePanel.instance!.CanShowBanner());
    }

    /// <summary>A game inside the host, without a server: the ad configuration and limits set by hand.</summary>
    private static (HeadlessGame game, SimulatedHost host) HostOnly(int loadDelayMs, int nativeCount = 0)
    {
        // The caller owns the returned game and must dispose it. The host is attached before the
        // first frame, and the permission and configuration data are filled in after it.
        var game = new HeadlessGame();
        var options = HostSimOptions.FindDefault();
        options.Ads.LoadDelayMs = loadDelayMs;
        var host = SimulatedHost.Attach(options);
        game.Frame();
        GameData.s_permission_data = new Protocol.S_Permission_Data
        {
            config = new() { ["21"] = "50", ["16"] = "3", ["17"] = "30", ["22"] = "2", ["14"] = "0", ["15"] = "60" },
        };
        GameData.configData = new Protocol.S_Config_data
        {
            ad_data = new()
            {
                [AdKinds.Banner] = new Protocol.S_Config_ad_data_data(),
                [AdKinds.Native] = new Protocol.S_Config_ad_data_data { count = nativeCount },
            },
        };
        // Cleared last, so that a test's exact call lists begin with its own first action and hold
        // nothing from the start-up.
        host.ClearCalls();
        return (game, host);
    }

    /// <summary>
    /// The queue is empty at first, so one Load goes out and a second look follows after 1 s. A
    /// load of 500 ms is there by then and is shown; one of 5000 ms is not, which causes the second
    /// Load.
    /// </summary>
    [Theory]
    [InlineData(500, true)]     // the load lands within the second: shown after it
    [InlineData(5000, false)]   // still empty after a second: a second load, and nothing shown
    public void AnEmptyBannerQueueIsLoadedAndLookedAtAgainASecondLater(int loadDelayMs, bool shown)
    {
        var (game, host) = HostOnly(loadDelayMs);
        using (game)
        {
            CSJSDK_BannerAd.instance!.ShowOrClose();
            game.Frame();
            Assert.Single(host.CallsOf("Load"));
            Assert.Empty(host.CallsOf("ShowBanner"));
            // At 900 ms the faster load has already landed, yet nothing may show before the second
            // look; the next 200 ms carry the game past it.
            game.Run(900);
            Assert.Empty(host.CallsOf("ShowBanner"));
            game.Run(200);
            Assert.Equal(shown ? 1 : 0, host.CallsOf("ShowBanner").Count);
            Assert.Equal(shown ? 1 : 2, host.CallsOf("Load").Count);
            // About 3.1 s in, the slow case must still stand at two loads, which shows that the
            // second look is not followed by a third.
            game.Run(2000);
            Assert.Equal(shown ? 1 : 2, host.CallsOf("Load").Count);
            Assert.Equal(shown, host.BannerAd.ShowingCode != null);
        }
    }

    /// <summary>
    /// The open panel permits the native ad, but the frequency rule does not. In 2.5 s the host
    /// must therefore get a single SetCanShow(true), with no Load and no show call after it.
    /// </summary>
    [Fact]
    public void ANativeAdThePanelsAllowButTheFrequencyRuleRefusesOnlyTellsTheHostItMayShow()
    {
        var (game, host) = HostOnly(200, nativeCount: 2);
        using (game)
        {
            PersonalPanel.instance!.panel!.SetActive(true);
            CSJSDK_NativeAd.instance!.ShowOrClose();
            game.Run(2500);
            var native = host.Calls.Where(c => c.Target == SimulatedHost.NativeAdClass).ToList();
            Assert.Equal(["SetCanShow"], native.Select(c => c.Member));
            Assert.Equal(true, native[0].Args[0]);
        }
    }

    [Fact]
    public void APanelThatForbidsTheBannerClosesItAfterTellingTheHost()
    {
        var (game, host) = HostOnly(200);
        using (game)
        {
            PersonalPanel.instance!.Show();
            game.Run(100);
            // Turns each call into text such as "SetCanShow(False)", or the bare name when it has
            // no arguments, so that one comparison covers members, values and order.
            var banner = host.Calls.Where(c => c.Target == SimulatedHost.BannerAdClass).Select(c => c.Member + (c.Args.Count > 0 ? "(" + c.Args[0] + ")" : "")).ToList();
            // Asked once by the close itself and once by the re-evaluation, then closed.
            Assert.Equal(["SetCanShow(False)", "SetCanShow(False)", "Close"], banner);
        }
    }
}

