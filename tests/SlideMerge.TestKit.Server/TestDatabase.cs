using Npgsql;
using Xunit;

namespace SlideMerge.TestKit.Server;

/// <summary>
/// The database of one test server. Without SLIDEMERGE_TEST_DATABASE it is the SQLite file of the data
/// folder (the embedded default); with it (a PostgreSQL connection string, set by ./test.sh through
/// scripts/postgres.sh) it is a fresh schema of that database, dropped afterwards, so the same tests run on
/// either backend and never see each other's rows.
/// </summary>
public sealed class TestDatabase : IAsyncDisposable
{
    public const string Variable = "SLIDEMERGE_TEST_DATABASE";

    /// <summary>The PostgreSQL server the tests run on, or null for SQLite.</summary>
    public static string? Postgres { get; } = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } url ? url : null;

    public static bool OnPostgres => Postgres is not null;

    /// <summary>"sqlite" or "postgresql", for messages.</summary>
    public static string Backend => OnPostgres ? "postgresql" : "sqlite";

    private readonly string? schema;
    private readonly string? database;

    private TestDatabase(string? connectionString, string? schema, string? database = null)
    {
        ConnectionString = connectionString;
        this.schema = schema;
        this.database = database;
    }

    /// <summary>The PostgreSQL database this one lives in (its own, or the suite's shared one).</summary>
    public string? DatabaseName => ConnectionString is null ? null : new NpgsqlConnectionStringBuilder(ConnectionString).Database;

    /// <summary>
    /// A database of its own (PostgreSQL only), dropped afterwards: the per-database counters of
    /// pg_stat_database and pg_stat_statements then see this test's server alone.
    /// </summary>
    public static async Task<TestDatabase> CreateOwnDatabaseAsync()
    {
        Assert.NotNull(Postgres);
        var name = "d_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(Postgres))
        {
            await c.OpenAsync().ConfigureAwait(false);
            // The name is ours (hex digits), never outside input.
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        var builder = new NpgsqlConnectionStringBuilder(Postgres) { Database = name, MaxPoolSize = 30 };
        return new TestDatabase(builder.ConnectionString, null, name);
    }

    /// <summary>What the server is started with: null for the data folder's SQLite file.</summary>
    public string? ConnectionString { get; }

    /// <summary>The command-line options that put a server process on this database.</summary>
    public IEnumerable<string> Arguments => ConnectionString is null ? [] : ["--database", ConnectionString];

    public static async Task<TestDatabase> CreateAsync()
    {
        if (Postgres is null) return new TestDatabase(null, null);
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(Postgres))
        {
            await c.OpenAsync().ConfigureAwait(false);
            // The name is ours (hex digits), never outside input.
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        var builder = new NpgsqlConnectionStringBuilder(Postgres) { SearchPath = schema, MaxPoolSize = 30 };
        return new TestDatabase(builder.ConnectionString, schema);
    }

    /// <summary>Runs SQL of the test's own on this database (PostgreSQL only).</summary>
    public async Task ExecAsync(string sql)
    {
        Assert.NotNull(ConnectionString);
        await using var c = new NpgsqlConnection(ConnectionString);
        await c.OpenAsync().ConfigureAwait(false);
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (database is not null)
        {
            await using var root = new NpgsqlConnection(Postgres);
            await root.OpenAsync().ConfigureAwait(false);
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", root);
            await drop.ExecuteNonQueryAsync().ConfigureAwait(false);
            return;
        }
        if (schema is null) return;
        await using var c = new NpgsqlConnection(Postgres);
        await c.OpenAsync().ConfigureAwait(false);
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", c);
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}

/// <summary>A test that needs PostgreSQL: skipped, with the reason, when the suite runs on SQLite.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!TestDatabase.OnPostgres)
            Skip = $"runs only on PostgreSQL ({TestDatabase.Variable} unset; ./test.sh sets it through scripts/postgres.sh)";
    }
}

/// <summary>A table of cases that needs PostgreSQL, skipped as <see cref="PostgresFactAttribute"/> is.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (!TestDatabase.OnPostgres)
            Skip = $"runs only on PostgreSQL ({TestDatabase.Variable} unset; ./test.sh sets it through scripts/postgres.sh)";
    }
}
