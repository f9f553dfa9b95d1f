/*
 * Exercises the queue of ad keys, the upload of the device identifier, and the rules for loading
 * and showing rewarded videos. Most tests start a logged-in AdRun, overwrite the key queue or the
 * number of ready videos, and call the game's singletons directly. The outcome is read from
 * request counts on the server, calls recorded by the simulated host, and the game's log. The test
 * with ads off builds its own server and game, and the upload test also uses a headless game that
 * has no host.
 */
using SlideMerge.Game.Ads;
using SlideMerge.Game.Board;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;
using SlideMerge.Game.Tests.Startup;
using SlideMerge.HostSim;
using SlideMerge.Server.Wire;

namespace SlideMerge.Game.Tests.Ads;

/// <summary>The key stock against the real server, the identifier upload, and the rewarded video's loading and showing rules.</summary>
public class AdKeyAndVideoTests
{
    /// <summary>
    /// Applied to the server before the game logs in, so that key requests and host calls counted
    /// later come from rewarded videos and not from other kinds; "13" at "0", for one, keeps the
    /// splash from showing.
    /// </summary>
    private static readonly Dictionary<string, string?> OnlyVideos = new() { ["13"] = "0", ["20"] = "0", ["21"] = "0", ["22"] = "0" };

    /// <summary>
    /// Keeps the game running until the task ends, because blocking on it would stop the frames it
    /// may depend on. GetResult then rethrows a failed task's own exception instead of an
    /// AggregateException.
    /// </summary>
    private static T Await<T>(AdRun ad, Task<T> task)
    {
        ad.Run.Until(() => task.IsCompleted, 10_000, "the step did not end");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// For tasks already asserted to be completed; on a pending task it would block with no frames
    /// running.
    /// </summary>
    private static T Result<T>(Task<T> done) => done.GetAwaiter().GetResult();

    /// <summary>
    /// Refills the live singleton's own queue, discarding whatever start-up fetched. Called without
    /// arguments it leaves the stock empty.
    /// </summary>
    private static AdKeyMng Stock(params string[] keys)
    {
        var mng = AdKeyMng.instance!;
        mng.queue.Clear();
        foreach (var k in keys) mng.queue.Enqueue(k);
        return mng;
    }

    [Fact]
    public void KeysComeOldestFirstAndTheStockIsToppedUpFromThreeDown()
    {
        using var ad = AdRun.Start(config: OnlyVideos);
        // Start-up has already fetched keys, so later counts are compared with this baseline and
        // not with zero.
        var batches = ad.Server.Requests.Count("cash/key");
        var mng = Stock("a", "b", "c", "d", "e");

        Assert.Equal("a", Await(ad, mng.GetKey()));
        Assert.Equal("b", Await(ad, mng.GetKey()));
        // These two calls found five and four keys. The pause gives an unwanted batch request time
        // to reach the server before the count is compared.
        ad.Game.Run(500);
        Assert.Equal(batches, ad.Server.Requests.Count("cash/key"));

        // Three left: the key comes at once and a batch is fetched behind it.
        var task = mng.GetKey();
        // Checked before any frame runs: the caller must not wait for the batch while keys are in
        // stock.
        Assert.True(task.IsCompleted);
        Assert.Equal("c", Await(ad, task));
        // Taking "c" leaves "d" and "e", hence two plus one full batch.
        ad.Run.Until(() => mng.Count == 2 + AdKeyMng.BatchSize, 5000, "no batch");
        Assert.Equal(batches + 1, ad.Server.Requests.Count("cash/key"));

        // Four or more in stock: asking for a batch sends nothing.
        Await(ad, mng.RequestKey().ContinueWith(_ => 0, TaskScheduler.Current));
        Assert.Equal(batches + 1, ad.Server.Requests.Count("cash/key"));
        Assert.Contains(ad.Game.Logs, l => l == "key小于等于3个，准备请求增加key");
    }

    [Fact]
    public void AnEmptyStockWaitsForTheBatchAndAFailedBatchGivesNoKey()
    {
        using var ad = AdRun.Start(config: OnlyVideos);
        var mng = Stock();

        var key = Await(ad, mng.GetKey());
        // The pattern tells a key issued by the server from the short ones the tests put in by
        // hand.
        Assert.Matches("^[0-9a-f]{32}$", key);
        // The waiting caller takes the first key of the new batch, so one is missing from the
        // stock.
        Assert.Equal(AdKeyMng.BatchSize - 1, mng.Count);

        Stock();
        // Must be queued before GetKey, which sends the request it answers. The failure reaches
        // the caller as an empty string, not as an exception, and adds nothing to the stock.
        ad.Queue(new QueuedReply { Path = "cash/key", Errcode = 40099 });
        Assert.Equal("", Await(ad, mng.GetKey()));
        Assert.Equal(0, mng.Count);
        Assert.Contains(ad.Game.Logs, l => l == "没有key了，准备请求增加key");
    }

    [Fact]
    public void TheIdentifierIsUploadedAtStartAndWithoutAHostTheFlagIsSimplySet()
    {
        using (var ad = AdRun.Start(config: OnlyVideos))
        {
            Assert.True(GameData.isUpdateGMoaid);
            Assert.Equal(1, ad.Server.Requests.Count("user/collect"));
            Assert.Equal(ad.Host.Options.Oaid, ad.Player().EnumerateObject().First(p => p.Name == "player").Value
                .EnumerateObject().First(p => string.Equals(p.Name, "gmOaid", StringComparison.OrdinalIgnoreCase)).Value.GetString());
        }
        // A separate block, so the hosted game is disposed before this one is built; both work on
        // the same static GameData.
        using (var game = new HeadlessGame())
        {
            var task = AdKeyMng.UpdateGMoaid();
            // With no host to ask, the task is finished on return, so no frames have to be run for
            // it.
            Assert.True(task.IsCompleted && Result(task));
            Assert.True(GameData.isUpdateGMoaid);
        }
    }

    [Fact]
    public void AnEmptyIdentifierIsNotUploadedAndLeavesTheFlagDown()
    {
        // Set through the host options, because the upload is part of start-up and a later change
        // would miss it.
        using var ad = AdRun.Start(config: OnlyVideos, host: o => o.Oaid = "");
        Assert.False(GameData.isUpdateGMoaid);
        Assert.Equal(0, ad.Server.Requests.Count("user/collect"));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    public void ALoadAsksForOneMoreVideoOnlyWhileFewerThanTwoAreReady(int ready, int loads)
    {
        using var ad = AdRun.Start(config: OnlyVideos);
        ad.Host.RewardAd.SetReadyCount(ready);
        // Forgets the loads made during start-up, so that the count below covers this one request.
        ad.Host.ClearCalls();
        CSJSDK_RewardAd.instance!.LoadReward();
        if (loads > 0) ad.Run.Until(() => ad.Host.CallsOf("LoadReward").Count == loads, 5000, "no load");
        // Needed in both cases: it gives a surplus second load, or a load that should not happen
        // at all, time to appear.
        ad.Game.Run(300);
        Assert.Equal(loads, ad.Host.CallsOf("LoadReward").Count);
        if (loads == 1) Assert.Matches("^[0-9a-f]{32}$", (string)ad.Host.CallsOf("LoadReward")[0].Args[0]!);
    }

    [Fact]
    public void NothingReadyMeansNoServerRequestAndAServerNoMeansNoVideo()
    {
        using var ad = AdRun.Start(config: OnlyVideos);
        var reward = CSJSDK_RewardAd.instance!;
        ad.Host.RewardAd.SetReadyCount(0);
        Assert.Equal(CSJSDK_RewardAd.ShowNothingLoaded, Await(ad, reward.ShowReward(1001)));
        // The ready count is examined before the server is asked, so a show that cannot happen
        // costs no request.
        Assert.Equal(0, ad.Server.Requests.Count("cash/check"));

        ad.Host.RewardAd.SetReadyCount(1);
        // The reply itself succeeds with errcode 0; the refusal lies in watch_ad being 0, which is
        // also stored in GameData.deviceInfo.
        ad.Queue(new QueuedReply { Path = "cash/check", Errcode = 0, Data = new System.Text.Json.Nodes.JsonObject { ["watch_ad"] = 0 } });
        ad.Host.ClearCalls();
        Assert.Equal(CSJSDK_RewardAd.ShowRefused, Await(ad, reward.ShowReward(1001)));
        Assert.Equal(0, GameData.deviceInfo!.watch_ad);
        Assert.Empty(ad.Host.CallsOf("ShowReward"));
    }

    [Fact]
    public void WithAdsOffNoAdIsAskedForOrDrawnAndTheGameStillPlays()
    {
        // The server turns ads off for a device that reports root, and the host options below make
        // this device report it; the test needs both halves.
        using var server = FlowServer.Start(change: s => s.Device.NoAdsWhen["root"] = "1");
        using var run = FlowGame.Start(server, true, FlowGame.Agreed(), o =>
        {
            o.PermissionAnswer = "0";
            o.Device.Root = true;
        });
        run.LogInToMainScreen();
        run.Game.Run(20_000);

        Assert.Equal(0, GameData.watch_ad);
        string[] adPaths = ["cash/pos/config", "cash/key", "user/collect", "cash/check", "cash/add/pre", "cash/add/ad", "cash/update", "cash/update/one"];
        // Twenty seconds of play have passed by now, so periodic or delayed requests had their
        // chance to be sent.
        foreach (var p in adPaths) Assert.Equal(0, server.Requests.Count(p));
        string[] adClasses = [SimulatedHost.RewardAdClass, SimulatedHost.BannerAdClass, SimulatedHost.NativeAdClass,
            SimulatedHost.InterstitialAdClass, SimulatedHost.SplashAdClass, SimulatedHost.UtilsClass];
        // The wrappers take their host objects when they are made; nothing beyond that.
        Assert.DoesNotContain(run.Host!.Calls, c => adClasses.Contains(c.Target) && c.Member != "Instance");
        // The stamina offer finds no video and says so; nothing is drawn by the host.
        run.Game.Tap("OperatePanel/Panel/TiLi/Button");
        run.Game.Run(500);
        run.Game.Tap("RedPanel/RedPack_Open/1006/OpenBtn");
        run.Game.Tap("ConfirmPanel/Panel/ConfirmBtn");
        run.Game.Run(3000);
        // The wait panel went through its countdown, found no video and closed itself, leaving the
        // offer's popup free to be closed.
        Assert.False(run.Shown("AdWaitPanel/Panel"));
        run.Game.Tap("RedPanel/RedPack_Open/1006/CloseBtn");
        Assert.Equal(0, server.Requests.Count("cash/check"));
        // Find may return null for a root that does not exist; OfType drops it, so a missing root
        // counts as nothing drawn.
        var hostDrawings = new[] { SimulatedHost.RootName, SimulatedHost.FeedRootName }
            .Select(name => run.Game.Scene.Root.Find(name)).OfType<SlideMerge.Engine.Scenes.SceneObject>().SelectMany(root => root.Children);
        // The "or" alternatives all belong to the "is" pattern, so ActiveSelf is required for each
        // of the names, not just the first.
        Assert.DoesNotContain(hostDrawings, o => o.ActiveSelf && o.Name is "Banner" or "NativeAd" or "Interstitial" or "Splash" or SimRewardAd.OverlayName);
        // The board plays as before.
        run.Game.Tap("GamePanel/Game/StartBtn");
        run.Game.Run(500);
        Assert.Equal(1, GameUIPanelScript.instance!.gamestate);
        run.AssertNoUnhandledFailure();
    }
}
