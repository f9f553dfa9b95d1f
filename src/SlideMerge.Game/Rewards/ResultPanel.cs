using System.Numerics;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Daily;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Net;

namespace SlideMerge.Game.Rewards;

/// <summary>The outcome of a withdrawal: success or failure, the message, the amount, and a way to the try-play offers.</summary>
public sealed class ResultPanel : BasePanel
{
    public static ResultPanel? instance;

    public Text? Content1, Content2, Content3, playerId;
    public Button? zhuanQianBtn, closeBtn;
    private SceneObject? bg1, bg2, tiXianSucess;

    // The scene puts the two buttons side by side; alone, the close button moves to the middle of that row.
    private Vector3 closeAt;

    protected override IEnumerable<(string path, Action action)> Buttons =>
    [
        ("Panel/ZhuangQianBtn", OpenTryPlay),
        ("Panel/CloseBtn", () => Hide()),
    ];

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        Content1 = Need<Text>("Panel/Content1");
        Content2 = Need<Text>("Panel/Content2");
        Content3 = Need<Text>("Panel/Content3");
        playerId = Need<Text>("Panel/PlayerID");
        bg1 = Need("Panel/BG1");
        bg2 = Need("Panel/BG2");
        tiXianSucess = Need("Panel/TiXianSucess");
        zhuanQianBtn = ButtonAt("Panel/ZhuangQianBtn");
        closeBtn = ButtonAt("Panel/CloseBtn");
        // Read here, before Show can move the button, so later showings can return it to its scene
        // position.
        if (closeBtn != null) closeAt = closeBtn.GameObject.LocalPosition;
    }

    public override void Open() => Show("", true, 1, "0");

    public void Show(string msg, bool isSuss, int type, string money)
    {
        ShowBlackBG();
        SetText(Content1, msg ?? "");
        bg1?.SetActive(isSuss);
        bg2?.SetActive(!isSuss);
        tiXianSucess?.SetActive(isSuss);
        if (Content2 != null)
        {
            if (!isSuss) Content2.Content = "提现失败";
            Content2.GameObject.SetActive(!isSuss);
        }
        // Any non-zero switch is on, as the other panels read it.
        var tryPlayOn = GameData.s_permission_data?.show_shiwan is not (null or 0);
        var tryPlayShown = type != 1 && tryPlayOn;
        zhuanQianBtn?.GameObject.SetActive(tryPlayShown);
        if (closeBtn != null) closeBtn.GameObject.LocalPosition = tryPlayShown ? closeAt : closeAt with { X = 0 };
        SetText(Content3, (money ?? "") + "元");
        SetText(playerId, PlayerIdText());
        ShowEffect(null, 1f);
    }

    private void OpenTryPlay()
    {
        if (GameData.s_permission_data?.show_shiwan is null or 0) return;
        Hide();
        if (TryPlayPanel.instance is { } tryPlay) Tasks.Run(() => tryPlay.Show(false), "try-play");
        HttpHelper.SetUserLog("提现结果界面打开试玩", "");
    }
}
