using SlideMerge.Engine.Runtime;
namespace SlideMerge.Engine.Tweening;

/// <summary>
/// Something that changes over time: a single value tween or a <see cref="Sequence"/>.
/// A tween starts playing on the next update after it is created, reads its start value
/// then, and is removed when it ends or is killed.
/// </summary>
public abstract class Tween
{
    private Action? onComplete;
    private int loopsDone;

    public float Duration { get; protected set; }
    public Ease Ease { get; private set; } = Ease.Default;

    /// <summary>Number of plays; -1 plays forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; } = LoopType.Restart;
    public object? Target { get; private set; }
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; private set; }
    internal bool InSequence { get; set; }
    internal bool Begun { get; private set; }
    public float Elapsed { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    public Tween SetTarget(object target)
    {
        Target = target;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        onComplete = action;
        return this;
    }

    /// <summary>Stops the tween where it is; nothing more of it runs.</summary>
    public void Kill()
    {
        IsActive = false;
    }

    /// <summary>Jumps to the end state and runs the completion step, then stops.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete) return;
        EnsureBegun();
        JumpToEnd();
        Finish();
    }

    /// <summary>Advances the tween; true when it has ended.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return true;
        EnsureBegun();
        Elapsed += dt;
        while (true)
        {
            if (Duration <= 0f || Elapsed >= Duration)
            {
                var overflow = Duration <= 0f ? 0f : Elapsed - Duration;
                ApplyProgress(1f, loopsDone);
                if (!IsActive) return true;
                loopsDone++;
                if (Loops >= 0 && loopsDone >= Loops)
                {
                    Finish();
                    return true;
                }
                if (Duration <= 0f) return false;
                Elapsed = overflow;
                OnLoopRestart(loopsDone);
                continue;
            }
            ApplyProgress(Elapsed / Duration, loopsDone);
            return !IsActive;
        }
    }

    private void ApplyProgress(float linear, int loop)
    {
        var forward = LoopType != LoopType.Yoyo || loop % 2 == 0;
        var t = forward ? linear : 1f - linear;
        Apply(Easing.Evaluate(Ease, t));
    }

    private void EnsureBegun()
    {
        if (Begun) return;
        Begun = true;
        Begin();
    }

    private void Finish()
    {
        IsComplete = true;
        IsActive = false;
        var a = onComplete;
        onComplete = null;
        if (a == null) return;
        try { a(); }
        catch (Exception e) { GameLog.Error("tween completion step failed: " + e); }
    }

    /// <summary>Reads the start value; called once, when the tween first plays.</summary>
    protected abstract void Begin();

    /// <summary>Applies eased progress in [0, 1] (values outside it are allowed for overshooting eases).</summary>
    protected abstract void Apply(float t);

    /// <summary>The end state the tween jumps to when completed at once.</summary>
    protected virtual void JumpToEnd()
    {
        var forward = LoopType != LoopType.Yoyo || Loops < 0 || Loops % 2 == 1;
        Apply(forward ? 1f : 0f);
    }

    protected virtual void OnLoopRestart(int loop)
    {
    }
}

/// <summary>A tween of one value between its start (read when it begins, or given) and an end.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private T end;
    private T start = default!;
    private bool hasFrom;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        this.getter = getter;
        this.setter = setter;
        this.end = end;
        this.lerp = lerp;
        Duration = Math.Max(0f, duration);
    }

    public T EndValue => end;

    /// <summary>Plays from this value instead of the current one.</summary>
    public ValueTween<T> From(T value)
    {
        start = value;
        hasFrom = true;
        return this;
    }

    protected override void Begin()
    {
        if (!hasFrom) start = getter();
    }

    protected override void Apply(float t) => setter(t >= 1f ? end : lerp(start, end, t));

    protected override void OnLoopRestart(int loop)
    {
        if (LoopType != LoopType.Incremental) return;
        // Continue from the end: the next play covers the same distance again.
        var next = lerp(start, end, 2f);
        start = end;
        end = next;
    }
}
