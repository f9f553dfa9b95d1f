using SlideMerge.Engine.UI;
using SlideMerge.Game.Bridge;

namespace SlideMerge.Game.Frame;

/// <summary>"Watch a video?" — yes or no, unless the host says to skip the question.</summary>
public sealed class ConfirmPanel : BasePanel
{
    public static ConfirmPanel? instance;

    public Button? tiXianBtn, closeBtn;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        tiXianBtn = Need<Button>("Panel/ConfirmBtn");
        closeBtn = Need<Button>("Panel/CancelBtn");
    }

    public override void Open() => Show(null, null);

    // Its "no" is its close: the panel has no other.
    public override Button? EscapeButton => closeBtn;

    public override Button? EnterButton => tiXianBtn;

    public void Show(Action? yesAction, Action? noAction)
    {
        if (AndroidUnityTools.GetJumpConfirmPanel() == 1)
        {
            yesAction?.Invoke();
            return;
        }
        Wire(tiXianBtn, Answer(yesAction));
        Wire(closeBtn, Answer(noAction));
        panel?.SetActive(true);
    }

    private Action Answer(Action? action) => () =>
    {
        panel?.SetActive(false);
        action?.Invoke();
    };
}
