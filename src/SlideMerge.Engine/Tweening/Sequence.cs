/*
 * Builds a timeline of steps with fixed start times and plays it forward. The Tween base class
 * drives it through Apply and JumpToEnd, which both lead to PlayTo; that walks the steps in the
 * order they were added, runs due callbacks and advances child tweens by the time they have not
 * yet played. A child's duration and loops are read when it is added, so set them before.
 */
using SlideMerge.Engine.Runtime;
namespace SlideMerge.Engine.Tweening;

/// <summary>
/// Steps played one after another (or side by side with <see cref="Join"/>): tweens, intervals and callbacks.
/// Completing a sequence at once brings every step to its end and runs every callback still due.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Step> steps = new(4);
    private float lastStart;
    private float position;

    public Sequence()
    {
        // A sequence runs on plain time; each step brings its own ease.
        SetEase(Ease.Linear);
    }

    private sealed class Step
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Done;
        public float Played;
    }

    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        // Remembered so that Join starts beside this tween. After appending 2 s and then 1 s, a
        // joined 3 s tween starts at 2 and stretches Duration from 3 to 5.
        lastStart = Duration;
        steps.Add(new Step { Start = Duration, Tween = tween });
        Duration += TweenSpan(tween);
        return this;
    }

    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        steps.Add(new Step { Start = lastStart, Tween = tween });
        Duration = Math.Max(Duration, lastStart + TweenSpan(tween));
        return this;
    }

    public Sequence Insert(float at, Tween tween)
    {
        Adopt(tween);
        steps.Add(new Step { Start = at, Tween = tween });
        Duration = Math.Max(Duration, at + TweenSpan(tween));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        Duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        steps.Add(new Step { Start = Duration, Callback = callback });
        return this;
    }

    protected override void Begin()
    {
    }

    protected override void Apply(float t)
    {
        // Sequences play on linear time; the eases live in their steps.
        var target = t * Duration;
        PlayTo(target);
    }

    protected override void JumpToEnd() => PlayTo(Duration);

    protected override void OnLoopRestart(int loop)
    {
        position = 0;
        foreach (var s in steps)
        {
            s.Done = false;
            s.Played = 0;
        }
    }

    private void PlayTo(float target)
    {
        if (target < position) return;
        position = target;
        foreach (var s in steps)
        {
            // A callback may kill this sequence, so this is checked before each step.
            if (!IsActive) return;
            // The small tolerance keeps float rounding in t * Duration from holding back a step
            // that is due.
            if (s.Done || target + 1e-6f < s.Start) continue;
            if (s.Callback != null)
            {
                // Marked before the call, so a callback that completes this sequence is not run a
                // second time.
                s.Done = true;
                try { s.Callback(); }
                catch (Exception e) { GameLog.Error("sequence callback failed: " + e); }
                continue;
            }
            var tween = s.Tween!;
            if (!tween.IsActive && !tween.IsComplete)
            {
                s.Done = true;
                continue;
            }
            // For a step at 1 s lasting 0.5 s, targets 1.2 and then 1.6 give local times 0.2 and
            // 0.5, so the child advances by 0.2 and then 0.3.
            var local = Math.Min(target - s.Start, TweenSpan(tween));
            var dt = local - s.Played;
            s.Played = local;
            if (tween.Advance(Math.Max(0f, dt)) || local >= TweenSpan(tween))
            {
                if (!tween.IsComplete && tween.IsActive) tween.Complete();
                s.Done = true;
            }
        }
    }

    private static float TweenSpan(Tween t) => t.Loops < 0 ? float.PositiveInfinity : t.Duration * t.Loops;

    private static void Adopt(Tween tween)
    {
        // TweenManager drops tweens with this flag at its next update; otherwise they would be
        // advanced twice.
        tween.InSequence = true;
    }
}
