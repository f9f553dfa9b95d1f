using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Bridge;

namespace SlideMerge.Game.Ads;

/// <summary>
/// The two areas the game keeps free for the host's banner and native ad, and the frame drawn behind the
/// native ad while the host shows it. The host is told where the areas are; it draws the ads itself.
/// </summary>
public sealed class AdUIPanel : Behaviour
{
    public const string UtilsClass = "com.tolmar.tools.Utils";

    public static AdUIPanel? instance;

    public SceneObject? nativeAdPanel, bannerPanel;
    public Image? bg, image, bg_bn, image_bn;

    /// <summary>Frame changes waiting for their frame, oldest first: one is applied a frame.</summary>
    public readonly Queue<Action> queueAction = new();

    protected override void Awake()
    {
        instance = this;
        nativeAdPanel = GameObject.Need("NativeAdPanel");
        bannerPanel = GameObject.Need("BannerPanel");
        bg = GameObject.Need<Image>("NativeAdPanel/BG");
        image = GameObject.Need<Image>("NativeAdPanel/Image");
        bg_bn = GameObject.Need<Image>("BannerPanel/BG");
        image_bn = GameObject.Need<Image>("BannerPanel/Image");
    }

    protected override void Update()
    {
        if (queueAction.Count > 0) queueAction.Dequeue()();
    }

    public void SetShowOrClose(bool isShow) => queueAction.Enqueue(isShow ? ShowNativeBG : CloseNativeBG);

    public void ShowNativeBG()
    {
        image?.GameObject.SetActive(false);
        bg?.GameObject.SetActive(true);
        nativeAdPanel?.SetActive(true);
    }

    public void CloseNativeBG()
    {
        image?.GameObject.SetActive(false);
        bg?.GameObject.SetActive(false);
        nativeAdPanel?.SetActive(false);
    }

    public void SetCustomLayoutParmsByNativeAd()
    {
        if (!AndroidHost.IsAndroid) return;
        SendLayout(bg, image, "vec_x", "vec_y", "vec_width", "vec_height");
        new HostClass(UtilsClass).CallStatic("SetCustomLayoutParms");
    }

    public void SetCustomLayoutParmsByBanner()
    {
        if (!AndroidHost.IsAndroid) return;
        SendLayout(bg_bn, image_bn, "vec_bn_x", "vec_bn_y", "vec_bn_width", "vec_bn_height");
        new HostClass(UtilsClass).CallStatic("SetCustomLayoutParmsByBanner");
    }

    private void SendLayout(Image? frame, Image? placeholder, string x, string y, string w, string h)
    {
        var utils = new HostClass(UtilsClass);
        var scene = EngineRuntime.Current.Scene;
        utils.SetStatic("game_width", (int)scene.CanvasWidth);
        utils.SetStatic("game_height", (int)scene.CanvasHeight);
        var pos = frame?.GameObject.LocalPosition ?? default;
        var size = placeholder?.GameObject.Size ?? default;
        utils.SetStatic(x, pos.X);
        utils.SetStatic(y, pos.Y);
        utils.SetStatic(w, size.X);
        utils.SetStatic(h, size.Y);
    }
}

/// <summary>Marks the frame behind an ad; it does nothing itself.</summary>
public sealed class AdBGPanel : Behaviour
{
}
