using System.Data.Common;

namespace SlideMerge.Server.Storage;

public sealed partial class GameStore
{
    /// <summary>Everything the developer console and the tests look at for one player.</summary>
    public Task<object?> PlayerStateAsync(long playerId) => ReadAsync<object?>(async c =>
    {
        var p = await GetPlayerAsync(c, null, playerId).ConfigureAwait(false);
        if (p is null) return null;
        Task<long> Sum(string purse) => c.ScalarAsync<long>("SELECT coalesce(SUM(delta), 0) FROM ledger WHERE player_id = $1 AND purse = $2",
            null, playerId, purse);
        return new
        {
            player = new
            {
                p.Id, p.Kind, p.Ident, p.Nickname, p.Channel, p.RegTime, p.Hongbao, p.Balance, p.Qq, p.GmOaid, p.WatchAd,
                p.LastLogin, p.LoginCount,
            },
            ledger = new { hongbao = await Sum(Hongbao).ConfigureAwait(false), balance = await Sum(Balance).ConfigureAwait(false) },
            credits = await c.QueryAsync("SELECT purse, reason, SUM(delta), COUNT(*) FROM ledger WHERE player_id = $1 GROUP BY purse, reason",
                r => new { purse = r.GetString(0), reason = r.GetString(1), total = r.GetInt64(2), count = r.GetInt64(3) }, null, playerId).ConfigureAwait(false),
            rewards = await c.ScalarAsync<long>("SELECT COUNT(*) FROM rewards WHERE player_id = $1", null, playerId).ConfigureAwait(false),
            showingsToday = await c.QueryAsync(
                "SELECT type_code, status, COUNT(*) FROM showings WHERE player_id = $1 AND day = $2 GROUP BY type_code, status",
                r => new { typeCode = r.GetInt32(0), status = r.GetInt32(1), count = r.GetInt64(2) }, null, playerId, clock.Today).ConfigureAwait(false),
            keysUnused = await c.ScalarAsync<long>("SELECT COUNT(*) FROM ad_keys WHERE player_id = $1 AND used IS NULL", null, playerId).ConfigureAwait(false),
            signIns = await c.QueryAsync("SELECT day, sign_id, amount FROM sign_ins WHERE player_id = $1 ORDER BY day DESC",
                r => new { day = r.GetString(0), signId = r.GetInt32(1), amount = r.GetInt64(2) }, null, playerId).ConfigureAwait(false),
            withdrawals = await c.QueryAsync($"SELECT {WithdrawalRow.Columns} FROM withdrawals WHERE player_id = $1 ORDER BY id DESC",
                WithdrawalRow.Read, null, playerId).ConfigureAwait(false),
            offerClicks = await c.QueryAsync("SELECT mission_id, clicks, first_click, settled FROM offer_clicks WHERE player_id = $1",
                r => new { missionId = r.GetInt32(0), clicks = r.GetInt32(1), firstClick = r.GetInt64(2), settled = r.NullableInt64(3) },
                null, playerId).ConfigureAwait(false),
            logs = await c.ScalarAsync<long>("SELECT COUNT(*) FROM activity_logs WHERE player_id = $1", null, playerId).ConfigureAwait(false),
            pings = await c.ScalarAsync<long>("SELECT COUNT(*) FROM ping_reports WHERE player_id = $1", null, playerId).ConfigureAwait(false),
            deviceReports = await c.ScalarAsync<long>("SELECT COUNT(*) FROM device_reports WHERE player_id = $1", null, playerId).ConfigureAwait(false),
        };
    });

    public Task<List<object>> PlayersAsync() => ReadAsync(async c => await c.QueryAsync(
        "SELECT id, kind, ident, nickname, hongbao, balance FROM players ORDER BY id",
        r => (object)new
        {
            id = r.GetInt64(0), kind = r.GetString(1), ident = r.GetString(2), nickname = r.GetString(3),
            hongbao = r.GetInt64(4), balance = r.GetInt64(5)
        }).ConfigureAwait(false));

    /// <summary>A console credit, booked in the ledger like any other so the books still balance.</summary>
    public Task<PlayerRow?> AdminCreditAsync(long playerId, long hongbao, long balance) =>
        WriteAsync(async (c, tx) =>
        {
            await LockPlayerAsync(c, tx, playerId).ConfigureAwait(false);
            if (await GetPlayerAsync(c, tx, playerId).ConfigureAwait(false) is null) return null;
            if (hongbao != 0) await MoveAsync(c, tx, playerId, Hongbao, hongbao, "admin", "").ConfigureAwait(false);
            if (balance != 0) await MoveAsync(c, tx, playerId, Balance, balance, "admin", "").ConfigureAwait(false);
            return await GetPlayerAsync(c, tx, playerId).ConfigureAwait(false);
        });

    /// <summary>Empties every table. Ids keep counting up, so a token of a removed player never names a new one.</summary>
    public async Task ResetAsync()
    {
        await WriteAsync(async (c, tx) =>
        {
            TouchAll();
            foreach (var table in Schema.TablesChildrenFirst)
                await c.ExecAsync("DELETE FROM " + table, tx).ConfigureAwait(false);
        }).ConfigureAwait(false);
        // The players this instance knew are gone. Another instance on the same database still takes their tokens
        // until it restarts; whatever such a request tries then fails on the missing row and stores nothing.
        existing.Clear();
    }

    /// <summary>Rows per table of game data, for the console and the tests that check nothing was stored.</summary>
    public Task<Dictionary<string, long>> TableCountsAsync() => ReadAsync(async c =>
    {
        var counts = new Dictionary<string, long>();
        foreach (var table in Schema.GameTables) counts[table] = await c.ScalarAsync<long>("SELECT COUNT(*) FROM " + table).ConfigureAwait(false);
        return counts;
    });

    internal Task<T> ReadRawAsync<T>(Func<DbConnection, Task<T>> work) => Db.ReadAsync(work);

    /// <summary>One value of a query of the caller's own (tests and the console look at stored rows with it).</summary>
    public Task<T> ScalarAsync<T>(string sql, params object?[] args) => ReadAsync(c => c.ScalarAsync<T>(sql, null, args));

    /// <summary>The rows of a query of the caller's own, on either backend.</summary>
    public Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params object?[] args) =>
        ReadAsync(c => c.QueryAsync(sql, map, null, args));
}
