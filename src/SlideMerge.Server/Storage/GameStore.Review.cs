using System.Data.Common;
using System.Globalization;

namespace SlideMerge.Server.Storage;

/// <summary>Where a new guest account comes from: the client's address and the device's identifiers.</summary>
public sealed record AccountOrigin(string Address, string? Imei, string? Oaid);

/// <summary>A withdrawal waiting for an operator, with its player and why it waits.</summary>
public sealed record PendingWithdrawal(long Id, long PlayerId, string Nickname, string Price, long Units, int MoneyType, long Created,
    string Reason);

/// <summary>A player a rule flagged, and why.</summary>
public sealed record FlaggedPlayer(long PlayerId, string Nickname, string Rule, string Reason, long Created);

/// <summary>An operator's decision on a withdrawal, as kept.</summary>
public sealed record OperatorDecision(long Id, long WithdrawalId, long PlayerId, string Decision, string Operator, string Reason, long Created);

/// <summary>What a decision did: taken, or why not (no such order, decided already).</summary>
public enum DecisionOutcome
{
    Taken,
    NoSuchWithdrawal,
    AlreadyDecided,
}

public sealed partial class GameStore
{
    /// <summary>
    /// A guest login; a new account is made only while its device and its client address are under their limits
    /// of new accounts in the window. A known device logs in as ever.
    /// </summary>
    public Task<Outcome<(PlayerRow Player, bool Created)>> GuestLoginAsync(string ident, string channel, string factsJson, AccountOrigin origin) =>
        WriteAsync<Outcome<(PlayerRow, bool)>>(async (c, tx) =>
        {
            var limits = settings.Rules.Accounts;
            var known = await c.ScalarAsync<long?>("SELECT id FROM players WHERE kind = 'guest' AND ident = $1", tx, ident).ConfigureAwait(false);
            if (known is null && limits.Enabled)
            {
                var since = clock.UnixSeconds - limits.WindowSeconds;
                Task<long> Made(string column, string? value) => value is not { Length: > 0 } ? Task.FromResult(0L)
                    // The column is one of two constants below; the value goes in as a parameter.
                    : c.ScalarAsync<long>($"SELECT COUNT(*) FROM account_origins WHERE {column} = $1 AND created > $2", tx, value, since);
                if (limits.NewGuestsPerDevice > 0 && (await Made("imei", origin.Imei).ConfigureAwait(false) >= limits.NewGuestsPerDevice
                                                      || await Made("oaid", origin.Oaid).ConfigureAwait(false) >= limits.NewGuestsPerDevice))
                    return Codes.DeviceAccounts;
                if (limits.NewGuestsPerAddress > 0 && await Made("address", origin.Address).ConfigureAwait(false) >= limits.NewGuestsPerAddress)
                    return Codes.AddressAccounts;
            }
            var (player, created) = await LoginAsync(c, tx, "guest", ident, channel, factsJson).ConfigureAwait(false);
            if (created)
                await c.ExecAsync("INSERT INTO account_origins(player_id, created, address, imei, oaid) VALUES ($1, $2, $3, $4, $5)",
                    tx, player.Id, clock.UnixSeconds, origin.Address, NullIfEmpty(origin.Imei), NullIfEmpty(origin.Oaid)).ConfigureAwait(false);
            return (player, created);
        });

    private static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

    /// <summary>Flags a player (the first flag stays): their withdrawals wait for an operator.</summary>
    private async Task FlagAsync(DbConnection c, DbTransaction tx, long playerId, string rule, string reason) =>
        await c.ExecAsync("INSERT INTO player_flags(player_id, rule, reason, created) VALUES ($1, $2, $3, $4) ON CONFLICT(player_id) DO NOTHING",
            tx, playerId, rule, reason, clock.UnixSeconds).ConfigureAwait(false);

    /// <summary>Flags a player whose refusals by the payout rules reached the setting's count.</summary>
    private async Task FlagIfRefusedOftenAsync(DbConnection c, DbTransaction tx, long playerId, string rule)
    {
        var after = settings.Rules.Review.FlagAfterRefusals;
        if (after <= 0) return;
        var refused = await c.ScalarAsync<long>("SELECT coalesce(SUM(n), 0) FROM rule_refusals WHERE player_id = $1", tx, playerId).ConfigureAwait(false);
        if (refused >= after)
            await FlagAsync(c, tx, playerId, RuleNames.ManyRefusals, string.Create(CultureInfo.InvariantCulture, $"{refused} refusals by the payout rules, the last by {rule}")).ConfigureAwait(false);
    }

    private static async Task<string?> FlagOfAsync(DbConnection c, DbTransaction tx, long playerId) =>
        (await c.QueryAsync("SELECT rule FROM player_flags WHERE player_id = $1", r => r.GetString(0), tx, playerId).ConfigureAwait(false)).FirstOrDefault();

    /// <summary>Why a withdrawal waits for an operator, or null when it pays at once.</summary>
    private async Task<string?> ReviewReasonAsync(DbConnection c, DbTransaction tx, long playerId, decimal yuan)
    {
        if (await FlagOfAsync(c, tx, playerId).ConfigureAwait(false) is { } rule) return "flagged: " + rule;
        var above = settings.Rules.Review.ReviewAboveYuan;
        if (above > 0 && yuan > above) return string.Create(CultureInfo.InvariantCulture, $"above {above} yuan");
        return settings.Pay.AutoApprove ? null : "autoApprove is off";
    }

    public Task<List<PendingWithdrawal>> PendingWithdrawalsAsync() => ReadAsync(async c => await c.QueryAsync(
        """
        SELECT w.id, w.player_id, p.nickname, w.price, w.units, w.money_type, w.created, coalesce(w.review_reason, '')
        FROM withdrawals w JOIN players p ON p.id = w.player_id WHERE w.status = 1 ORDER BY w.created, w.id
        """,
        r => new PendingWithdrawal(Long(r, 0), Long(r, 1), r.GetString(2), r.GetString(3), Long(r, 4), Int(r, 5), Long(r, 6), r.GetString(7))).ConfigureAwait(false));

    public Task<List<FlaggedPlayer>> FlaggedPlayersAsync() => ReadAsync(async c => await c.QueryAsync(
        "SELECT f.player_id, p.nickname, f.rule, f.reason, f.created FROM player_flags f JOIN players p ON p.id = f.player_id ORDER BY f.created DESC",
        r => new FlaggedPlayer(Long(r, 0), r.GetString(1), r.GetString(2), r.GetString(3), Long(r, 4))).ConfigureAwait(false));

    public async Task<FlaggedPlayer?> FlagOfAsync(long playerId) =>
        (await FlaggedPlayersAsync().ConfigureAwait(false)).FirstOrDefault(f => f.PlayerId == playerId);

    public Task<List<OperatorDecision>> DecisionsAsync(long? playerId = null) => ReadAsync(async c => await c.QueryAsync(
        "SELECT id, withdrawal_id, player_id, decision, operator, reason, created FROM operator_decisions"
        + " WHERE ($1 = 0 OR player_id = $1) ORDER BY id DESC LIMIT 500",
        r => new OperatorDecision(Long(r, 0), Long(r, 1), Long(r, 2), r.GetString(3), r.GetString(4), r.GetString(5), Long(r, 6)),
        null, playerId ?? 0L).ConfigureAwait(false));

    /// <summary>
    /// An operator approves (pays) or rejects a waiting withdrawal. A rejection gives the money back: the order's
    /// debit and its return are one ledger line each, in the same transaction as the decision. Only one decision
    /// is ever taken for an order: a second operator pressing at the same moment is told it was decided.
    /// </summary>
    public Task<DecisionOutcome> DecideAsync(long withdrawalId, bool approve, string operatorName, string reason) =>
        WriteAsync(async (c, tx) =>
        {
            var order = await c.QuerySingleAsync($"SELECT {WithdrawalRow.Columns} FROM withdrawals WHERE id = $1", WithdrawalRow.Read, tx, withdrawalId).ConfigureAwait(false);
            if (order is null) return DecisionOutcome.NoSuchWithdrawal;
            await LockPlayerAsync(c, tx, order.PlayerId).ConfigureAwait(false);
            var now = clock.UnixSeconds;
            // The state changes only from "reviewing": of two operators at once, one changes it and the other finds it changed.
            if (await c.ExecAsync("UPDATE withdrawals SET status = $2, verify_time = $3 WHERE id = $1 AND status = $4",
                    tx, withdrawalId, approve ? OrderStatus.Paid : OrderStatus.Failed, now, OrderStatus.Reviewing).ConfigureAwait(false) != 1)
                return DecisionOutcome.AlreadyDecided;
            if (!approve)
                await MoveAsync(c, tx, order.PlayerId, order.MoneyType == WalletList ? Hongbao : Balance, order.Units, "withdraw_rejected",
                    "withdrawal-return:" + withdrawalId.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
            await c.ExecAsync("INSERT INTO operator_decisions(withdrawal_id, player_id, decision, operator, reason, created) VALUES ($1, $2, $3, $4, $5, $6)",
                tx, withdrawalId, order.PlayerId, approve ? "approve" : "reject", operatorName, reason, now).ConfigureAwait(false);
            return DecisionOutcome.Taken;
        });
}
