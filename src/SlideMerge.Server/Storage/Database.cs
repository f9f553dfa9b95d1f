using System.Data.Common;

namespace SlideMerge.Server.Storage;

/// <summary>
/// Where the game's data lives: the SQLite file of one data folder (the embedded default) or a PostgreSQL
/// database that several server instances share. Every change runs through <see cref="WriteAsync{T}"/>, one
/// transaction whose checks and changes commit together; a change that moves a player's money first takes
/// the player's row with <see cref="LockPlayer"/>, so two requests of one player, on one instance or two,
/// are decided one after the other.
/// </summary>
public abstract class Database : IDisposable
{
    /// <summary>"sqlite" or "postgresql".</summary>
    public abstract string Backend { get; }

    /// <summary>What to tell the operator about where the data is; never holds a password.</summary>
    public abstract string Description { get; }

    /// <summary>
    /// Whether the store may keep player rows in memory between requests. Only where this process is the
    /// only writer: with several instances another one may change a row at any time.
    /// </summary>
    public abstract bool SoleWriter { get; }

    /// <summary>An open connection; the caller disposes it (back to the pool).</summary>
    public abstract Task<DbConnection> OpenAsync();

    /// <summary>Creates the schema or brings an older one up to date. Safe to run at every start, and from two instances at once.</summary>
    public abstract Task MigrateAsync();

    /// <summary>Reads on a connection of its own, outside any transaction.</summary>
    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work)
    {
        await using var connection = await OpenAsync().ConfigureAwait(false);
        return await work(connection).ConfigureAwait(false);
    }

    /// <summary>
    /// One write transaction. <paramref name="work"/> may run more than once (after a lost race with another
    /// instance), so it only talks to the database: it awaits nothing but its own statements (no other I/O, no
    /// crypto), since the transaction holds the player's row for as long as it runs. <paramref name="afterwards"/>
    /// runs once it is over.
    /// </summary>
    public abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, Action? afterwards = null,
        Durability durability = Durability.Flushed);

    /// <summary>
    /// A write that is one statement (reads may follow it, when it changed nothing, to say why): where the backend
    /// commits a lone statement by itself, no BEGIN and COMMIT of its own. Runs again after a lost race, as
    /// <see cref="WriteAsync{T}"/> does.
    /// </summary>
    public virtual Task<T> WriteOneAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> work, Action? afterwards = null,
        Durability durability = Durability.Flushed) =>
        WriteAsync<T>((c, tx) => work(c, tx), afterwards, durability);

    public Task WriteAsync(Func<DbConnection, DbTransaction, Task> work) =>
        WriteAsync<bool>(async (c, tx) =>
        {
            await work(c, tx).ConfigureAwait(false);
            return true;
        });

    /// <summary>Holds the player's row until the transaction ends.</summary>
    public abstract Task LockPlayerAsync(DbConnection c, DbTransaction tx, long playerId);

    /// <summary>
    /// What a read of the player's row ends with to hold the row too (" FOR UPDATE"), so a write takes the row and
    /// reads it in one statement. Empty where the transaction holds the whole database already.
    /// </summary>
    public virtual string ForUpdate => "";

    /// <summary>Whether one statement may change several tables (PostgreSQL's data-modifying WITH), saving round trips.</summary>
    public virtual bool WritesInOneStatement => false;

    /// <summary>The player row of every request; backends may keep prepared statements for it.</summary>
    public virtual Task<PlayerRow?> ReadPlayerAsync(long id) =>
        ReadAsync(c => c.QuerySingleAsync($"SELECT {PlayerRow.Columns} FROM players WHERE id = $1", PlayerRow.Read, null, id));

    /// <summary>A secret every instance of this database shares, made by the first that asks.</summary>
    public abstract Task<string> SharedSecretAsync(string name);

    public abstract void Dispose();
}

/// <summary>When a write's commit returns.</summary>
public enum Durability
{
    /// <summary>
    /// Once the commit is on disk. Everything that moves money, and the ad network's word that a video was watched,
    /// commits so.
    /// </summary>
    Flushed,

    /// <summary>
    /// As soon as the commit is made, its disk write following within a fraction of a second (PostgreSQL's
    /// asynchronous commit; SQLite has one way only). For the steps of a video's road before its reward that no
    /// money is paid from by themselves: a key issued, the check, the showing registered, started, recorded and
    /// updated. Should the database's machine crash in that moment, the steps are gone as if never sent, and the
    /// reward that needed them is refused as for a video that never ran; a paid reward cannot stand on a lost step,
    /// because a flushed commit waits for everything written before it too.
    /// </summary>
    Deferred,
}
