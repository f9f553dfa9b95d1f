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
        if (!Db.SoleWriter) inserted = await WriteOneAsync((c, tx) => InsertVoucher(c, tx, voucher)).ConfigureAwait(false);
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
        var owner = Db.Read(c => c.Scalar<long?>("SELECT player_id FROM ad_keys WHERE key = $1", null, adKey));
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
                var results = await WriteAsync((c, tx) => batch.Select(b => InsertVoucher(c, tx, b.Voucher)).ToList()).ConfigureAwait(false);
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
    private bool InsertVoucher(DbConnection c, DbTransaction? tx, PendingVoucher v) => c.Exec(
        """
        INSERT INTO ad_vouchers(transaction_id, ad_key, player_id, point, key_id, stamp, received)
        SELECT $1, $2, $3, $4, $5, $6, $7 WHERE EXISTS (SELECT 1 FROM ad_keys WHERE key = $2 AND player_id = $3)
        ON CONFLICT(transaction_id) DO NOTHING
        """, tx, v.TransactionId, v.AdKey, v.PlayerId, v.Point, v.KeyId, v.Stamp, clock.UnixSeconds) == 1;

    /// <summary>No more callbacks are taken; the ones waiting are still written.</summary>
    public void CloseVoucherWrites() => vouchers.Writer.TryComplete();

    /// <summary>Whether a callback for this ad key of this player has come.</summary>
    public bool HasVoucher(long playerId, string adKey) =>
        Db.Read(c => c.Scalar<long>("SELECT COUNT(*) FROM ad_vouchers WHERE ad_key = $1 AND player_id = $2", null, adKey, playerId) > 0);

    /// <summary>The ad key of a recorded, paying and unpaid video of this player: a credit of it needs the network's callback.</summary>
    public string? UnpaidRecordedVideo(long playerId, long showingId) => Db.Read(c =>
    {
        var row = OwnShowing(c, null, playerId, showingId);
        if (row is not { TypeCode: 100, Status: ShowingStatus.Recorded, SecurityKey: { Length: > 0 } key } || !PointPays(row.VideoPoint)) return null;
        return c.Scalar<long>("SELECT COUNT(*) FROM rewards WHERE showing_id = $1", null, showingId) > 0 ? null : key;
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
        return WriteOneAsync((c, tx) => c.Exec(
            """
            INSERT INTO video_checks(player_id, n, at) VALUES ($1, $2, $3)
            ON CONFLICT(player_id) DO UPDATE SET n = excluded.n, at = excluded.at
            """, tx, playerId, Interlocked.Increment(ref checkSerial), clock.UnixSeconds));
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
        return WriteAsync((c, tx) =>
        {
            c.Exec(
                """
                INSERT INTO rule_refusals(player_id, rule, code, n, first, last) VALUES ($1, $2, $3, 1, $4, $4)
                ON CONFLICT(player_id, rule) DO UPDATE SET n = rule_refusals.n + 1, code = excluded.code, last = excluded.last
                """, tx, player, refusal.Rule, refusal.Code, clock.UnixSeconds);
            RecordRefusal(c, tx, player, refusal, clock.UnixSeconds);
            FlagIfRefusedOften(c, tx, player, refusal.Rule!);
        });
    }

    public List<RuleRefusalLine> RuleRefusals(long playerId) =>
        Db.Read(c => c.Query("SELECT rule, code, n, first, last FROM rule_refusals WHERE player_id = $1 ORDER BY last DESC, rule",
            r => new RuleRefusalLine(r.GetString(0), Int(r, 1), Long(r, 2), Long(r, 3), Long(r, 4)), null, playerId));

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

    /// <summary>What a "cash/check" decides on, in one read: the player's ad switch, paid videos of the last minute, videos started today.</summary>
    public CheckState? CheckStateOf(long playerId) => Db.Read(c => c.Query(
        """
        SELECT watch_ad, (SELECT COUNT(*) FROM rewards WHERE player_id = $1 AND created > $2),
            (SELECT COUNT(*) FROM showings WHERE player_id = $1 AND day = $3 AND type_code = 100)
        FROM players WHERE id = $1
        """, r => new CheckState(Int(r, 0), Long(r, 1), Long(r, 2)), null, playerId, clock.UnixSeconds - 60, clock.Today).FirstOrDefault());

    /// <summary>
    /// The payout rules of a credit, in order: the network's word (and the point it names), the unpaid points,
    /// the rate, the double, the wheel and the daily tasks. Null: the credit may go on.
    /// </summary>
    private Refusal? CreditProblem(DbConnection c, DbTransaction tx, long playerId, ShowingRow row, Voucher? found, long paidLastMinute,
        out Voucher? voucher, out bool tree)
    {
        var rules = settings.Rules;
        voucher = null;
        tree = false;
        if (rules.AdVouching.Enabled)
        {
            voucher = found;
            if (voucher is null) return Codes.NotVouched;
            if (PointNames.Of(voucher.Point) != row.VideoPoint) return Codes.VouchMismatch;
        }
        var point = voucher?.Point;
        if (point is { } p && rules.UnpaidPoints.Contains(p)) return Codes.PointPaysNothing;

        var rate = rules.VideoRecord;
        if (rate.Enabled && rate.PaidPerMinute > 0 && paidLastMinute >= rate.PaidPerMinute) return Codes.VideosTooFast;

        var now = clock.UnixSeconds;
        var today = clock.Today;
        if (rules.Combo.Enabled && row.VideoPoint == PointNames.Combo)
        {
            // The chain: the player's latest first reward (any paid video that was no double) and its one double.
            var first = c.Query(
                """
                SELECT r.showing_id, r.created, v.point FROM rewards r JOIN showings s ON s.id = r.showing_id
                LEFT JOIN ad_vouchers v ON v.showing_id = r.showing_id
                WHERE r.player_id = $1 AND s.video_point <> $2 ORDER BY r.created DESC, r.showing_id DESC LIMIT 1
                """,
                r => (Id: Long(r, 0), Created: Long(r, 1), Point: r.IsDBNull(2) ? (int?)null : Int(r, 2)), tx, playerId, PointNames.Combo)
                .Select(f => ((long Id, long Created, int? Point)?)f).FirstOrDefault();
            if (first is not { } chain || now - chain.Created > rules.Combo.WindowSeconds) return Codes.ComboWithoutFirst;
            if (c.Scalar<long>("SELECT COUNT(*) FROM combos WHERE first_showing_id = $1", tx, chain.Id) > 0) return Codes.ComboUsed;
            if (point is { } combo && chain.Point is { } place && combo - 10000 != place) return Codes.ComboWithoutFirst;
            c.Exec("INSERT INTO combos(first_showing_id, combo_showing_id, created) VALUES ($1, $2, $3)", tx, chain.Id, row.Id, now);
        }
        if (rules.Wheel.Enabled && row.VideoPoint == PointNames.Wheel)
        {
            var vouched = rules.AdVouching.Enabled
                ? " AND EXISTS (SELECT 1 FROM ad_vouchers v WHERE v.ad_key = s.security_key AND v.player_id = s.player_id)"
                : "";
            var supplements = c.Scalar<long>(
                "SELECT COUNT(*) FROM showings s WHERE s.player_id = $1 AND s.day = $2 AND s.type_code = 100 AND s.status = 3 AND s.video_point = $3"
                + vouched, tx, playerId, today, PointNames.WheelSupplement);
            var spun = c.Scalar<long>(
                "SELECT COUNT(*) FROM rewards r JOIN showings s ON s.id = r.showing_id WHERE r.player_id = $1 AND s.day = $2 AND s.video_point = $3"
                + " AND r.kind <> 'tree'", tx, playerId, today, PointNames.Wheel);
            if (spun >= supplements * rules.Wheel.SpinsPerSupplement)
            {
                // The tree's water button shows its video under the wheel's point, and spends a stamina point instead of
                // a spin: stamina starts at treeStamina and grows by staminaPerVideo with each stamina video, never
                // refilled otherwise. Beyond the day's spins, a wheel video pays only while that stamina lasts.
                var staminaVideos = c.Scalar<long>(
                    "SELECT COUNT(*) FROM showings s WHERE s.player_id = $1 AND s.type_code = 100 AND s.status = 3 AND s.video_point = $2" + vouched,
                    tx, playerId, PointNames.Stamina);
                var watered = c.Scalar<long>("SELECT COUNT(*) FROM rewards WHERE player_id = $1 AND kind = 'tree'", tx, playerId);
                if (watered >= rules.Wheel.TreeStamina + rules.Wheel.StaminaPerVideo * staminaVideos) return Codes.NoWheelSpins;
                tree = true;
            }
        }
        if (rules.DailyTasks.Enabled && row.VideoPoint == PointNames.Task)
        {
            // With the network's word each row is told apart by its point; without it, the rows together pay once each.
            var paidToday = c.Query(
                """
                SELECT v.point FROM rewards r JOIN showings s ON s.id = r.showing_id LEFT JOIN ad_vouchers v ON v.showing_id = r.showing_id
                WHERE r.player_id = $1 AND s.day = $2 AND s.video_point = $3
                """, r => r.IsDBNull(0) ? (int?)null : Int(r, 0), tx, playerId, today, PointNames.Task);
            if (point is { } task ? paidToday.Contains(task) : paidToday.Count >= rules.DailyTasks.Points.Count) return Codes.TaskClaimed;
        }
        return null;
    }

    /// <summary>
    /// The withdrawal rules: the interval since the player's last withdrawal, and the video it asks for: a recorded
    /// withdrawal video since that withdrawal that no other withdrawal took. Gives the video's showing id to keep.
    /// </summary>
    private Refusal? WithdrawProblem(DbConnection c, DbTransaction tx, long playerId, out long? video)
    {
        video = null;
        var rules = settings.Rules.Withdrawals;
        var last = c.Scalar<long?>("SELECT MAX(created) FROM withdrawals WHERE player_id = $1", tx, playerId);
        var now = clock.UnixSeconds;
        var interval = settings.Pay.WithdrawInterval;
        if (rules.EnforceInterval && interval > 0 && last is { } previous && now - previous < interval)
            return Codes.WithdrawTooSoon.WithMessage($"提现过于频繁，请{interval - (now - previous)}秒后再试");
        if (rules.EnforceNeedAd && settings.Pay.WithdrawNeedAd)
        {
            var vouched = settings.Rules.AdVouching.Enabled
                ? " AND EXISTS (SELECT 1 FROM ad_vouchers v WHERE v.ad_key = s.security_key AND v.player_id = s.player_id)"
                : "";
            video = c.Scalar<long?>(
                "SELECT MIN(s.id) FROM showings s WHERE s.player_id = $1 AND s.type_code = 100 AND s.status = 3 AND s.video_point = $2"
                + " AND s.recorded >= $3 AND NOT EXISTS (SELECT 1 FROM withdrawals w WHERE w.showing_id = s.id)" + vouched,
                tx, playerId, PointNames.Withdrawal, last ?? 0L);
            if (video is null) return Codes.WithdrawNeedsAdVideo;
        }
        return null;
    }
}

/// <summary>The ad record's word on the video, from "cash/add/ad".</summary>
public readonly record struct VideoRecordFacts(int RewardStatus, int CompleteStatus);
