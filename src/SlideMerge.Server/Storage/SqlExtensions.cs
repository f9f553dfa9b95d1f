/*
 * Turns SQL text and a list of values into ADO.NET commands, runs them and hands back a row count,
 * one value, or mapped rows. Command builds and binds; Exec, Scalar, Query and QuerySingle each
 * call it, run the result and dispose it before they return. The connection and any transaction
 * stay the caller's to open, commit and close. The two Nullable readers are for the map functions
 * passed to the queries.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace SlideMerge.Server.Storage;

/// <summary>
/// Small helpers over ADO.NET for both backends. Every value goes in as a parameter; SQL text is always a
/// constant. Parameters are written $1, $2, ... : SQLite reads them as names, PostgreSQL as positions.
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

    /// <summary>
    /// Since tx stands before args, a call with values but no transaction must still pass null for
    /// tx.
    /// </summary>
    public static int Exec(this DbConnection c, string sql, DbTransaction? tx = null, params object?[] args)
    {
        using var cmd = c.Command(sql, tx, args);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// No row and a NULL value both give default: 0 for long, but null for long? or string. Ask for
    /// a nullable type where 0 and "nothing there" must differ.
    /// </summary>
    public static T Scalar<T>(this DbConnection c, string sql, DbTransaction? tx = null, params object?[] args)
    {
        using var cmd = c.Command(sql, tx, args);
        var value = cmd.ExecuteScalar();
        if (value is null or DBNull) return default!;
        // ChangeType cannot convert to a Nullable type, so long? is converted as long, and the
        // cast wraps it again.
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        // SQLite returns integers as long; asking for int narrows them here, and a value beyond
        // int's range throws OverflowException.
        return (T)Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads all rows into memory before returning, so map must copy what it needs out of the
    /// reader, which is closed by then.
    /// </summary>
    public static List<T> Query<T>(this DbConnection c, string sql, Func<DbDataReader, T> map, DbTransaction? tx = null,
        params object?[] args)
    {
        using var cmd = c.Command(sql, tx, args);
        using var reader = cmd.ExecuteReader();
        var list = new List<T>();
        while (reader.Read()) list.Add(map(reader));
        return list;
    }

    /// <summary>
    /// Gives null when no row matches and ignores any row after the first, so the SQL must order or
    /// narrow the rows if more than one can match.
    /// </summary>
    public static T? QuerySingle<T>(this DbConnection c, string sql, Func<DbDataReader, T> map, DbTransaction? tx = null,
        params object?[] args) where T : class
    {
        using var cmd = c.Command(sql, tx, args);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? map(reader) : null;
    }

    /// <summary>
    /// The typed getters throw on a NULL column, so IsDBNull has to be asked first; i counts
    /// columns from 0.
    /// </summary>
    public static string? NullableString(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
    public static long? NullableInt64(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetInt64(i);
}
