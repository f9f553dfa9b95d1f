using System.Data.Common;
using SlideMerge.Server.Settings;

namespace SlideMerge.Server.Storage;

/// <summary>An amount of a withdrawal list with what is left of it for one player (-1 unlimited).</summary>
public sealed record PayEntryState(PayEntrySettings Entry, int MoneyType, int Remaining);

/// <summary>A withdrawal asked for, already checked for form: which list, which amount, which purse.</summary>
public sealed record WithdrawRequest(int MoneyType, PayEntrySettings Entry, string PayType, int TxType, int Pos, string? BlackBox);

public sealed partial class GameStore
{
    public const int WalletList = 1;
    public const int TryPlayList = 2;

    public static long Units(decimal yuan) => (long)decimal.Round(yuan * 10000m, 0, MidpointRounding.AwayFromZero);

    public List<PayEntrySettings> Entries(int moneyType) => moneyType == WalletList ? settings.Pay.Wallet : settings.Pay.TryPlay;

    public List<PayEntryState> MoneyList(long playerId, int moneyType) =>
        Db.Read(c => Entries(moneyType)
            .Select(e => new PayEntryState(e, moneyType, Remaining(c, null, playerId, e)))
            .Where(s => !(s.Entry.HideWhenUsedUp && s.Remaining == 0))
            .ToList());

    private static int Remaining(DbConnection c, DbTransaction? tx, long playerId, PayEntrySettings entry)
    {
        if (entry.Limit < 0) return -1;
        var used = c.Scalar<int>("SELECT COUNT(*) FROM withdrawals WHERE player_id = $1 AND entry_id = $2 AND status <> 3",
            tx, playerId, entry.Id);
        return Math.Max(0, entry.Limit - used);
    }

    /// <summary>
    /// Checks a withdrawal against the QQ-group rule, the amount's remaining count, today's videos and the
    /// purse, then records the order and takes the money, all in one transaction.
    /// </summary>
    public Task<Outcome<(PlayerRow Player, WithdrawalRow Order)>> WithdrawAsync(long playerId, WithdrawRequest request) =>
        WriteAsync<Outcome<(PlayerRow, WithdrawalRow)>>((c, tx) =>
        {
            LockPlayer(c, tx, playerId);
            var player = GetPlayer(c, tx, playerId);
            if (player is null) return Codes.NotLoggedIn;
            var wallet = request.MoneyType == WalletList;
            var needsQq = wallet ? settings.Pay.WalletNeedsQq : settings.Pay.TryPlayNeedsQq;
            if (needsQq && string.IsNullOrEmpty(player.Qq)) return wallet ? Codes.WalletNeedsQq : Codes.TryPlayNeedsQq;
            if (Remaining(c, tx, playerId, request.Entry) == 0) return Codes.WithdrawUsedUp;
            var videos = RecordedVideosToday(c, tx, playerId);
            if (videos < request.Entry.DayAdCount)
                return Codes.WithdrawNeedsVideos.WithMessage($"今日观看视频数不足，还需观看{request.Entry.DayAdCount - videos}个视频");
            var units = Units(request.Entry.Price);
            var purse = wallet ? Hongbao : Balance;
            if ((wallet ? player.Hongbao : player.Balance) < units) return Codes.NotEnoughMoney;
            if (WithdrawProblem(c, tx, playerId, out var video) is { } problem) return problem;

            var now = clock.UnixSeconds;
            var review = ReviewReason(c, tx, playerId, request.Entry.Price);
            var approved = review is null;
            var orderId = c.Scalar<long>(
                """
                INSERT INTO withdrawals(player_id, entry_id, money_type, units, price, pay_type, tx_type, pos, status, created, verify_time, black_box,
                    showing_id, review_reason)
                VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12, $13, $14) RETURNING id
                """, tx, playerId, request.Entry.Id, request.MoneyType, units,
                request.Entry.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), request.PayType, request.TxType,
                request.Pos, approved ? OrderStatus.Paid : OrderStatus.Reviewing, now, approved ? now : null, request.BlackBox, video, review);
            Move(c, tx, playerId, purse, -units, "withdraw", "withdrawal:" + orderId);
            var order = c.QuerySingle($"SELECT {WithdrawalRow.Columns} FROM withdrawals WHERE id = $1", WithdrawalRow.Read, tx, orderId)!;
            return (GetPlayer(c, tx, playerId)!, order);
        });

    public (int Total, List<WithdrawalRow> Page) Orders(long playerId, bool newestFirst, int page, int limit) =>
        Db.Read(c =>
        {
            var total = c.Scalar<int>("SELECT COUNT(*) FROM withdrawals WHERE player_id = $1", null, playerId);
            // Two fixed texts rather than a spliced direction: nothing from the request reaches the SQL.
            var sql = newestFirst
                ? $"SELECT {WithdrawalRow.Columns} FROM withdrawals WHERE player_id = $1 ORDER BY created DESC, id DESC LIMIT $2 OFFSET $3"
                : $"SELECT {WithdrawalRow.Columns} FROM withdrawals WHERE player_id = $1 ORDER BY created ASC, id ASC LIMIT $2 OFFSET $3";
            return (total, c.Query(sql, WithdrawalRow.Read, null, playerId, limit, (long)(page - 1) * limit));
        });

    /// <summary>Remembers an offer click; the first click starts the offer's settling time.</summary>
    public Task ClickOfferAsync(long playerId, OfferSettings offer) =>
        WriteAsync((c, tx) => c.Exec(
            """
            INSERT INTO offer_clicks(player_id, mission_id, platform_code, first_click, last_click, clicks)
            VALUES ($1, $2, $3, $4, $4, 1)
            ON CONFLICT(player_id, mission_id) DO UPDATE SET last_click = excluded.last_click, clicks = offer_clicks.clicks + 1
            """, tx, playerId, offer.Id, offer.PlatformCode, clock.UnixSeconds));

    /// <summary>Pays every offer clicked long enough ago and not paid yet into the try-play purse, once per offer.</summary>
    public Task<(PlayerRow Player, int Settled)> SettleOffersAsync(long playerId) =>
        WriteAsync((c, tx) =>
        {
            LockPlayer(c, tx, playerId);
            var now = clock.UnixSeconds;
            var open = c.Query("SELECT mission_id, first_click FROM offer_clicks WHERE player_id = $1 AND settled IS NULL",
                r => (Mission: r.GetInt32(0), First: r.GetInt64(1)), tx, playerId);
            var settled = 0;
            foreach (var (mission, first) in open)
            {
                var offer = settings.Offers.FirstOrDefault(o => o.Id == mission);
                if (offer is null || first + offer.SettleAfterSeconds > now) continue;
                if (c.Exec("UPDATE offer_clicks SET settled = $3 WHERE player_id = $1 AND mission_id = $2 AND settled IS NULL",
                        tx, playerId, mission, now) != 1) continue;
                if (offer.RewardUnits > 0) Move(c, tx, playerId, Balance, offer.RewardUnits, "offer", "mission:" + mission);
                settled++;
            }
            return (GetPlayer(c, tx, playerId)!, settled);
        });
}
