using System.Data.Common;
using SlideMerge.Server.Settings;

namespace SlideMerge.Server.Storage;

/// <summary>
/// Every read and change of the game's data. A method that moves money does all its checks and the move
/// inside one write transaction, so what it checked is still true when it commits.
/// </summary>
public sealed partial class GameStore(Database db, ServerClock clock, ServerSettings settings, IMoneyMoveCounter? metrics = null)
{
    public const string Hongbao = "hongbao";
    public const string Balance = "balance";

    public Database Db { get; } = db;

    // Every request looks its player up. Where this process is the database's only writer (SQLite) the rows
    // are kept here and dropped by any write that changes them; with several instances on one database
    // (PostgreSQL) another instance may change a row at any moment, so every request reads it afresh. Money
    // is never decided from this copy either way: the changes read the row inside their own transaction.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, PlayerRow> players = new();
    private readonly bool cachePlayers = db.SoleWriter;
    private long playerWrites;
    private readonly List<long> touched = [];
    private bool touchedAll;

    public ValueTask<PlayerRow?> GetPlayerAsync(long id)
    {
        if (!cachePlayers) return new ValueTask<PlayerRow?>(Db.ReadPlayerAsync(id));
        return players.TryGetValue(id, out var known) ? ValueTask.FromResult<PlayerRow?>(known) : ReadAndKeepAsync(id);
    }

    private async ValueTask<PlayerRow?> ReadAndKeepAsync(long id)
    {
        var writes = Volatile.Read(ref playerWrites);
        var row = await Db.ReadPlayerAsync(id).ConfigureAwait(false);
        // A write that ended while we read may have made the row stale: keep it only if none did, and check
        // again after keeping it, since such a write may have dropped the entry just before we put it in.
        if (row is not null && Volatile.Read(ref playerWrites) == writes && players.TryAdd(id, row)
            && Volatile.Read(ref playerWrites) != writes)
            players.TryRemove(new KeyValuePair<long, PlayerRow>(id, row));
        return row;
    }

    // Players are never deleted, so a player once found exists for good, on every instance: a request whose
    // endpoint needs only the id costs no read of the row. Bounded: past the limit it starts over.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, bool> existing = new();
    private const int ExistingLimit = 1 << 18;

    /// <summary>Whether the player exists; <c>Row</c> is the row when this call had to read it.</summary>
    public ValueTask<(bool Found, PlayerRow? Row)> FindPlayerAsync(long id) =>
        existing.ContainsKey(id) ? ValueTask.FromResult<(bool, PlayerRow?)>((true, null)) : ReadToFindAsync(id);

    private async ValueTask<(bool Found, PlayerRow? Row)> ReadToFindAsync(long id)
    {
        var row = await GetPlayerAsync(id).ConfigureAwait(false);
        if (row is null) return (false, null);
        if (existing.Count >= ExistingLimit) existing.Clear();
        existing.TryAdd(id, true);
        return (true, row);
    }

    /// <summary>Takes the player's row for the rest of the transaction and reads it, in one statement.</summary>
    private Task<PlayerRow?> LockAndReadPlayerAsync(DbConnection c, DbTransaction tx, long playerId) =>
        c.QuerySingleAsync($"SELECT {PlayerRow.Columns} FROM players WHERE id = $1{Db.ForUpdate}", PlayerRow.Read, tx, playerId);

    /// <summary>
    /// Holds the player's row, then runs <paramref name="sql"/>, which sees every change made before the hold was
    /// granted: both in one round trip where the backend batches. Where the transaction holds the whole database
    /// already (SQLite) there is nothing to hold.
    /// </summary>
    private async Task<T?> AfterLockAsync<T>(DbConnection c, DbTransaction tx, long playerId, string sql, Func<DbDataReader, T> map,
        object?[] args) where T : class
    {
        if (Db.ForUpdate.Length == 0) return await c.QuerySingleAsync(sql, map, tx, args).ConfigureAwait(false);
        return (await c.QueryTwoAsync(tx, $"SELECT id FROM players WHERE id = $1{Db.ForUpdate}", static _ => Held, [playerId], sql, map, args)
            .ConfigureAwait(false)).Second;
    }

    private static readonly object Held = new();

    /// <summary>Marks a player row as changed by the running write; called inside the write gate.</summary>
    private void Touch(long playerId)
    {
        if (cachePlayers) touched.Add(playerId);
    }

    private void TouchAll() => touchedAll = cachePlayers;

    /// <summary>Takes the player's row for the rest of the transaction: the checks that follow see every earlier change of this player.</summary>
    private Task LockPlayerAsync(DbConnection c, DbTransaction tx, long playerId) => Db.LockPlayerAsync(c, tx, playerId);

    /// <summary>Every write of the store: one transaction, then the changed player rows are dropped from the copy.</summary>
    private Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, Durability durability = Durability.Flushed) =>
        metrics is null ? Db.WriteAsync(work, ForgetTouched, durability) : CountedWriteAsync(work, metrics, durability);

    /// <summary>A write of one statement (see <see cref="Database.WriteOneAsync{T}"/>); it moves no money.</summary>
    private Task<T> WriteOneAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> work, Durability durability = Durability.Flushed) =>
        Db.WriteOneAsync(work, ForgetTouched, durability);

    private Task WriteAsync(Func<DbConnection, DbTransaction, Task> work) => WriteAsync<bool>(async (c, tx) =>
    {
        await work(c, tx).ConfigureAwait(false);
        return true;
    });

    /// <summary>A read on a connection of its own, outside any transaction.</summary>
    private Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work) => Db.ReadAsync(work);

    // The money moves of running transactions, keyed by transaction: a transaction that rolls back, or loses a
    // race and runs again, must not count what it undid. Only the moves of the attempt that committed are counted.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<DbTransaction, List<MoneyMove>> moving = new();

    private async Task<T> CountedWriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, IMoneyMoveCounter counter, Durability durability)
    {
        List<MoneyMove>? moved = null;
        var result = await Db.WriteAsync(async (c, tx) =>
        {
            try
            {
                var value = await work(c, tx).ConfigureAwait(false);
                moved = moving.TryGetValue(tx, out var list) ? list : null;
                return value;
            }
            finally
            {
                moving.TryRemove(tx, out _);
            }
        }, ForgetTouched, durability).ConfigureAwait(false);
        if (moved is not null) counter.MoneyMoved(moved);
        return result;
    }

    private void ForgetTouched()
    {
        if (!cachePlayers || (touched.Count == 0 && !touchedAll)) return;
        Interlocked.Increment(ref playerWrites);
        if (touchedAll) players.Clear();
        foreach (var id in touched) players.TryRemove(id, out _);
        touched.Clear();
        touchedAll = false;
    }

    private static Task<PlayerRow?> GetPlayerAsync(DbConnection c, DbTransaction? tx, long id) =>
        c.QuerySingleAsync($"SELECT {PlayerRow.Columns} FROM players WHERE id = $1", PlayerRow.Read, tx, id);

    /// <summary>Finds the player of a device or WeChat account, making one on the first login.</summary>
    public Task<(PlayerRow Player, bool Created)> LoginAsync(string kind, string ident, string channel, string factsJson) =>
        WriteAsync(async (c, tx) => await LoginAsync(c, tx, kind, ident, channel, factsJson).ConfigureAwait(false));

    private async Task<(PlayerRow Player, bool Created)> LoginAsync(DbConnection c, DbTransaction tx, string kind, string ident, string channel, string factsJson)
    {
        var now = clock.UnixSeconds;
        var found = await c.QuerySingleAsync($"SELECT {PlayerRow.Columns} FROM players WHERE kind = $1 AND ident = $2",
            PlayerRow.Read, tx, kind, ident).ConfigureAwait(false);
        var created = found is null;
        long id;
        if (found is null)
        {
            var np = settings.NewPlayer;
            id = await c.ScalarAsync<long>(
                """
                    INSERT INTO players(kind, ident, nickname, headimg, channel, reg_time, last_login, login_count)
                    VALUES ($1, $2, '', $3, $4, $5, $5, 0) RETURNING id
                    """, tx, kind, ident, np.Headimg, channel, now).ConfigureAwait(false);
            await c.ExecAsync("UPDATE players SET nickname = $2 WHERE id = $1", tx, id, np.NicknamePrefix + id).ConfigureAwait(false);
            if (np.Hongbao > 0) await MoveAsync(c, tx, id, Hongbao, np.Hongbao, "new_player", "").ConfigureAwait(false);
            if (np.Balance > 0) await MoveAsync(c, tx, id, Balance, np.Balance, "new_player", "").ConfigureAwait(false);
        }
        else
        {
            id = found.Id;
        }
        await c.ExecAsync("UPDATE players SET last_login = $2, login_count = login_count + 1 WHERE id = $1", tx, id, now).ConfigureAwait(false);
        Touch(id);
        await c.ExecAsync("INSERT INTO device_reports(player_id, kind, created, facts) VALUES ($1, 'login', $2, $3)", tx, id, now, factsJson).ConfigureAwait(false);
        return ((await GetPlayerAsync(c, tx, id).ConfigureAwait(false))!, created);
    }

    /// <summary>A token login: the player exists already; the login is counted and its facts kept.</summary>
    public Task<PlayerRow?> TokenLoginAsync(long playerId, string factsJson) =>
        WriteAsync(async (c, tx) =>
        {
            var now = clock.UnixSeconds;
            Touch(playerId);
            if (await c.ExecAsync("UPDATE players SET last_login = $2, login_count = login_count + 1 WHERE id = $1", tx, playerId, now).ConfigureAwait(false) != 1)
                return null;
            await c.ExecAsync("INSERT INTO device_reports(player_id, kind, created, facts) VALUES ($1, 'login', $2, $3)", tx, playerId, now, factsJson).ConfigureAwait(false);
            return await GetPlayerAsync(c, tx, playerId).ConfigureAwait(false);
        });

    /// <summary>Keeps a device record or check report; a record with a verdict sets the player's ad switch.</summary>
    public Task DeviceReportAsync(long playerId, string kind, string factsJson, int? watchAd) =>
        WriteAsync(async (c, tx) =>
        {
            await c.ExecAsync("INSERT INTO device_reports(player_id, kind, created, watch_ad, facts) VALUES ($1, $2, $3, $4, $5)",
                tx, playerId, kind, clock.UnixSeconds, watchAd, factsJson).ConfigureAwait(false);
            if (watchAd is { } w) await c.ExecAsync("UPDATE players SET watch_ad = $2 WHERE id = $1", tx, playerId, w).ConfigureAwait(false);
            Touch(playerId);
        });

    public Task CollectOaidAsync(long playerId, string oaid) =>
        WriteAsync(async (c, tx) =>
        {
            await c.ExecAsync("UPDATE players SET gm_oaid = $2 WHERE id = $1", tx, playerId, oaid).ConfigureAwait(false);
            Touch(playerId);
        });

    public Task AddLogAsync(long? playerId, string log, string api) =>
        WriteAsync(async (c, tx) => await c.ExecAsync("INSERT INTO activity_logs(player_id, created, log, api) VALUES ($1, $2, $3, $4)",
            tx, playerId, clock.UnixSeconds, log, api).ConfigureAwait(false));

    public Task AddPingAsync(long playerId, string ping, int tag) =>
        WriteAsync(async (c, tx) => await c.ExecAsync("INSERT INTO ping_reports(player_id, created, ping, tag) VALUES ($1, $2, $3, $4)",
            tx, playerId, clock.UnixSeconds, ping, tag).ConfigureAwait(false));

    public Task<Outcome<PlayerRow>> BindQqAsync(long playerId, string qq) =>
        WriteAsync<Outcome<PlayerRow>>(async (c, tx) =>
        {
            var limit = settings.Rules.Accounts;
            if (limit.Enabled && limit.PlayersPerQq > 0
                && await c.ScalarAsync<long>("SELECT COUNT(*) FROM players WHERE qq = $1 AND id <> $2", tx, qq, playerId).ConfigureAwait(false) >= limit.PlayersPerQq)
            {
                await FlagAsync(c, tx, playerId, RuleNames.QqPlayers, $"bound QQ {qq}, which {limit.PlayersPerQq} other players have").ConfigureAwait(false);
                return Codes.QqTooManyPlayers;
            }
            await c.ExecAsync("UPDATE players SET qq = $2 WHERE id = $1", tx, playerId, qq).ConfigureAwait(false);
            Touch(playerId);
            await c.ExecAsync("INSERT INTO qq_binds(player_id, qq, created) VALUES ($1, $2, $3)", tx, playerId, qq, clock.UnixSeconds).ConfigureAwait(false);
            return (await GetPlayerAsync(c, tx, playerId).ConfigureAwait(false))!;
        });

    /// <summary>
    /// Moves money into or out of a purse and writes the ledger line that explains it. The purse name is
    /// one of two constants, so the SQL text is fixed; the caller has checked that a debit is covered.
    /// </summary>
    private async Task MoveAsync(DbConnection c, DbTransaction tx, long playerId, string purse, long delta, string reason, string reference)
    {
        var sql = purse switch
        {
            Hongbao => "UPDATE players SET hongbao = hongbao + $2 WHERE id = $1 AND hongbao + $2 >= 0",
            Balance => "UPDATE players SET balance = balance + $2 WHERE id = $1 AND balance + $2 >= 0",
            _ => throw new ArgumentOutOfRangeException(nameof(purse)),
        };
        Touch(playerId);
        if (await c.ExecAsync(sql, tx, playerId, delta).ConfigureAwait(false) != 1)
            throw new InvalidOperationException($"money move of {delta} on {purse} of player {playerId} was not covered");
        await c.ExecAsync("INSERT INTO ledger(player_id, purse, delta, reason, ref, created) VALUES ($1, $2, $3, $4, $5, $6)",
            tx, playerId, purse, delta, reason, reference, clock.UnixSeconds).ConfigureAwait(false);
        if (metrics is not null) moving.GetOrAdd(tx, _ => []).Add(new MoneyMove(purse, reason, delta));
    }

    /// <summary>Rewarded videos of kind 100 recorded today (their ad record came with a valid key).</summary>
    private async Task<int> RecordedVideosTodayAsync(DbConnection c, DbTransaction? tx, long playerId) => await RecordedVideosOnAsync(c, tx, playerId, clock.Today).ConfigureAwait(false);

    private static async Task<int> RecordedVideosOnAsync(DbConnection c, DbTransaction? tx, long playerId, string day) =>
        await c.ScalarAsync<int>("SELECT COUNT(*) FROM showings WHERE player_id = $1 AND day = $2 AND type_code = 100 AND status = 3",
            tx, playerId, day).ConfigureAwait(false);

    public Task<int> RecordedVideosTodayAsync(long playerId) => ReadAsync(async c => await RecordedVideosTodayAsync(c, null, playerId).ConfigureAwait(false));
}
