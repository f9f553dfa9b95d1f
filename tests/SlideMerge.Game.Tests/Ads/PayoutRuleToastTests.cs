using SlideMerge.Game.Ads;

namespace SlideMerge.Game.Tests.Ads;

/// <summary>
/// A payout rule's refusal reaches the player where the game already shows the server's word: the watch check's
/// errmsg becomes the toast, and the video plays again once the rule lets it.
/// </summary>
public class PayoutRuleToastTests
{
    private static readonly Dictionary<string, string?> OnlyVideos = new() { ["13"] = "0", ["20"] = "0", ["21"] = "0", ["22"] = "0" };

    [Fact]
    public void APlayerPaidTheMinutesVideosIsToldSoByToastAndWatchesAgainAMinuteLater()
    {
        using var ad = AdRun.Start(s => s.Rules.VideoRecord.PaidPerMinute = 1, config: OnlyVideos);
        ad.Listen(VideoPoints.Bubble);
        ad.AskAndConfirm(VideoPoints.Bubble);
        ad.WatchAndClose();
        ad.Run.Until(() => ad.Events.Count == 1 && ad.Rewards == 1, 15_000, "the first video was not paid");
        var paid = ad.Hongbao;

        // Past the video cool-down of the numbered settings, well within the minute.
        ad.Game.Run(20_000);
        ad.AskAndConfirm(VideoPoints.Bubble);
        ad.Run.Until(() => ad.Toast == "观看视频过于频繁，请稍后再试", 10_000, "the refusal was not shown");
        Assert.False(ad.VideoOnScreen);
        Assert.Equal(paid, ad.Hongbao);

        // Once the minute is over the server lets the video play.
        ad.Game.Run(60_000);
        Assert.False(ad.VideoOnScreen);
        ad.AskAndConfirm(VideoPoints.Bubble);
        ad.Run.Until(() => ad.VideoOnScreen, 10_000, "the video did not play after the minute");
        ad.WatchAndClose();
        ad.Run.Until(() => ad.Events.Count == 2 && ad.Rewards == 2, 15_000, "the second video was not paid");
        Assert.True(ad.Hongbao > paid);
        ad.Run.AssertNoUnhandledFailure();
    }
}
