namespace SlideMerge.Game.Ads;

/// <summary>The ad kind numbers of the ad configuration, and the type codes the show reports carry.</summary>
public static class AdKinds
{
    public const int RewardVideo = 100;
    public const int Splash = 101;
    public const int Native = 102;
    public const int Banner = 103;
    public const int Interstitial = 104;

    /// <summary>The type code of a feed show report: the banner reports it too.</summary>
    public const int FeedReport = 102;

    /// <summary>The type code of a full-screen show report: the interstitial and the splash.</summary>
    public const int FullScreenReport = 101;
}
