/*
 * Asks the Android host for the splash ad and reports its show and click callbacks. A request must
 * pass the device, platform and display-rule checks before reaching the host; the show report gets
 * a setter for s_add_ad, which the click report reads.
 */
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Ads;

/// <summary>The splash: one full-screen ad asked for at start-up, limited by its maximum count.</summary>
public sealed class CSJSDK_SplashAd : Behaviour
{
    public const string HostClassName = "com.adtools.SplashAd";

    public static CSJSDK_SplashAd? instance;

    public S_AddAd? s_add_ad;

    private AdHost? jo;

    protected override void Awake()
    {
        instance = this;
        jo = new AdHost(HostClassName, hasInstance: false);
    }

    /// <summary>
    /// Creates the host when Awake has not run yet, so callers never meet a null jo.
    /// </summary>
    private AdHost Host => jo ??= new AdHost(HostClassName, hasInstance: false);

    public void ShowSplashAd()
    {
        // Missing device info stops the request just as a watch_ad of 0 does.
        if (GameData.deviceInfo is not { watch_ad: not 0 } || !AndroidHost.IsAndroid) return;
        if (!AdConfigRules.CanShowNow(AdKinds.Splash)) return;
        Host.Class.CallStatic("ShowSplash", GameData.configData?.GetAdId(AdKinds.Splash) ?? "");
    }

    public void CloseSplashAd()
    {
        if (AndroidHost.IsAndroid) Host.Class.CallStatic("CloseSplashAd");
    }

    public void onAdShowCallBack(string str) => Tasks.Run(() => AdShowReport.Show(str, AdShowReport.Splash, r => s_add_ad = r), "splash show");

    public void onAdClickCallBack(string ad_code)
    {
        AdConfigRules.RecordShow(AdKinds.Splash);
        Tasks.Run(() => AdShowReport.Click(ad_code, s_add_ad, AdShowReport.Splash), "splash click");
    }
}
