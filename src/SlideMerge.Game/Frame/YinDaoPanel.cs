/*
 * Shows a dark background and a pointer panel together when the bridge's switch allows it, and
 * hides both on a tap. A bubble tap then requests the same offer as the main screen's bubbles,
 * while a background tap only raises the panel change.
 */
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Bridge;

namespace SlideMerge.Game.Frame;

/// <summary>The first-login guide: a pointer at a bubble. Tapping the bubble opens its red envelope.</summary>
public sealed class YinDaoPanel : BasePanel
{
    public static YinDaoPanel? instance;

    public Button? qiPaoBtn;
    public SceneObject? blackBG;

    protected override IEnumerable<(string path, Action action)> Buttons =>
    [
        ("Panel/QiPao1/Button", () =>
        {
            Hide();
            EventMsgMgr.SendEvent(MessageDefine.ShowRedPackOpen, VideoPoints.Bubble);
        }),
        // The dark background is a button of its own.
        ("BlackBG", () =>
        {
            Hide();
            RaisePanelsChanged();
        }),
    ];

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        blackBG = Need("BlackBG");
        qiPaoBtn = ButtonAt("Panel/QiPao1/Button");
    }

    /// <summary>
    /// Show and Hide switch the background along with the panel, so the panel alone is read.
    /// </summary>
    public bool IsShown => panel?.ActiveSelf == true;

    public override void Open() => Show();

    public void Show()
    {
        // Any value but 1 returns before either object is touched.
        if (AndroidUnityTools.GetUseXSYD() != 1) return;
        blackBG?.SetActive(true);
        panel?.SetActive(true);
    }

    public void Hide()
    {
        blackBG?.SetActive(false);
        panel?.SetActive(false);
    }
}
