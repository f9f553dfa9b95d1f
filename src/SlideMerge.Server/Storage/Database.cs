using Microsoft.Data.Sqlite;

namespace SlideMerge.Server.Storage;

/// <summary>
/// The SQLite file of one data folder. Writes go one at a time through <see cref="WriteAsync{T}"/>,
/// each inside its own IMMEDIATE transaction, so a check and the change it guards can never be split
/// by another request; reads run in parallel thanks to WAL.
/// </summary>
public sealed class Database
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public Database(string file)
    {
        File = file;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string File { get; }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // FULL makes every committed money change survive a crash of the machine, not only of the process.
        connection.Exec("PRAGMA busy_timeout = 10000; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON;");
        return connection;
    }

    /// <summary>Creates the schema or brings an older file up to date. Safe to run at every start.</summary>
    public void Migrate()
    {
        using var connection = Open();
        var mode = connection.Scalar<string>("PRAGMA journal_mode = WAL;");
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"The database {File} could not be switched to WAL mode (got {mode}).");

        var version = connection.Scalar<long>("PRAGMA user_version;");
        if (version > Schema.Migrations.Count)
            throw new InvalidOperationException(
                $"The database {File} was made by a newer server (schema {version}, this server knows {Schema.Migrations.Count}).");

        for (var v = (int)version; v < Schema.Migrations.Count; v++)
        {
            using var tx = connection.BeginTransaction();
            connection.Exec(Schema.Migrations[v], tx);
            // user_version cannot take a parameter; the value is our own loop counter.
            connection.Exec($"PRAGMA user_version = {v + 1};", tx);
            tx.Commit();
        }
    }

    public T Read<T>(Func<SqliteConnection, T> work)
    {
        using var connection = Open();
        return work(connection);
    }

    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            using var connection = Open();
            using var tx = connection.BeginTransaction(deferred: false);
            var result = work(connection, tx);
            tx.Commit();
            return result;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public Task WriteAsync(Action<SqliteConnection, SqliteTransaction> work) =>
        WriteAsync<bool>((c, tx) =>
        {
            work(c, tx);
            return true;
        });

    /// <summary>Closes pooled handles so the file can be deleted or reopened by another process.</summary>
    public static void ReleasePool() => SqliteConnection.ClearAllPools();
}
