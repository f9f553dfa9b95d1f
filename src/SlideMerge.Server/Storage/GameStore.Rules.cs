using System.Data.Common;

namespace SlideMerge.Server.Storage;

/// <summary>A callback of the ad network that checked out, for the showing recorded with its ad key.</summary>
public sealed record Voucher(string TransactionId, string AdKey, long PlayerId, int Point, long? ShowingId);

/// <summary>How many times a rule refused a player, with its code and when.</summary>
public sealed record CheckState(int WatchAd, long PaidLastMinute, long StartedToday);

public sealed record RuleRefusalLine(string Rule, int Code, long Count, long First, long Last);

public sealed partial class GameStore
{
    /// <summary>
    /// Keeps a callback of the ad network for an ad key this server issued to the user it names. A second callback
    /// with the same transaction id keeps nothing more. Null: the ad key is not one of that player's.
    /// </summary>
    public async Task<bool?> KeepVoucherAsync(string transactionId, string adKey, long playerId, int point, long keyId, long stamp)
    {
        var voucher = new PendingVoucher(transactionId, adKey, playerId, point, keyId, stamp);
        bool inserted;
        // On a shared database each callback is its own short transaction, one statement committed by itself: a
        // batch would hold the rows of many players at once against the other instances' credits, and there a
        // commit costs no fsync of this process.
        if (!Db.SoleWriter) inserted = await WriteOneAsync(async (c, tx) => await InsertVoucherAsync(c, tx, voucher).ConfigureAwait(false)).ConfigureAwait(false);
        else
        {
            var kept = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (!vouchers.Writer.TryWrite((voucher, kept)))
                throw new InvalidOperationException("the store is closed");
            EnsureVoucherWriter();
            inserted = await kept.Task.ConfigureAwait(false);
        }
        if (inserted) return true;
        // The insert takes only a key issued to this player; when it took nothing, the key's owner tells a repeat
        // (the network retries until it hears 200) from a key that was never this player's.
        var owner = await ReadAsync(c => c.ScalarAsync<long?>("SELECT player_id FROM ad_keys WHERE key = $1", null, adKey)).ConfigureAwait(false);
        return owner == playerId ? false : null;
    }

    private sealed record PendingVoucher(string TransactionId, string AdKey, long PlayerId, int Point, long KeyId, long Stamp);

    // Callbacks are kept in batches: each waits for the commit of its batch, and the callbacks that arrive while
    // one batch commits go in the next, so a busy minute costs one durable commit per batch rather than per video.
    private readonly System.Threading.Channels.Channel<(PendingVoucher Voucher, TaskCompletionSource<bool> Kept)> vouchers =
        System.Threading.Channels.Channel.CreateUnbounded<(PendingVoucher, TaskCompletionSource<bool>)>(
            new System.Threading.Channels.UnboundedChannelOptions { SingleReader = true });

    private int voucherWriter;
    private const int VouchersPerBatch = 64;

    private void EnsureVoucherWriter()
    {
        if (Interlocked.CompareExchange(ref voucherWriter, 1, 0) == 0) _ = Task.Run(WriteVouchersAsync);
    }

    private async Task WriteVouchersAsync()
    {
        var batch = new List<(PendingVoucher Voucher, TaskCompletionSource<bool> Kept)>(VouchersPerBatch);
        while (await vouchers.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < VouchersPerBatch && vouchers.Reader.TryRead(out var next)) batch.Add(next);
            try
            {
                var results = await WriteAsync(async (c, tx) =>
                {
                    var kept = new List<bool>(batch.Count);
                    foreach (var b in batch) kept.Add(await InsertVoucherAsync(c, tx, b.Voucher).ConfigureAwait(false));
                    return kept;
                }).ConfigureAwait(false);
                for (var i = 0; i < batch.Count; i++) batch[i].Kept.TrySetResult(results[i]);
            }
            catch (Exception e)
            {
                // The network hears a failure and sends the callback again.
                foreach (var b in batch) b.Kept.TrySetException(e);
            }
        }
    }

    /// <summary>Keeps one callback of a key issued to its player; false when its transaction id was kept before or the key is not the player's.</summary>
    private async Task<bool> InsertVoucherAsync(DbConnection c, DbTransaction? tx, PendingVoucher v) => await c.ExecAsync(
        """
        INSERT INTO ad_vouchers(transaction_id, ad_key, player_id, point, key_id, stamp, received)
        SELECT $1, $2, $3, $4, $5, $6, $7 WHERE EXISTS (SELECT 1 FROM ad_keys WHERE key = $2 AND player_id = $3)
        ON CONFLICT(transaction_id) DO NOTHING
        """, tx, v.TransactionId, v.AdKey, v.PlayerId, v.Point, v.KeyId, v.Stamp, clock.UnixSeconds).ConfigureAwait(false) == 1;

    /// <summary>No more callbacks are taken; the ones waiting are still written.</summary>
    public void CloseVoucherWrites() => vouchers.Writer.TryComplete();

    /// <summary>Whether a callback for this ad key of this player has come.</summary>
    public Task<bool> HasVoucherAsync(long playerId, string adKey) =>
        ReadAsync(async c => await c.ScalarAsync<long>("SELECT COUNT(*) FROM ad_vouchers WHERE ad_key = $1 AND player_id = $2", null, adKey, playerId).ConfigureAwait(false) > 0);

    /// <summary>The ad key of a recorded, paying and unpaid video of this player: a credit of it needs the network's callback.</summary>
    public Task<string?> UnpaidRecordedVideoAsync(long playerId, long showingId) => ReadAsync(async c =>
    {
        var row = await OwnShowingAsync(c, null, playerId, showingId).ConfigureAwait(false);
        if (row is not { TypeCode: 100, Status: ShowingStatus.Recorded, SecurityKey: { Length: > 0 } key } || !PointPays(row.VideoPoint)) return null;
        return await c.ScalarAsync<long>("SELECT COUNT(*) FROM rewards WHERE showing_id = $1", null, showingId).ConfigureAwait(false) > 0 ? null : key;
    });

    // The latest check of each player, where this process is the database's only writer: every pre-registration
    // comes through this process too, so the check needs no write of its own (a restart forgets the checks of
    // videos playing at that moment, which are then refused as unchecked). Numbers never repeat across restarts.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, (long N, long At)> checks = new();
    private long checkSerial = DateTime.UtcNow.Ticks;

    /// <summary>A "cash/check" that let the player watch: the next video's start, as the server saw it.</summary>
    public Task NoteCheckAsync(long playerId)
    {
        if (Db.SoleWriter)
        {
            checks[playerId] = (Interlocked.Increment(ref checkSerial), clock.UnixSeconds);
            return Task.CompletedTask;
        }
        return WriteOneAsync(async (c, tx) => await c.ExecAsync(
            """
            INSERT INTO video_checks(player_id, n, at) VALUES ($1, $2, $3)
            ON CONFLICT(player_id) DO UPDATE SET n = excluded.n, at = excluded.at
            """, tx, playerId, Interlocked.Increment(ref checkSerial), clock.UnixSeconds).ConfigureAwait(false), Durability.Deferred);
    }

    /// <summary>The player's latest check where this process keeps them; elsewhere the new showing reads video_checks itself.</summary>
    private (long? N, long? At) LatestCheck(long playerId) =>
        Db.SoleWriter && checks.TryGetValue(playerId, out var known) ? (known.N, known.At) : (null, null);

    /// <summary>Counts a rule's refusal of a player (and in "/metrics"): the console's player page lists them.</summary>
    public Task NoteRefusalAsync(long? playerId, Refusal refusal)
    {
        (metrics as IRuleRefusalCounter)?.RuleRefused(refusal.Rule!, refusal.Code);
        // A refusal before there is a player (a new account refused) is counted only.
        if (playerId is not { } player) return Task.CompletedTask;
        return WriteAsync(async (c, tx) =>
        {
            await c.ExecAsync(
                """
                INSERT INTO rule_refusals(player_id, rule, code, n, first, last) VALUES ($1, $2, $3, 1, $4, $4)
                ON CONFLICT(player_id, rule) DO UPDATE SET n = rule_refusals.n + 1, code = excluded.code, last = excluded.last
                """, tx, player, refusal.Rule, refusal.Code, clock.UnixSeconds).ConfigureAwait(false);
            await RecordRefusalAsync(c, tx, player, refusal, clock.UnixSeconds).ConfigureAwait(false);
            await FlagIfRefusedOftenAsync(c, tx, player, refusal.Rule!).ConfigureAwait(false);
        });
    }

    public Task<List<RuleRefusalLine>> RuleRefusalsAsync(long playerId) =>
        ReadAsync(async c => await c.QueryAsync("SELECT rule, code, n, first, last FROM rule_refusals WHERE player_id = $1 ORDER BY last DESC, rule",
            r => new RuleRefusalLine(r.GetString(0), Int(r, 1), Long(r, 2), Long(r, 3), Long(r, 4)), null, playerId).ConfigureAwait(false));

    /// <summary>The record's own word and the time the video took, checked when the ad record comes.</summary>
    private Refusal? RecordProblem(ShowingCheck check, VideoRecordFacts facts)
    {
        var rule = settings.Rules.VideoRecord;
        if (!rule.Enabled) return null;
        if (facts.RewardStatus != 1 || facts.CompleteStatus != 1) return Codes.VideoIncomplete;
        // One check lets one video through: a second record on the same check did not play a video of its own.
        if (check.N is null || check.At is not { } at || check.Sharing > 0) return Codes.VideoTooShort;
        return rule.MinVideoSeconds > 0 && clock.UnixSeconds - at < rule.MinVideoSeconds ? Codes.VideoTooShort : null;
    }

    private static readonly string CheckStateSql =
        $"""
        SELECT watch_ad, (SELECT COUNT(*) FROM rewards WHERE player_id = $1 AND created > $2) AS paid, {StartedOn("$1", "$3")} AS started
        FROM players WHERE id = $1
        """;

    /// <summary>What a "cash/check" decides on, in one read: the player's ad switch, paid videos of the last minute, videos started today.</summary>
    public Task<CheckState?> CheckStateOfAsync(long playerId) => ReadAsync(async c => (await c.QueryAsync(CheckStateSql,
        r => new CheckState(Int(r, 0), Long(r, 1), Long(r, 2)), null, playerId, clock.UnixSeconds - 60, clock.Today).ConfigureAwait(false)).FirstOrDefault());

    /// <summary>
    /// A "cash/check": what it decides on (see <see cref="CheckStateOfAsync"/>), and when that lets the video play and
    /// <paramref name="note"/> is set, the check noted as the next video's start (<see cref="NoteCheckAsync"/>). The
    /// video plays when the player's ad switch is on, fewer than <paramref name="cap"/> videos started today (0: no
    /// cap) and fewer than <paramref name="paidPerMinute"/> paid in the last minute (0: no limit). On a shared
    /// database the read and the note are one statement.
    /// </summary>
    public async Task<CheckState?> CheckAsync(long playerId, int cap, int paidPerMinute, bool note)
    {
        bool Plays(CheckState s) => s.WatchAd == 1 && (cap <= 0 || s.StartedToday < cap) && (paidPerMinute <= 0 || s.PaidLastMinute < paidPerMinute);
        if (Db.SoleWriter || !note)
        {
            var state = await CheckStateOfAsync(playerId).ConfigureAwait(false);
            if (note && state is not null && Plays(state)) await NoteCheckAsync(playerId).ConfigureAwait(false);
            return state;
        }
        // The same decision as Plays, made by the statement: the note is written only when the video may play.
        return await WriteOneAsync(async (c, tx) => (await c.QueryAsync(
            $"""
            WITH state AS ({CheckStateSql}),
            noted AS (INSERT INTO video_checks(player_id, n, at) SELECT $1, $4, $5 FROM state
                WHERE watch_ad = 1 AND ($6 <= 0 OR started < $6) AND ($7 <= 0 OR paid < $7)
                ON CONFLICT(player_id) DO UPDATE SET n = excluded.n, at = excluded.at)
            SELECT watch_ad, paid, started FROM state
            """, r => new CheckState(Int(r, 0), Long(r, 1), Long(r, 2)), tx, playerId, clock.UnixSeconds - 60, clock.Today,
            Interlocked.Increment(ref checkSerial), clock.UnixSeconds, (long)cap, (long)paidPerMinute).ConfigureAwait(false)).FirstOrDefault(), Durability.Deferred)
            .ConfigureAwait(false);
    }

    /// <summary>
    /// The payout rules of a credit, in order: the network's word (and the point it names), the unpaid points,
    /// the rate, the double, the wheel and the daily tasks. Null: the credit may go on.
    /// </summary>
    private async Task<(Refusal? Problem, Voucher? Voucher, bool Tree)> CreditProblemAsync(DbConnection c, DbTransaction tx, long playerId,
        ShowingRow row, Voucher? found, long paidLastMinute)
    {
        var rules = settings.Rules;
        Voucher? voucher = null;
        var tree = false;
        if (rules.AdVouching.Enabled)
        {
            voucher = found;
            if (voucher is null) return (Codes.NotVouched, null, false);
            if (PointNames.Of(voucher.Point) != row.VideoPoint) return (Codes.VouchMismatch, null, false);
        }
        var point = voucher?.Point;
        if (point is { } p && rules.UnpaidPoints.Contains(p)) return (Codes.PointPaysNothing, null, false);

        var rate = rules.VideoRecord;
        if (rate.Enabled && rate.PaidPerMinute > 0 && paidLastMinute >= rate.PaidPerMinute) return (Codes.VideosTooFast, null, false);

        var now = clock.UnixSeconds;
        var today = clock.Today;
        if (rules.Combo.Enabled && row.VideoPoint == PointNames.Combo)
        {
            // The chain: the player's latest first reward (any paid video that was no double) and its one double.
            var first = (await c.QueryAsync(
                """
                SELECT r.showing_id, r.created, v.point FROM rewards r JOIN showings s ON s.id = r.showing_id
                LEFT JOIN ad_vouchers v ON v.showing_id = r.showing_id
                WHERE r.player_id = $1 AND s.video_point <> $2 ORDER BY r.created DESC, r.showing_id DESC LIMIT 1
                """,
                r => (Id: Long(r, 0), Created: Long(r, 1), Point: r.IsDBNull(2) ? (int?)null : Int(r, 2)), tx, playerId, PointNames.Combo).ConfigureAwait(false))
                .Select(f => ((long Id, long Created, int? Point)?)f).FirstOrDefault();
            if (first is not { } chain || now - chain.Created > rules.Combo.WindowSeconds) return (Codes.ComboWithoutFirst, null, false);
            if (await c.ScalarAsync<long>("SELECT COUNT(*) FROM combos WHERE first_showing_id = $1", tx, chain.Id).ConfigureAwait(false) > 0) return (Codes.ComboUsed, null, false);
            if (point is { } combo && chain.Point is { } place && combo - 10000 != place) return (Codes.ComboWithoutFirst, null, false);
            await c.ExecAsync("INSERT INTO combos(first_showing_id, combo_showing_id, created) VALUES ($1, $2, $3)", tx, chain.Id, row.Id, now).ConfigureAwait(false);
        }
        if (rules.Wheel.Enabled && row.VideoPoint == PointNames.Wheel)
        {
            var vouched = rules.AdVouching.Enabled
                ? " AND EXISTS (SELECT 1 FROM ad_vouchers v WHERE v.ad_key = s.security_key AND v.player_id = s.player_id)"
                : "";
            var supplements = await c.ScalarAsync<long>(
                "SELECT COUNT(*) FROM showings s WHERE s.player_id = $1 AND s.day = $2 AND s.type_code = 100 AND s.status = 3 AND s.video_point = $3"
                + vouched, tx, playerId, today, PointNames.WheelSupplement).ConfigureAwait(false);
            var spun = await c.ScalarAsync<long>(
                "SELECT COUNT(*) FROM rewards r JOIN showings s ON s.id = r.showing_id WHERE r.player_id = $1 AND s.day = $2 AND s.video_point = $3"
                + " AND r.kind <> 'tree'", tx, playerId, today, PointNames.Wheel).ConfigureAwait(false);
            if (spun >= supplements * rules.Wheel.SpinsPerSupplement)
            {
                // The tree's water button shows its video under the wheel's point, and spends a stamina point instead of
                // a spin: stamina starts at treeStamina and grows by staminaPerVideo with each stamina video, never
                // refilled otherwise. Beyond the day's spins, a wheel video pays only while that stamina lasts.
                var staminaVideos = await c.ScalarAsync<long>(
                    "SELECT COUNT(*) FROM showings s WHERE s.player_id = $1 AND s.type_code = 100 AND s.status = 3 AND s.video_point = $2" + vouched,
                    tx, playerId, PointNames.Stamina).ConfigureAwait(false);
                var watered = await c.ScalarAsync<long>("SELECT COUNT(*) FROM rewards WHERE player_id = $1 AND kind = 'tree'", tx, playerId).ConfigureAwait(false);
                if (watered >= rules.Wheel.TreeStamina + rules.Wheel.StaminaPerVideo * staminaVideos) return (Codes.NoWheelSpins, null, false);
                tree = true;
            }
        }
        if (rules.DailyTasks.Enabled && row.VideoPoint == PointNames.Task)
        {
            // With the network's word each row is told apart by its point; without it, the rows together pay once each.
            var paidToday = await c.QueryAsync(
                """
                SELECT v.point FROM rewards r JOIN showings s ON s.id = r.showing_id LEFT JOIN ad_vouchers v ON v.showing_id = r.showing_id
                WHERE r.player_id = $1 AND s.day = $2 AND s.video_point = $3
                """, r => r.IsDBNull(0) ? (int?)null : Int(r, 0), tx, playerId, today, PointNames.Task).ConfigureAwait(false);
            if (point is { } task ? paidToday.Contains(task) : paidToday.Count >= rules.DailyTasks.Points.Count) return (Codes.TaskClaimed, null, false);
        }
        return (null, voucher, tree);
    }

    /// <summary>
    /// The withdrawal rules: the interval since the player's last withdrawal, and the video it asks for: a recorded
    /// withdrawal video since that withdrawal that no other withdrawal took. Gives the video's showing id to keep.
    /// </summary>
    private async Task<(Refusal? Problem, long? Video)> WithdrawProblemAsync(DbConnection c, DbTransaction tx, long playerId)
    {
        long? video = null;
        var rules = settings.Rules.Withdrawals;
        var last = await c.ScalarAsync<long?>("SELECT MAX(created) FROM withdrawals WHERE player_id = $1", tx, playerId).ConfigureAwait(false);
        var now = clock.UnixSeconds;
        var interval = settings.Pay.WithdrawInterval;
        if (rules.EnforceInterval && interval > 0 && last is { } previous && now - previous < interval)
            return (Codes.WithdrawTooSoon.WithMessage($"提现过于频繁，请{interval - (now - previous)}秒后再试"), null);
        if (rules.EnforceNeedAd && settings.Pay.WithdrawNeedAd)
        {
            var vouched = settings.Rules.AdVouching.Enabled
                ? " AND EXISTS (SELECT 1 FROM ad_vouchers v WHERE v.ad_key = s.security_key AND v.player_id = s.player_id)"
                : "";
            video = await c.ScalarAsync<long?>(
                "SELECT MIN(s.id) FROM showings s WHERE s.player_id = $1 AND s.type_code = 100 AND s.status = 3 AND s.video_point = $2"
                + " AND s.recorded >= $3 AND NOT EXISTS (SELECT 1 FROM withdrawals w WHERE w.showing_id = s.id)" + vouched,
                tx, playerId, PointNames.Withdrawal, last ?? 0L).ConfigureAwait(false);
            if (video is null) return (Codes.WithdrawNeedsAdVideo, null);
        }
        return (null, video);
    }
}

/// <summary>The ad record's word on the video, from "cash/add/ad".</summary>
public readonly record struct VideoRecordFacts(int RewardStatus, int CompleteStatus);
