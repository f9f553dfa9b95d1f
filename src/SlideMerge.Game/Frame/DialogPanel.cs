using SlideMerge.Engine;

namespace SlideMerge.Game;

/// <summary>The general dialog: two buttons (confirm and cancel) or one (OK).</summary>
public sealed class DialogPanel : Behaviour
{
    public static DialogPanel? instance;

    public Button? confirmBtn, cancelBtn, okBtn, closeBtn;
    public Text? playerId, title, content;

    protected override void Awake()
    {
        instance = this;
        confirmBtn = GameObject.Find("Panel/ConfirmBtn")?.GetComponent<Button>();
        cancelBtn = GameObject.Find("Panel/CancelBtn")?.GetComponent<Button>();
        okBtn = GameObject.Find("Panel/OKBtn")?.GetComponent<Button>();
        closeBtn = GameObject.WireButton("Panel/CloseBtn", SetPanelHide);
        playerId = GameObject.Find("Panel/PlayerID")?.GetComponent<Text>();
        title = GameObject.Find("Panel/Title")?.GetComponent<Text>();
        content = GameObject.Find("Panel/Text")?.GetComponent<Text>();
        SetPanelHide();
    }

    /// <summary>The two-button dialog; each call replaces the actions of the one before.</summary>
    public void Show(string content, Action? actionConfirm, Action? actionCancel, string title)
    {
        SetTexts(content, title);
        okBtn?.GameObject.SetActive(false);
        confirmBtn?.GameObject.SetActive(true);
        cancelBtn?.GameObject.SetActive(true);
        Rewire(confirmBtn, actionConfirm);
        Rewire(cancelBtn, actionCancel);
        SetPanelShow();
    }

    /// <summary>The one-button dialog: only OK, which closes it and then runs the action.</summary>
    public void Show(string content, Action? actionConfirm, string title)
    {
        SetTexts(content, title);
        confirmBtn?.GameObject.SetActive(false);
        cancelBtn?.GameObject.SetActive(false);
        okBtn?.GameObject.SetActive(true);
        Rewire(okBtn, actionConfirm);
        SetPanelShow();
    }

    public void SetPanelShow()
    {
        if (playerId != null) playerId.Content = "ID:" + (GameData.loginData?.user?.id.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "");
        GameObject.Find("Panel")?.SetActive(true);
    }

    public void SetPanelHide() => GameObject.Find("Panel")?.SetActive(false);

    public bool IsShown => GameObject.Find("Panel")?.ActiveSelf == true;

    private void SetTexts(string text, string heading)
    {
        if (content != null) content.Content = text ?? "";
        if (title != null) title.Content = heading ?? "";
    }

    private void Rewire(Button? b, Action? action)
    {
        if (b == null) return;
        b.OnClick.Replace(() =>
        {
            SetPanelHide();
            action?.Invoke();
        });
    }
}
