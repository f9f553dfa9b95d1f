using SlideMerge.Engine.Runtime;
namespace SlideMerge.Engine.UI;

/// <summary>An ordered list of actions. Panels clear it before wiring, so showing a panel twice never doubles an action.</summary>
public sealed class Listeners
{
    private readonly List<Action> actions = new();

    public int Count => actions.Count;

    public void AddListener(Action a) => actions.Add(a);
    public void RemoveListener(Action a) => actions.Remove(a);
    public void RemoveAllListeners() => actions.Clear();

    /// <summary>Drops every earlier action and keeps only this one.</summary>
    public void Replace(Action a)
    {
        actions.Clear();
        actions.Add(a);
    }

    public void Invoke()
    {
        foreach (var a in actions.ToArray())
        {
            try { a(); }
            catch (Exception e) { GameLog.Error("click action failed: " + e); }
        }
    }

    internal Listeners Copy()
    {
        var l = new Listeners();
        l.actions.AddRange(actions);
        return l;
    }
}

public sealed class Listeners<T>
{
    private readonly List<Action<T>> actions = new();

    public int Count => actions.Count;

    public void AddListener(Action<T> a) => actions.Add(a);
    public void RemoveListener(Action<T> a) => actions.Remove(a);
    public void RemoveAllListeners() => actions.Clear();

    /// <summary>Drops every earlier action and keeps only this one.</summary>
    public void Replace(Action<T> a)
    {
        actions.Clear();
        actions.Add(a);
    }

    public void Invoke(T value)
    {
        foreach (var a in actions.ToArray())
        {
            try { a(value); }
            catch (Exception e) { GameLog.Error("value action failed: " + e); }
        }
    }

    internal Listeners<T> Copy()
    {
        var l = new Listeners<T>();
        l.actions.AddRange(actions);
        return l;
    }
}
