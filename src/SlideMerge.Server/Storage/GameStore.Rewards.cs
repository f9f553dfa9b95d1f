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

            var amount = row.Reward;
            if (signId is { } sign)
            {
                var state = SignIn(c, tx, playerId);
                if (state.Status == 2) return Codes.AlreadySigned;
                if (state.SignId != sign) return Codes.WrongSignRow;
                if (state.Status != 1) return Codes.SignInNotOpen;
                amount = state.RewardUnits;
                c.Exec("INSERT INTO sign_ins(player_id, day, sign_id, showing_id, amount, created) VALUES ($1, $2, $3, $4, $5, $6)",
                    tx, playerId, clock.Today, sign, showingId, amount, clock.UnixSeconds);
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

    public SignInState SignIn(long playerId) => Db.Read(c => SignIn(c, null, playerId));

    /// <summary>
    /// The streak walks back from yesterday over consecutive signed days; today's row is the next one of
    /// the configured rows, starting over after the last. A day already signed keeps the row it was signed with.
    /// </summary>
    private SignInState SignIn(DbConnection c, DbTransaction? tx, long playerId)
    {
        var rows = settings.SignIn.Rows;
        var days = c.Query("SELECT day, sign_id FROM sign_ins WHERE player_id = $1 ORDER BY day DESC LIMIT 400",
            r => (Day: r.GetString(0), SignId: r.GetInt32(1)), tx, playerId);
        var today = clock.Today;
        var signedToday = days.Count > 0 && days[0].Day == today ? days[0] : ((string Day, int SignId)?)null;
        var streak = 0;
        var set = days.Select(d => d.Day).ToHashSet(StringComparer.Ordinal);
        while (streak < 400 && set.Contains(clock.DaysAgo(streak + 1))) streak++;
        var row = signedToday is { } s
            ? rows.FirstOrDefault(r => r.Id == s.SignId) ?? rows[0]
            : rows[streak % rows.Count];
        var current = RecordedVideosToday(c, tx, playerId);
        var needed = settings.SignIn.AdsNeeded;
        var status = signedToday is not null ? 2 : current >= needed ? 1 : 0;
        return new SignInState(current, needed, status, row.Id, row.RewardUnits, days.Select(d => d.Day).ToList());
    }

    /// <summary>The amount a rewarded video of this placement shows and later pays.</summary>
    public int AmountFor(long playerId, string? videoPoint) => Db.Read(c => AmountFor(c, null, playerId, videoPoint));

    // Inside a write it reads on the write's own connection: a second connection taken while the player's row
    // is held could wait for the pool behind requests that wait for that row.
    private int AmountFor(DbConnection c, DbTransaction? tx, long playerId, string? videoPoint)
    {
        if (!PointPays(videoPoint)) return 0;
        if (videoPoint == SignInPoint) return SignIn(c, tx, playerId).RewardUnits;
        var rewards = settings.Rewards;
        var (min, max) = videoPoint is not null && rewards.PerPoint.TryGetValue(videoPoint, out var range)
            ? (range.MinUnits, range.MaxUnits)
            : (rewards.MinUnits, rewards.MaxUnits);
        return Random.Shared.Next(min, max + 1);
    }
}
