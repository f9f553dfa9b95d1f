using System.Data.Common;
using System.Security.Cryptography;

namespace SlideMerge.Server.Storage;

public sealed partial class GameStore
{
    public Task<List<string>> IssueKeysAsync(long playerId, int count) =>
        WriteAsync((c, tx) =>
        {
            var now = clock.UnixSeconds;
            var keys = new List<string>(count);
            for (var i = 0; i < count; i++)
            {
                var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                c.Exec("INSERT INTO ad_keys(key, player_id, issued) VALUES ($1, $2, $3)", tx, key, playerId, now);
                keys.Add(key);
            }
            return keys;
        });

    /// <summary>Rewarded videos this player started today, the number the daily cap counts.</summary>
    public int VideosStartedToday(long playerId) =>
        Db.Read(c => c.Scalar<int>("SELECT COUNT(*) FROM showings WHERE player_id = $1 AND day = $2 AND type_code = 100",
            null, playerId, clock.Today));

    /// <summary>Pre-registers a rewarded video; refused once the player has started the day's cap of videos.</summary>
    public Task<Outcome<ShowingRow>> PreRegisterAsync(long playerId, string? requestId, int ecpm, int dailyCap) =>
        WriteAsync<Outcome<ShowingRow>>((c, tx) =>
        {
            LockPlayer(c, tx, playerId);
            var today = clock.Today;
            if (dailyCap > 0)
            {
                var started = c.Scalar<int>("SELECT COUNT(*) FROM showings WHERE player_id = $1 AND day = $2 AND type_code = 100",
                    tx, playerId, today);
                if (started >= dailyCap) return Codes.VideoCapReached;
            }
            // The showing keeps the check that allowed its video: its ad record is measured from it.
            var check = LatestCheck(c, tx, playerId);
            var id = c.Scalar<long>(
                """
                INSERT INTO showings(player_id, type_code, day, created, status, request_id, ecpm, check_n, check_at)
                VALUES ($1, 100, $2, $3, 1, $4, $5, $6, $7) RETURNING id
                """, tx, playerId, today, clock.UnixSeconds, requestId, ecpm, check.N, check.At);
            return GetShowing(c, tx, id)!;
        });

    private static ShowingRow? GetShowing(DbConnection c, DbTransaction? tx, long id) =>
        c.QuerySingle($"SELECT {ShowingRow.Columns} FROM showings WHERE id = $1", ShowingRow.Read, tx, id);

    private static ShowingRow? OwnShowing(DbConnection c, DbTransaction? tx, long playerId, long id)
    {
        var row = GetShowing(c, tx, id);
        return row is not null && row.PlayerId == playerId ? row : null;
    }

    /// <summary>
    /// The start of play. The amount is decided the first time and kept: a repeated start (a retry) gets the
    /// same amount, so the popup never shows more than is later credited.
    /// </summary>
    public Task<Outcome<ShowingRow>> StartPlayAsync(long playerId, long showingId, long showStime, int ecpm, string? videoPoint,
        string? adCode) =>
        WriteAsync<Outcome<ShowingRow>>((c, tx) =>
        {
            LockPlayer(c, tx, playerId);
            var row = OwnShowing(c, tx, playerId, showingId);
            if (row is null || row.TypeCode != 100) return Codes.ShowingNotFound;
            if (row.Status != ShowingStatus.Pre) return row;
            c.Exec("UPDATE showings SET status = 2, show_stime = $2, ecpm = $3, video_point = $4, ad_code = $5, reward = $6 WHERE id = $1",
                tx, showingId, showStime, ecpm, videoPoint, adCode, AmountFor(c, tx, playerId, videoPoint));
            return GetShowing(c, tx, showingId)!;
        });

    /// <summary>
    /// The ad record of a rewarded video: it spends one of the player's ad keys. Sending the same record again
    /// (a retry whose first answer was lost) is answered as the first time and spends nothing more.
    /// </summary>
    public Task<Outcome<ShowingRow>> RecordVideoAsync(long playerId, long showingId, string? key, string? adCode, string recordJson,
        VideoRecordFacts facts) =>
        WriteAsync<Outcome<ShowingRow>>((c, tx) =>
        {
            LockPlayer(c, tx, playerId);
            var row = OwnShowing(c, tx, playerId, showingId);
            if (row is null || row.TypeCode != 100) return Codes.ShowingNotFound;
            if (row.Status == ShowingStatus.Pre) return Codes.ShowingNotStarted;
            if (row.Status == ShowingStatus.Recorded)
                return row.SecurityKey == key ? row : Codes.ShowingAlreadyRecorded;
            var keyCheck = CheckKey(c, tx, playerId, key);
            if (keyCheck is not null) return keyCheck;
            if (RecordProblem(c, tx, playerId, row, facts) is { } problem) return problem;
            MarkKeyUsed(c, tx, playerId, key!, showingId);
            c.Exec("UPDATE showings SET status = 3, security_key = $2, recorded = $3, record = $4, ad_code = coalesce($5, ad_code) WHERE id = $1",
                tx, showingId, key, clock.UnixSeconds, recordJson, adCode);
            return GetShowing(c, tx, showingId)!;
        });

    /// <summary>
    /// A show of a banner, native, interstitial or splash ad, under its ad kind; one key each, a repeat answers
    /// the same record. A show reported with no key (the game's stock ran dry) is still a show the frequency
    /// rules must count; shows of these kinds pay nothing, so there is no key to protect.
    /// </summary>
    public Task<Outcome<ShowingRow>> RecordOtherShowAsync(long playerId, int typeCode, string? key, string? adCode, long showStime,
        int ecpm, string recordJson) =>
        WriteAsync<Outcome<ShowingRow>>((c, tx) =>
        {
            LockPlayer(c, tx, playerId);
            if (!string.IsNullOrEmpty(key))
            {
                var earlier = c.Scalar<long?>("SELECT show_id FROM ad_keys WHERE key = $1 AND player_id = $2 AND used IS NOT NULL",
                    tx, key, playerId);
                if (earlier is { } shownBefore && OwnShowing(c, tx, playerId, shownBefore) is { } previous && previous.TypeCode != 100)
                    return previous;
            }
            var keyless = string.IsNullOrEmpty(key);
            if (!keyless && CheckKey(c, tx, playerId, key) is { } keyCheck) return keyCheck;
            var id = c.Scalar<long>(
                """
                INSERT INTO showings(player_id, type_code, day, created, status, ecpm, show_stime, ad_code, security_key, record, recorded)
                VALUES ($1, $2, $3, $4, 3, $5, $6, $7, $8, $9, $4) RETURNING id
                """, tx, playerId, typeCode, clock.Today, clock.UnixSeconds, ecpm, showStime, adCode, keyless ? null : key, recordJson);
            if (!keyless) MarkKeyUsed(c, tx, playerId, key!, id);
            return GetShowing(c, tx, id)!;
        });

    /// <summary>A key is good once, for the player it was issued to.</summary>
    private static Refusal? CheckKey(DbConnection c, DbTransaction tx, long playerId, string? key)
    {
        if (string.IsNullOrEmpty(key)) return Codes.BadAdKey;
        var state = c.QuerySingle("SELECT used FROM ad_keys WHERE key = $1 AND player_id = $2",
            r => new { Used = r.NullableInt64(0) }, tx, key, playerId);
        if (state is null) return Codes.BadAdKey;
        return state.Used is null ? null : Codes.AdKeyUsed;
    }

    private void MarkKeyUsed(DbConnection c, DbTransaction tx, long playerId, string key, long showingId) =>
        c.Exec("UPDATE ad_keys SET used = $3, show_id = $4 WHERE key = $1 AND player_id = $2 AND used IS NULL",
            tx, key, playerId, clock.UnixSeconds, showingId);

    /// <summary>Counts an update, division or click on a recorded show of this player.</summary>
    public Task<Outcome<ShowingRow>> TouchShowingAsync(long playerId, long showingId, string? adCode, ShowingTouch touch, int clicks = 0) =>
        WriteAsync<Outcome<ShowingRow>>((c, tx) =>
        {
            LockPlayer(c, tx, playerId);
            var row = OwnShowing(c, tx, playerId, showingId);
            if (row is null) return Codes.ShowingNotFound;
            if (row.Status != ShowingStatus.Recorded) return Codes.ShowingNotRecorded;
            if (!string.Equals(row.AdCode ?? "", adCode ?? "", StringComparison.Ordinal)) return Codes.AdCodeMismatch;
            var sql = touch switch
            {
                ShowingTouch.Update => "UPDATE showings SET updates = updates + 1 WHERE id = $1",
                ShowingTouch.Division => "UPDATE showings SET divisions = divisions + 1 WHERE id = $1",
                ShowingTouch.Click => "UPDATE showings SET clicks = clicks + $2 WHERE id = $1",
                _ => throw new ArgumentOutOfRangeException(nameof(touch)),
            };
            c.Exec(sql, tx, showingId, clicks);
            return GetShowing(c, tx, showingId)!;
        });

    /// <summary>Today's recorded shows per ad kind with the time of the latest one.</summary>
    public Dictionary<int, (int Count, long Last)> AdCountsToday(long playerId) =>
        Db.Read(c => c.Query(
                "SELECT type_code, COUNT(*), MAX(recorded) FROM showings WHERE player_id = $1 AND day = $2 AND status = 3 GROUP BY type_code",
                r => (Kind: r.GetInt32(0), Count: r.GetInt32(1), Last: r.IsDBNull(2) ? 0L : r.GetInt64(2)), null, playerId, clock.Today)
            .ToDictionary(x => x.Kind, x => (x.Count, x.Last)));
}

public enum ShowingTouch
{
    Update,
    Division,
    Click,
}
