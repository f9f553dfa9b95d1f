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
    public Task<Outcome<CreditResult>> CreditShowingAsync(long playerId, long showingId, int? signId) =>
        WriteAsync<Outcome<CreditResult>>((c, tx) =>
        {
            LockPlayer(c, tx, playerId);
            var row = OwnShowing(c, tx, playerId, showingId);
            if (row is null || row.TypeCode != 100) return Codes.ShowingNotFound;
            if (row.Status != ShowingStatus.Recorded) return Codes.ShowingNotRecorded;
            if (!PointPays(row.VideoPoint)) return Codes.ShowingPaysNothing;
            var isSignIn = row.VideoPoint == SignInPoint;
            if (signId is null && isSignIn) return Codes.UseSignInForm;
            if (signId is not null && !isSignIn) return Codes.NotSignInShowing;

            var paid = c.QuerySingle("SELECT amount FROM rewards WHERE showing_id = $1", r => new { Amount = r.GetInt32(0) }, tx, showingId);
            if (paid is not null)
                return new CreditResult(GetPlayer(c, tx, playerId)!, paid.Amount, false, false);

            if (CreditProblem(c, tx, playerId, row, out var voucher) is { } problem) return problem;
            if (voucher is { ShowingId: null })
                c.Exec("UPDATE ad_vouchers SET showing_id = $2 WHERE transaction_id = $1 AND showing_id IS NULL", tx, voucher.TransactionId, showingId);

            var amount = row.Reward;
            if (signId is { } sign)
            {
                var day = SignInDay(row);
                if (day is null) return Codes.SignInExpired;
                var state = SignIn(c, tx, playerId, day);
                if (state.Status == 2) return Codes.AlreadySigned;
                if (state.SignId != sign) return Codes.WrongSignRow;
                if (state.Status != 1) return Codes.SignInNotOpen;
                amount = state.RewardUnits;
                c.Exec("INSERT INTO sign_ins(player_id, day, sign_id, showing_id, amount, created) VALUES ($1, $2, $3, $4, $5, $6)",
                    tx, playerId, day, sign, showingId, amount, clock.UnixSeconds);
            }

            var before = GetPlayer(c, tx, playerId)!;
            c.Exec("INSERT INTO rewards(showing_id, player_id, amount, kind, created) VALUES ($1, $2, $3, $4, $5)",
                tx, showingId, playerId, amount, isSignIn ? "sign_in" : "video", clock.UnixSeconds);
            if (amount > 0) Move(c, tx, playerId, Hongbao, amount, isSignIn ? "sign_in" : "video", "showing:" + showingId);
            var after = GetPlayer(c, tx, playerId)!;
            var threshold = settings.Rewards.PopWithdrawalAt;
            var pop = threshold > 0 && before.Hongbao < threshold && after.Hongbao >= threshold;
            return new CreditResult(after, amount, true, pop);
        });

    public SignInState SignIn(long playerId) => Db.Read(c => SignIn(c, null, playerId, clock.Today));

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
    private SignInState SignIn(DbConnection c, DbTransaction? tx, long playerId, string day)
    {
        var rows = settings.SignIn.Rows;
        var days = c.Query("SELECT day FROM sign_ins WHERE player_id = $1 ORDER BY day DESC LIMIT 400",
            r => r.GetString(0), tx, playerId);
        var signedId = c.Scalar<int?>("SELECT sign_id FROM sign_ins WHERE player_id = $1 AND day = $2", tx, playerId, day);
        var streak = 0;
        var set = days.ToHashSet(StringComparer.Ordinal);
        while (streak < 400 && set.Contains(ServerClock.AddDays(day, -(streak + 1)))) streak++;
        var row = signedId is { } s
            ? rows.FirstOrDefault(r => r.Id == s) ?? rows[0]
            : rows[streak % rows.Count];
        var current = RecordedVideosOn(c, tx, playerId, day);
        var needed = settings.SignIn.AdsNeeded;
        var status = signedId is not null ? 2 : current >= needed ? 1 : 0;
        return new SignInState(current, needed, status, row.Id, row.RewardUnits, days);
    }

    /// <summary>The amount a rewarded video of this placement shows and later pays.</summary>
    public int AmountFor(long playerId, string? videoPoint) => Db.Read(c => AmountFor(c, null, playerId, videoPoint));

    // Inside a write it reads on the write's own connection: a second connection taken while the player's row
    // is held could wait for the pool behind requests that wait for that row.
    private int AmountFor(DbConnection c, DbTransaction? tx, long playerId, string? videoPoint)
    {
        if (!PointPays(videoPoint)) return 0;
        if (videoPoint == SignInPoint) return SignIn(c, tx, playerId, clock.Today).RewardUnits;
        var rewards = settings.Rewards;
        var (min, max) = videoPoint is not null && rewards.PerPoint.TryGetValue(videoPoint, out var range)
            ? (range.MinUnits, range.MaxUnits)
            : (rewards.MinUnits, rewards.MaxUnits);
        return Random.Shared.Next(min, max + 1);
    }
}
