using System.Data.Common;

namespace SlideMerge.Server.Storage;

/// <summary>What the operator's web console reads: one query per table shown, read-only, parameterised.</summary>
public sealed partial class GameStore
{
    public sealed record PlayerListRow(long Id, string Kind, string Ident, string Nickname, string Channel, long Hongbao, long Balance,
        string? Qq, long RegTime, long LastLogin);

    public sealed record LedgerLine(long Id, string Purse, long Delta, string Reason, string Ref, long Created);

    public sealed record ShowingLine(long Id, int TypeCode, string Day, long Created, int Status, string? VideoPoint, string? AdCode,
        long Reward, long? Credited, string? CreditKind, long? CreditedAt);

    public sealed record SignInLine(string Day, int SignId, long ShowingId, long Amount, long Created);

    public sealed record OfferClickLine(int MissionId, string PlatformCode, int Clicks, long FirstClick, long LastClick, long? Settled);

    public sealed record QqBindLine(string Qq, long Created);

    public sealed record PlayerPage(PlayerRow Player, long LedgerHongbao, long LedgerBalance, List<LedgerLine> Ledger, long LedgerLines,
        List<ShowingLine> Showings, long ShowingCount, List<WithdrawalRow> Withdrawals, List<SignInLine> SignIns,
        List<OfferClickLine> OfferClicks, List<QqBindLine> QqBinds);

    // Whoever searches types what they like: the text goes in as a parameter, and its LIKE wildcards are escaped
    // so "50%" finds "50%" rather than everything that starts with "50".
    // Digits alone name an id or a QQ number exactly ("1" is player 1, not every player with a 1 in the nickname).
    private const string PlayerFilter =
        "($1 = '' OR CAST(id AS TEXT) = $1 OR qq = $1 OR ($3 = 0 AND (lower(nickname) LIKE $2 ESCAPE '!' OR lower(ident) LIKE $2 ESCAPE '!'"
        + " OR lower(channel) LIKE $2 ESCAPE '!')))";

    private static string LikePattern(string text) =>
        "%" + text.ToLowerInvariant().Replace("!", "!!").Replace("%", "!%").Replace("_", "!_") + "%";

    /// <summary>
    /// Players whose id or QQ number is the search text, or (for a text that is not all digits) whose nickname,
    /// identity or channel holds it; newest first.
    /// </summary>
    public Task<(List<PlayerListRow> Rows, long Total)> SearchPlayersAsync(string search, int limit, int offset)
    {
        search = search.Trim();
        var like = LikePattern(search);
        var digits = search.Length > 0 && search.All(char.IsAsciiDigit) ? 1L : 0L;
        return ReadAsync<(List<PlayerListRow>, long)>(async c => (
            await c.QueryAsync(
                $"SELECT id, kind, ident, nickname, channel, hongbao, balance, qq, reg_time, last_login FROM players WHERE {PlayerFilter}"
                + " ORDER BY id DESC LIMIT $4 OFFSET $5",
                r => new PlayerListRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), Long(r, 5), Long(r, 6),
                    r.NullableString(7), Long(r, 8), Long(r, 9)),
                null, search, like, digits, (long)limit, (long)offset).ConfigureAwait(false),
            await c.ScalarAsync<long>($"SELECT COUNT(*) FROM players WHERE {PlayerFilter}", null, search, like, digits).ConfigureAwait(false)));
    }

    /// <summary>One player as the console's player page shows it; the long lists are cut at <paramref name="limit"/>, newest first.</summary>
    public Task<PlayerPage?> PlayerPageDataAsync(long playerId, int limit) => ReadAsync(async c =>
    {
        var p = await GetPlayerAsync(c, null, playerId).ConfigureAwait(false);
        if (p is null) return null;
        Task<long> Sum(string purse) => c.ScalarAsync<long>("SELECT coalesce(SUM(delta), 0) FROM ledger WHERE player_id = $1 AND purse = $2",
            null, playerId, purse);
        var ledger = await c.QueryAsync("SELECT id, purse, delta, reason, ref, created FROM ledger WHERE player_id = $1 ORDER BY id DESC LIMIT $2",
            r => new LedgerLine(r.GetInt64(0), r.GetString(1), Long(r, 2), r.GetString(3), r.GetString(4), Long(r, 5)), null, playerId,
            (long)limit).ConfigureAwait(false);
        // A showing's credit is its rewards row; the ledger line beside it is found by its reference "showing:N".
        var showings = await c.QueryAsync(
            """
            SELECT s.id, s.type_code, s.day, s.created, s.status, s.video_point, s.ad_code, s.reward, r.amount, r.kind, r.created
            FROM showings s LEFT JOIN rewards r ON r.showing_id = s.id
            WHERE s.player_id = $1 ORDER BY s.id DESC LIMIT $2
            """,
            r => new ShowingLine(r.GetInt64(0), Int(r, 1), r.GetString(2), Long(r, 3), Int(r, 4), r.NullableString(5), r.NullableString(6),
                Long(r, 7), NullableLong(r, 8), r.NullableString(9), NullableLong(r, 10)),
            null, playerId, (long)limit).ConfigureAwait(false);
        return new PlayerPage(p, await Sum(Hongbao).ConfigureAwait(false), await Sum(Balance).ConfigureAwait(false), ledger,
            await c.ScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE player_id = $1", null, playerId).ConfigureAwait(false),
            showings,
            await c.ScalarAsync<long>("SELECT COUNT(*) FROM showings WHERE player_id = $1", null, playerId).ConfigureAwait(false),
            await c.QueryAsync($"SELECT {WithdrawalRow.Columns} FROM withdrawals WHERE player_id = $1 ORDER BY id DESC LIMIT $2", WithdrawalRow.Read,
                null, playerId, (long)limit).ConfigureAwait(false),
            await c.QueryAsync("SELECT day, sign_id, showing_id, amount, created FROM sign_ins WHERE player_id = $1 ORDER BY day DESC LIMIT $2",
                r => new SignInLine(r.GetString(0), Int(r, 1), Long(r, 2), Long(r, 3), Long(r, 4)), null, playerId, (long)limit).ConfigureAwait(false),
            await c.QueryAsync(
                "SELECT mission_id, platform_code, clicks, first_click, last_click, settled FROM offer_clicks WHERE player_id = $1"
                + " ORDER BY first_click DESC, mission_id LIMIT $2",
                r => new OfferClickLine(Int(r, 0), r.GetString(1), Int(r, 2), Long(r, 3), Long(r, 4), NullableLong(r, 5)), null, playerId,
                (long)limit).ConfigureAwait(false),
            await c.QueryAsync("SELECT qq, created FROM qq_binds WHERE player_id = $1 ORDER BY id DESC LIMIT $2",
                r => new QqBindLine(r.GetString(0), Long(r, 1)), null, playerId, (long)limit).ConfigureAwait(false));
    });

    /// <summary>Whether the database answers a query on the game's tables (the health check).</summary>
    public Task ProbeAsync() => ReadAsync(c => c.ScalarAsync<long>("SELECT COUNT(*) FROM players WHERE id = $1", null, 0L));

    // The backends give INTEGER columns as 32 or 64 bits; the console reads either.
    private static long Long(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
    private static long? NullableLong(DbDataReader r, int i) => r.IsDBNull(i) ? null : Long(r, i);
    private static int Int(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
}
