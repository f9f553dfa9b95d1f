using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace SlideMerge.Server.Storage;

/// <summary>
/// Small helpers over ADO.NET for both backends. Every value goes in as a parameter; SQL text is always a
/// constant. Parameters are written $1, $2, ... : SQLite reads them as names, PostgreSQL as positions.
/// Every call is awaited: on PostgreSQL a request waits for its answer without holding a thread (SQLite's
/// driver runs the same calls synchronously, which costs it nothing: the file is local).
/// </summary>
internal static class SqlExtensions
{
    /// <summary>
    /// The caller owns the returned command and must dispose it. The order of args is the binding:
    /// the first value is $1, the second $2.
    /// </summary>
    public static DbCommand Command(this DbConnection c, string sql, DbTransaction? tx, object?[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // SQLite's provider refuses a command that does not carry the connection's open
        // transaction, so calls made inside one must pass it on.
        cmd.Transaction = tx;
        var named = c is SqliteConnection;
        for (var i = 0; i < args.Length; i++)
        {
            var p = cmd.CreateParameter();
            // The index counts from 0 and the SQL from 1, so args[0] becomes $1. For PostgreSQL
            // the name stays unset, which makes the parameter positional.
            if (named) p.ParameterName = "$" + (i + 1);
            // ADO.NET writes SQL NULL as DBNull; a plain null would count as a value that was not
            // set.
            p.Value = args[i] ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static async Task<int> ExecAsync(this DbConnection c, string sql, DbTransaction? tx = null, params object?[] args)
    {
        await using var cmd = c.Command(sql, tx, args);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public static async Task<T> ScalarAsync<T>(this DbConnection c, string sql, DbTransaction? tx = null, params object?[] args)
    {
        await using var cmd = c.Command(sql, tx, args);
        var value = await cmd.ExecuteScalarAsync().ConfigureAwait(false);
        if (value is null or DBNull) return default!;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static async Task<List<T>> QueryAsync<T>(this DbConnection c, string sql, Func<DbDataReader, T> map, DbTransaction? tx = null,
        params object?[] args)
    {
        await using var cmd = c.Command(sql, tx, args);
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<T>();
        while (await reader.ReadAsync().ConfigureAwait(false)) list.Add(map(reader));
        return list;
    }

    public static async Task<T?> QuerySingleAsync<T>(this DbConnection c, string sql, Func<DbDataReader, T> map, DbTransaction? tx = null,
        params object?[] args) where T : class
    {
        await using var cmd = c.Command(sql, tx, args);
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await reader.ReadAsync().ConfigureAwait(false) ? map(reader) : null;
    }

    /// <summary>
    /// Two queries, each giving its first row (or null), in one round trip where the driver takes a batch (Npgsql):
    /// the second runs after the first has ended and reads the database as it is then, so a first that takes a row
    /// lock (FOR UPDATE) lets the second see every change made before the lock was granted. Elsewhere one after the other.
    /// </summary>
    public static async Task<(T1? First, T2? Second)> QueryTwoAsync<T1, T2>(this DbConnection c, DbTransaction? tx,
        string sql1, Func<DbDataReader, T1> map1, object?[] args1, string sql2, Func<DbDataReader, T2> map2, object?[] args2)
        where T1 : class where T2 : class
    {
        // SQLite's file is local: there is no round trip to save.
        if (!c.CanCreateBatch || c is SqliteConnection)
            return (await c.QuerySingleAsync(sql1, map1, tx, args1).ConfigureAwait(false),
                await c.QuerySingleAsync(sql2, map2, tx, args2).ConfigureAwait(false));
        await using var batch = c.CreateBatch();
        batch.Transaction = tx;
        foreach (var (sql, args) in new[] { (sql1, args1), (sql2, args2) })
        {
            var cmd = batch.CreateBatchCommand();
            cmd.CommandText = sql;
            foreach (var arg in args)
            {
                var p = cmd.CreateParameter();
                p.Value = arg ?? DBNull.Value;
                cmd.Parameters.Add(p);
            }
            batch.BatchCommands.Add(cmd);
        }
        await using var reader = await batch.ExecuteReaderAsync().ConfigureAwait(false);
        var first = await reader.ReadAsync().ConfigureAwait(false) ? map1(reader) : null;
        // The rest of the first result, if any, is skipped by moving to the second.
        await reader.NextResultAsync().ConfigureAwait(false);
        var second = await reader.ReadAsync().ConfigureAwait(false) ? map2(reader) : null;
        return (first, second);
    }

    /// <summary>
    /// The typed getters throw on a NULL column, so IsDBNull has to be asked first; i counts
    /// columns from 0.
    /// </summary>
    public static string? NullableString(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
    public static long? NullableInt64(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetInt64(i);
}
