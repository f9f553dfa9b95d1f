using SlideMerge.Engine.Scenes;
using SlideMerge.Game.Frame;

namespace SlideMerge.Game.Rewards;

/// <summary>
/// A container of red-envelope popups, one per video point, cloned from its default popup "1999". It is
/// opened and closed by the panel base, and its popups by a pair of events heard while it is enabled.
/// </summary>
public abstract class RedPackPopups : BasePanel
{
    public SceneObject? panelDefult;

    private readonly string showEvent, hideEvent;
    private readonly EventFunc show, hide;

    protected RedPackPopups(string showEvent, string hideEvent)
    {
        this.showEvent = showEvent;
        this.hideEvent = hideEvent;
        show = OnShowEvent;
        hide = OnHideEvent;
    }

    protected abstract void OnShowEvent(object[] args);

    protected abstract void OnHideEvent(object[] args);

    // The container is what the panel base opens and closes; its popups open one by one.
    protected override string? ContentPath => null;

    protected override void Awake()
    {
        base.Awake();
        panelDefult = Need("1999");
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        EventMsgMgr.RegisterEvent(showEvent, show);
        EventMsgMgr.RegisterEvent(hideEvent, hide);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EventMsgMgr.RemoveEvent(showEvent, show);
        EventMsgMgr.RemoveEvent(hideEvent, hide);
    }
}
