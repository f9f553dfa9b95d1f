using SlideMerge.Engine;

namespace SlideMerge.Game;

/// <summary>The agreement dialog of the first start: agree, refuse (quit), or read either text.</summary>
public sealed class DialogPanelScript : Behaviour
{
    public Button? agreeBtn, dontAgreeBtn, yhBtn, ysBtn;

    protected override void Awake()
    {
        agreeBtn = GameObject.WireButton("AgreeBtn", Agree);
        dontAgreeBtn = GameObject.WireButton("DontAgreeBtn", () => EngineRuntime.Current.Quit());
        yhBtn = GameObject.WireButton("YHBtn", AndroidUnityTools.ShowYHXY);
        ysBtn = GameObject.WireButton("YSBtn", AndroidUnityTools.ShowYSXY);
    }

    private void Agree()
    {
        Prefs.SetInt(PrefKeys.GameDialog, 1);
        GameObject.SetActive(false);
        if (AndroidUnityTools.GetConfigByDefaultTick() == 1 && LoginPanel.instance?.toggle is { } toggle) toggle.IsOn = true;
    }
}
