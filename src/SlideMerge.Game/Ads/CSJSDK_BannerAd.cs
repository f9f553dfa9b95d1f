using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Ads;

/// <summary>
/// The banner: drawn by the host in the area the game keeps free, shown while no open panel forbids it
/// and the frequency rule allows, its shows and clicks reported to the server.
/// </summary>
public sealed class CSJSDK_BannerAd : Behaviour
{
    public const string HostClassName = "com.adtools.BannerAd";

    public static CSJSDK_BannerAd? instance;

    public S_AddAd? s_add_ad;

    private AdHost? host;

    protected override void Awake()
    {
        instance = this;
        host = new AdHost(HostClassName);
    }

    private AdHost Host => host ??= new AdHost(HostClassName);

    private static bool OnAndroid => AndroidHost.IsAndroid;

    public async Task InitBannerAd()
    {
        if (!OnAndroid) return;
        AdUIPanel.instance?.SetCustomLayoutParmsByBanner();
        await Tasks.Delay(1);
        Host.Object.Call("Init", GameData.configData?.GetAdId(AdKinds.Banner) ?? "", AdConfigRules.UserId);
    }

    /// <summary>Shows the banner when it may be on screen now, otherwise closes it.</summary>
    public void ShowOrClose() => Tasks.Run(ShowOrCloseAsync, "banner");

    private async Task ShowOrCloseAsync()
    {
        if (GetIsCanShowBanner())
        {
            if (AdConfigRules.CanShowNow(AdKinds.Banner)) await Show();
        }
        else
        {
            Close();
        }
    }

    public async Task Show()
    {
        if (!OnAndroid) return;
        if (!await AdHost.StockedAsync(GetAdCount, Load)) return;
        // Panels may have opened during the waits.
        if (GetIsCanShowBanner()) Host.Object.Call("ShowBanner");
    }

    public void Load() => Host.Load();

    public int GetAdCount() => Host.QueuedCount();

    public bool GetIsCanShowBanner()
    {
        var allowed = ModulePanel.instance?.CanShowBanner() ?? true;
        GameLog.Debug(allowed ? "能显示BannerAd" : "不能显示BannerAd");
        if (OnAndroid) Host.Class.CallStatic("SetCanShow", allowed);
        return allowed;
    }

    public void Close()
    {
        if (GetIsCanShowBanner()) return;
        if (OnAndroid) Host.Object.Call("Close");
    }

    /// <summary>Closes the banner without asking (the logout).</summary>
    public void CloseForce()
    {
        if (OnAndroid) Host.Object.Call("Close");
    }

    // ---- host notifications -------------------------------------------------------------------

    public void onAdShowCallBack(string str) => Tasks.Run(() => AdShowReport.Show(str, AdShowReport.Banner, r => s_add_ad = r), "banner show");

    public void onAdClickCallBack(string ad_code) => Tasks.Run(() => AdShowReport.Click(ad_code, s_add_ad, AdShowReport.Banner), "banner click");

    public void onAdClosedCallBack(string text) => AdConfigRules.RecordShow(AdKinds.Banner);

    public void onShowSuccess(string text) { }

    public void CloseCallBack(string text) { }
}
