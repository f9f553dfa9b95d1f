using SlideMerge.Engine.UI;

namespace SlideMerge.Game.Frame;

/// <summary>A panel that is its own content, whose child "CloseBtn" hides it.</summary>
public abstract class SelfClosingPanel : BasePanel
{
    public Button? closeBtn;

    protected override string? ContentPath => null;

    protected override IEnumerable<(string path, Action action)> Buttons => [("CloseBtn", () => Hide())];

    protected override void Awake()
    {
        base.Awake();
        closeBtn = ButtonAt("CloseBtn");
    }
}
