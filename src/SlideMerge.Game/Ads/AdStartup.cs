using SlideMerge.Engine;

namespace SlideMerge.Game;

/// <summary>
/// The advertising part of the main screen's preparation, with ads on: the identifier upload, the first
/// key batch, then on a phone the splash, the rewarded video, native, banner and interstitial, and the
/// banner timer.
/// </summary>
public static class AdStartup
{
    public static async Task Run()
    {
        await AdKeyMng.UpdateGMoaid();
        await Tasks.Delay(1);
        if (AdKeyMng.instance != null) await AdKeyMng.instance.RequestKey();
        await Tasks.Delay(1);
        if (!AndroidHost.IsAndroid) return;
        await Tasks.Delay(1);
        CSJSDK_SplashAd.instance?.ShowSplashAd();
        await Tasks.Delay(1);
        CSJSDK_RewardAd.instance?.InitRewardAd();
        await Tasks.Delay(1);
        CSJSDK_RewardAd.instance?.LoadReward();
        await Tasks.Delay(1);
        if (CSJSDK_NativeAd.instance != null) await CSJSDK_NativeAd.instance.InitNativeAd();
        await Tasks.Delay(1);
        if (CSJSDK_BannerAd.instance != null) await CSJSDK_BannerAd.instance.InitBannerAd();
        CSJSDK_InterstitialFullAd.instance?.Init();
        await Tasks.Delay(1);
        if (LoginPanel.instance is { } login) Tasks.Run(login.StartGameShowBanner, "banner timer");
    }
}

public static partial class HttpHelper
{
    static partial void ResetAdPlacement()
    {
        if (ModulePanel.instance is not { } placement) return;
        placement.InitChildPanel();
        placement.SetUIInit();
    }

    static partial void CloseBannerAndNativeAd()
    {
        CSJSDK_BannerAd.instance?.CloseForce();
        CSJSDK_NativeAd.instance?.Close();
    }
}
