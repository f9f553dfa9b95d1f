/*
 * Asks the host to draw or remove the native card and follows up on what the host reports back.
 * ShowOrClose takes the panels' answer and leads to Show or Close; Show asks again after waiting
 * for stock. The frame behind the card moves only on host notifications, through AdUIPanel's
 * queue. The server's reply to a show is kept in s_add_ad for the click report until the card
 * closes.
 */
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Ads;

/// <summary>
/// The native (feed) ad: a card the host draws in the area the game keeps free, shown only inside panels
/// that make room for one, with a frame behind it while it is up.
/// </summary>
public sealed class CSJSDK_NativeAd : Behaviour
{
    public const string HostClassName = "com.adtools.NativeAd";

    public static CSJSDK_NativeAd? instance;

    public S_AddAd? s_add_ad;

    private AdHost? host;

    protected override void Awake()
    {
        instance = this;
        host = new AdHost(HostClassName);
    }

    private AdHost Host => host ??= new AdHost(HostClassName);

    private static bool OnAndroid => AndroidHost.IsAndroid;

    public async Task InitNativeAd()
    {
        // The layout values go to the host before Init is called.
        AdUIPanel.instance?.SetCustomLayoutParmsByNativeAd();
        await Tasks.Delay(1);
        if (!OnAndroid) return;
        await Tasks.Delay(1);
        Host.Object.Call("Init", GameData.configData?.GetAdId(AdKinds.Native) ?? "", AdConfigRules.UserId);
        await Tasks.Delay(1);
    }

    /// <summary>Shows the card when an open panel makes room for it, otherwise closes it.</summary>
    public void ShowOrClose() => Tasks.Run(ShowOrCloseAsync, "native ad");

    private async Task ShowOrCloseAsync()
    {
        if (GetIsCanShowNative()) await Show();
        else Close();
    }

    public async Task Show()
    {
        if (!OnAndroid) return;
        // A refusal here only skips the new show; a card already up is not closed.
        if (!AdConfigRules.CanShowNow(AdKinds.Native)) return;
        if (!await AdHost.StockedAsync(GetAdCount, Load)) return;
        // Panels may have changed while stock was awaited, so the earlier answer can be stale.
        if (GetIsCanShowNative()) Host.Object.Call("ShowNativeAd");
    }

    public void Load() => Host.Load();

    public int GetAdCount() => Host.QueuedCount();

    public bool GetIsCanShowNative()
    {
        // Without a ModulePanel the answer is no. Asking also has an effect: each call on Android
        // passes the answer to the host.
        var allowed = ModulePanel.instance?.CanShowNativeAd() ?? false;
        GameLog.Debug(allowed ? "能显示NativeAd" : "不能显示NativeAd");
        if (OnAndroid) Host.Class.CallStatic("SetCanShow", allowed);
        return allowed;
    }

    public void Close()
    {
        // The host's permission is withdrawn before the card is closed.
        SetClose();
        if (OnAndroid) Host.Object.Call("Close");
    }

    public bool SetClose()
    {
        GameLog.Debug("不能显示NativeAd");
        if (OnAndroid) Host.Class.CallStatic("SetCanShow", false);
        return false;
    }

    // ---- host notifications -------------------------------------------------------------------

    public void onAdShowCallBack(string str)
    {
        AdConfigRules.RecordShow(AdKinds.Native);
        Tasks.Run(() => AdShowReport.Show(str, AdShowReport.Native, r => s_add_ad = r), "native show");
    }

    /// <summary>
    /// A click arriving before the show's reply is stored passes whatever s_add_ad holds then,
    /// possibly null.
    /// </summary>
    public void onAdClickCallBack(string ad_code) => Tasks.Run(() => AdShowReport.Click(ad_code, s_add_ad, AdShowReport.Native), "native click");

    public void CloseCallBack(string text)
    {
        AdUIPanel.instance?.SetShowOrClose(false);
        s_add_ad = null;
    }

    public void onRenderSuccess(string text) => AdUIPanel.instance?.SetShowOrClose(true);
}
