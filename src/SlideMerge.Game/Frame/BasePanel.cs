using System.Numerics;
using SlideMerge.Engine;

namespace SlideMerge.Game;

/// <summary>
/// The base of the feature panels: a content child "Panel", an optional dark backdrop "BlackBG"
/// (with a decoration "BlackBG/Image"), and the 0.3 s pop-in.
/// </summary>
public abstract class BasePanel : Behaviour
{
    public const float PopSeconds = 0.3f;

    public SceneObject? panel;

    protected override void Awake()
    {
        panel = GameObject.Find("Panel");
    }

    protected override void OnEnable() => GameLog.Debug("打开了" + GameObject.Name);

    protected override void OnDisable() => GameLog.Debug("关闭了" + GameObject.Name);

    public void ShowBlackBG()
    {
        var bg = GameObject.Find("BlackBG");
        if (bg == null) return;
        GameObject.Find("BlackBG/Image")?.SetActive(true);
        bg.SetActive(true);
    }

    public void HideBlackBG() => GameObject.Find("BlackBG")?.SetActive(false);

    public void HideBlackBGRotate() => GameObject.Find("BlackBG/Image")?.SetActive(false);

    /// <summary>Pops <paramref name="g"/> (the "Panel" child when null) in from almost nothing to <paramref name="scale"/>.</summary>
    public void ShowEffect(SceneObject? g = null, float scale = 1f, Action? action = null)
    {
        HideBlackBGRotate();
        g ??= panel;
        if (g == null) return;
        if (g.ActiveSelf)
        {
            action?.Invoke();
        }
        else
        {
            g.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
            g.SetActive(true);
            var t = g.TweenScale(new Vector3(scale, scale, scale), PopSeconds);
            if (action != null) t.OnComplete(action);
        }
        RaisePanelsChanged();
    }

    public void Hide(SceneObject? g = null)
    {
        (g ?? panel)?.SetActive(false);
        HideBlackBG();
        HideBlackBGRotate();
        RaisePanelsChanged();
    }

    /// <summary>Has the native ad and the banner check their visibility again: a panel opened or closed.</summary>
    public static void RaisePanelsChanged()
    {
        CSJSDK_NativeAd.instance?.ShowOrClose();
        CSJSDK_BannerAd.instance?.ShowOrClose();
    }

    /// <summary>Wires a child button, dropping what it did before, so showing a panel twice never doubles an action.</summary>
    protected Button? Wire(string path, Action action) => GameObject.WireButton(path, action);

    protected void SetText(string path, string text)
    {
        var t = GameObject.Find(path)?.GetComponent<Text>();
        if (t != null) t.Content = text;
    }

    /// <summary>The player's id as the panels show it ("" before a login).</summary>
    protected static string PlayerIdText() => "ID:" + (GameData.loginData?.user?.id.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "");
}
