/*
 * Wires the four dialog buttons in Awake; agreeing stores a preference flag and hides the dialog,
 * and refusing quits the engine.
 */
using SlideMerge.Engine;

namespace SlideMerge.Game;

/// <summary>The agreement dialog of the first start: agree, refuse (quit), or read either text.</summary>
public sealed class DialogPanelScript : Behaviour
{
    public Button? agreeBtn, dontAgreeBtn, yhBtn, ysBtn;

    protected override void Awake()
    {
        agreeBtn = Wire("AgreeBtn", Agree);
        dontAgreeBtn = Wire("DontAgreeBtn", () => EngineRuntime.Current.Quit());
        yhBtn = Wire("YHBtn", AndroidUnityTools.ShowYHXY);
        ysBtn = Wire("YSBtn", AndroidUnityTools.ShowYSXY);
    }

    private void Agree()
    {
        Prefs.SetInt(PrefKeys.GameDialog, 1);
        GameObject.SetActive(false);
        // The login toggle is ticked only when the host's config answers 1 and the login panel
        // already exists with a toggle.
        if (AndroidUnityTools.GetConfigByDefaultTick() == 1 && LoginPanel.instance?.toggle is { } toggle) toggle.IsOn = true;
    }

    /// <summary>
    /// Gives null when the node or its Button is missing; otherwise clears earlier listeners so a
    /// click runs just this action.
    /// </summary>
    private Button? Wire(string path, Action action)
    {
        var b = GameObject.Find(path)?.GetComponent<Button>();
        if (b == null) return null;
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(action);
        return b;
    }
}
