using System.Data.Common;
using System.Security.Cryptography;

namespace SlideMerge.Server.Storage;

public sealed partial class GameStore
{
    /// <summary>
    /// New ad keys of a player, one statement for all of them. The keys are made before the connection is taken:
    /// nothing but the insert happens while it is held.
    /// </summary>
    public Task<List<string>> IssueKeysAsync(long playerId, int count)
    {
        var keys = new List<string>(count);
        for (var i = 0; i < count; i++) keys.Add(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
        var now = clock.UnixSeconds;
        // One row per key: ($1, $2, $3), ($4, $2, $3), ... The text depends only on the count, never on a value.
        var sql = "INSERT INTO ad_keys(key, player_id, issued) VALUES "
                  + string.Join(", ", Enumerable.Range(0, count).Select(i => i == 0 ? "($1, $2, $3)" : $"(${i + 3}, $2, $3)"));
        var args = new object?[count + 2];
        args[0] = keys[0];
        args[1] = playerId;
        args[2] = now;
        for (var i = 1; i < count; i++) args[i + 2] = keys[i];
        return WriteOneAsync(async (c, tx) =>
        {
            await c.ExecAsync(sql, tx, args).ConfigureAwait(false);
            return keys;
        }, Durability.Deferred);
    }

    /// <summary>Pre-registers a rewarded video; refused once the player has started the day's cap of videos (0: no cap).</summary>
    public Task<Outcome<ShowingRow>> PreRegisterAsync(long playerId, string? requestId, int ecpm, int dailyCap) =>
        WriteOneAsync<Outcome<ShowingRow>>(async (c, tx) =>
        {
            var today = clock.Today;
            // The showing keeps the check that allowed its video: its ad record is measured from it. Where this
            // process keeps the checks they come as values, elsewhere the insert reads them from video_checks.
            var check = LatestCheck(playerId);
            object?[] args = [playerId, today, clock.UnixSeconds, requestId, ecpm, check.N, check.At, dailyCap];
            ShowingRow? row;
            if (Db.WritesInOneStatement)
            {
                // The day's count and the showing in one statement: the count's row is held from its update to the
                // commit, so a start of this player on another instance waits and then counts on from this one.
                row = await c.QuerySingleAsync(
                    $"""
                    WITH counted AS ({CountStartSql} RETURNING started)
                    INSERT INTO showings(player_id, type_code, day, created, status, request_id, ecpm, check_n, check_at)
                    SELECT $1, 100, $2, $3, 1, $4, $5,
                           coalesce($6, (SELECT n FROM video_checks WHERE player_id = $1)), coalesce($7, (SELECT at FROM video_checks WHERE player_id = $1))
                    FROM counted
                    RETURNING {ShowingRow.Columns}
                    """, ShowingRow.Read, tx, args).ConfigureAwait(false);
            }
            else
            {
                row = await c.ScalarAsync<long?>(CountStartSql + " RETURNING started", tx, args).ConfigureAwait(false) is null
                    ? null
                    : await c.QuerySingleAsync(
                        $"""
                        INSERT INTO showings(player_id, type_code, day, created, status, request_id, ecpm, check_n, check_at)
                        SELECT $1, 100, $2, $3, 1, $4, $5,
                               coalesce($6, (SELECT n FROM video_checks WHERE player_id = $1)), coalesce($7, (SELECT at FROM video_checks WHERE player_id = $1))
                        RETURNING {ShowingRow.Columns}
                        """, ShowingRow.Read, tx, args).ConfigureAwait(false);
            }
            return row is null ? Codes.VideoCapReached : row;
        }, Durability.Deferred);

    // One more video started today, unless the day's cap ($8; 0: none) is reached: the first of the day makes the
    // row, the others count it up. Nothing comes back when the cap refuses (a negative cap refuses every video).
    private const string CountStartSql =
        """
        INSERT INTO video_days(player_id, day, started) SELECT $1, $2, 1 WHERE $8 >= 0
        ON CONFLICT(player_id, day) DO UPDATE SET started = video_days.started + 1 WHERE $8 = 0 OR video_days.started < $8
        """;

    /// <summary>The rewarded videos the player started on <paramref name="dayParameter"/>'s day, as a column of a read.</summary>
    private static string StartedOn(string player, string dayParameter) =>
        $"coalesce((SELECT started FROM video_days WHERE player_id = {player} AND day = {dayParameter}), 0)";

    private static async Task<ShowingRow?> GetShowingAsync(DbConnection c, DbTransaction? tx, long id) =>
        await c.QuerySingleAsync($"SELECT {ShowingRow.Columns} FROM showings WHERE id = $1", ShowingRow.Read, tx, id).ConfigureAwait(false);

    private static async Task<ShowingRow?> OwnShowingAsync(DbConnection c, DbTransaction? tx, long playerId, long id)
    {
        var row = await GetShowingAsync(c, tx, id).ConfigureAwait(false);
        return row is not null && row.PlayerId == playerId ? row : null;
    }

    /// <summary>
    /// The start of play. The amount is decided the first time and kept: a repeated start (a retry) gets the
    /// same amount, so the popup never shows more than is later credited.
    /// </summary>
    public Task<Outcome<ShowingRow>> StartPlayAsync(long playerId, long showingId, long showStime, int ecpm, string? videoPoint,
        string? adCode) =>
        WriteOneAsync<Outcome<ShowingRow>>(async (c, tx) =>
        {
            // Only a pre-registered showing starts, once: the update holds the showing's row, so a start sent twice
            // at once waits for the first and then finds the showing playing, with the first one's amount.
            var started = await c.QuerySingleAsync(
                $"""
                UPDATE showings SET status = 2, show_stime = $2, ecpm = $3, video_point = $4, ad_code = $5, reward = $6
                WHERE id = $1 AND player_id = $7 AND type_code = 100 AND status = 1 RETURNING {ShowingRow.Columns}
                """, ShowingRow.Read, tx, showingId, showStime, ecpm, videoPoint, adCode, await AmountForAsync(c, tx, playerId, videoPoint), playerId).ConfigureAwait(false);
            if (started is not null) return started;
            var row = await OwnShowingAsync(c, tx, playerId, showingId).ConfigureAwait(false);
            return row is null || row.TypeCode != 100 ? Codes.ShowingNotFound : row;
        }, Durability.Deferred);

    /// <summary>
    /// The ad record of a rewarded video: it spends one of the player's ad keys. Sending the same record again
    /// (a retry whose first answer was lost) is answered as the first time and spends nothing more. Says too
    /// whether the player may watch another video today.
    /// </summary>
    public Task<Outcome<RecordedVideo>> RecordVideoAsync(long playerId, long showingId, string? key, string? adCode, string recordJson,
        VideoRecordFacts facts) =>
        WriteAsync<Outcome<RecordedVideo>>(async (c, tx) =>
        {
            var today = clock.Today;
            // Read after the player's row is held (both in one round trip): the check shared with another recorded video
            // and the day's starts see every earlier record of this player.
            var (held, found) = await c.QueryTwoAsync(tx,
                $"SELECT watch_ad FROM players WHERE id = $1{Db.ForUpdate}", r => new WatchAdSwitch(Int(r, 0)), [playerId],
                $"""
                SELECT {ShowingRow.Columns}, check_n, check_at,
                    (SELECT COUNT(*) FROM showings o WHERE o.player_id = s.player_id AND o.check_n = s.check_n AND o.status = 3 AND o.id <> s.id),
                    {StartedOn("s.player_id", "$3")}
                FROM showings s WHERE s.id = $1 AND s.player_id = $2
                """,
                r => new FoundShowing(ShowingRow.Read(r), new ShowingCheck(NullableLong(r, 14), NullableLong(r, 15), Long(r, 16)), Long(r, 17)),
                [showingId, playerId, today]).ConfigureAwait(false);
            var watchAd = held?.WatchAd ?? 0;
            if (found is null || found.Row.TypeCode != 100) return Codes.ShowingNotFound;
            var row = found.Row;
            var cap = settings.Ads.DailyVideoCap;
            var mayWatch = watchAd == 1 && (cap == 0 || found.Started < cap);
            if (row.Status == ShowingStatus.Pre) return Codes.ShowingNotStarted;
            if (row.Status == ShowingStatus.Recorded)
                return row.SecurityKey == key ? new RecordedVideo(row, mayWatch) : Codes.ShowingAlreadyRecorded;
            if (string.IsNullOrEmpty(key)) return Codes.BadAdKey;
            // A bad key is the first refusal; the key's own row is read only when there is something to refuse.
            if (RecordProblem(found.Check, facts) is { } problem) return await CheckKeyAsync(c, tx, playerId, key).ConfigureAwait(false) ?? problem;
            var now = clock.UnixSeconds;
            ShowingRow? recorded;
            if (Db.WritesInOneStatement)
            {
                recorded = await c.QuerySingleAsync(
                    $"""
                    WITH spent AS (UPDATE ad_keys SET used = $3, show_id = $4 WHERE key = $1 AND player_id = $2 AND used IS NULL RETURNING key)
                    UPDATE showings SET status = 3, security_key = $1, recorded = $3, record = $5, ad_code = coalesce($6, ad_code)
                    WHERE id = $4 AND EXISTS (SELECT 1 FROM spent) RETURNING {ShowingRow.Columns}
                    """, ShowingRow.Read, tx, key, playerId, now, showingId, recordJson, adCode).ConfigureAwait(false);
            }
            else
            {
                recorded = await CheckKeyAsync(c, tx, playerId, key).ConfigureAwait(false) is null && await MarkKeyUsedAsync(c, tx, playerId, key, showingId).ConfigureAwait(false)
                    ? await c.QuerySingleAsync(
                        $"""
                        UPDATE showings SET status = 3, security_key = $2, recorded = $3, record = $4, ad_code = coalesce($5, ad_code)
                        WHERE id = $1 RETURNING {ShowingRow.Columns}
                        """, ShowingRow.Read, tx, showingId, key, now, recordJson, adCode).ConfigureAwait(false)
                    : null;
            }
            if (recorded is null) return await CheckKeyAsync(c, tx, playerId, key).ConfigureAwait(false) ?? Codes.AdKeyUsed;
            return new RecordedVideo(recorded, mayWatch);
        }, Durability.Deferred);

    private sealed record WatchAdSwitch(int WatchAd);

    private sealed record FoundShowing(ShowingRow Row, ShowingCheck Check, long Started);

    /// <summary>
    /// A show of a banner, native, interstitial or splash ad, under its ad kind; one key each, a repeat answers
    /// the same record. A show reported with no key (the game's stock ran dry) is still a show the frequency
    /// rules must count; shows of these kinds pay nothing, so there is no key to protect.
    /// </summary>
    public Task<Outcome<ShowingRow>> RecordOtherShowAsync(long playerId, int typeCode, string? key, string? adCode, long showStime,
        int ecpm, string recordJson) =>
        WriteAsync<Outcome<ShowingRow>>(async (c, tx) =>
        {
            await LockPlayerAsync(c, tx, playerId).ConfigureAwait(false);
            if (!string.IsNullOrEmpty(key))
            {
                var earlier = await c.ScalarAsync<long?>("SELECT show_id FROM ad_keys WHERE key = $1 AND player_id = $2 AND used IS NOT NULL",
                    tx, key, playerId).ConfigureAwait(false);
                if (earlier is { } shownBefore && await OwnShowingAsync(c, tx, playerId, shownBefore).ConfigureAwait(false) is { } previous && previous.TypeCode != 100)
                    return previous;
            }
            var keyless = string.IsNullOrEmpty(key);
            if (!keyless && await CheckKeyAsync(c, tx, playerId, key).ConfigureAwait(false) is { } keyCheck) return keyCheck;
            var id = await c.ScalarAsync<long>(
                """
                INSERT INTO showings(player_id, type_code, day, created, status, ecpm, show_stime, ad_code, security_key, record, recorded)
                VALUES ($1, $2, $3, $4, 3, $5, $6, $7, $8, $9, $4) RETURNING id
                """, tx, playerId, typeCode, clock.Today, clock.UnixSeconds, ecpm, showStime, adCode, keyless ? null : key, recordJson).ConfigureAwait(false);
            if (!keyless) await MarkKeyUsedAsync(c, tx, playerId, key!, id).ConfigureAwait(false);
            return (await GetShowingAsync(c, tx, id).ConfigureAwait(false))!;
        });

    /// <summary>A key is good once, for the player it was issued to.</summary>
    private static async Task<Refusal?> CheckKeyAsync(DbConnection c, DbTransaction tx, long playerId, string? key)
    {
        if (string.IsNullOrEmpty(key)) return Codes.BadAdKey;
        var state = await c.QuerySingleAsync("SELECT used FROM ad_keys WHERE key = $1 AND player_id = $2",
            r => new { Used = r.NullableInt64(0) }, tx, key, playerId).ConfigureAwait(false);
        if (state is null) return Codes.BadAdKey;
        return state.Used is null ? null : Codes.AdKeyUsed;
    }

    private async Task<bool> MarkKeyUsedAsync(DbConnection c, DbTransaction tx, long playerId, string key, long showingId) =>
        await c.ExecAsync("UPDATE ad_keys SET used = $3, show_id = $4 WHERE key = $1 AND player_id = $2 AND used IS NULL",
            tx, key, playerId, clock.UnixSeconds, showingId).ConfigureAwait(false) == 1;

    /// <summary>Counts an update, division or click on a recorded show of this player.</summary>
    public Task<Outcome<ShowingRow>> TouchShowingAsync(long playerId, long showingId, string? adCode, ShowingTouch touch, int clicks = 0) =>
        WriteOneAsync<Outcome<ShowingRow>>(async (c, tx) =>
        {
            var set = touch switch
            {
                ShowingTouch.Update => "updates = updates + 1",
                ShowingTouch.Division => "divisions = divisions + 1",
                ShowingTouch.Click => "clicks = clicks + $2",
                _ => throw new ArgumentOutOfRangeException(nameof(touch)),
            };
            // One statement: the counter moves only on a recorded show of this player with the same ad code.
            var touched = await c.QuerySingleAsync(
                $"""
                UPDATE showings SET {set} WHERE id = $1 AND player_id = $3 AND status = 3 AND coalesce(ad_code, '') = $4
                RETURNING {ShowingRow.Columns}
                """, ShowingRow.Read, tx, showingId, clicks, playerId, adCode ?? "").ConfigureAwait(false);
            if (touched is not null) return touched;
            var row = await OwnShowingAsync(c, tx, playerId, showingId).ConfigureAwait(false);
            if (row is null) return Codes.ShowingNotFound;
            return row.Status != ShowingStatus.Recorded ? Codes.ShowingNotRecorded : Codes.AdCodeMismatch;
        }, Durability.Deferred);

    /// <summary>Today's recorded shows per ad kind with the time of the latest one.</summary>
    public Task<Dictionary<int, (int Count, long Last)>> AdCountsTodayAsync(long playerId) =>
        ReadAsync(async c => (await c.QueryAsync(
                "SELECT type_code, COUNT(*), MAX(recorded) FROM showings WHERE player_id = $1 AND day = $2 AND status = 3 GROUP BY type_code",
                r => (Kind: r.GetInt32(0), Count: r.GetInt32(1), Last: r.IsDBNull(2) ? 0L : r.GetInt64(2)), null, playerId, clock.Today).ConfigureAwait(false))
            .ToDictionary(x => x.Kind, x => (x.Count, x.Last)));
}

/// <summary>A recorded video, and whether its player may watch another today.</summary>
public sealed record RecordedVideo(ShowingRow Row, bool MayWatch);

/// <summary>The check a showing was started on, and how many other recorded videos of the player name it.</summary>
public readonly record struct ShowingCheck(long? N, long? At, long Sharing);

/// <summary>
/// Selects the counter that TouchShowingAsync raises.
/// </summary>
public enum ShowingTouch
{
    Update,
    Division,
    Click,
}
