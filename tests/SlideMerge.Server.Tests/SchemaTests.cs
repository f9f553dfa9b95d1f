/*
 * Guards the migration steps of both database backends. One test hashes the text of chosen steps
 * and compares it with a recorded value, so an edit to one of them fails. The other migrates a
 * fresh SQLite file and a fresh PostgreSQL database, has SqliteTablesAsync and PostgresTablesAsync
 * describe each table as lines of text, and compares those lines. The two readers use different
 * catalogs but must write the same wording, so a change to the format of one needs the same change
 * in the other.
 */
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using SlideMerge.Server.Storage;

namespace SlideMerge.Server.Tests;

public sealed class SchemaTests
{
    // A database migrated by an earlier server ran these steps; a new one must run the very same, or the two
    // differ in ways no later step knows of. A wanted change is a new step.
    [Theory]
    [InlineData("sqlite", 0, "665c14f363cb4e833840586eed96ad5b285ef10a4b50093e1e6f8e63b351cf9d")]
    [InlineData("sqlite", 1, "6ac54c251acbd806872b5b47830987d43576a26ce9cbddad448232ad119c62bb")]
    [InlineData("postgresql", 0, "6cb43a5520c0138238db97656ee4658a34dc7b83bbf1bf5fe19f25b1d2395572")]
    [InlineData("sqlite", 4, "6294c4e653875526d8238a1e89032394ea8523bb7d4b2803cbc53b82ac7cd090")]
    [InlineData("postgresql", 4, "a62cf23e12d6e7932ea2ef05e5aa74ab8026f2767274f6703cf7185e0f4812ff")]
    public void AShippedStepIsNeverEdited(string backend, int step, string sha256)
    {
        var steps = backend == "sqlite" ? Schema.SqliteMigrations : Schema.PostgresMigrations;
        // Line endings are brought to a bare line feed first, as a checkout with Windows endings
        // would otherwise change the hash of an unchanged step. The step number is an index into
        // the list, so it counts from 0.
        Assert.Equal(sha256, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(steps[step].Replace("\r\n", "\n", StringComparison.Ordinal)))));
    }

    // Both backends hold the same tables: the same columns in the same order, the same keys, defaults, links,
    // checks and indexes. Only PostgreSQL keeps the shared secrets in a table (SQLite's server keeps them in
    // its data folder), and the column types differ by name only.
    [PostgresFact]
    public async Task BothBackendsMakeTheSameTables()
    {
        var folder = TestServer.NewFolder();
        Directory.CreateDirectory(folder);
        await using var pgDatabase = await TestDatabase.CreateAsync();
        try
        {
            using var sqlite = new SqliteDatabase(Path.Combine(folder, "game.db"));
            await sqlite.MigrateAsync();
            using var postgres = new PostgresDatabase(pgDatabase.ConnectionString!);
            await postgres.MigrateAsync();

            var fromSqlite = await sqlite.ReadAsync(SqliteTablesAsync);
            var fromPostgres = await postgres.ReadAsync(PostgresTablesAsync);
            // The hand-kept list of tables is checked too: a table added to the schema but not to
            // that list fails here.
            Assert.Equal(Schema.TablesChildrenFirst.Order(StringComparer.Ordinal), fromSqlite.Keys.Order(StringComparer.Ordinal));
            Assert.Equal(fromSqlite.Keys.Order(StringComparer.Ordinal), fromPostgres.Keys.Order(StringComparer.Ordinal));
            // The lines are joined into one string headed by the table's name, so a failure shows
            // which table differs and where.
            foreach (var table in fromSqlite.Keys)
                Assert.Equal(table + ":\n" + string.Join("\n", fromSqlite[table]), table + ":\n" + string.Join("\n", fromPostgres[table]));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Folds the integer names of both backends into one word. Any other type passes through in
    /// capitals, so one used by a single backend shows up as a difference instead of being hidden.
    /// </summary>
    private static string Type(string declared) => declared.ToUpperInvariant() switch
    {
        "INTEGER" or "BIGINT" => "number",
        "TEXT" => "text",
        var other => other,
    };

    /// <summary>
    /// Describes each table as its columns in declared order followed by its links, indexes and
    /// check count in sorted order, as the catalogs promise no common order for those. A key column
    /// may read "column id number not null key 1".
    /// </summary>
    private static async Task<Dictionary<string, List<string>>> SqliteTablesAsync(DbConnection c)
    {
        // The table sqlite_sequence is SQLite's own bookkeeping for AUTOINCREMENT and has no
        // counterpart in PostgreSQL.
        var tables = await c.QueryAsync("SELECT name, sql FROM sqlite_master WHERE type = 'table' AND name <> 'sqlite_sequence'",
            r => (Name: r.GetString(0), Sql: r.GetString(1)));
        var result = new Dictionary<string, List<string>>();
        foreach (var (table, sql) in tables)
        {
            // The pk value is the column's place in the primary key, counted from 1, or 0 outside
            // it. SQLite can report a key column as nullable where PostgreSQL never does, so being
            // in the key is counted as not null here.
            var columns = await c.QueryAsync($"SELECT name, type, \"notnull\", dflt_value, pk FROM pragma_table_info('{table}') ORDER BY cid",
                r => $"column {r.GetString(0)} {Type(r.GetString(1))}" + (r.GetInt64(2) == 1 || r.GetInt64(4) > 0 ? " not null" : "")
                     + (r.IsDBNull(3) ? "" : " default " + r.GetString(3)) + (r.GetInt64(4) > 0 ? " key " + r.GetInt64(4) : ""));
            var lines = new List<string>();
            lines.AddRange(await c.QueryAsync($"SELECT \"from\", \"table\", \"to\" FROM pragma_foreign_key_list('{table}')",
                r => $"link {r.GetString(0)} -> {r.GetString(1)}.{r.GetString(2)}"));
            // Indexes that back a primary key are skipped, since the key is already part of the
            // column lines; those made by UNIQUE constraints stay in.
            foreach (var i in await c.QueryAsync($"SELECT name, \"unique\", partial FROM pragma_index_list('{table}') WHERE origin <> 'pk'",
                         r => (Name: r.GetString(0), Unique: r.GetInt64(1) == 1, Partial: r.GetInt64(2) == 1)))
                lines.Add((i.Unique ? "unique " : "") + "index (" + string.Join(", ",
                    await c.QueryAsync($"SELECT name FROM pragma_index_info('{i.Name}') ORDER BY seqno", r => r.GetString(0))) + ")"
                    + (i.Partial ? " partial" : ""));
            lines.Add("checks " + (sql.Split("CHECK (").Length - 1));
            result[table] = [.. columns, .. lines.Order(StringComparer.Ordinal)];
        }
        return result;
    }

    private static async Task<Dictionary<string, List<string>>> PostgresTablesAsync(DbConnection c)
    {
        // Begins with the column name so that it can stand alone or be given an alias in front, as
        // in "t.{here}" below.
        const string here = "table_schema = current_schema()";
        // The table schema_version is left out because SQLite keeps its version in user_version,
        // outside any table.
        var tables = await c.QueryAsync($"SELECT table_name FROM information_schema.tables WHERE {here} AND table_name NOT IN ('schema_version', 'secrets')",
            r => r.GetString(0));
        var result = new Dictionary<string, List<string>>();
        foreach (var table in tables)
        {
            // Maps each primary key column to its place in the key, counted from 1 like SQLite's
            // pk value, so that composite keys are compared by order as well.
            var keys = (await c.QueryAsync($"""
                SELECT k.column_name, k.ordinal_position FROM information_schema.table_constraints t
                JOIN information_schema.key_column_usage k ON k.constraint_name = t.constraint_name AND k.table_schema = t.table_schema
                WHERE t.{here} AND t.table_name = '{table}' AND t.constraint_type = 'PRIMARY KEY'
                """, r => (Column: r.GetString(0), Position: r.GetInt32(1)))).ToDictionary(k => k.Column, k => k.Position);
            var columns = await c.QueryAsync($"""
                SELECT column_name, data_type, is_nullable, column_default FROM information_schema.columns
                WHERE {here} AND table_name = '{table}' ORDER BY ordinal_position
                """,
                r => $"column {r.GetString(0)} {Type(r.GetString(1))}" + (r.GetString(2) == "NO" ? " not null" : "")
                     + (r.IsDBNull(3) ? "" : " default " + r.GetString(3))
                     + (keys.TryGetValue(r.GetString(0), out var k) ? " key " + k : ""));
            var lines = new List<string>();
            var relation = $"'{table}'::regclass";
            // Reads the first column of each link on both sides, which describes a link fully as
            // long as it spans one column.
            lines.AddRange(await c.QueryAsync($"""
                SELECT a.attname, f.relname, fa.attname FROM pg_constraint k
                JOIN pg_class f ON f.oid = k.confrelid
                JOIN pg_attribute a ON a.attrelid = k.conrelid AND a.attnum = k.conkey[1]
                JOIN pg_attribute fa ON fa.attrelid = k.confrelid AND fa.attnum = k.confkey[1]
                WHERE k.contype = 'f' AND k.conrelid = {relation}
                """, r => $"link {r.GetString(0)} -> {r.GetString(1)}.{r.GetString(2)}"));
            // The ordinality keeps the columns in index order, and the ", " separator matches the
            // one in the SQLite reader. An index with a predicate is a partial one.
            lines.AddRange(await c.QueryAsync($"""
                SELECT i.indisunique, i.indpred IS NOT NULL,
                       (SELECT string_agg(a.attname, ', ' ORDER BY n.o) FROM unnest(i.indkey) WITH ORDINALITY n(attnum, o)
                        JOIN pg_attribute a ON a.attrelid = i.indrelid AND a.attnum = n.attnum)
                FROM pg_index i WHERE i.indrelid = {relation} AND NOT i.indisprimary
                """, r => (r.GetBoolean(0) ? "unique " : "") + "index (" + r.GetString(2) + ")" + (r.GetBoolean(1) ? " partial" : "")));
            lines.Add("checks " + await c.ScalarAsync<long>($"SELECT count(*) FROM pg_constraint WHERE contype = 'c' AND conrelid = {relation}"));
            result[table] = [.. columns, .. lines.Order(StringComparer.Ordinal)];
        }
        return result;
    }
}
