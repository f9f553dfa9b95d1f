namespace SlideMerge.Engine.Tweening;

/// <summary>Plays every running tween once per frame.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> running = new();
    private readonly List<Tween> added = new();

    public int Count => running.Count + added.Count;

    public T Add<T>(T tween) where T : Tween
    {
        added.Add(tween);
        return tween;
    }

    public void Update(float dt)
    {
        if (added.Count > 0)
        {
            // Tweens made since the last update start now; those handed to a sequence are played by it.
            foreach (var t in added)
            {
                if (!t.InSequence) running.Add(t);
            }
            added.Clear();
        }
        dt = Math.Max(dt, 0f);
        // Advance in order and keep the live ones, compacting the list in one pass.
        var keep = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.InSequence || !t.IsActive || t.Advance(dt)) continue;
            running[keep++] = t;
        }
        running.RemoveRange(keep, running.Count - keep);
    }

    /// <summary>Stops every tween whose target is <paramref name="target"/>.</summary>
    public void KillTarget(object target)
    {
        foreach (var t in running.Concat(added))
        {
            if (ReferenceEquals(t.Target, target)) t.Kill();
        }
    }

    public void KillAll()
    {
        foreach (var t in running.Concat(added)) t.Kill();
        running.Clear();
        added.Clear();
    }
}
