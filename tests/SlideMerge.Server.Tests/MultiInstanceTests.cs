/*
 * Puts three server processes under load from concurrent players, kills one midway, and checks
 * what the clients were told against what the database holds. Each player owns one client per
 * instance, in server order, with the same token, so a request can go to whichever instance the
 * round picks. The player tasks share three concurrent collections (acknowledged credits,
 * acknowledged withdrawals, faults) and the flag naming the killed instance. When the load ends,
 * the store is opened directly: an acknowledged change must be stored, nothing may be booked
 * twice, and each purse must equal credits minus withdrawals.
 */
using System.Collections.Concurrent;
using SlideMerge.HostSim;
using SlideMerge.Protocol;
using SlideMerge.Server.Settings;
using SlideMerge.Server.Storage;

namespace SlideMerge.Server.Tests;

/// <summary>
/// Three server processes on one PostgreSQL database, each on its own loopback port and data folder, with
/// every player's requests spread over all of them; one is killed with SIGKILL while the load runs.
/// </summary>
public sealed class MultiInstanceTests
{
    private static readonly ClientInfo Info = WireClient.Client;
    /// <summary>
    /// Eight players times fourteen rounds give at most 112 credits; the kill point and the minimum
    /// checked at the end are fractions of that.
    /// </summary>
    private const int Instances = 3, Players = 8, Rounds = 14;

    [PostgresFact]
    public async Task InstancesOnOneDatabaseShareTokensRiskCountsAndReplaysAndAKilledOneLosesNoAcknowledgedChange()
    {
        // This folder holds the network's keys, the settings file and one data folder per
        // instance, so it has to exist before the settings are written and the servers start.
        var folder = TestServer.NewFolder();
        Directory.CreateDirectory(folder);
        await using var database = await TestDatabase.CreateAsync();
        // The instances are processes of their own: they read the ad network's published keys from the file their settings name.
        using var network = new SimAdNetwork(Path.Combine(folder, "adnet"));
        var settings = TestServer.Settings(s =>
        {
            // These rules drop the withdrawal interval and video demands and price a wallet entry
            // at 0.01 without a limit, so a withdrawal in the load should fail only for lack of
            // money.
            MoneyInvariantTests.LoadRules(s);
            s.Rules.AdVouching.KeysFile = network.PublishedKeysPath;
            s.Risk.Rules = [new() { Path = "cash/check", Every = 2, Code = 60001, Check = ["usb"], Api = "/cash/check" }];
        });
        var settingsFile = Path.Combine(folder, "server.json");
        File.WriteAllText(settingsFile, System.Text.Json.JsonSerializer.Serialize(settings, ServerSettings.FileOptions));
        var keys = ProtocolSettings.FindDefault();
        var servers = await Task.WhenAll(Enumerable.Range(0, Instances).Select(i =>
            ServerProcess.StartAsync(["--data", Path.Combine(folder, "data" + i), "--settings", settingsFile, .. database.Arguments])));
        // The network calls one instance (not the one killed below); the others find its callbacks in the shared database.
        network.CallbackUrl = new Uri(new Uri(servers[1].BaseUrl), RewardCallback.Route);
        var clients = new List<WireClient[]>();
        var ids = new List<long>();
        try
        {
            // A player logs in at one instance and is known, with the same token, at every other.
            for (var p = 0; p < Players; p++)
            {
                // Index i in this array talks to servers[i]; the routing below relies on that
                // order.
                var own = servers.Select(s => new WireClient(s.BaseUrl, keys, TimeProvider.System, network)).ToArray();
                await own[p % Instances].GuestLoginAsync($"86300000000{p:D4}");
                // The token is copied without another login, so the profile request on the next
                // line succeeds only if an instance accepts a token it did not issue.
                foreach (var other in own) (other.Token, other.PlayerId) = (own[p % Instances].Token, own[p % Instances].PlayerId);
                foreach (var other in own) Assert.Equal(own[p % Instances].PlayerId, (await other.UserAsync()).id);
                clients.Add(own);
                ids.Add(own[p % Instances].PlayerId);
            }

            // Every second check of a player is answered with the risk code, whichever instance counts it.
            var checks = new List<int>();
            // The four checks go to instances 0, 1, 2 and 0. Counting per process would answer 0,
            // 0, 0, 60001; the expected 0, 60001, 0, 60001 needs one count shared by all three.
            for (var i = 0; i < 4; i++) checks.Add((await clients[0][i % Instances].PostAsync("cash/check", new C_Check(Info))).Errcode);
            Assert.Equal([0, 60001, 0, 60001], checks);

            // Entries are added only after a good reply, so these two dictionaries hold what the
            // servers promised, not what was merely attempted.
            var rewards = new ConcurrentDictionary<(long Player, int Showing), int>();
            var orders = new ConcurrentDictionary<(long Player, int Pos), bool>();
            var faults = new ConcurrentQueue<string>();
            // Minus one means no instance is down. The player tasks read it while the test thread
            // sets it, hence the volatile access.
            var dead = -1;

            async Task PlayAsync(int p)
            {
                var own = clients[p];
                for (var round = 0; round < Rounds; round++)
                {
                    // Offsets 0, 1 and 2 reach three different instances while all are up. Once
                    // instance 0 is marked dead its turns go to instance 1: with p + round = 3,
                    // At(0) and At(1) both give 1 and At(2) gives 2.
                    WireClient At(int k)
                    {
                        var i = (p + round + k) % Instances;
                        return own[i == Volatile.Read(ref dead) ? (i + 1) % Instances : i];
                    }
                    try
                    {
                        var (id, amount) = await At(0).WatchVideoAsync();
                        // The same credit sent to two instances at once is paid once, and both are told so.
                        var param = At(1).Param(new C_Reward(Info) { id = id }, "cash/give/reward");
                        // Both posts carry the one body encrypted above, so the instances see an
                        // exact duplicate; equal inner replies show that the second was answered
                        // like the first.
                        var credits = await Task.WhenAll(At(1).PostFormAsync("cash/give/reward", WireClient.Form(param)),
                            At(2).PostFormAsync("cash/give/reward", WireClient.Form(param)));
                        if (credits.All(r => r.Errcode == 0) && credits[0].Inner == credits[1].Inner) rewards[(ids[p], id)] = amount;
                        else faults.Enqueue($"credit {id}: {credits[0].Inner} / {credits[1].Inner}");
                        // The position is unique per player and round, which lets an acknowledged
                        // withdrawal be matched to its stored row later.
                        var pos = p * 1000 + round;
                        var w = await At(2).PostAsync("pay/withdraw", new C_Withdraw(Info) { money = "0.01", pay_type = "2", tx_type = "1", pos = pos });
                        if (w.Errcode == 0) orders[(ids[p], pos)] = true;
                        else if (w.Errcode != 30005) faults.Enqueue($"withdraw: {w.Errcode} {w.Errmsg}");
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or System.Text.Json.JsonException)
                    {
                        // A request cut off by the kill has no answer, so it is not acknowledged; the next round goes elsewhere.
                        if (Volatile.Read(ref dead) < 0) faults.Enqueue(e.Message);
                    }
                }
            }

            var load = Enumerable.Range(0, Players).Select(p => Task.Run(() => PlayAsync(p))).ToArray();
            // The wait ends at 37 acknowledged credits (112 / 3), at the deadline, or when the
            // load has finished, which the next assertion rejects.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (rewards.Count < Players * Rounds / 3 && DateTime.UtcNow < deadline && !load.All(t => t.IsCompleted)) await Task.Delay(10);
            Assert.False(load.All(t => t.IsCompleted), "the load ended before the kill");
            // The flag must be set before the kill. In the other order a request cut off by the
            // kill could still see -1 and be recorded as a fault.
            Volatile.Write(ref dead, 0);
            await servers[0].KillAsync();
            var atKill = rewards.Count;
            var all = Task.WhenAll(load);
            // Comparing with a delay turns a hanging load into a failure after 120 seconds.
            Assert.Same(all, await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(120))));
            Assert.Empty(faults);
            Assert.True(rewards.Count > Players * Rounds / 2, $"only {rewards.Count} credits were acknowledged");
            Assert.True(rewards.Count > atKill, "nothing was acknowledged after the kill");

            using var store = CrashRecoveryTests.Open(folder, database);
            await using var db = await store.OpenAsync();
            var paid = (await db.QueryAsync("SELECT player_id, showing_id, amount FROM rewards", r => (r.GetInt64(0), (int)r.GetInt64(1), r.GetInt32(2))))
                .ToDictionary(r => (r.Item1, r.Item2), r => r.Item3);
            // The check runs one way only: the table may also hold credits that were committed but
            // whose reply was lost in the kill.
            foreach (var (showing, amount) in rewards) Assert.Equal(amount, paid[showing]);
            var stored = (await db.QueryAsync("SELECT player_id, pos FROM withdrawals", r => (r.GetInt64(0), r.GetInt32(1)))).ToHashSet();
            foreach (var order in orders.Keys) Assert.Contains(order, stored);
            // The set drops duplicates, so an equal row count proves that no player has two
            // withdrawals with the same position.
            Assert.Equal(stored.Count, await db.ScalarAsync<long>("SELECT COUNT(*) FROM withdrawals"));
            // A non-empty reference found twice in one purse of one player would mean the same
            // event was booked twice.
            Assert.Equal(0, await db.ScalarAsync<long>("SELECT COUNT(*) FROM (SELECT ref FROM ledger WHERE ref <> '' GROUP BY player_id, purse, ref HAVING COUNT(*) > 1) d"));
            foreach (var (own, id) in clients.Zip(ids))
            {
                // Instance 0 is gone by now, so the balance is read through instance 1.
                var user = await own[1].UserAsync();
                var credited = paid.Where(x => x.Key.Item1 == id).Sum(x => (long)x.Value);
                // A withdrawal of 0.01 is 100 units. The sum uses stored rows rather than
                // acknowledged ones, so changes whose reply was lost are counted too.
                var withdrawn = 100L * stored.Count(o => o.Item1 == id);
                Assert.Equal(credited - withdrawn, user.hongbao);
                Assert.Equal(await db.ScalarAsync<long>("SELECT coalesce(SUM(delta), 0) FROM ledger WHERE player_id = $1 AND purse = 'hongbao'", null, id), user.hongbao);
                Assert.True(user.hongbao >= 0);
            }
        }
        finally
        {
            foreach (var own in clients) foreach (var client in own) client.Dispose();
            // The processes are stopped before their data folders are deleted, and before the
            // database declared above is disposed.
            foreach (var s in servers) s.Dispose();
            // A folder that cannot be deleted must not fail the test or hide an earlier assertion.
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
