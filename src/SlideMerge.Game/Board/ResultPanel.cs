/*
 * Awake looks up the child texts, wires the two buttons and publishes the panel through a static
 * field; Show then fills and reveals it for one result. Until Awake has run the text fields are
 * null, and Show skips their messages silently. The server's permission data decides whether the
 * try-play button appears.
 */
using SlideMerge.Engine;

namespace SlideMerge.Game;

/// <summary>The outcome of a withdrawal: success or failure, the message, the amount, and a way to the try-play offers.</summary>
public sealed class ResultPanel : BasePanel
{
    public static ResultPanel? instance;

    public Text? Content1, Content2, Content3;
    public Button? zhuanQianBtn, closeBtn;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        Content1 = GameObject.Find("Panel/Content1")?.GetComponent<Text>();
        Content2 = GameObject.Find("Panel/Content2")?.GetComponent<Text>();
        Content3 = GameObject.Find("Panel/Content3")?.GetComponent<Text>();
        zhuanQianBtn = Wire("Panel/ZhuangQianBtn", OpenTryPlay);
        closeBtn = Wire("Panel/CloseBtn", () => Hide());
    }

    public void Show(string msg, bool isSuss, int type, string money)
    {
        ShowBlackBG();
        if (Content1 != null) Content1.Content = msg ?? "";
        GameObject.Find("Panel/BG1")?.SetActive(isSuss);
        GameObject.Find("Panel/BG2")?.SetActive(!isSuss);
        GameObject.Find("Panel/TiXianSucess")?.SetActive(isSuss);
        if (Content2 != null)
        {
            // Written on failure only; on success the old text stays but its object is hidden.
            if (!isSuss) Content2.Content = "提现失败";
            Content2.GameObject.SetActive(!isSuss);
        }
        // Missing permission data compares as false, so the button stays hidden.
        var tryPlayOn = GameData.s_permission_data?.show_shiwan == 1;
        // Type 1 hides the button even when show_shiwan is 1.
        zhuanQianBtn?.GameObject.SetActive(type != 1 && tryPlayOn);
        if (Content3 != null) Content3.Content = (money ?? "") + "元";
        SetText("Panel/PlayerID", PlayerIdText());
        ShowEffect(null, 1f);
    }

    private void OpenTryPlay()
    {
        // Checked again at the click, since the flag may have changed after Show; the panel then
        // stays open.
        if (GameData.s_permission_data?.show_shiwan != 1) return;
        Hide();
        // The try-play list opens here once that feature is in the game.
        HttpHelper.SetUserLog("提现结果界面打开试玩", "");
    }
}
