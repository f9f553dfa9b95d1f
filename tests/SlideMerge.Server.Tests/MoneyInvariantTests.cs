using System.Collections.Concurrent;
using SlideMerge.Protocol;
using SlideMerge.Server.Settings;
using SlideMerge.Server.Storage;

namespace SlideMerge.Server.Tests;

/// <summary>Many clients at once: money is never made or lost, no purse goes below zero, every showing is paid once.</summary>
public sealed class MoneyInvariantTests
{
    private static readonly ClientInfo Info = WireClient.Client;

    /// <summary>Small amounts without limits, so the load is about concurrency rather than about the rules.</summary>
    internal static void LoadRules(ServerSettings s)
    {
        s.Ads.DailyVideoCap = 0;
        s.Pay.WalletNeedsQq = false;
        s.Pay.TryPlayNeedsQq = false;
        s.Pay.Wallet = [new PayEntrySettings { Id = 1, Price = 0.01m, Limit = -1 }, new PayEntrySettings { Id = 2, Price = 0.05m, Limit = -1 }];
        s.Pay.TryPlay = [new PayEntrySettings { Id = 11, Price = 0.02m, Limit = -1 }];
        s.Rewards.MinUnits = 100;
        s.Rewards.MaxUnits = 500;
        s.Rewards.PerPoint.Clear();
        // Two workers of one player watch at once and faster than anyone could, and withdraw right after their
        // videos: the per-video and withdrawal rules have their own tests. The network still vouches for every video.
        s.Rules.VideoRecord.Enabled = false;
        s.Rules.Withdrawals.EnforceInterval = false;
        s.Rules.Withdrawals.EnforceNeedAd = false;
    }

    [Fact]
    public async Task ConcurrentRewardsAndWithdrawalsKeepEveryBalanceEqualToCreditsMinusWithdrawals()
    {
        await using var t = await TestServer.StartAsync(LoadRules);
        const int players = 12, workersPerPlayer = 2, rounds = 12;
        var clients = new List<WireClient>();
        for (var i = 0; i < players; i++) clients.Add(await t.PlayerAsync($"86100000000{i:D4}"));
        var credited = new ConcurrentDictionary<(long Player, int Showing), int>();
        var withdrawn = new ConcurrentDictionary<long, long>();
        var tryPlayWithdrawn = new ConcurrentDictionary<long, long>();
        var unexpected = new ConcurrentQueue<string>();

        async Task WorkerAsync(WireClient p, int seed)
        {
            var random = new Random(seed);
            for (var round = 0; round < rounds; round++)
            {
                var (id, announced) = await p.WatchVideoAsync();
                // The same showing asked for three times at once, as a retrying or double-tapping client would.
                var replies = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => p.PostAsync("cash/give/reward", new C_Reward(Info) { id = id })));
                if (replies.Any(r => r.Errcode != 0)) unexpected.Enqueue($"reward {id}: {string.Join(",", replies.Select(r => r.Errcode))}");
                credited[(p.PlayerId, id)] = announced;

                var money = random.Next(2) == 0 ? "0.01" : "0.05";
                // Each withdrawal is its own request (its own pos); copies of one body would rightly pay once.
                var w = await p.PostAsync("pay/withdraw", new C_Withdraw(Info) { money = money, pay_type = "2", tx_type = "1", pos = seed * 100 + round });
                if (w.Errcode == 0) withdrawn.AddOrUpdate(p.PlayerId, GameStore.Units(decimal.Parse(money)), (_, v) => v + GameStore.Units(decimal.Parse(money)));
                else if (w.Errcode != 30005) unexpected.Enqueue($"withdraw: {w.Errcode} {w.Errmsg}");
            }
        }

        await Task.WhenAll(clients.SelectMany((p, i) => Enumerable.Range(0, workersPerPlayer).Select(w => WorkerAsync(p, i * 10 + w))));

        // Then every player tries to take more than is left, all at once, from both purses.
        foreach (var p in clients) await t.Server.Admin.CreditAsync(p.PlayerId, 0, balance: 100);
        await Task.WhenAll(clients.Select(async p =>
        {
            var burst = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => p.PostAsync("pay/withdraw", i % 2 == 0
                ? new C_Withdraw(Info) { money = "0.05", pay_type = "2", tx_type = "1", pos = 100000 + i }
                : new C_Withdraw(Info) { money = "0.02", pay_type = "2", tx_type = "3", pos = 200000 + i })));
            for (var i = 0; i < burst.Length; i++)
            {
                if (burst[i].Errcode == 0 && i % 2 == 0) withdrawn.AddOrUpdate(p.PlayerId, 500, (_, v) => v + 500);
                else if (burst[i].Errcode == 0) tryPlayWithdrawn.AddOrUpdate(p.PlayerId, 200, (_, v) => v + 200);
                else if (burst[i].Errcode != 30005) unexpected.Enqueue($"burst: {burst[i].Errcode}");
            }
        }));

        Assert.Empty(unexpected);
        foreach (var p in clients)
        {
            var user = await p.UserAsync();
            var credits = credited.Where(c => c.Key.Player == p.PlayerId).Sum(c => (long)c.Value);
            Assert.Equal(credits - withdrawn.GetValueOrDefault(p.PlayerId), user.hongbao);
            Assert.Equal(100 - tryPlayWithdrawn.GetValueOrDefault(p.PlayerId), user.balance);
            Assert.InRange(user.balance, 0, 100);
            Assert.Equal(0, tryPlayWithdrawn.GetValueOrDefault(p.PlayerId) % 200);
            Assert.True(100 - tryPlayWithdrawn.GetValueOrDefault(p.PlayerId) < 200, "the burst left try-play money it could have taken");
        }
        var books = await t.Server.Store.ReadRawAsync(c => SqlExtensions.QueryAsync(c,
            "SELECT p.id, p.hongbao, p.balance, (SELECT coalesce(SUM(delta),0) FROM ledger l WHERE l.player_id = p.id AND purse = 'hongbao'), " +
            "(SELECT coalesce(SUM(delta),0) FROM ledger l WHERE l.player_id = p.id AND purse = 'balance'), " +
            "(SELECT COUNT(*) FROM rewards r WHERE r.player_id = p.id), (SELECT coalesce(SUM(amount),0) FROM rewards r WHERE r.player_id = p.id) FROM players p",
            r => (Id: r.GetInt64(0), Hongbao: r.GetInt64(1), Balance: r.GetInt64(2), LedgerH: r.GetInt64(3), LedgerB: r.GetInt64(4),
                Rewards: r.GetInt64(5), RewardSum: r.GetInt64(6))));
        Assert.Equal(players, books.Count);
        foreach (var b in books)
        {
            Assert.Equal(b.LedgerH, b.Hongbao);
            Assert.Equal(b.LedgerB, b.Balance);
            Assert.Equal(workersPerPlayer * rounds, b.Rewards);
            Assert.Equal(credited.Where(c => c.Key.Player == b.Id).Sum(c => (long)c.Value), b.RewardSum);
        }
    }
}
