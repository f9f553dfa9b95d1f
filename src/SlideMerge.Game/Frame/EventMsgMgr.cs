namespace SlideMerge.Game.Frame;

/// <summary>A listener of a bus event; it gets the event's arguments (boxed 32-bit integers).</summary>
public delegate void EventFunc(object[] args);

/// <summary>
/// The string-keyed event bus. Panels never call each other for popups and reward callbacks;
/// they send and listen here. Main thread only.
/// </summary>
public static class EventMsgMgr
{
    private static readonly Dictionary<string, EventFunc> Events = new(StringComparer.Ordinal);

    public static void RegisterEvent(string eventID, EventFunc func)
    {
        if (Events.TryGetValue(eventID, out var list))
        {
            // Remove first so one callback is never registered twice.
            list -= func;
            Events[eventID] = list == null ? func : list + func;
        }
        else
        {
            Events[eventID] = func;
        }
    }

    public static void RemoveEvent(string eventID, EventFunc func)
    {
        if (!Events.TryGetValue(eventID, out var list)) return;
        list -= func;
        if (list == null) Events.Remove(eventID);
        else Events[eventID] = list;
    }

    public static void AllRemoveEvent() => Events.Clear();

    public static bool SendEvent(string eventID, params object[] args)
    {
        if (!Events.TryGetValue(eventID, out var list)) return false;
        list(args ?? Array.Empty<object>());
        return true;
    }

    public static bool HasListeners(string eventID) => Events.ContainsKey(eventID);
}
