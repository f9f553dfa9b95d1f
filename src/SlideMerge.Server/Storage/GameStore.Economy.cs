namespace SlideMerge.Server.Storage;

/// <summary>What the economy's report and chart read: the money moves, videos, withdrawals and refusals in a span of time.</summary>
public sealed partial class GameStore
{
    /// <summary>One line of a purse's ledger: who, which purse, how much, why, when (Unix seconds).</summary>
    public sealed record EconomyCredit(long PlayerId, string Purse, long Delta, string Reason, long Created);

    /// <summary>A rewarded video: shown (started or recorded), and what it paid if it paid.</summary>
    public sealed record EconomyVideo(long PlayerId, long Created, int Status, string? VideoPoint, long? Paid);

    public sealed record EconomyWithdrawal(long Id, long PlayerId, long Units, string Price, int Status, long Created);

    public sealed record EconomyRefusal(long PlayerId, string Rule, int Code, long Count, long First, long Last);

    /// <summary>A player whose purses do not equal the sum of their ledger lines.</summary>
    public sealed record PurseMismatch(long PlayerId, long Hongbao, long LedgerHongbao, long Balance, long LedgerBalance);

    /// <summary>Every ledger line made from <paramref name="from"/> (inclusive) to <paramref name="to"/> (exclusive), Unix seconds.</summary>
    public Task<List<EconomyCredit>> EconomyCreditsAsync(long from, long to) => ReadAsync(async c => await c.QueryAsync(
        "SELECT player_id, purse, delta, reason, created FROM ledger WHERE created >= $1 AND created < $2 ORDER BY id",
        r => new EconomyCredit(Long(r, 0), r.GetString(1), Long(r, 2), r.GetString(3), Long(r, 4)), null, from, to).ConfigureAwait(false));

    /// <summary>The rewarded videos (ad type 100) started in the span, with their credit.</summary>
    public Task<List<EconomyVideo>> EconomyVideosAsync(long from, long to) => ReadAsync(async c => await c.QueryAsync(
        """
        SELECT s.player_id, s.created, s.status, s.video_point, r.amount FROM showings s LEFT JOIN rewards r ON r.showing_id = s.id
        WHERE s.type_code = 100 AND s.status >= 2 AND s.created >= $1 AND s.created < $2 ORDER BY s.id
        """,
        r => new EconomyVideo(Long(r, 0), Long(r, 1), Int(r, 2), r.NullableString(3), NullableLong(r, 4)), null, from, to).ConfigureAwait(false));

    public Task<List<EconomyWithdrawal>> EconomyWithdrawalsAsync(long from, long to) => ReadAsync(async c => await c.QueryAsync(
        "SELECT id, player_id, units, price, status, created FROM withdrawals WHERE created >= $1 AND created < $2 ORDER BY id",
        r => new EconomyWithdrawal(Long(r, 0), Long(r, 1), Long(r, 2), r.GetString(3), Int(r, 4), Long(r, 5)), null, from, to).ConfigureAwait(false));

    /// <summary>Every player's refusals by rule so far (a count per player and rule, with its first and last time).</summary>
    public Task<List<EconomyRefusal>> EconomyRefusalsAsync() => ReadAsync(async c => await c.QueryAsync(
        "SELECT player_id, rule, code, n, first, last FROM rule_refusals ORDER BY player_id, rule",
        r => new EconomyRefusal(Long(r, 0), r.GetString(1), Int(r, 2), Long(r, 3), Long(r, 4), Long(r, 5)), null).ConfigureAwait(false));

    /// <summary>The players whose purses differ from their ledgers; none when every money move went through the ledger.</summary>
    public Task<List<PurseMismatch>> PurseMismatchesAsync() => ReadAsync(async c => await c.QueryAsync(
        """
        SELECT p.id, p.hongbao, coalesce(h.s, 0), p.balance, coalesce(b.s, 0) FROM players p
        LEFT JOIN (SELECT player_id, SUM(delta) AS s FROM ledger WHERE purse = 'hongbao' GROUP BY player_id) h ON h.player_id = p.id
        LEFT JOIN (SELECT player_id, SUM(delta) AS s FROM ledger WHERE purse = 'balance' GROUP BY player_id) b ON b.player_id = p.id
        WHERE p.hongbao <> coalesce(h.s, 0) OR p.balance <> coalesce(b.s, 0) ORDER BY p.id
        """,
        r => new PurseMismatch(Long(r, 0), Long(r, 1), Long(r, 2), Long(r, 3), Long(r, 4)), null).ConfigureAwait(false));

    /// <summary>The clock the store dates its rows by, for the pages that pick days of them.</summary>
    public ServerClock Clock => clock;

    /// <summary>How many players there are.</summary>
    public Task<long> PlayerCountAsync() => ReadAsync(async c => await c.ScalarAsync<long>("SELECT COUNT(*) FROM players", null).ConfigureAwait(false));
}
