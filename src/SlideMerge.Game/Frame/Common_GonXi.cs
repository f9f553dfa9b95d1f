namespace SlideMerge.Game;

/// <summary>The congratulations panel. Nothing in the game opens it yet.</summary>
public sealed class Common_GonXi : BasePanel
{
    public static Common_GonXi? instance;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
    }

    public void Show()
    {
        ShowBlackBG();
        SetText("Panel/PlayerID", PlayerIdText());
        Wire("Panel/CloseBtn", () => Hide());
        Wire("Panel/OpenBtn", () => Hide());
        ShowEffect(null, 1f);
    }
}
