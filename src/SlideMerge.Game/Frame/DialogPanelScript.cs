using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Net;

namespace SlideMerge.Game.Frame;

/// <summary>The agreement dialog of the first start: agree, refuse (quit), or read either text.</summary>
public sealed class DialogPanelScript : BasePanel
{
    public Button? agreeBtn, dontAgreeBtn, yhBtn, ysBtn;

    protected override string? ContentPath => null;

    protected override IEnumerable<(string path, Action action)> Buttons =>
    [
        ("AgreeBtn", Agree),
        ("DontAgreeBtn", () => EngineRuntime.Current.Quit()),
        ("YHBtn", AndroidUnityTools.ShowYHXY),
        ("YSBtn", AndroidUnityTools.ShowYSXY),
    ];

    protected override void Awake()
    {
        base.Awake();
        agreeBtn = ButtonAt("AgreeBtn");
        dontAgreeBtn = ButtonAt("DontAgreeBtn");
        yhBtn = ButtonAt("YHBtn");
        ysBtn = ButtonAt("YSBtn");
    }

    // Escape has nothing to do here: the only way out is the refusal, and that quits the game.
    public override Button? EnterButton => agreeBtn;

    private void Agree()
    {
        Prefs.SetInt(PrefKeys.GameDialog, 1);
        GameObject.SetActive(false);
        if (AndroidUnityTools.GetConfigByDefaultTick() == 1 && LoginPanel.instance?.toggle is { } toggle) toggle.IsOn = true;
    }
}
