/*
 * Checks that a server process killed under load loses nothing it had confirmed. Eight players
 * earn rewards and withdraw in parallel while the test keeps its own tally of successful answers;
 * the process is then killed and a second one started on the same data folder, settings file and
 * database. The test next opens the store directly and compares the tally, the stored rows and the
 * balance the restarted server reports for each player. The tally is only a lower bound, because a
 * change may have been committed although its answer never arrived.
 */
using System.Collections.Concurrent;
using SlideMerge.HostSim;
using SlideMerge.Protocol;
using SlideMerge.Server.Settings;
using SlideMerge.Server.Storage;

namespace SlideMerge.Server.Tests;

/// <summary>The server as its own process, started from the command line and killed while requests run.</summary>
public sealed class CrashRecoveryTests
{
    private static readonly ClientInfo Info = WireClient.Client;

    private static Task<ServerProcess> StartAsync(string data, string settingsFile, TestDatabase database) =>
        ServerProcess.StartAsync(["--data", data, "--settings", settingsFile, .. database.Arguments]);

    /// <summary>The server's store on the test's backend, opened from outside the server process.</summary>
    internal static Storage.Database Open(string data, TestDatabase database) => database.ConnectionString is { } cs
        ? new PostgresDatabase(cs)
        : new SqliteDatabase(Path.Combine(data, "game.db"));

    [Fact]
    public async Task AServerKilledMidRequestsLosesNoCommittedChangeAndStartsAgainOnTheSameData()
    {
        var folder = Path.Combine(Path.GetTempPath(), "slidemerge-server-tests", "crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The server is a process of its own: it reads the ad network's published keys from the file its settings name.
        using var network = new SimAdNetwork(Path.Combine(folder, "adnet"));
        var settings = TestServer.Settings(s =>
        {
            MoneyInvariantTests.LoadRules(s);
            // Set after LoadRules, so this path is what ends up in the settings file.
            s.Rules.AdVouching.KeysFile = network.PublishedKeysPath;
        });
        var settingsFile = Path.Combine(folder, "server.json");
        File.WriteAllText(settingsFile, System.Text.Json.JsonSerializer.Serialize(settings, ServerSettings.FileOptions));
        var data = Path.Combine(folder, "data");
        var keys = ProtocolSettings.FindDefault();
        await using var database = await TestDatabase.CreateAsync();
        // Keyed by player and showing, and filled only when an answer came back with code 0, so
        // each entry must be found again in the rewards table.
        var confirmedRewards = new ConcurrentDictionary<(long Player, int Showing), int>();
        var confirmedOrders = new ConcurrentDictionary<long, int>();
        var players = new List<(WireClient Client, long Id)>();
        try
        {
            using (var first = await StartAsync(data, settingsFile, database))
            {
                // The address is known only once the process runs, so the callback is set after
                // the start, and again for the second process.
                network.CallbackUrl = new Uri(new Uri(first.BaseUrl), RewardCallback.Route);
                for (var i = 0; i < 8; i++)
                {
                    var c = new WireClient(first.BaseUrl, keys, TimeProvider.System, network);
                    await c.GuestLoginAsync($"86200000000{i:D4}");
                    players.Add((c, c.PlayerId));
                }
                using var stop = new CancellationTokenSource();
                var killed = false;
                var faults = new ConcurrentQueue<string>();
                async Task LoadAsync(WireClient p)
                {
                    for (var n = 1; !stop.IsCancellationRequested; n++)
                    {
                        try
                        {
                            var (id, amount) = await p.WatchVideoAsync();
                            if ((await p.PostAsync("cash/give/reward", new C_Reward(Info) { id = id })).Errcode == 0)
                                confirmedRewards[(p.PlayerId, id)] = amount;
                            // The counter goes along as pos, so each of a player's orders differs
                            // from the one before.
                            if ((await p.PostAsync("pay/withdraw", new C_Withdraw(Info) { money = "0.01", pay_type = "2", tx_type = "1", pos = n }))
                                .Errcode == 0)
                                confirmedOrders.AddOrUpdate(p.PlayerId, 1, (_, n) => n + 1);
                        }
                        catch (Exception e)
                        {
                            // The kill cuts requests off mid-way and only answers that arrived count; before it, any failure is a fault.
                            if (!Volatile.Read(ref killed)) faults.Enqueue(e.Message);
                            return;
                        }
                    }
                }
                var load = players.Select(p => Task.Run(() => LoadAsync(p.Client))).ToArray();
                // The load runs until 80 rewards are confirmed or 30 seconds pass; the count is
                // asserted after the kill, so a slow run fails there instead of hanging.
                var deadline = DateTime.UtcNow.AddSeconds(30);
                while (confirmedRewards.Count < 80 && DateTime.UtcNow < deadline) await Task.Delay(20);
                // The flag goes up before the kill, so a request broken by it is not taken for a
                // fault. The loops are told to stop only afterwards, which keeps requests under
                // way when the process dies.
                Volatile.Write(ref killed, true);
                await first.KillAsync();
                stop.Cancel();
                // Waiting for the loops makes both tallies final before anything is compared.
                await Task.WhenAll(load);
                Assert.Empty(faults);
            }
            Assert.True(confirmedRewards.Count >= 80, $"only {confirmedRewards.Count} rewards went through before the kill");

            using var second = await StartAsync(data, settingsFile, database);
            network.CallbackUrl = new Uri(new Uri(second.BaseUrl), RewardCallback.Route);
            using var store = Open(data, database);
            await using var db = await store.OpenAsync();
            if (!TestDatabase.OnPostgres) Assert.Equal("ok", await db.ScalarAsync<string>("PRAGMA integrity_check"));
            // ToDictionary throws on a repeated player and showing, so a reward paid twice would
            // fail the test here.
            var paid = (await db.QueryAsync("SELECT player_id, showing_id, amount FROM rewards", r => (r.GetInt64(0), r.GetInt32(1), r.GetInt32(2))))
                .ToDictionary(r => (r.Item1, r.Item2), r => r.Item3);
            foreach (var (showing, amount) in confirmedRewards) Assert.Equal(amount, paid[showing]);

            foreach (var (client, id) in players)
            {
                // Takes over the token from before the kill instead of logging in, so the
                // restarted server has to recognise it.
                var p = new WireClient(second.BaseUrl, keys, TimeProvider.System, network) { Token = client.Token, PlayerId = id };
                var user = await p.UserAsync();
                var rewards = paid.Where(x => x.Key.Item1 == id).Sum(x => (long)x.Value);
                var orders = await db.ScalarAsync<long>("SELECT COUNT(*) FROM withdrawals WHERE player_id = $1", null, id);
                var ledger = await db.ScalarAsync<long>("SELECT coalesce(SUM(delta), 0) FROM ledger WHERE player_id = $1 AND purse = 'hongbao'", null, id);
                Assert.True(orders >= confirmedOrders.GetValueOrDefault(id), "a confirmed withdrawal was lost");
                // Uses the stored orders, not the confirmed ones, since an unanswered withdrawal
                // may have taken its money too. Each order of 0.01 costs 100: rewards of 1000 and
                // 3 orders must leave 700.
                Assert.Equal(rewards - orders * 100, user.hongbao);
                Assert.Equal(ledger, user.hongbao);
                Assert.True(user.hongbao >= 0);
                // And the restarted server goes on with the same player.
                var (next, amount) = await p.WatchVideoAsync();
                Assert.Equal(user.hongbao + amount, (await p.OkAsync("cash/give/reward", new C_Reward(Info) { id = next })).As<S_Reward>()!.user!.hongbao);
                p.Dispose();
            }
        }
        finally
        {
            foreach (var (client, _) in players) client.Dispose();
            // Pooled connections can hold game.db open, which on some systems stops the folder
            // from being deleted.
            SqliteDatabase.ReleasePool();
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
