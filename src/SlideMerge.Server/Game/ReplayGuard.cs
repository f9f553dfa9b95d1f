namespace SlideMerge.Server.Game;

/// <summary>
/// The paths that move money. A request to one of them is named by its player, path, signature and time
/// stamp: the same signed body sent again inside the time-stamp window (a retry whose answer was lost, a
/// double tap, or a captured request played back) is answered with the first reply and changes nothing.
/// </summary>
public static class ReplayGuard
{
    public static readonly IReadOnlySet<string> MoneyPaths = new HashSet<string>(StringComparer.Ordinal)
    {
        "pay/withdraw",
        // Video and wheel credits and the sign-in envelope.
        "cash/give/reward",
        "cash/give/division",
        // Settles the try-play offers.
        "user/balance",
    };

    /// <summary>How long a repeat waits for the first request's reply before it is told to try later.</summary>
    public static readonly TimeSpan WaitForFirst = TimeSpan.FromSeconds(10);

    public static bool Guards(string path) => MoneyPaths.Contains(path);

    /// <summary>The money paths whose endpoint keeps its reply in the same transaction as the money it moves.</summary>
    public static bool KeepsItsOwnReply(string path) => path == "cash/give/reward";
}
