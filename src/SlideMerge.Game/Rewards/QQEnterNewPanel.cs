using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;

namespace SlideMerge.Game.Rewards;

/// <summary>The HUD's QQ-group panel: one tap opens the game's group in QQ; nothing is bound or resent.</summary>
public sealed class QQEnterNewPanel : BasePanel
{
    public static QQEnterNewPanel? instance;

    public Button? closeBtn, yiJianBtn;
    public SceneObject? maskParent;

    protected override IEnumerable<(string path, Action action)> Buttons => [("Panel/CloseBtn", () => Hide()), ("Panel/YiJianBtn", Join)];

    protected override void Awake()
    {
        base.Awake();
        closeBtn = ButtonAt("Panel/CloseBtn");
        yiJianBtn = ButtonAt("Panel/YiJianBtn");
        maskParent = Need("Panel/CloseBtn/MaskParent");
        instance = this;
    }

    public override void Open() => Show().Forget("QQ group");

    public Task Show()
    {
        ShowBlackBG();
        SetText("Panel/PlayerID", PlayerIdText());
        yiJianBtn?.GameObject.SetActive(true);
        ShowEffect(panel, 1f);
        return Task.CompletedTask;
    }

    private static void Join()
    {
        var group = GameData.s_permission_data?.qq_group ?? "";
        if (group == "")
        {
            ToastLayoutScript.Show(QQEnterPanel.ToastNoGroup, ToastSeconds.Message);
            return;
        }
        if (AndroidUnityTools.EnterQQGroup(group))
        {
            ToastLayoutScript.Show(QQEnterPanel.ToastOpeningQq, ToastSeconds.Message);
            return;
        }
        GameLog.Debug("BindQQCallBack:加群失败！");
        ToastLayoutScript.Show(QQEnterPanel.ToastJoinFailed, ToastSeconds.Message);
    }
}
