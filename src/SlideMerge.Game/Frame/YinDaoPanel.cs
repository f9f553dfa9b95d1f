using SlideMerge.Engine;

namespace SlideMerge.Game;

/// <summary>The first-login guide: a pointer at a bubble. Tapping the bubble opens its red envelope.</summary>
public sealed class YinDaoPanel : Behaviour
{
    public static YinDaoPanel? instance;

    public Button? qiPaoBtn;
    public SceneObject? panel, blackBG;

    protected override void Awake()
    {
        instance = this;
        panel = GameObject.Find("Panel");
        blackBG = GameObject.Find("BlackBG");
        qiPaoBtn = GameObject.WireButton("Panel/QiPao1/Button", () =>
        {
            Hide();
            EventMsgMgr.SendEvent(MessageDefine.ShowRedPackOpen, VideoPoints.Bubble);
        });
        GameObject.WireButton("BlackBG", () =>
        {
            Hide();
            BasePanel.RaisePanelsChanged();
        });
    }

    public bool IsShown => panel?.ActiveSelf == true;

    public void Show()
    {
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
