using System.Data.Common;

namespace SlideMerge.Server.Storage;

public sealed partial class GameStore
{
    /// <summary>Everything the developer console and the tests look at for one player.</summary>
    public object? PlayerState(long playerId) => Db.Read<object?>(c =>
    {
        var p = GetPlayer(c, null, playerId);
        if (p is null) return null;
        long Sum(string purse) => c.Scalar<long>("SELECT coalesce(SUM(delta), 0) FROM ledger WHERE player_id = $1 AND purse = $2",
            null, playerId, purse);
        return new
        {
            player = new
            {
                p.Id, p.Kind, p.Ident, p.Nickname, p.Channel, p.RegTime, p.Hongbao, p.Balance, p.Qq, p.GmOaid, p.WatchAd,
                p.LastLogin, p.LoginCount,
            },
            ledger = new { hongbao = Sum(Hongbao), balance = Sum(Balance) },
            credits = c.Query("SELECT purse, reason, SUM(delta), COUNT(*) FROM ledger WHERE player_id = $1 GROUP BY purse, reason",
                r => new { purse = r.GetString(0), reason = r.GetString(1), total = r.GetInt64(2), count = r.GetInt64(3) }, null, playerId),
            rewards = c.Scalar<long>("SELECT COUNT(*) FROM rewards WHERE player_id = $1", null, playerId),
            showingsToday = c.Query(
                "SELECT type_code, status, COUNT(*) FROM showings WHERE player_id = $1 AND day = $2 GROUP BY type_code, status",
                r => new { typeCode = r.GetInt32(0), status = r.GetInt32(1), count = r.GetInt64(2) }, null, playerId, clock.Today),
            keysUnused = c.Scalar<long>("SELECT COUNT(*) FROM ad_keys WHERE player_id = $1 AND used IS NULL", null, playerId),
            signIns = c.Query("SELECT day, sign_id, amount FROM sign_ins WHERE player_id = $1 ORDER BY day DESC",
                r => new { day = r.GetString(0), signId = r.GetInt32(1), amount = r.GetInt64(2) }, null, playerId),
            withdrawals = c.Query($"SELECT {WithdrawalRow.Columns} FROM withdrawals WHERE player_id = $1 ORDER BY id DESC",
                WithdrawalRow.Read, null, playerId),
            offerClicks = c.Query("SELECT mission_id, clicks, first_click, settled FROM offer_clicks WHERE player_id = $1",
                r => new { missionId = r.GetInt32(0), clicks = r.GetInt32(1), firstClick = r.GetInt64(2), settled = r.NullableInt64(3) },
                null, playerId),
            logs = c.Scalar<long>("SELECT COUNT(*) FROM activity_logs WHERE player_id = $1", null, playerId),
            pings = c.Scalar<long>("SELECT COUNT(*) FROM ping_reports WHERE player_id = $1", null, playerId),
            deviceReports = c.Scalar<long>("SELECT COUNT(*) FROM device_reports WHERE player_id = $1", null, playerId),
        };
    });

    public List<object> Players() => Db.Read(c => c.Query(
        "SELECT id, kind, ident, nickname, hongbao, balance FROM players ORDER BY id",
        r => (object)new
        {
            id = r.GetInt64(0), kind = r.GetString(1), ident = r.GetString(2), nickname = r.GetString(3),
            hongbao = r.GetInt64(4), balance = r.GetInt64(5)
        }));

    /// <summary>A console credit, booked in the ledger like any other so the books still balance.</summary>
    public Task<PlayerRow?> AdminCreditAsync(long playerId, long hongbao, long balance) =>
        WriteAsync((c, tx) =>
        {
            LockPlayer(c, tx, playerId);
            if (GetPlayer(c, tx, playerId) is null) return null;
            if (hongbao != 0) Move(c, tx, playerId, Hongbao, hongbao, "admin", "");
            if (balance != 0) Move(c, tx, playerId, Balance, balance, "admin", "");
            return GetPlayer(c, tx, playerId);
        });

    /// <summary>Empties every table. Ids keep counting up, so a token of a removed player never names a new one.</summary>
    public async Task ResetAsync()
    {
        await WriteAsync((c, tx) =>
        {
            TouchAll();
            foreach (var table in Schema.TablesChildrenFirst)
                c.Exec("DELETE FROM " + table, tx);
        }).ConfigureAwait(false);
        // The players this instance knew are gone. Another instance on the same database still takes their tokens
        // until it restarts; whatever such a request tries then fails on the missing row and stores nothing.
        existing.Clear();
    }

    /// <summary>Rows per table of game data, for the console and the tests that check nothing was stored.</summary>
    public Dictionary<string, long> TableCounts() => Db.Read(c =>
        Schema.GameTables.ToDictionary(t => t, t => c.Scalar<long>("SELECT COUNT(*) FROM " + t)));

    internal T ReadRaw<T>(Func<DbConnection, T> work) => Db.Read(work);

    /// <summary>One value of a query of the caller's own (tests and the console look at stored rows with it).</summary>
    public T Scalar<T>(string sql, params object?[] args) => Db.Read(c => c.Scalar<T>(sql, null, args));

    /// <summary>The rows of a query of the caller's own, on either backend.</summary>
    public List<T> Query<T>(string sql, Func<DbDataReader, T> map, params object?[] args) => Db.Read(c => c.Query(sql, map, null, args));
}
