namespace SlideMerge.Game.Bridge;

/// <summary>One request to the host to collect network data for a server check.</summary>
public sealed class TaskListModel
{
    /// <summary>Waiting for the host.</summary>
    public const long Pending = 0;

    /// <summary>The host's data went up to the server.</summary>
    public const long Answered = 2;

    /// <summary>The host took too long; callers go on as if it had answered.</summary>
    public const long TimedOut = 3;

    /// <summary>Long past its end; the sweep that marks it drops it.</summary>
    public const long Expired = 4;

    public long id;
    public long state;
    public long s_t;
    public long e_t;
    public string pingData = "";
}
