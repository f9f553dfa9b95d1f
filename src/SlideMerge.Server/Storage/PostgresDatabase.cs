using System.Data;
using System.Data.Common;
using Npgsql;

namespace SlideMerge.Server.Storage;

/// <summary>
/// A PostgreSQL database shared by every server instance that names it. Nothing that must agree between
/// instances is kept in one process: a write transaction locks the player's row before it checks anything
/// (<see cref="LockPlayer"/>), unique keys make "credited once" and "paid once" hold even against a bug, and
/// a transaction that loses a race to another instance (deadlock, serialization failure, a row the other
/// made first) is run again from the start.
/// </summary>
public sealed class PostgresDatabase : Database
{
    /// <summary>Held while migrating, so two instances that start together apply each step once.</summary>
    private const long MigrationLock = 0x534D_5347_0001;

    private const int Attempts = 8;

    /// <summary>Connections an instance keeps at most when its connection string does not say ("Maximum Pool Size").</summary>
    public const int DefaultPoolSize = 16;

    private readonly NpgsqlDataSource source;

    /// <summary>The connections of the <see cref="Durability.Deferred"/> writes: their sessions commit without waiting for the disk.</summary>
    private readonly NpgsqlDataSource deferred;

    public PostgresDatabase(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            // The message names the keyword at fault, never the text around it, so no password reaches the log.
            throw new InvalidDataException("The database connection string is not valid: " + e.Message);
        }
        if (string.IsNullOrEmpty(builder.Host)) throw new InvalidDataException("The database connection string names no Host.");
        // The message of a failed connection must not carry the password either.
        builder.IncludeErrorDetail = false;
        builder.Enlist = false;
        // A connection back from the pool keeps its session: nothing here sets session state (no SET, temporary
        // tables or session locks), so the DISCARD ALL that would end every check-out is a round trip for nothing.
        builder.NoResetOnClose = true;
        // The same few statements run for every request: prepared once per connection, PostgreSQL parses and plans
        // them once instead of on every call (the chain's statements with their WITH parts are not cheap to plan).
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 128;
        // Few connections per instance, unless the connection string says otherwise: a request waits for one without
        // holding a thread (every step of the store is awaited), and a database with a backend per waiting request
        // spends its cores switching between them. Measured with four instances of 32 players each on 3 database
        // cores: 128 backends cost 4.0 ms of database CPU per paid video, against 2.6 with 64 or fewer.
        if (!connectionString.Contains("Pool Size", StringComparison.OrdinalIgnoreCase) && !connectionString.Contains("PoolSize", StringComparison.OrdinalIgnoreCase))
            builder.MaxPoolSize = DefaultPoolSize;
        Description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}"
                      + (string.IsNullOrEmpty(builder.SearchPath) ? "" : " (schema " + builder.SearchPath + ")");
        // The deferred writes have a pool of their own rather than a SET per transaction: the setting is the session's
        // from its start and costs no statement. The instance's connections are shared out between the two pools, so an
        // instance still opens at most as many as it is given (on the scale bench's four instances, in one run on a busy
        // machine: 8 and 8 per instance cost 1.47 ms of database CPU per paid video, 16 and 16 cost 1.92).
        var total = builder.MaxPoolSize;
        var deferredBuilder = new NpgsqlConnectionStringBuilder(builder.ConnectionString)
        {
            Options = ((builder.Options ?? "") + " -c synchronous_commit=off").Trim(),
            MaxPoolSize = Math.Max(1, total / 2),
        };
        deferredBuilder.MinPoolSize = Math.Min(deferredBuilder.MinPoolSize, deferredBuilder.MaxPoolSize);
        builder.MaxPoolSize = Math.Max(1, total - total / 2);
        builder.MinPoolSize = Math.Min(builder.MinPoolSize, builder.MaxPoolSize);
        source = NpgsqlDataSource.Create(builder.ConnectionString);
        deferred = NpgsqlDataSource.Create(deferredBuilder.ConnectionString);
    }

    private NpgsqlDataSource SourceFor(Durability durability) => durability == Durability.Deferred ? deferred : source;

    public override string Backend => "postgresql";
    public override string Description { get; }
    public override bool SoleWriter => false;

    public override async Task<DbConnection> OpenAsync() => await source.OpenConnectionAsync().ConfigureAwait(false);

    public override async Task MigrateAsync()
    {
        await using var connection = await source.OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync().ConfigureAwait(false);
        await connection.ExecAsync("SELECT pg_advisory_xact_lock($1)", tx, MigrationLock).ConfigureAwait(false);
        await connection.ExecAsync("CREATE TABLE IF NOT EXISTS schema_version(version INTEGER NOT NULL)", tx).ConfigureAwait(false);
        var version = await connection.ScalarAsync<long?>("SELECT max(version) FROM schema_version", tx).ConfigureAwait(false) ?? 0;
        if (version > Schema.PostgresMigrations.Count)
            throw new InvalidOperationException(
                $"The database {Description} was made by a newer server (schema {version}, this server knows {Schema.PostgresMigrations.Count}).");
        for (var v = (int)version; v < Schema.PostgresMigrations.Count; v++)
        {
            // One statement per command: a whole step as one batch of twenty statements could stall under load.
            foreach (var statement in Schema.Statements(Schema.PostgresMigrations[v]))
                await connection.ExecAsync(statement, tx).ConfigureAwait(false);
            await connection.ExecAsync("INSERT INTO schema_version(version) VALUES ($1)", tx, v + 1).ConfigureAwait(false);
        }
        await tx.CommitAsync().ConfigureAwait(false);
    }

    // Awaited from the rent of the connection to its return, the pool's wait included. (This used to be synchronous
    // throughout: with an awaited commit but a pool waited for synchronously, the holder of a connection needed a free
    // thread to give it back while requests blocked in the pool's wait held every thread, and under load the pool and
    // the threads waited for each other. With every step awaited a request waiting for a connection or an answer holds
    // no thread, so that cycle cannot form: the scale bench runs four instances of 32 players each, twice as many as
    // each instance's 16 connections, without an error or a stall.)
    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, Action? afterwards = null,
        Durability durability = Durability.Flushed)
    {
        try
        {
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    await using var connection = await SourceFor(durability).OpenConnectionAsync().ConfigureAwait(false);
                    await using var tx = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted).ConfigureAwait(false);
                    var result = await work(connection, tx).ConfigureAwait(false);
                    await tx.CommitAsync().ConfigureAwait(false);
                    return result;
                }
                catch (PostgresException e) when (attempt < Attempts && IsLostRace(e))
                {
                    // Another instance got there first; after a short, spread-out pause (the connection back in the
                    // pool, no row held) the work reads the new state.
                    await Task.Delay(Random.Shared.Next(1, 5 * attempt)).ConfigureAwait(false);
                }
            }
        }
        finally
        {
            afterwards?.Invoke();
        }
    }

    public override async Task<T> WriteOneAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> work, Action? afterwards = null,
        Durability durability = Durability.Flushed)
    {
        try
        {
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    await using var connection = await SourceFor(durability).OpenConnectionAsync().ConfigureAwait(false);
                    return await work(connection, null).ConfigureAwait(false);
                }
                catch (PostgresException e) when (attempt < Attempts && IsLostRace(e))
                {
                    await Task.Delay(Random.Shared.Next(1, 5 * attempt)).ConfigureAwait(false);
                }
            }
        }
        finally
        {
            afterwards?.Invoke();
        }
    }

    /// <summary>Serialization failure, deadlock, or a unique key another transaction took a moment earlier.</summary>
    private static bool IsLostRace(PostgresException e) =>
        e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation;

    public override string ForUpdate => " FOR UPDATE";
    public override bool WritesInOneStatement => true;

    public override Task LockPlayerAsync(DbConnection c, DbTransaction tx, long playerId) =>
        c.ExecAsync("SELECT id FROM players WHERE id = $1 FOR UPDATE", tx, playerId);

    public override async Task<string> SharedSecretAsync(string name)
    {
        var made = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        await using var connection = await source.OpenConnectionAsync().ConfigureAwait(false);
        await connection.ExecAsync("INSERT INTO secrets(name, value) VALUES ($1, $2) ON CONFLICT (name) DO NOTHING", null, name, made)
            .ConfigureAwait(false);
        return await connection.ScalarAsync<string>("SELECT value FROM secrets WHERE name = $1", null, name).ConfigureAwait(false);
    }

    /// <summary>Closes the pool's idle connections (a backend reports its counters to pg_stat_database when it ends).</summary>
    public void CloseIdleConnections()
    {
        source.Clear();
        deferred.Clear();
    }

    public override void Dispose()
    {
        // Idle pooled connections would stay open on the server after this instance is gone.
        foreach (var pool in new[] { source, deferred })
        {
            using (var connection = pool.CreateConnection()) NpgsqlConnection.ClearPool(connection);
            pool.Dispose();
        }
    }
}
