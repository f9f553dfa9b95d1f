using SlideMerge.Engine.Runtime;
namespace SlideMerge.Engine.Scenes;

/// <summary>
/// A script on a scene object. Lifecycle: <see cref="Awake"/> once, when the object is first active
/// in the scene; <see cref="OnEnable"/> each time it becomes active and enabled; <see cref="Start"/>
/// before its first frame; <see cref="Update"/> every frame; <see cref="OnDisable"/> when it stops
/// being active or enabled; <see cref="OnDestroy"/> when its object is destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool Awoken { get; private set; }
    internal bool Started { get; set; }
    internal bool Live { get; private set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!IsAttached || !GameObject.ActiveInHierarchy) return;
            if (value) Activate(); else Deactivate();
        }
    }

    public bool IsActiveAndEnabled => Live;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void Activate()
    {
        if (GameObject.Scene is { Suspended: true }) return;
        if (!Awoken)
        {
            Awoken = true;
            Guard(Awake, nameof(Awake));
        }
        if (!enabled || Live || !GameObject.ActiveInHierarchy) return;
        Live = true;
        Guard(OnEnable, nameof(OnEnable));
    }

    internal void Deactivate()
    {
        if (!Live) return;
        Live = false;
        Guard(OnDisable, nameof(OnDisable));
    }

    internal void RunFrame()
    {
        if (!Live) return;
        if (!Started)
        {
            Started = true;
            Guard(Start, nameof(Start));
            if (!Live) return;
        }
        Guard(Update, nameof(Update));
    }

    internal void DestroyedInternal()
    {
        Live = false;
        if (Awoken) Guard(OnDestroy, nameof(OnDestroy));
    }

    protected override void ResetAfterClone()
    {
        Awoken = false;
        Started = false;
        Live = false;
    }

    private void Guard(Action step, string name)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            // One broken script must not take the frame loop down with it.
            GameLog.Error($"{GetType().Name}.{name} on '{(IsAttached ? GameObject.Path : "?")}': {e}");
        }
    }
}
