using System.Data.Common;

namespace SlideMerge.Server.Storage;

/// <summary>What the replay record says about a money request: it is the first, or it was answered before, or the first still runs.</summary>
public sealed record ReplayClaim(bool First, string? EarlierReply);

/// <summary>A money request's name in the replay record: its player, path, signature and time stamp.</summary>
public sealed record ReplayName(long PlayerId, string Path, string Signature, long Stamp);

public sealed partial class GameStore
{
    /// <summary>
    /// Claims a money request, named by the player, the path, its signature and its time stamp. The first
    /// claim wins; a later one gets the reply the first was given, or none yet while the first still runs.
    /// Claims older than the time-stamp window are dropped on the way: such a body is refused as stale anyway.
    /// </summary>
    public Task<ReplayClaim> ClaimAsync(long playerId, string path, string signature, long stamp) =>
        WriteAsync(async (c, tx) =>
        {
            var now = clock.UnixSeconds;
            await c.ExecAsync("DELETE FROM replays WHERE player_id = $1 AND stamp < $2", tx, playerId, now - 2L * settings.TimestampWindowSeconds).ConfigureAwait(false);
            var claimed = await c.ExecAsync(
                "INSERT INTO replays(player_id, path, signature, stamp, created) VALUES ($1, $2, $3, $4, $5) ON CONFLICT DO NOTHING",
                tx, playerId, path, signature, stamp, now).ConfigureAwait(false);
            if (claimed == 1) return new ReplayClaim(true, null);
            return new ReplayClaim(false, await EarlierReplyAsync(c, tx, playerId, path, signature, stamp).ConfigureAwait(false));
        });

    /// <summary>The reply a claimed request got, once it has one.</summary>
    public Task<string?> EarlierReplyAsync(long playerId, string path, string signature, long stamp) =>
        ReadAsync(async c => await EarlierReplyAsync(c, null, playerId, path, signature, stamp).ConfigureAwait(false));

    private static async Task<string?> EarlierReplyAsync(DbConnection c, DbTransaction? tx, long playerId, string path, string signature, long stamp) =>
        await c.ScalarAsync<string?>("SELECT reply FROM replays WHERE player_id = $1 AND path = $2 AND signature = $3 AND stamp = $4",
            tx, playerId, path, signature, stamp).ConfigureAwait(false);

    /// <summary>
    /// Inside the transaction of a money request: keeps its reply under its name. False when a copy kept one first;
    /// the caller then rolls its own work back. Copies that come at once are carried out one after the other, since
    /// each holds the player's row first. Old records are dropped now and then on the way, as a claim drops them.
    /// </summary>
    private async Task<bool> KeepReplyHereAsync(DbConnection c, DbTransaction tx, ReplayName name, string reply)
    {
        var now = clock.UnixSeconds;
        await SweepRepliesAsync(c, tx, name.PlayerId, now).ConfigureAwait(false);
        return await c.ExecAsync(
            "INSERT INTO replays(player_id, path, signature, stamp, created, reply) VALUES ($1, $2, $3, $4, $5, $6) ON CONFLICT DO NOTHING",
            tx, name.PlayerId, name.Path, name.Signature, name.Stamp, now, reply).ConfigureAwait(false) == 1;
    }

    /// <summary>Now and then, on the way to keeping a reply, drops the player's records older than any request still taken.</summary>
    private async Task SweepRepliesAsync(DbConnection c, DbTransaction tx, long playerId, long now)
    {
        if (Interlocked.Increment(ref keptHere) % SweepEvery == 0)
            await c.ExecAsync("DELETE FROM replays WHERE player_id = $1 AND stamp < $2", tx, playerId, now - 2L * settings.TimestampWindowSeconds)
                .ConfigureAwait(false);
    }

    private long keptHere;
    private const int SweepEvery = 32;

    /// <summary>The inner envelope of a refusal, as the pipeline writes it.</summary>
    private static string Inner(Refusal refusal) =>
        System.Text.Json.JsonSerializer.Serialize(new { errcode = refusal.Code, errmsg = refusal.Message, data = (object?)null },
            SlideMerge.Protocol.ProtocolJson.Options);

    /// <summary>Keeps the reply of a claimed request, for the repeats that may follow.</summary>
    public Task KeepReplyAsync(long playerId, string path, string signature, long stamp, string reply) =>
        WriteAsync(async (c, tx) => await c.ExecAsync(
            "UPDATE replays SET reply = $5 WHERE player_id = $1 AND path = $2 AND signature = $3 AND stamp = $4 AND reply IS NULL",
            tx, playerId, path, signature, stamp, reply).ConfigureAwait(false));
}

public sealed partial class GameStore
{
    /// <summary>Counts one more request of the player under a risk rule and gives the new count.</summary>
    public Task<long> CountRiskAsync(int rule, long playerId) =>
        WriteAsync(async (c, tx) => await c.ScalarAsync<long>(
            """
            INSERT INTO risk_counts(rule, player_id, n) VALUES ($1, $2, 1)
            ON CONFLICT (rule, player_id) DO UPDATE SET n = risk_counts.n + 1 RETURNING n
            """, tx, rule, playerId).ConfigureAwait(false));

    public Task ResetRiskCountsAsync() => WriteAsync(async (c, tx) => await c.ExecAsync("DELETE FROM risk_counts", tx).ConfigureAwait(false));
}
