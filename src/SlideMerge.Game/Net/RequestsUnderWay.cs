namespace SlideMerge.Game.Net;

/// <summary>
/// The requests a player waits on (a withdrawal, a sign-in, a login, the cash-out lists), while they are on
/// their way; the busy spinner shows once one has taken longer than half a second. Background traffic (the
/// logs, the device reports, the video bookkeeping) is not counted: it never keeps the player waiting.
/// </summary>
public static class RequestsUnderWay
{
    private static readonly System.Collections.Frozen.FrozenSet<string> Waited = System.Collections.Frozen.FrozenSet.ToFrozenSet(
    [
        "auth/guestlogin", "auth/wxlogin", "traffic/permission", "cash/give/reward", "user/info", "pay/config",
        "pay/money/list", "user/balance", "pay/withdraw", "pay/order/list", "user/day/sign", "traffic/mission", "user/bind/qq",
    ], StringComparer.Ordinal);

    private static readonly object Gate = new();
    private static readonly Dictionary<long, string> Running = new();
    private static long next;

    /// <summary>Whether a request to <paramref name="path"/> keeps the player waiting.</summary>
    public static bool IsWaitedOn(string path) => Waited.Contains(path);

    /// <summary>Marks a request as under way until the returned handle is disposed; nothing for background paths.</summary>
    public static IDisposable Begin(string path)
    {
        if (!IsWaitedOn(path)) return Nothing.Instance;
        lock (Gate)
        {
            var id = ++next;
            Running[id] = path;
            return new Handle(id);
        }
    }

    /// <summary>The ids of the requests under way now (ids only grow: a new one is a new request).</summary>
    public static long[] Snapshot()
    {
        lock (Gate) return [.. Running.Keys];
    }

    /// <summary>Forgets every request (a new game in the same process).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Running.Clear();
            next = 0;
        }
    }

    private sealed class Handle(long id) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate) Running.Remove(id);
        }
    }

    private sealed class Nothing : IDisposable
    {
        public static readonly Nothing Instance = new();
        public void Dispose() { }
    }
}
