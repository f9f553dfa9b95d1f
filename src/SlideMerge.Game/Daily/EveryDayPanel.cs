using SlideMerge.Engine.UI;
using SlideMerge.Game.Frame;

namespace SlideMerge.Game.Daily;

/// <summary>
/// The daily tasks: three rows counting today's 2048 tiles, each claimable at its target and paid with
/// its own video. The panel holds the row pictures the rows switch between.
/// </summary>
public sealed class EveryDayPanel : BasePanel
{
    public static EveryDayPanel? instance;

    /// <summary>The row pictures, set in the scene; the rows use indexes 0 to 7.</summary>
    public Sprite[] sprites = Array.Empty<Sprite>();

    private Text? playerIdTxt;

    protected override IEnumerable<(string path, Action action)> Buttons =>
    [
        ("Panel/CloseBtn", () => Hide()),
    ];

    protected override void Awake()
    {
        base.Awake();
        playerIdTxt = Need<Text>("Panel/PlayerID");
        instance = this;
    }

    public override void Open() => Show();

    public void Show()
    {
        ShowBlackBG();
        SetText(playerIdTxt, PlayerIdText());
        ShowEffect(null, 0.85f);
    }

    /// <summary>A row picture by its index, or none when the scene holds fewer.</summary>
    public Sprite? SpriteAt(int index) => index >= 0 && index < sprites.Length ? sprites[index] : null;
}
