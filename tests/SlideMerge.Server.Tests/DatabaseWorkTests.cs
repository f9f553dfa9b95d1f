using Npgsql;
using SlideMerge.Protocol;
using SlideMerge.Server.Storage;
using Xunit.Abstractions;

namespace SlideMerge.Server.Tests;

/// <summary>Runs alone: the write counter (transaction ids) is the whole cluster's, and no other test may move it meanwhile.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DatabaseCounters
{
    public const string Name = "database counters";
}

/// <summary>
/// What one paid video costs PostgreSQL, the payout rules on: the statements the server sends (pg_stat_statements),
/// the transactions it ends (pg_stat_database) and how many of them wrote (transaction ids taken). A fact about the
/// code, not a timing: the same chain always takes the same statements.
/// </summary>
[Collection(DatabaseCounters.Name)]
public sealed class DatabaseWorkTests(ITestOutputHelper output)
{
    private static readonly ClientInfo Info = WireClient.Client;

    // What the video's chain may cost: key, pre-registration, start of play, ad record, update, reward, the
    // player's page, and the ad network's callback. Seven of them write; the page only reads.
    private const int MaxStatements = 15, MaxWrites = 7, Requests = 8;

    [PostgresFact]
    public async Task OneVideoChainStaysWithinItsStatementAndCommitBudget()
    {
        await using var database = await TestDatabase.CreateOwnDatabaseAsync();
        await using var t = await TestServer.StartAsync(database: database);
        var counters = new Counters(database.DatabaseName!, (Storage.PostgresDatabase)t.Server.Store.Db);
        await counters.InstallAsync();
        var p = await t.PlayerAsync("861234500000001");
        // The first video warms up what every later one finds ready (the player's first showing, the keys file).
        await p.WatchVideoAsync();
        await p.PostAsync("cash/give/reward", new C_Reward(Info) { id = (await p.WatchVideoAsync()).Id });
        t.Clock.Advance(TimeSpan.FromMinutes(2));

        var atStart = await counters.ReadAsync();
        var key = await p.KeyAsync();
        var afterKey = await counters.ReadAsync();
        // The check that lets the video play is not part of the chain's budget: it is counted on its own below.
        var check = await p.PostAsync("cash/check", new C_Check(Info));
        Assert.Equal(0, check.Errcode);
        var afterCheck = await counters.ReadAsync();
        t.Clock.Advance(p.VideoLength);
        Assert.True(await p.VouchAsync(key, WireClient.PointOf("qipao")));
        var pre = (await p.OkAsync("cash/add/pre", new C_Pre(Info) { request_id = "req-chain", ecpm = 12 })).As<S_Pre>()!;
        await p.OkAsync("cash/send/time", new C_Time(Info)
        {
            id = pre.id, show_stime = t.Clock.GetUtcNow().ToUnixTimeSeconds(), ecpm = 12, video_point = "qipao", ad_code = "code-" + pre.id,
        });
        var add = (await p.OkAsync("cash/add/ad", p.AddAd(pre.id, key))).As<S_AddAd>()!;
        await p.OkAsync("cash/update", new C_Update(Info) { id = add.id, ad_code = add.ad_code });
        var reward = (await p.OkAsync("cash/give/reward", new C_Reward(Info) { id = pre.id })).As<S_Reward>()!;
        var user = await p.UserAsync();
        var atEnd = await counters.ReadAsync();
        Assert.Equal(reward.user!.hongbao, user.hongbao);

        var chain = atEnd - afterCheck + (afterKey - atStart);
        var checkCost = afterCheck - afterKey;
        var report = $"chain: {chain}; check: {checkCost}\n{chain.Statements}";
        output.WriteLine(report);
        Assert.True(chain.StatementCount <= MaxStatements, $"{chain.StatementCount} statements (at most {MaxStatements}): {report}");
        Assert.True(chain.Writes <= MaxWrites, $"{chain.Writes} writing transactions (at most {MaxWrites}): {report}");
        Assert.True(chain.Transactions <= Requests, $"{chain.Transactions} transactions for {Requests} requests: {report}");
        Assert.True(checkCost.Writes <= 1 && checkCost.StatementCount <= 1, $"the check: {report}");
    }

    [PostgresFact]
    public async Task ARewardReadsOnlyTheCallbacksOfItsOwnKeyHoweverManyOthersWait()
    {
        await using var database = await TestDatabase.CreateOwnDatabaseAsync();
        await using var t = await TestServer.StartAsync(database: database);
        var db = (Storage.PostgresDatabase)t.Server.Store.Db;
        var counters = new Counters(database.DatabaseName!, db);
        var p = await t.PlayerAsync("861234500000002");
        await p.WatchVideoAsync();
        // Callbacks that no reward ever took: the network's, for videos closed before their reward was asked for. They
        // come faster than the table's statistics follow (held still here), as on a live server.
        await db.WriteAsync(async (c, tx) =>
        {
            await c.ExecAsync("ALTER TABLE ad_vouchers SET (autovacuum_enabled = false)", tx);
            await c.ExecAsync(
                """
                INSERT INTO ad_vouchers(transaction_id, ad_key, player_id, point, key_id, stamp, received)
                SELECT 'waiting-' || i, 'key-' || i, $1, 1, i, 0, 0 FROM generate_series(1, 3000) i
                """, tx, p.PlayerId);
            return 0;
        });

        var (id, _) = await p.WatchVideoAsync();
        var before = await counters.VoucherRowsReadAsync();
        var reward = (await p.OkAsync("cash/give/reward", new C_Reward(Info) { id = id })).As<S_Reward>()!;
        Assert.True(reward.user!.hongbao > 0);
        var read = await counters.VoucherRowsReadAsync() - before;
        Assert.True(read < 50, $"one video's reward read {read} rows of the callbacks' table and its indexes");
    }

    /// <summary>
    /// The steps of a video's road before its reward commit without waiting for the disk; what moves money waits as the
    /// database is set to (here: on, for this database, while the test cluster itself runs without).
    /// </summary>
    [PostgresTheory]
    [InlineData(Storage.Durability.Flushed, "on")]
    [InlineData(Storage.Durability.Deferred, "off")]
    public async Task AWriteCommitsAsItsDurabilitySays(Storage.Durability durability, string expected)
    {
        await using var database = await TestDatabase.CreateOwnDatabaseAsync();
        await using (var admin = new NpgsqlConnection(database.ConnectionString))
        {
            await admin.OpenAsync();
            await using var cmd = new NpgsqlCommand($"ALTER DATABASE \"{database.DatabaseName}\" SET synchronous_commit = on", admin);
            await cmd.ExecuteNonQueryAsync();
        }
        using var db = new Storage.PostgresDatabase(database.ConnectionString!);
        var inTransaction = await db.WriteAsync(async (c, tx) => await c.ScalarAsync<string>("SHOW synchronous_commit", tx), durability: durability);
        var alone = await db.WriteOneAsync(async (c, tx) => await c.ScalarAsync<string>("SHOW synchronous_commit", tx), durability: durability);
        Assert.Equal((expected, expected), (inTransaction, alone));
    }

    /// <summary>One reading of the counters: per statement text its calls, transactions of the database, transaction ids taken.</summary>
    private sealed record Reading(IReadOnlyDictionary<string, long> Calls, long Transactions, long NextXid, long WalBytes, double ExecMs)
    {
        public static Cost operator -(Reading after, Reading before) => new(
            after.Calls.Select(c => (c.Key, c.Value - before.Calls.GetValueOrDefault(c.Key))).Where(c => c.Item2 > 0)
                .ToDictionary(c => c.Key, c => c.Item2),
            after.Transactions - before.Transactions, after.NextXid - before.NextXid, after.WalBytes - before.WalBytes,
            after.ExecMs - before.ExecMs);
    }

    /// <summary>What a stretch of requests cost; the WAL bytes and execution time are for the capacity notes, not held to a budget.</summary>
    private sealed record Cost(IReadOnlyDictionary<string, long> Calls, long Transactions, long Writes, long WalBytes = 0, double ExecMs = 0)
    {
        // Transaction control is counted as transactions, not statements.
        public long StatementCount => Calls.Where(c => !IsControl(c.Key)).Sum(c => c.Value);

        public string Statements => string.Join("\n", Calls.OrderByDescending(c => c.Value).Select(c => $"{c.Value,3} x {c.Key}"));

        private static bool IsControl(string sql) =>
            sql.TrimStart().Split(' ', 2)[0].ToUpperInvariant() is "BEGIN" or "COMMIT" or "ROLLBACK" or "START";

        public static Cost operator +(Cost a, Cost b) => new(
            a.Calls.Concat(b.Calls).GroupBy(c => c.Key).ToDictionary(g => g.Key, g => g.Sum(c => c.Value)),
            a.Transactions + b.Transactions, a.Writes + b.Writes, a.WalBytes + b.WalBytes, a.ExecMs + b.ExecMs);

        public override string ToString() =>
            $"{StatementCount} statements, {Transactions} transactions, {Writes} writing, {WalBytes} WAL bytes, {ExecMs:F2} ms executing";
    }

    private sealed class Counters(string database, Storage.PostgresDatabase server)
    {
        public async Task InstallAsync()
        {
            await using var c = await OpenAsync();
            try
            {
                await using var cmd = new NpgsqlCommand("CREATE EXTENSION IF NOT EXISTS pg_stat_statements", c);
                await cmd.ExecuteNonQueryAsync();
                await using var probe = new NpgsqlCommand("SELECT count(*) FROM pg_stat_statements", c);
                await probe.ExecuteScalarAsync();
            }
            catch (PostgresException e)
            {
                Assert.Fail("pg_stat_statements is not available (scripts/postgres.sh preloads it): " + e.MessageText);
            }
        }

        /// <summary>The statements, transactions and WAL counted so far (see <see cref="OpenSettledAsync"/>).</summary>
        public async Task<Reading> ReadAsync()
        {
            await using var c = await OpenSettledAsync(inDatabase: false);
            var calls = new Dictionary<string, long>();
            long wal = 0;
            double exec = 0;
            await using (var cmd = new NpgsqlCommand(
                             """
                             SELECT query, sum(calls)::bigint, sum(wal_bytes)::bigint, sum(total_exec_time)::float8 FROM pg_stat_statements
                             WHERE dbid = (SELECT oid FROM pg_database WHERE datname = $1) GROUP BY query
                             """, c))
            {
                cmd.Parameters.Add(new NpgsqlParameter { Value = database });
                await using var r = await cmd.ExecuteReaderAsync();
                while (await r.ReadAsync())
                {
                    calls[r.GetString(0)] = r.GetInt64(1);
                    wal += r.GetInt64(2);
                    exec += r.GetDouble(3);
                }
            }
            // A new connection's start-up is a transaction of its own: the readings close the pool, so each window
            // opens connections afresh, which the server in service does not.
            var transactions = await ScalarAsync<long>(c,
                "SELECT xact_commit + xact_rollback - sessions FROM pg_stat_database WHERE datname = $1", database);
            var xid = await ScalarAsync<long>(c, "SELECT pg_snapshot_xmax(pg_current_snapshot())::text::bigint");
            return new Reading(calls, transactions, xid, wal, exec);
        }

        /// <summary>Rows read so far from the callbacks' table: by its indexes and by whole scans.</summary>
        public async Task<long> VoucherRowsReadAsync()
        {
            // The table statistics are the database's own: read from a connection to it.
            await using var c = await OpenSettledAsync(inDatabase: true);
            return await ScalarAsync<long>(c,
                """
                SELECT coalesce((SELECT sum(idx_tup_read) FROM pg_stat_user_indexes WHERE relname = 'ad_vouchers'), 0)
                     + coalesce((SELECT seq_tup_read FROM pg_stat_user_tables WHERE relname = 'ad_vouchers'), 0)
                """);
        }

        /// <summary>
        /// A measuring connection once the server's pooled connections have closed: a backend reports its counters
        /// only now and then, and at the latest when it ends.
        /// </summary>
        private async Task<NpgsqlConnection> OpenSettledAsync(bool inDatabase)
        {
            server.CloseIdleConnections();
            var c = await OpenAsync();
            if (inDatabase) c.ChangeDatabase(database);
            const string Others = "FROM pg_stat_activity WHERE datname = $1 AND pid <> pg_backend_pid()";
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (await ScalarAsync<long>(c, "SELECT count(*) " + Others, database) > 0)
            {
                if (DateTime.UtcNow > deadline)
                    Assert.Fail("the server's connections did not close: "
                                + await ScalarAsync<string>(c, "SELECT string_agg(state || ' ' || query, '; ') " + Others, database));
                await Task.Delay(20);
            }
            await ExecAsync(c, "SELECT pg_stat_clear_snapshot()");
            return c;
        }

        private static async Task<NpgsqlConnection> OpenAsync()
        {
            // The measuring connection is on the cluster's own database, so its statements are not counted.
            var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(TestDatabase.Postgres) { Pooling = false }.ConnectionString);
            await c.OpenAsync();
            return c;
        }

        private static async Task ExecAsync(NpgsqlConnection c, string sql)
        {
            await using var cmd = new NpgsqlCommand(sql, c);
            await cmd.ExecuteNonQueryAsync();
        }

        private static async Task<T> ScalarAsync<T>(NpgsqlConnection c, string sql, params object[] args)
        {
            await using var cmd = new NpgsqlCommand(sql, c);
            foreach (var a in args) cmd.Parameters.Add(new NpgsqlParameter { Value = a });
            return (T)Convert.ChangeType((await cmd.ExecuteScalarAsync())!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
