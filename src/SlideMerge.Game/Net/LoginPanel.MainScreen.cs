using SlideMerge.Engine.Runtime;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Rewards;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Net;
/// <summary>From a login to the main screen: the ad and position settings, the main screen, the idle ads' loop and the banner.</summary>
public sealed partial class LoginPanel
{
    /// <summary>From the main screen with ads on to the first idle interstitial.</summary>
    public const int AdLoopDelayMs = 15000;

    /// <summary>From the main screen to the banner's first show.</summary>
    public const int BannerDelayMs = 10000;

    public async Task SetShowMainUI()
    {
        await Tasks.Delay(1);
        if (GameData.watch_ad == 1)
        {
            HttpHelper.SetUserLog("SDK初始化", "");
            Progress?.SetProgressFillAmount(0.75f, 1f);
            if (!await SetPosConfig())
            {
                SetLoginFail();
                return;
            }
            AndroidUnityTools.InitAdSdk2();
            Progress?.SetProgressFillAmount(1f, 2f);
            await Tasks.Delay(11);
            await AdKeyMng.UpdateGMoaid();
            await Tasks.Delay(1);
            if (AdKeyMng.instance != null) await AdKeyMng.instance.RequestKey();
            await Tasks.Delay(1);
            if (AndroidHost.IsAndroid)
            {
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
                Tasks.Run(StartGameShowBanner, "banner timer");
            }
            Progress?.SetProgressFillAmount(1f, 0.2f);
            await Tasks.Delay(20);
            await ShowMainUI(true);
        }
        else
        {
            Progress?.SetProgressFillAmount(1f, 0.2f);
            await Tasks.Delay(200);
            await ShowMainUI(false);
        }
    }

    public async Task<bool> SetPosConfig()
    {
        var reply = await HttpHelper.PostWithRiskRetry<S_Config_data>("cash/pos/config", () => new C_Config(HostClient.Info),
            handles: RiskHandling.DeviceCheck);
        if (reply is { errcode: <= ReplyCodes.Ok, data: not null })
        {
            GameData.configData = reply.data;
            return true;
        }
        // Every envelope that ends the step is told, a 60001 whose device report the server refused too:
        // without it the player is back at the login button with no word of why.
        if (reply != null) ToastLayoutScript.Show(reply.errmsg ?? "", ToastSeconds.Message);
        return false;
    }

    public async Task ShowMainUI(bool setAdLoop)
    {
        YinDaoPanel.instance?.Show();
        SetLoginSucc();
        OperatePanel.instance?.ShowBtn();
        isLogin = true;
        if (!setAdLoop) return;
        if (CashOutPanel.instance is { } cash && await cash.GetTiXianListData())
        {
            await Tasks.Delay(10);
            await cash.Show(true);
        }
        Tasks.Run(SetAdLoop, "ad timer");
    }

    public async Task SetAdLoop()
    {
        await Tasks.Delay(AdLoopDelayMs);
        isAd = isLogin;
    }

    public async Task StartGameShowBanner()
    {
        await Tasks.Delay(BannerDelayMs);
        CSJSDK_BannerAd.instance?.ShowOrClose();
    }
}
