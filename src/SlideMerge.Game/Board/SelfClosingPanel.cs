using SlideMerge.Engine;

namespace SlideMerge.Game;

/// <summary>A panel whose child "CloseBtn" hides the panel itself.</summary>
public abstract class SelfClosingPanel : Behaviour
{
    public Button? closeBtn;

    protected override void Awake()
    {
        closeBtn = GameObject.WireButton("CloseBtn", () => GameObject.SetActive(false));
    }
}
