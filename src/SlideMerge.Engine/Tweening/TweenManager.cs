namespace SlideMerge.Engine;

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
            // Tweens created this frame start on the next update, like a freshly made animation does.
            running.AddRange(added.Where(t => !t.InSequence));
            added.Clear();
            dt = Math.Max(dt, 0f);
        }
        for (var i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.InSequence || !t.IsActive || t.Advance(dt))
            {
                running.RemoveAt(i);
                i--;
            }
        }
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
