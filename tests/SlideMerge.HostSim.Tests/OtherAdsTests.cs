/*
 * Checks the simulated SDK's banner, native, interstitial and splash ads from the game's side of
 * the bridge. Each test starts a game with a simulated host through BridgeFixture, drives the ads
 * by class and method name through HostClass or directly on the host object, and disposes the game
 * at the end. Loading, messages and timed closing need game time, so the tests advance it with Run
 * or RunUntil before they look at the result. The probe keeps the messages in order of arrival,
 * and that order is part of what is checked.
 */
using System.Numerics;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.TestKit.Bridge;

namespace SlideMerge.HostSim.Tests;

/// <summary>Banner, native, interstitial and splash of the simulated SDK, and the layout they are drawn by.</summary>
public class OtherAdsTests
{
    /// <summary>
    /// Interstitial and splash overlays hang under the host's own root; banner and native ads are
    /// looked up under FeedRootName instead.
    /// </summary>
    private static string Overlay(string name) => SimulatedHost.RootName + "/" + name;

    /// <summary>
    /// A show message is five fields joined by '|': three fixed values, the code of the ad on show,
    /// and the game clock's Unix second at which it was sent.
    /// </summary>
    private static void AssertShowText(string text, SimulatedHost _, string code)
    {
        var f = text.Split('|');
        Assert.Equal(5, f.Length);
        Assert.Equal(("simad", "35.6", "1", code), (f[0], f[1], f[2], f[3]));
        var now = EngineRuntime.Current.Clock.UnixSeconds;
        // The message is stamped shortly before this clock reading, so the second may have turned
        // once in between: with a clock at 50, both 49 and 50 pass.
        Assert.InRange(long.Parse(f[4]), now - 1, now);
    }

    /// <summary>
    /// Banner and native ads go through the same test body; a row holds what differs between them,
    /// including the name of the close message.
    /// </summary>
    public static TheoryData<string, string, string, string, string> FeedKinds() => new()
    {
        // class, show method, layout method, prefix of the layout fields, close notification
        { SimulatedHost.BannerAdClass, "ShowBanner", "SetCustomLayoutParmsByBanner", "vec_bn_", "onAdClosedCallBack" },
        { SimulatedHost.NativeAdClass, "ShowNativeAd", "SetCustomLayoutParms", "vec_", "CloseCallBack" },
    };

    /// <summary>
    /// The steps build on each other: layout before show, load before show, and a shown ad before
    /// click and close.
    /// </summary>
    [Theory]
    [MemberData(nameof(FeedKinds))]
    public void AFeedAdIsDrawnWhereTheLayoutSaysAndReportsShowClickAndClose(string cls, string show, string layout, string prefix, string closed)
    {
        var (game, host, probe) = BridgeFixture.WithHost(o => o.Ads.LoadDelayMs = 200);
        using (game)
        {
            var utils = new HostClass(SimulatedHost.UtilsClass);
            utils.SetStatic("game_width", 1080);
            utils.SetStatic("game_height", 2160);
            utils.SetStatic(prefix + "x", 10f);
            utils.SetStatic(prefix + "y", -500f);
            utils.SetStatic(prefix + "width", 700f);
            utils.SetStatic(prefix + "height", 150f);
            // The layout call has no arguments and takes its numbers from the static fields just
            // set, so they must all be in place before it.
            utils.CallStatic(layout);

            var kind = new HostClass(cls);
            var ad = kind.CallStaticObject("Instance")!;
            ad.Call("Init", "p10x", 7);
            Assert.Equal(0, ad.Call<int>("GetQueueAdCount"));
            ad.Call("Load");
            // Load only starts the work: the queue count was 0 before it and reaches 1 once the
            // 200 ms delay has run in game time.
            BridgeFixture.RunUntil(game, () => ad.Call<int>("GetQueueAdCount") == 1, 2000);

            kind.CallStatic("SetCanShow", false);
            ad.Call(show);
            game.Run(100);
            // With showing switched off, the show sends no message even though an ad is ready. The
            // empty list also proves that loading a feed ad reports nothing to the game.
            Assert.Empty(probe.Received);

            // The refused show did not use up the ad, so the same call works now without another
            // load.
            kind.CallStatic("SetCanShow", true);
            ad.Call(show);
            game.Run(100);
            var drawn = game.Find(SimulatedHost.FeedRootName + "/" + (cls == SimulatedHost.BannerAdClass ? "Banner" : "NativeAd"));
            Assert.Equal(new Vector3(10, -500, 0), drawn.LocalPosition);
            Assert.Equal(new Vector2(700, 150), drawn.Size);
            var shown = probe.Received.First(m => m.Method == "onAdShowCallBack");
            var code = cls == SimulatedHost.BannerAdClass ? host.BannerAd.ShowingCode! : host.NativeAd.ShowingCode!;
            AssertShowText(shown.Text!, host, code);

            // Past the accidental-click half second, a tap is a click.
            game.Run(SimulatedHost.AccidentalClickSeconds * 1000);
            drawn.RequireComponent<Button>().Click();
            game.Run(50);
            Assert.Contains(probe.Received, m => m.Method == "onAdClickCallBack" && m.Text == code);

            ad.Call("Close");
            game.Run(50);
            Assert.True(drawn.IsDestroyed);
            // The close must be the last message; anything sent after it would fail here.
            Assert.Equal(closed, probe.Received[^1].Method);
            Assert.All(probe.Received, m => Assert.True(m.OnMainThread));
        }
    }

    /// <summary>
    /// AddReady puts an ad in stock without a load, so no waiting is needed. As no layout method is
    /// called, the position comes from the SDK's default, which has to lie below -600.
    /// </summary>
    [Fact]
    public void WithoutALayoutCallTheBannerSitsAtTheBottom()
    {
        var (game, host, _) = BridgeFixture.WithHost();
        using (game)
        {
            host.BannerAd.AddReady(1);
            new HostClass(SimulatedHost.BannerAdClass).CallStatic("SetCanShow", true);
            host.BannerAd.Invoke("ShowBanner", []);
            var drawn = game.Find(SimulatedHost.FeedRootName + "/Banner");
            Assert.True(drawn.LocalPosition.Y < -600);
        }
    }

    [Fact]
    public void ADialogDimsTheBannerAndTakesItsClicks()
    {
        var (game, host, _) = BridgeFixture.WithHost();
        using (game)
        {
            host.BannerAd.AddReady(1);
            new HostClass(SimulatedHost.BannerAdClass).CallStatic("SetCanShow", true);
            host.BannerAd.Invoke("ShowBanner", []);
            var banner = game.Find(SimulatedHost.FeedRootName + "/Banner");
            // The starting point for the dialog check: with nothing above it, the banner itself is
            // hit at its own position.
            Assert.Same(banner, game.Runtime.Router.HitTest(banner.WorldPosition));

            DialogPanel.instance!.Show("您确定要注销吗？", () => { }, () => { }, "注销提示");
            game.Frame();
            // Drawn in tree order: the dialog comes after the ads, so its dim layer lies over the banner.
            var roots = game.Scene.Root.Children.ToList();
            Assert.True(roots.FindIndex(o => o.Name == SimulatedHost.FeedRootName) < roots.FindIndex(o => o.Name == "Dialog"));
            var hit = game.Runtime.Router.HitTest(banner.WorldPosition);
            Assert.NotNull(hit);
            // The hit object may be a child of a larger one, so the walk goes up to the root.
            // Finding the banner among the parents would mean that it still gets the tap.
            for (var o = hit; o != null; o = o.Parent) Assert.NotSame(banner, o);
            // Opening the host's own layer again (a video, the console) leaves the ads where they are.
            host.Root();
            Assert.Same(banner, game.Find(SimulatedHost.FeedRootName + "/Banner"));
            Assert.True(game.Scene.Root.Children.ToList().FindIndex(o => o.Name == SimulatedHost.FeedRootName) < game.Scene.Root.Children.ToList().FindIndex(o => o.Name == "Dialog"));
        }
    }

    /// <summary>
    /// Three refusals, each a HostCallException: a layout call when only vec_x of its fields is
    /// set, a field name the class doesn't have, and a text given to a number field.
    /// </summary>
    [Fact]
    public void ALayoutCallWithAFieldMissingIsRefused()
    {
        var (game, _, _) = BridgeFixture.WithHost();
        using (game)
        {
            var utils = new HostClass(SimulatedHost.UtilsClass);
            utils.SetStatic("vec_x", 1f);
            Assert.Throws<HostCallException>(() => utils.CallStatic("SetCustomLayoutParms"));
            Assert.Throws<HostCallException>(() => utils.SetStatic("vec_z", 1f));
            Assert.Throws<HostCallException>(() => utils.SetStatic("vec_y", "high"));
        }
    }

    [Fact]
    public void TheInterstitialShowsOverTheGameAndItsCloseHasNoText()
    {
        var (game, host, probe) = BridgeFixture.WithHost(o => o.Ads.LoadDelayMs = 200);
        using (game)
        {
            var ad = new HostClass(SimulatedHost.InterstitialAdClass).CallStaticObject("Instance")!;
            ad.Call("Init", "p104", "7");
            ad.Call("Show");
            // Nothing is loaded yet, so this Show draws no overlay. Single() further down also
            // proves that it sent no message.
            Assert.Null(game.Scene.Find(Overlay(SimInterstitialAd.OverlayName)));
            ad.Call("Load");
            BridgeFixture.RunUntil(game, () => ad.Call<int>("GetQueueAdCount") == 1, 2000);
            ad.Call("Show");
            game.Run(100);
            AssertShowText(probe.Received.Single().Text!, host, host.Interstitial.ShowingCode!);

            game.Tap(Overlay(SimInterstitialAd.OverlayName + "/CloseBtn"));
            game.Run(50);
            // The whole list is compared, so one show and one close are expected and nothing else.
            Assert.Equal(["onAdShowCallBack", "onInterstitialFullClosed"], probe.Methods);
            Assert.Null(game.Scene.Find(Overlay(SimInterstitialAd.OverlayName)));

            host.Interstitial.RequestDelayed();
            host.Interstitial.RequestLoop();
            game.Run(50);
            // Skip(2) drops the show and close messages checked above, leaving one message for
            // each of the two requests.
            Assert.Equal(["Show2", "LoopShowInterstitialFull"], probe.Methods.Skip(2));
        }
    }

    /// <summary>
    /// The splash runs for 2 seconds. The click comes after the accidental-click time but before
    /// the end, and the later 2000 ms carry the game past the automatic close.
    /// </summary>
    [Fact]
    public void TheSplashShowsOnceAndClosesItself()
    {
        var (game, host, probe) = BridgeFixture.WithHost(o => o.Ads.SplashSeconds = 2);
        using (game)
        {
            var splash = new HostClass(SimulatedHost.SplashAdClass);
            splash.CallStatic("ShowSplash", "p101");
            game.Run(100);
            Assert.Equal("p101", host.Splash.LastPlacement);
            // Taken while the splash is on screen, because the click message is compared with it
            // afterwards.
            var code = host.Splash.ShowingCode!;
            AssertShowText(probe.Received.Single().Text!, host, code);
            game.Run(SimulatedHost.AccidentalClickSeconds * 1000);
            game.Find(Overlay(SimSplashAd.OverlayName)).RequireComponent<Button>().Click();
            game.Run(50);
            Assert.Equal(("onAdClickCallBack", code), (probe.Received[^1].Method, probe.Received[^1].Text));

            game.Run(2000);
            Assert.Null(game.Scene.Find(Overlay(SimSplashAd.OverlayName)));
            // The splash has already closed itself, so this checks that a late close call from the
            // game doesn't throw.
            splash.CallStatic("CloseSplashAd");
        }
    }
}
