/*
 * Shows a panel with the player's ID, which Show writes again on each call before it runs the
 * effect. Open only forwards to Show, and both buttons do nothing but hide the panel.
 */
using SlideMerge.Engine.UI;

namespace SlideMerge.Game.Frame;

/// <summary>The congratulations panel. Nothing in the game opens it yet.</summary>
public sealed class Common_GonXi : BasePanel
{
    public static Common_GonXi? instance;

    private Text? playerId;

    protected override IEnumerable<(string path, Action action)> Buttons =>
    [
        ("Panel/CloseBtn", () => Hide()),
        ("Panel/OpenBtn", () => Hide()),
    ];

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        playerId = Need<Text>("Panel/PlayerID");
    }

    public override void Open() => Show();

    public void Show()
    {
        ShowBlackBG();
        SetText(playerId, PlayerIdText());
        ShowEffect(null, 1f);
    }
}
