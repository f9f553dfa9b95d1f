/*
 * Runs the simulated rewarded-video SDK through its whole life: load, show, countdown, close, and
 * the clearing of finished or failed videos. Loaded prepares a game whose SDK holds one ready
 * video per key, and the tests go on from there with calls by method name. Videos are known by
 * their load key, which is also the text of the messages the probe receives. Results arrive only
 * as game time runs, so calls are followed by Run or RunUntil before the messages are compared.
 */
using SlideMerge.Engine.UI;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Headless;
using SlideMerge.TestKit.Bridge;

namespace SlideMerge.HostSim.Tests;

/// <summary>The simulated rewarded-video SDK, driven through the host interface as the game's wrapper drives it.</summary>
public class RewardVideoTests
{
    /// <summary>
    /// Fetched by name through the host interface, so a test meets the same method lookup and
    /// argument checks as the game does.
    /// </summary>
    private static HostObject Sdk() => new HostClass(SimulatedHost.RewardAdClass).CallStaticObject("Instance")!;

    /// <summary>
    /// Starts a game with videos of 3 seconds and waits until as many are ready as there are keys.
    /// Without keys the expected count is 0, which gives an initialised SDK with an empty stock.
    /// The caller owns the returned game and must dispose it.
    /// </summary>
    private static (HeadlessGame game, SimulatedHost host, HostProbe probe, HostObject sdk) Loaded(params string[] keys)
    {
        var (game, host, probe) = BridgeFixture.WithHost(o => o.Ads.VideoSeconds = 3);
        var sdk = Sdk();
        sdk.Call("InitRewardAd", "p100", "7");
        foreach (var k in keys) sdk.Call("LoadReward", k);
        BridgeFixture.RunUntil(game, () => sdk.Call<int>("GetSuccLoadVideoCount") == keys.Length, 5000);
        return (game, host, probe, sdk);
    }

    /// <summary>
    /// A load sends two messages, loaded and cached, both with its key as text. The videos come in
    /// the order they were asked for, so both messages of key-a precede those of key-b.
    /// </summary>
    [Fact]
    public void LoadsFileEachVideoUnderItsKey()
    {
        var (game, host, probe, sdk) = Loaded("key-a", "key-b");
        using (game)
        {
            Assert.Equal(["key-a", "key-b"], host.RewardAd.ReadyKeys);
            Assert.Equal(["onRewardVideoAdLoad", "onRewardVideoCached", "onRewardVideoAdLoad", "onRewardVideoCached"], probe.Methods);
            Assert.Equal(["key-a", "key-a", "key-b", "key-b"], probe.Received.Select(m => m.Text));
            Assert.All(probe.Received, m => Assert.True(m.OnMainThread));
            Assert.Equal("simad", sdk.Call<string>("GetCusValueByKey", "key-a", "gamedata_GetPlatformName"));
            Assert.NotEqual(sdk.Call<string>("GetCusValueByKey", "key-a", "gamedata_GetRequestID"), sdk.Call<string>("GetCusValueByKey", "key-b", "gamedata_GetRequestID"));
            // A key the SDK doesn't know gives an empty text, not null and not an exception.
            Assert.Equal("", sdk.Call<string>("GetCusValueByKey", "unknown", "gamedata_id"));
        }
    }

    [Fact]
    public void EveryValueTheCloseFlowReadsIsThereAsText()
    {
        var (game, _, _, sdk) = Loaded("key-a");
        using (game)
        {
            string[] names =
            [
                "gamedata_GetRequestID", "gamedata_GetEcpmByLoad", "gamedata_id", "gamedata_show_stime", "gamedata_video_point",
                "gamedata_GetPreEcpm", "gamedata_GetAdCode", "gamedata_GetBildingType", "gamedata_is_jump", "gamedata_GetPlatformName",
                "gamedata_video_time", "gamedata_show_etime", "gamedata_show_id", "gamedata_Verify", "gamedata_complete_status",
                "request_server_count", "gamedata_is_pull_keyboard", "gamedata_isOnClick",
            ];
            // The name is passed as the assertion's message, so a failure tells which value was
            // empty.
            foreach (var n in names) Assert.False(string.IsNullOrEmpty(sdk.Call<string>("GetCusValueByKey", "key-a", n)), n);
            // SetId reports whether the key was found. For a known key the new id replaces the
            // value read back under gamedata_id; for an unknown one it returns false.
            Assert.True(sdk.Call<bool>("SetId", "key-a", "4711"));
            Assert.Equal("4711", sdk.Call<string>("GetCusValueByKey", "key-a", "gamedata_id"));
            Assert.False(sdk.Call<bool>("SetId", "unknown", "1"));
        }
    }

    /// <summary>
    /// Follows one video from start to end, checking at 1.1 and 3.1 seconds of its 3-second run.
    /// </summary>
    [Fact]
    public void AShownVideoCoversTheWindowCountsDownAndSendsShowThenClose()
    {
        var (game, host, probe, sdk) = Loaded("key-a", "key-b");
        using (game)
        {
            // Drops the load messages, so the lists compared below hold only what the show itself
            // sends.
            probe.Received.Clear();
            Assert.Equal(SimRewardAd.ShowStarted, sdk.Call<int>("ShowReward", "1001"));
            var cover = game.Find($"{SimulatedHost.RootName}/{SimRewardAd.OverlayName}");
            // The last child of the scene root is drawn on top, so the video lies over everything
            // the game shows.
            Assert.Same(cover.Parent, game.Scene.Root.Children[^1]);
            Assert.Contains("SIMULATED REWARDED VIDEO", cover.Require("Label").GetComponent<Text>()!.Content);
            Assert.Equal("3", cover.Require("Countdown").GetComponent<Text>()!.Content);
            Assert.False(cover.Require("CloseBtn").ActiveSelf);
            // A second show during a video is refused. It also leaves the running one alone: the
            // value point read after the close is still 1001, not 1003.
            Assert.Equal(SimRewardAd.ShowBusy, sdk.Call<int>("ShowReward", "1003"));

            game.Run(1100);
            // 1.1 of 3 seconds have passed, so the countdown has gone from 3 to 2. The next 2000
            // ms bring the total to 3.1 seconds, past the end, and only then does the close button
            // appear.
            Assert.Equal("2", cover.Require("Countdown").GetComponent<Text>()!.Content);
            Assert.Equal(["onRewardedAdShow"], probe.Methods);
            game.Run(2000);
            Assert.True(cover.Require("CloseBtn").ActiveSelf);

            game.Tap($"{SimulatedHost.RootName}/{SimRewardAd.OverlayName}/CloseBtn");
            game.Run(50);
            Assert.Equal(["onRewardedAdShow", "onRewardedAdClosed"], probe.Methods);
            Assert.All(probe.Received, m => Assert.Equal(("key-a", true), (m.Text, m.OnMainThread)));
            Assert.True(cover.IsDestroyed);

            Assert.Equal("1001", sdk.Call<string>("GetCusValueByKey", "key-a", "gamedata_video_point"));
            Assert.Equal("3", sdk.Call<string>("GetCusValueByKey", "key-a", "gamedata_video_time"));
            Assert.Equal("1", sdk.Call<string>("GetCusValueByKey", "key-a", "gamedata_complete_status"));
            // The watched video no longer counts as ready, leaving key-b, yet its values stay
            // readable until DeleteAlreadyReward so that the close flow can collect them.
            Assert.Equal(1, sdk.Call<int>("GetSuccLoadVideoCount"));

            sdk.Call("DeleteAlreadyReward");
            Assert.Equal("", sdk.Call<string>("GetCusValueByKey", "key-a", "gamedata_video_point"));
            // The deletion removes the watched video only; the one still waiting keeps its values.
            Assert.Equal("simad", sdk.Call<string>("GetCusValueByKey", "key-b", "gamedata_GetPlatformName"));
        }
    }

    /// <summary>
    /// A failure at the start sends nothing but the failure, while one at the end comes after the
    /// show message and takes the place of the close message.
    /// </summary>
    public static TheoryData<string, string[]> Failures() => new()
    {
        { "show", ["onRewardedAdShowFail"] },
        { "close", ["onRewardedAdShow", "onVideoError"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailingVideoSendsItsFailureInsteadOfTheClose(string failing, string[] expected)
    {
        var (game, host, probe, sdk) = Loaded("key-a");
        using (game)
        {
            probe.Received.Clear();
            if (failing == "show") host.RewardAd.FailNextShow = true; else host.RewardAd.FailNextClose = true;
            Assert.Equal(SimRewardAd.ShowStarted, sdk.Call<int>("ShowReward", "1001"));
            // Longer than the 3-second video, so a video that did start has played to its end.
            game.Run(3500);
            // Closes the video only if one is still showing, which lets the same lines serve both
            // kinds of failure.
            if (host.RewardAd.Showing is { } v) host.RewardAd.CloseVideo(v);
            game.Run(300);
            Assert.Equal(expected, probe.Methods);
            Assert.All(probe.Received, m => Assert.Equal("key-a", m.Text));

            // The failure is for the next video only.
            sdk.Call("DeleteErrorReward", "key-a");
            sdk.Call("LoadReward", "key-b");
            BridgeFixture.RunUntil(game, () => sdk.Call<int>("GetSuccLoadVideoCount") == 1, 3000);
            // Both switches must be off again after the failure, or the next video would fail too.
            Assert.False(host.RewardAd.FailNextShow || host.RewardAd.FailNextClose);
        }
    }

    /// <summary>
    /// The refused show sends no message, since the list holds nothing but the load failure. An
    /// empty key makes the load fail and adds nothing to the stock.
    /// </summary>
    [Fact]
    public void WithNothingLoadedTheShowAsksToTryAgain()
    {
        var (game, host, probe, sdk) = Loaded();
        using (game)
        {
            Assert.Equal(SimRewardAd.ShowNotReady, sdk.Call<int>("ShowReward", "1001"));
            sdk.Call("LoadReward", "");
            game.Run(1500);
            Assert.Equal(["onRewardVideoLoadFail"], probe.Methods);
            Assert.Equal(0, host.RewardAd.ReadyCount);
        }
    }

    /// <summary>
    /// Two videos are loaded, so the rows cover emptying the stock, reducing it and adding to it.
    /// In both cases that leave videos, key-a stays first: cutting and filling must not touch the
    /// head of the queue.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void TheConsoleSetsHowManyVideosAreReady(int count)
    {
        var (game, host, _, sdk) = Loaded("key-a", "key-b");
        using (game)
        {
            host.RewardAd.SetReadyCount(count);
            Assert.Equal(count, sdk.Call<int>("GetSuccLoadVideoCount"));
            if (count > 0) Assert.Equal("key-a", host.RewardAd.ReadyKeys[0]);
        }
    }

    /// <summary>
    /// Covers a method name that doesn't exist and a number where LoadReward takes a text; either
    /// must throw at the call and not be ignored.
    /// </summary>
    [Fact]
    public void AMisspeltHostMethodFailsLoudly()
    {
        var (game, _, _, sdk) = Loaded();
        using (game)
        {
            Assert.Throws<HostCallException>(() => sdk.Call("ShowRewards", "1001"));
            Assert.Throws<HostCallException>(() => sdk.Call("LoadReward", 5));
        }
    }
}
