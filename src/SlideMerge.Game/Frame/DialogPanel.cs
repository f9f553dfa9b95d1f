/*
 * Asks or tells the player something through one shared panel whose buttons are rewired for each
 * use. Both Show overloads set the texts, switch the right buttons on and off, wire the actions
 * and only then activate the panel. There is no queue: a Show while the dialog is open overwrites
 * its texts and buttons.
 */
using SlideMerge.Engine.UI;

namespace SlideMerge.Game.Frame;

/// <summary>The general dialog: two buttons (confirm and cancel) or one (OK).</summary>
public sealed class DialogPanel : BasePanel
{
    public static DialogPanel? instance;

    public Button? confirmBtn, cancelBtn, okBtn, closeBtn;
    public Text? playerId, title, content;

    /// <summary>
    /// Closing this way runs neither the confirm nor the cancel action, so a caller gets no answer
    /// from it.
    /// </summary>
    protected override IEnumerable<(string path, Action action)> Buttons => [("Panel/CloseBtn", SetPanelHide)];

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        confirmBtn = Need<Button>("Panel/ConfirmBtn");
        cancelBtn = Need<Button>("Panel/CancelBtn");
        okBtn = Need<Button>("Panel/OKBtn");
        closeBtn = ButtonAt("Panel/CloseBtn");
        playerId = Need<Text>("Panel/PlayerID");
        title = Need<Text>("Panel/Title");
        content = Need<Text>("Panel/Text");
        SetPanelHide();
    }

    /// <summary>
    /// Three arguments pick the one-button overload, so this gives an empty dialog whose OK just
    /// closes it.
    /// </summary>
    public override void Open() => Show("", null, "");

    public override Button? EnterButton => FirstShown(confirmBtn, okBtn);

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
        SetText(playerId, PlayerIdText());
        panel?.SetActive(true);
    }

    public void SetPanelHide() => panel?.SetActive(false);

    public bool IsShown => panel?.ActiveSelf == true;

    private void SetTexts(string text, string heading)
    {
        // A null text or heading is shown as empty.
        SetText(content, text ?? "");
        SetText(title, heading ?? "");
    }

    /// <summary>
    /// Hides before running the action, so an action that calls Show again leaves the new dialog
    /// up; the other order would close it at once.
    /// </summary>
    private void Rewire(Button? b, Action? action) => Wire(b, () =>
    {
        SetPanelHide();
        action?.Invoke();
    });
}
