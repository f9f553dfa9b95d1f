using SlideMerge.Engine;

namespace SlideMerge.Game;

/// <summary>"Watch a video?" — yes or no, unless the host says to skip the question.</summary>
public sealed class ConfirmPanel : Behaviour
{
    public static ConfirmPanel? instance;

    public SceneObject? panel;
    public Button? tiXianBtn, closeBtn;

    protected override void Awake()
    {
        instance = this;
        panel = GameObject.Find("Panel");
        tiXianBtn = GameObject.Find("Panel/ConfirmBtn")?.GetComponent<Button>();
        closeBtn = GameObject.Find("Panel/CancelBtn")?.GetComponent<Button>();
    }

    public void Show(Action? yesAction, Action? noAction)
    {
        if (AndroidUnityTools.GetJumpConfirmPanel() == 1)
        {
            yesAction?.Invoke();
            return;
        }
        Wire(tiXianBtn, yesAction);
        Wire(closeBtn, noAction);
        panel?.SetActive(true);
    }

    private void Wire(Button? b, Action? action)
    {
        if (b == null) return;
        b.OnClick.Replace(() =>
        {
            panel?.SetActive(false);
            action?.Invoke();
        });
    }
}
