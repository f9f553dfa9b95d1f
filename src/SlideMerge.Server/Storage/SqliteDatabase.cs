using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace SlideMerge.Server.Storage;

/// <summary>
/// The SQLite file of one data folder. Writes go one at a time through an in-process gate, each inside its
/// own IMMEDIATE transaction, so a check and the change it guards can never be split by another request;
/// reads run in parallel thanks to WAL. The gate is a semaphore waited for asynchronously, not a lock: a write's
/// work is awaited inside it (the driver runs it synchronously, but nothing here counts on that), and a lock may
/// neither be held across an await nor released by another thread.
/// </summary>
public sealed class SqliteDatabase : Database
{
    private readonly string connectionString;
    private readonly SemaphoreSlim writeGate = new(1, 1);

    public SqliteDatabase(string file)
    {
        File = file;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string File { get; }
    public override string Backend => "sqlite";
    public override string Description => "SQLite " + File;
    public override bool SoleWriter => true;

    public override async Task<DbConnection> OpenAsync() => await OpenSqliteAsync().ConfigureAwait(false);

    private async Task<SqliteConnection> OpenSqliteAsync()
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync().ConfigureAwait(false);
        // The pool hands back the same native handle many times and pragmas stay set on it, so each handle
        // is set up once; running them on every open cost more than the query itself.
        var handle = connection.Handle!;
        if (!Prepared.TryGetValue(handle, out _))
        {
            // FULL makes every committed money change survive a crash of the machine, not only of the process.
            await connection.ExecAsync("PRAGMA busy_timeout = 10000; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON;").ConfigureAwait(false);
            Prepared.AddOrUpdate(handle, Marker);
        }
        return connection;
    }

    private static readonly ConditionalWeakTable<SQLitePCL.sqlite3, object> Prepared = new();
    private static readonly object Marker = new();

    public override async Task MigrateAsync()
    {
        await using var connection = await OpenSqliteAsync().ConfigureAwait(false);
        var mode = await connection.ScalarAsync<string>("PRAGMA journal_mode = WAL;").ConfigureAwait(false);
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"The database {File} could not be switched to WAL mode (got {mode}).");

        var version = await connection.ScalarAsync<long>("PRAGMA user_version;").ConfigureAwait(false);
        if (version > Schema.SqliteMigrations.Count)
            throw new InvalidOperationException(
                $"The database {File} was made by a newer server (schema {version}, this server knows {Schema.SqliteMigrations.Count}).");

        for (var v = (int)version; v < Schema.SqliteMigrations.Count; v++)
        {
            await using var tx = await connection.BeginTransactionAsync().ConfigureAwait(false);
            await connection.ExecAsync(Schema.SqliteMigrations[v], tx).ConfigureAwait(false);
            // user_version cannot take a parameter; the value is our own loop counter.
            await connection.ExecAsync($"PRAGMA user_version = {v + 1};", tx).ConfigureAwait(false);
            await tx.CommitAsync().ConfigureAwait(false);
        }
    }

    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, Action? afterwards = null,
        Durability durability = Durability.Flushed)
    {
        await writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            await using var connection = await OpenSqliteAsync().ConfigureAwait(false);
            // IMMEDIATE: the file's write lock is taken at BEGIN, before the first check reads anything (the driver has
            // no asynchronous form of this overload; it is one local statement).
            await using var tx = connection.BeginTransaction(deferred: false);
            var result = await work(connection, tx).ConfigureAwait(false);
            await tx.CommitAsync().ConfigureAwait(false);
            return result;
        }
        finally
        {
            // Still inside the gate, after the commit or the rollback: no other write has begun yet.
            afterwards?.Invoke();
            writeGate.Release();
        }
    }

    // The IMMEDIATE transaction already holds the file's one write lock.
    public override Task LockPlayerAsync(DbConnection c, DbTransaction tx, long playerId) => Task.CompletedTask;

    public override Task<string> SharedSecretAsync(string name) =>
        throw new NotSupportedException("an SQLite data folder keeps its secrets in files");

    /// <summary>
    /// The lookup every request makes, on a connection kept open with its statement prepared: opening and
    /// preparing anew cost several times the query itself.
    /// </summary>
    public override async Task<PlayerRow?> ReadPlayerAsync(long id)
    {
        if (!sessions.TryTake(out var session)) session = new ReadSession(await OpenSqliteAsync().ConfigureAwait(false));
        try
        {
            var cmd = await session.PreparedAsync($"SELECT {PlayerRow.Columns} FROM players WHERE id = $1", id).ConfigureAwait(false);
            await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
            return await reader.ReadAsync().ConfigureAwait(false) ? PlayerRow.Read(reader) : null;
        }
        finally
        {
            if (Volatile.Read(ref disposed) == 0) sessions.Add(session);
            else session.Dispose();
        }
    }

    private readonly System.Collections.Concurrent.ConcurrentBag<ReadSession> sessions = [];
    private int disposed;

    public override void Dispose()
    {
        Interlocked.Exchange(ref disposed, 1);
        while (sessions.TryTake(out var session)) session.Dispose();
        // Pooled handles would keep the file open (and its WAL unmerged) after the server is gone.
        SqliteConnection.ClearAllPools();
    }

    /// <summary>Closes pooled handles so the file can be deleted or reopened by another process.</summary>
    public static void ReleasePool() => SqliteConnection.ClearAllPools();

    /// <summary>An open connection with the statements it has prepared, used by one read at a time (it is out of the bag meanwhile).</summary>
    private sealed class ReadSession(SqliteConnection connection) : IDisposable
    {
        private readonly Dictionary<string, SqliteCommand> commands = new(StringComparer.Ordinal);

        public async Task<SqliteCommand> PreparedAsync(string sql, params object?[] args)
        {
            if (!commands.TryGetValue(sql, out var cmd))
            {
                cmd = connection.CreateCommand();
                cmd.CommandText = sql;
                for (var i = 0; i < args.Length; i++) cmd.Parameters.Add(new SqliteParameter("$" + (i + 1), args[i] ?? DBNull.Value));
                await cmd.PrepareAsync().ConfigureAwait(false);
                commands[sql] = cmd;
                return cmd;
            }
            for (var i = 0; i < args.Length; i++) cmd.Parameters[i].Value = args[i] ?? DBNull.Value;
            return cmd;
        }

        public void Dispose()
        {
            foreach (var cmd in commands.Values) cmd.Dispose();
            connection.Dispose();
        }
    }
}
