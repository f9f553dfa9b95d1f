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

    private readonly NpgsqlDataSource source;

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
        Description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}"
                      + (string.IsNullOrEmpty(builder.SearchPath) ? "" : " (schema " + builder.SearchPath + ")");
        source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public override string Backend => "postgresql";
    public override string Description { get; }
    public override bool SoleWriter => false;

    public override DbConnection Open() => source.OpenConnection();

    public override void Migrate()
    {
        using var connection = source.OpenConnection();
        using var tx = connection.BeginTransaction();
        connection.Exec("SELECT pg_advisory_xact_lock($1)", tx, MigrationLock);
        connection.Exec("CREATE TABLE IF NOT EXISTS schema_version(version INTEGER NOT NULL)", tx);
        var version = connection.Scalar<long?>("SELECT max(version) FROM schema_version", tx) ?? 0;
        if (version > Schema.PostgresMigrations.Count)
            throw new InvalidOperationException(
                $"The database {Description} was made by a newer server (schema {version}, this server knows {Schema.PostgresMigrations.Count}).");
        for (var v = (int)version; v < Schema.PostgresMigrations.Count; v++)
        {
            // One statement per command: a whole step as one batch of twenty statements could stall under load.
            foreach (var statement in Schema.Statements(Schema.PostgresMigrations[v])) connection.Exec(statement, tx);
            connection.Exec("INSERT INTO schema_version(version) VALUES ($1)", tx, v + 1);
        }
        tx.Commit();
    }

    public override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work, Action? afterwards = null)
    {
        // Synchronous from the rent of the connection to its return. Were the commit awaited, the holder of a
        // connection would need a free thread to give it back, while requests blocked in the pool's wait held
        // every thread: under load the pool and the threads would wait for each other.
        try
        {
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    using var connection = source.OpenConnection();
                    using var tx = connection.BeginTransaction(IsolationLevel.ReadCommitted);
                    var result = work(connection, tx);
                    tx.Commit();
                    return Task.FromResult(result);
                }
                catch (PostgresException e) when (attempt < Attempts && IsLostRace(e))
                {
                    // Another instance got there first; after a short, spread-out pause the work reads the new state.
                    Thread.Sleep(Random.Shared.Next(1, 5 * attempt));
                }
            }
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
        finally
        {
            afterwards?.Invoke();
        }
    }

    public override Task<T> WriteOneAsync<T>(Func<DbConnection, DbTransaction?, T> work, Action? afterwards = null)
    {
        try
        {
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    using var connection = source.OpenConnection();
                    return Task.FromResult(work(connection, null));
                }
                catch (PostgresException e) when (attempt < Attempts && IsLostRace(e))
                {
                    Thread.Sleep(Random.Shared.Next(1, 5 * attempt));
                }
            }
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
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

    public override void LockPlayer(DbConnection c, DbTransaction tx, long playerId) =>
        c.Exec("SELECT id FROM players WHERE id = $1 FOR UPDATE", tx, playerId);

    public override string SharedSecret(string name)
    {
        var made = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        using var connection = source.OpenConnection();
        connection.Exec("INSERT INTO secrets(name, value) VALUES ($1, $2) ON CONFLICT (name) DO NOTHING", null, name, made);
        return connection.Scalar<string>("SELECT value FROM secrets WHERE name = $1", null, name);
    }

    /// <summary>Closes the pool's idle connections (a backend reports its counters to pg_stat_database when it ends).</summary>
    public void CloseIdleConnections() => source.Clear();

    public override void Dispose()
    {
        // Idle pooled connections would stay open on the server after this instance is gone.
        using (var connection = source.CreateConnection()) NpgsqlConnection.ClearPool(connection);
        source.Dispose();
    }
}
