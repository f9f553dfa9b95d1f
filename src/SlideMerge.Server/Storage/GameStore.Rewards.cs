using System.Data.Common;

namespace SlideMerge.Server.Storage;

/// <summary>What a reward request did: the player after it, the amount of the showing, whether this request paid it.</summary>
public sealed record CreditResult(PlayerRow Player, int Amount, bool CreditedNow, bool PopWithdrawal);

/// <summary>Today's sign-in state of a player.</summary>
public sealed record SignInState(int CurrentCount, int TotalCount, int Status, int SignId, int RewardUnits, IReadOnlyList<string> SignedDays);

public sealed partial class GameStore
{
    /// <summary>The placement name of the sign-in video; its envelope is paid through the sign-in form only.</summary>
    public const string SignInPoint = "day_sign_hb";

    public bool PointPays(string? videoPoint) =>
        videoPoint is not null && !settings.Rewards.NonPaying.Contains(videoPoint, StringComparer.Ordinal);

    /// <summary>
    /// Credits the red envelope of a showing exactly once. A second request for the same showing (a retry,
    /// or the wheel asking again) answers with the player as they are and pays nothing.
    /// </summary>
    public async Task<Outcome<CreditResult>> CreditShowingAsync(long playerId, long showingId, int? signId) =>
        (await CreditShowingAsync(playerId, showingId, signId, null, null).ConfigureAwait(false)).Outcome;

    /// <summary>
    /// The credit of a money request whose reply is kept with it: <paramref name="render"/> makes the reply of an
    /// outcome (null: none is kept yet, the request will ask again), and the reply is kept in the credit's own
    /// transaction under <paramref name="replay"/>. When a copy of the request was answered first, nothing of this
    /// one stays and <c>Earlier</c> is that copy's reply.
    /// </summary>
    public async Task<(Outcome<CreditResult> Outcome, string? Earlier)> CreditShowingAsync(long playerId, long showingId, int? signId,
        ReplayName? replay, Func<Outcome<CreditResult>, string?>? render)
    {
        try
        {
            return (await WriteAsync(async (c, tx) =>
            {
                var (outcome, kept) = await CreditAsync(c, tx, playerId, showingId, signId, replay, render).ConfigureAwait(false);
                if (!kept && replay is not null && render?.Invoke(outcome) is { } reply
                    && !await KeepReplyHereAsync(c, tx, replay, reply).ConfigureAwait(false))
                    throw new AnsweredBefore();
                return outcome;
            }).ConfigureAwait(false), null);
        }
        catch (AnsweredBefore)
        {
            // The copy that kept its reply first was carried out; this one was rolled back.
            return (Codes.RepeatStillRunning,
                await EarlierReplyAsync(replay!.PlayerId, replay.Path, replay.Signature, replay.Stamp).ConfigureAwait(false)
                ?? Inner(Codes.RepeatStillRunning));
        }
    }

    /// <summary>The credit itself; <c>Kept</c> says the reply of a paying credit was kept by its own statement already.</summary>
    private async Task<(Outcome<CreditResult> Outcome, bool Kept)> CreditAsync(DbConnection c, DbTransaction tx, long playerId, long showingId,
        int? signId, ReplayName? replay, Func<Outcome<CreditResult>, string?>? render)
    {
        // Everything the rules ask of a plain video, in one read after the player's row is held (the hold and the read in
        // one round trip): the showing, what it was paid, the network's callback for it (the one it already took, or the
        // first free one for its key) and the player's paid videos of the last minute. The callback is looked up by its key
        // alone, the other conditions filtering the few rows of that key: written as "showing_id IS NULL OR ...", the
        // planner also walks the showing index for every callback not taken yet, all players' together, which grows with
        // the table.
        var (before, found) = await c.QueryTwoAsync(tx,
            $"SELECT {PlayerRow.Columns} FROM players WHERE id = $1{Db.ForUpdate}", PlayerRow.Read, [playerId],
            $"""
            SELECT {ShowingColumnsOfS}, (SELECT amount FROM rewards WHERE showing_id = s.id),
                (SELECT COUNT(*) FROM rewards WHERE player_id = $1 AND created > $3),
                v.transaction_id, v.ad_key, v.player_id, v.point, v.showing_id
            FROM showings s LEFT JOIN ad_vouchers v ON v.transaction_id = (
                SELECT transaction_id FROM ad_vouchers WHERE ad_key = s.security_key AND player_id = $1 AND coalesce(showing_id, s.id) = s.id
                ORDER BY showing_id IS NULL, received, transaction_id LIMIT 1)
            WHERE s.id = $2 AND s.player_id = $1
            """,
            r => new FoundCredit(ShowingRow.Read(r), r.IsDBNull(14) ? null : Int(r, 14), Long(r, 15),
                r.IsDBNull(16) ? null : new Voucher(r.GetString(16), r.GetString(17), Long(r, 18), Int(r, 19), NullableLong(r, 20))),
            [playerId, showingId, clock.UnixSeconds - 60]).ConfigureAwait(false);
        if (before is null) return (Codes.ShowingNotFound, false);
        if (found is null || found.Row.TypeCode != 100) return (Codes.ShowingNotFound, false);
        var row = found.Row;
        if (row.Status != ShowingStatus.Recorded) return (Codes.ShowingNotRecorded, false);
        if (!PointPays(row.VideoPoint)) return (Codes.ShowingPaysNothing, false);
        var isSignIn = row.VideoPoint == SignInPoint;
        if (signId is null && isSignIn) return (Codes.UseSignInForm, false);
        if (signId is not null && !isSignIn) return (Codes.NotSignInShowing, false);

        if (found.Paid is { } paid) return (new CreditResult(before, paid, false, false), false);

        var (problem, voucher, tree) = await CreditProblemAsync(c, tx, playerId, row, found.Voucher, found.PaidLastMinute).ConfigureAwait(false);
        if (problem is not null) return (problem, false);
        var markVoucher = voucher is { ShowingId: null } ? voucher.TransactionId : null;

        var amount = row.Reward;
        if (signId is { } sign)
        {
            var day = SignInDay(row);
            if (day is null) return (Codes.SignInExpired, false);
            var state = await SignInAsync(c, tx, playerId, day).ConfigureAwait(false);
            if (state.Status == 2) return (Codes.AlreadySigned, false);
            if (state.SignId != sign) return (Codes.WrongSignRow, false);
            if (state.Status != 1) return (Codes.SignInNotOpen, false);
            amount = state.RewardUnits;
            await c.ExecAsync("INSERT INTO sign_ins(player_id, day, sign_id, showing_id, amount, created) VALUES ($1, $2, $3, $4, $5, $6)",
                tx, playerId, day, sign, showingId, amount, clock.UnixSeconds).ConfigureAwait(false);
        }

        // The reward says what paid it; the ledger line, which purse moved and why.
        var kind = isSignIn ? "sign_in" : tree ? "tree" : "video";
        var reason = isSignIn ? "sign_in" : "video";
        var threshold = settings.Rewards.PopWithdrawalAt;
        PlayerRow after;
        if (Db.WritesInOneStatement && amount > 0)
        {
            // The callback taken, the reward, the ledger line, the purse and the request's reply in one statement: one
            // round trip. The player's row is held since the first read, so the purse after it is the one read plus the
            // amount; the reply is made from that before the statement and kept by it, and the statement gives back the
            // purse only, to check.
            Touch(playerId);
            after = before with { Hongbao = before.Hongbao + amount };
            var result = new CreditResult(after, amount, true, threshold > 0 && before.Hongbao < threshold && after.Hongbao >= threshold);
            var now = clock.UnixSeconds;
            var reply = replay is null || replay.PlayerId != playerId ? null : render?.Invoke(result);
            if (reply is not null) await SweepRepliesAsync(c, tx, replay!.PlayerId, now).ConfigureAwait(false);
            var (hongbao, kept) = await c.QuerySingleAsync(
                (reply is null ? "WITH " : KeepReplyPart)
                + """
                  taken AS (UPDATE ad_vouchers SET showing_id = $2 WHERE transaction_id = $7 AND showing_id IS NULL),
                  paid AS (INSERT INTO rewards(showing_id, player_id, amount, kind, created) VALUES ($2, $1, $3, $4, $5)),
                  line AS (INSERT INTO ledger(player_id, purse, delta, reason, ref, created) VALUES ($1, 'hongbao', $3, $8, $6, $5))
                  UPDATE players SET hongbao = hongbao + $3 WHERE id = $1
                  """
                + (reply is null ? " RETURNING hongbao, 1" : " RETURNING hongbao, (SELECT count(*) FROM kept)"),
                r => Tuple.Create(r.GetInt64(0), r.GetInt64(1)), tx,
                reply is null
                    ? [playerId, showingId, amount, kind, now, "showing:" + showingId, markVoucher, reason]
                    : [playerId, showingId, amount, kind, now, "showing:" + showingId, markVoucher, reason, replay!.Path, replay.Signature, replay.Stamp,
                        reply])
                .ConfigureAwait(false) ?? throw new InvalidOperationException($"player {playerId} is gone");
            if (hongbao != after.Hongbao)
                throw new InvalidOperationException($"the purse of player {playerId} moved while its row was held ({hongbao}, not {after.Hongbao})");
            // A copy of the request kept its reply first: this one rolls back, and answers with that reply.
            if (kept == 0) throw new AnsweredBefore();
            if (metrics is not null) moving.GetOrAdd(tx, _ => []).Add(new MoneyMove(Hongbao, reason, amount));
            return (result, reply is not null);
        }
        else
        {
            if (markVoucher is not null)
                await c.ExecAsync("UPDATE ad_vouchers SET showing_id = $2 WHERE transaction_id = $1 AND showing_id IS NULL", tx, markVoucher, showingId).ConfigureAwait(false);
            await c.ExecAsync("INSERT INTO rewards(showing_id, player_id, amount, kind, created) VALUES ($1, $2, $3, $4, $5)",
                tx, showingId, playerId, amount, kind, clock.UnixSeconds).ConfigureAwait(false);
            if (amount > 0) await MoveAsync(c, tx, playerId, Hongbao, amount, reason, "showing:" + showingId).ConfigureAwait(false);
            after = (await GetPlayerAsync(c, tx, playerId).ConfigureAwait(false))!;
        }
        var pop = threshold > 0 && before.Hongbao < threshold && after.Hongbao >= threshold;
        return (new CreditResult(after, amount, true, pop), false);
    }

    // The reply of the request kept with the credit (the player is $1; the path, signature and stamp $9 to $11, the reply
    // $12): a copy that kept one first leaves "kept" empty.
    private const string KeepReplyPart =
        """
        WITH kept AS (INSERT INTO replays(player_id, path, signature, stamp, created, reply) VALUES ($1, $9, $10, $11, $5, $12)
            ON CONFLICT DO NOTHING RETURNING 1),
        """;

    private static readonly string ShowingColumnsOfS = string.Join(", ", ShowingRow.Columns.Split(", ").Select(c => "s." + c));

    private sealed record FoundCredit(ShowingRow Row, int? Paid, long PaidLastMinute, Voucher? Voucher);

    /// <summary>Thrown inside a credit whose request another copy answered first: the credit's transaction rolls back.</summary>
    private sealed class AnsweredBefore : Exception;

    public Task<SignInState> SignInAsync(long playerId) => ReadAsync(async c => await SignInAsync(c, null, playerId, clock.Today).ConfigureAwait(false));

    /// <summary>
    /// The day a sign-in video signs: the day the server registered it, as long as the video ended before
    /// that day's midnight plus the grace. A video that ran past midnight still pays the day it was opened on;
    /// one that ended later (or a clock that moved) signs no day at all rather than another one.
    /// </summary>
    private string? SignInDay(ShowingRow showing)
    {
        var ended = showing.Recorded ?? clock.UnixSeconds;
        return ended <= clock.EndOf(showing.Day) + settings.SignIn.GraceSeconds ? showing.Day : null;
    }

    /// <summary>
    /// The sign-in state of one day. Whether the day is signed comes from that day's own row, never from the
    /// latest row, so a clock moved back onto a signed day finds it signed. The streak walks back from the
    /// day before over consecutive signed days; the day's row is the next one of the configured rows,
    /// starting over after the last. A day already signed keeps the row it was signed with.
    /// </summary>
    private async Task<SignInState> SignInAsync(DbConnection c, DbTransaction? tx, long playerId, string day)
    {
        var rows = settings.SignIn.Rows;
        var days = await c.QueryAsync("SELECT day FROM sign_ins WHERE player_id = $1 ORDER BY day DESC LIMIT 400",
            r => r.GetString(0), tx, playerId).ConfigureAwait(false);
        var signedId = await c.ScalarAsync<int?>("SELECT sign_id FROM sign_ins WHERE player_id = $1 AND day = $2", tx, playerId, day).ConfigureAwait(false);
        var streak = 0;
        var set = days.ToHashSet(StringComparer.Ordinal);
        while (streak < 400 && set.Contains(ServerClock.AddDays(day, -(streak + 1)))) streak++;
        var row = signedId is { } s
            ? rows.FirstOrDefault(r => r.Id == s) ?? rows[0]
            : rows[streak % rows.Count];
        var current = await RecordedVideosOnAsync(c, tx, playerId, day).ConfigureAwait(false);
        var needed = settings.SignIn.AdsNeeded;
        var status = signedId is not null ? 2 : current >= needed ? 1 : 0;
        return new SignInState(current, needed, status, row.Id, row.RewardUnits, days);
    }

    /// <summary>The amount a rewarded video of this placement shows and later pays.</summary>
    public Task<int> AmountForAsync(long playerId, string? videoPoint) => ReadAsync(async c => await AmountForAsync(c, null, playerId, videoPoint).ConfigureAwait(false));

    // Inside a write it reads on the write's own connection: a second connection taken while the player's row
    // is held could wait for the pool behind requests that wait for that row.
    private async Task<int> AmountForAsync(DbConnection c, DbTransaction? tx, long playerId, string? videoPoint)
    {
        if (!PointPays(videoPoint)) return 0;
        if (videoPoint == SignInPoint) return (await SignInAsync(c, tx, playerId, clock.Today).ConfigureAwait(false)).RewardUnits;
        var rewards = settings.Rewards;
        var (min, max) = videoPoint is not null && rewards.PerPoint.TryGetValue(videoPoint, out var range)
            ? (range.MinUnits, range.MaxUnits)
            : (rewards.MinUnits, rewards.MaxUnits);
        return Random.Shared.Next(min, max + 1);
    }
}
