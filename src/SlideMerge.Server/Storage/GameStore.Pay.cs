using System.Data.Common;
using SlideMerge.Server.Settings;

namespace SlideMerge.Server.Storage;

/// <summary>An amount of a withdrawal list with what is left of it for one player (-1 unlimited).</summary>
public sealed record PayEntryState(PayEntrySettings Entry, int MoneyType, int Remaining);

/// <summary>A withdrawal asked for, already checked for form: which list, which amount, which purse.</summary>
public sealed record WithdrawRequest(int MoneyType, PayEntrySettings Entry, string PayType, int TxType, int Pos, string? BlackBox);

public sealed partial class GameStore
{
    /// <summary>
    /// Code here compares only with this value; any other money type is treated as the try-play
    /// list.
    /// </summary>
    public const int WalletList = 1;
    public const int TryPlayList = 2;

    /// <summary>
    /// Purses hold whole units of 1/10000 yuan: 0.3 becomes 3000. Half a unit rounds away from
    /// zero, so 0.00005 becomes 1.
    /// </summary>
    public static long Units(decimal yuan) => (long)decimal.Round(yuan * 10000m, 0, MidpointRounding.AwayFromZero);

    public List<PayEntrySettings> Entries(int moneyType) => moneyType == WalletList ? settings.Pay.Wallet : settings.Pay.TryPlay;

    public Task<List<PayEntryState>> MoneyListAsync(long playerId, int moneyType) =>
        ReadAsync(async c =>
        {
            var list = new List<PayEntryState>();
            foreach (var e in Entries(moneyType))
            {
                var state = new PayEntryState(e, moneyType, await RemainingAsync(c, null, playerId, e).ConfigureAwait(false));
                if (!(state.Entry.HideWhenUsedUp && state.Remaining == 0)) list.Add(state);
            }
            return list;
        });

    private static async Task<int> RemainingAsync(DbConnection c, DbTransaction? tx, long playerId, PayEntrySettings entry)
    {
        if (entry.Limit < 0) return -1;
        var used = await c.ScalarAsync<int>("SELECT COUNT(*) FROM withdrawals WHERE player_id = $1 AND entry_id = $2 AND status <> 3",
            tx, playerId, entry.Id).ConfigureAwait(false);
        return Math.Max(0, entry.Limit - used);
    }

    /// <summary>
    /// Checks a withdrawal against the QQ-group rule, the amount's remaining count, today's videos and the
    /// purse, then records the order and takes the money, all in one transaction.
    /// </summary>
    public Task<Outcome<(PlayerRow Player, WithdrawalRow Order)>> WithdrawAsync(long playerId, WithdrawRequest request) =>
        WriteAsync<Outcome<(PlayerRow, WithdrawalRow)>>(async (c, tx) =>
        {
            await LockPlayerAsync(c, tx, playerId).ConfigureAwait(false);
            var player = await GetPlayerAsync(c, tx, playerId).ConfigureAwait(false);
            if (player is null) return Codes.NotLoggedIn;
            var wallet = request.MoneyType == WalletList;
            var needsQq = wallet ? settings.Pay.WalletNeedsQq : settings.Pay.TryPlayNeedsQq;
            if (needsQq && string.IsNullOrEmpty(player.Qq)) return wallet ? Codes.WalletNeedsQq : Codes.TryPlayNeedsQq;
            if (await RemainingAsync(c, tx, playerId, request.Entry).ConfigureAwait(false) == 0) return Codes.WithdrawUsedUp;
            var videos = await RecordedVideosTodayAsync(c, tx, playerId).ConfigureAwait(false);
            if (videos < request.Entry.DayAdCount)
                return Codes.WithdrawNeedsVideos.WithMessage($"今日观看视频数不足，还需观看{request.Entry.DayAdCount - videos}个视频");
            var units = Units(request.Entry.Price);
            var purse = wallet ? Hongbao : Balance;
            if ((wallet ? player.Hongbao : player.Balance) < units) return Codes.NotEnoughMoney;
            var (problem, video) = await WithdrawProblemAsync(c, tx, playerId).ConfigureAwait(false);
            if (problem is not null) return problem;

            var now = clock.UnixSeconds;
            var review = await ReviewReasonAsync(c, tx, playerId, request.Entry.Price).ConfigureAwait(false);
            var approved = review is null;
            var orderId = await c.ScalarAsync<long>(
                """
                INSERT INTO withdrawals(player_id, entry_id, money_type, units, price, pay_type, tx_type, pos, status, created, verify_time, black_box,
                    showing_id, review_reason)
                VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12, $13, $14) RETURNING id
                """, tx, playerId, request.Entry.Id, request.MoneyType, units,
                request.Entry.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), request.PayType, request.TxType,
                request.Pos, approved ? OrderStatus.Paid : OrderStatus.Reviewing, now, approved ? now : null, request.BlackBox, video, review).ConfigureAwait(false);
            await MoveAsync(c, tx, playerId, purse, -units, "withdraw", "withdrawal:" + orderId).ConfigureAwait(false);
            var order = (await c.QuerySingleAsync($"SELECT {WithdrawalRow.Columns} FROM withdrawals WHERE id = $1", WithdrawalRow.Read, tx, orderId).ConfigureAwait(false))!;
            return ((await GetPlayerAsync(c, tx, playerId).ConfigureAwait(false))!, order);
        });

    public Task<(int Total, List<WithdrawalRow> Page)> OrdersAsync(long playerId, bool newestFirst, int page, int limit) =>
        ReadAsync<(int, List<WithdrawalRow>)>(async c =>
        {
            var total = await c.ScalarAsync<int>("SELECT COUNT(*) FROM withdrawals WHERE player_id = $1", null, playerId).ConfigureAwait(false);
            // Two fixed texts rather than a spliced direction: nothing from the request reaches the SQL.
            var sql = newestFirst
                ? $"SELECT {WithdrawalRow.Columns} FROM withdrawals WHERE player_id = $1 ORDER BY created DESC, id DESC LIMIT $2 OFFSET $3"
                : $"SELECT {WithdrawalRow.Columns} FROM withdrawals WHERE player_id = $1 ORDER BY created ASC, id ASC LIMIT $2 OFFSET $3";
            return (total, await c.QueryAsync(sql, WithdrawalRow.Read, null, playerId, limit, (long)(page - 1) * limit).ConfigureAwait(false));
        });

    /// <summary>Remembers an offer click; the first click starts the offer's settling time.</summary>
    public Task ClickOfferAsync(long playerId, OfferSettings offer) =>
        WriteAsync(async (c, tx) => await c.ExecAsync(
            """
            INSERT INTO offer_clicks(player_id, mission_id, platform_code, first_click, last_click, clicks)
            VALUES ($1, $2, $3, $4, $4, 1)
            ON CONFLICT(player_id, mission_id) DO UPDATE SET last_click = excluded.last_click, clicks = offer_clicks.clicks + 1
            """, tx, playerId, offer.Id, offer.PlatformCode, clock.UnixSeconds).ConfigureAwait(false));

    /// <summary>Pays every offer clicked long enough ago and not paid yet into the try-play purse, once per offer.</summary>
    public Task<(PlayerRow Player, int Settled)> SettleOffersAsync(long playerId) =>
        WriteAsync(async (c, tx) =>
        {
            await LockPlayerAsync(c, tx, playerId).ConfigureAwait(false);
            var now = clock.UnixSeconds;
            var open = await c.QueryAsync("SELECT mission_id, first_click FROM offer_clicks WHERE player_id = $1 AND settled IS NULL",
                r => (Mission: r.GetInt32(0), First: r.GetInt64(1)), tx, playerId).ConfigureAwait(false);
            var settled = 0;
            foreach (var (mission, first) in open)
            {
                var offer = settings.Offers.FirstOrDefault(o => o.Id == mission);
                if (offer is null || first + offer.SettleAfterSeconds > now) continue;
                if (await c.ExecAsync("UPDATE offer_clicks SET settled = $3 WHERE player_id = $1 AND mission_id = $2 AND settled IS NULL",
                        tx, playerId, mission, now).ConfigureAwait(false) != 1) continue;
                if (offer.RewardUnits > 0) await MoveAsync(c, tx, playerId, Balance, offer.RewardUnits, "offer", "mission:" + mission).ConfigureAwait(false);
                settled++;
            }
            return ((await GetPlayerAsync(c, tx, playerId).ConfigureAwait(false))!, settled);
        });
}
