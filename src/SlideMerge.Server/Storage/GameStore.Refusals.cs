using System.Data.Common;

namespace SlideMerge.Server.Storage;

/// <summary>
/// Refusals one by one, with their time: rule_refusals keeps a count per player and rule, which tells who was
/// refused but not when; the Economy page and the lab's report chart refusals per hour and day from these rows.
/// </summary>
public sealed partial class GameStore
{
    /// <summary>One refusal by a payout rule: whose, which rule and code, when (Unix seconds).</summary>
    public sealed record RefusalEvent(long PlayerId, string Rule, int Code, long Created);

    /// <summary>An offer a player opened, with its first click and whether it was settled.</summary>
    public sealed record EconomyOfferClick(long PlayerId, int MissionId, long FirstClick, long? Settled);

    // One statement in the transaction that counts the refusal: the count and its row commit together.
    private static Task<int> RecordRefusalAsync(DbConnection c, DbTransaction tx, long playerId, Refusal refusal, long now) =>
        c.ExecAsync("INSERT INTO refusal_events(player_id, rule, code, created) VALUES ($1, $2, $3, $4)", tx, playerId, refusal.Rule, refusal.Code, now);

    /// <summary>The refusals made from <paramref name="from"/> (inclusive) to <paramref name="to"/> (exclusive), Unix seconds, in order.</summary>
    public Task<List<RefusalEvent>> EconomyRefusalEventsAsync(long from, long to) => ReadAsync(c => c.QueryAsync(
        "SELECT player_id, rule, code, created FROM refusal_events WHERE created >= $1 AND created < $2 ORDER BY id",
        r => new RefusalEvent(Long(r, 0), r.GetString(1), Int(r, 2), Long(r, 3)), null, from, to));

    /// <summary>The try-play offers first opened in the span.</summary>
    public Task<List<EconomyOfferClick>> EconomyOfferClicksAsync(long from, long to) => ReadAsync(c => c.QueryAsync(
        "SELECT player_id, mission_id, first_click, settled FROM offer_clicks WHERE first_click >= $1 AND first_click < $2 ORDER BY first_click",
        r => new EconomyOfferClick(Long(r, 0), Int(r, 1), Long(r, 2), NullableLong(r, 3)), null, from, to));
}
