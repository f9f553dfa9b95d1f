using SlideMerge.Game.Ads;
using SlideMerge.Game.Bridge;
using SlideMerge.HostSim;

namespace SlideMerge.Game.Tests.Ads;

/// <summary>The developer console's videos-ready buttons with the game logged in: each video its own load, under a server key, and paying.</summary>
public class DevConsoleVideoTests
{
    private const string Panel = SimulatedHost.RootName + "/" + DevConsole.OverlayName + "/Panel";

    [Theory]
    [InlineData("Videos0", 0)]
    [InlineData("Videos1", 1)]
    [InlineData("Videos2", 2)]
    public void TheVideoButtonsMakeThatManyReadyThroughTheGamesOwnLoadsAndTheyPay(string button, int count)
    {
        using var ad = AdRun.Start();
        var console = new DevConsole(ad.Host);
        console.Toggle();
        ad.Game.Frame();
        ad.Game.Tap(Panel + "/Videos0");
        Assert.Equal(0, ad.Host.RewardAd.ReadyCount);

        ad.Game.Tap(Panel + "/" + button);
        ad.Run.Until(() => ad.Host.RewardAd.ReadyCount == count && ad.Host.RewardAd.Loading == 0, 5_000, "the videos did not become ready");
        ad.Game.Run(1_000);
        Assert.Equal(count, ad.Host.RewardAd.ReadyCount);
        Assert.Equal(count, new HostClass(SimulatedHost.RewardAdClass).CallStaticObject("Instance")!.Call<int>("GetSuccLoadVideoCount"));
        // Each is filed under a key the game handed over with a load of its own.
        var loaded = ad.Host.CallsOf("LoadReward").Select(c => (string)c.Args[0]!).ToHashSet();
        Assert.All(ad.Host.RewardAd.ReadyKeys, k => Assert.Contains(k, loaded));
        if (count == 0) return;

        console.Toggle();
        ad.Game.Frame();
        ad.AskAndConfirm(VideoPoints.Bubble);
        ad.WatchAndClose();
        ad.Run.Until(() => ad.Rewards == 1, 15_000, "a video the console made ready paid nothing");
    }
}
