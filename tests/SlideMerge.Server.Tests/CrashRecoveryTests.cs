using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using SlideMerge.Protocol;
using SlideMerge.Server.Settings;
using SlideMerge.Server.Storage;

namespace SlideMerge.Server.Tests;

/// <summary>The server as its own process, started from the command line and killed while requests run.</summary>
public sealed class CrashRecoveryTests
{
    private static readonly ClientInfo Info = WireClient.Client;

    private sealed class ServerProcess : IDisposable
    {
        public required Process Process { get; init; }
        public required string BaseUrl { get; init; }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.WaitForExit(10000);
            Process.Dispose();
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static async Task<ServerProcess> StartAsync(string data, string settingsFile)
    {
        var port = FreePort();
        var dll = Path.Combine(AppContext.BaseDirectory, "SlideMerge.Server.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, "--urls", $"http://127.0.0.1:{port}", "--data", data, "--settings", settingsFile },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(info)!;
        var ready = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("listening on", StringComparison.Ordinal) == true) ready.TrySetResult();
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var started = await Task.WhenAny(ready.Task, Task.Delay(TimeSpan.FromSeconds(60)));
        if (started != ready.Task || process.HasExited)
        {
            if (!process.HasExited) process.Kill(true);
            throw new InvalidOperationException("the server process did not start");
        }
        return new ServerProcess { Process = process, BaseUrl = $"http://127.0.0.1:{port}/" };
    }

    [Fact]
    public async Task A_server_killed_mid_requests_loses_no_committed_change_and_starts_again_on_the_same_data()
    {
        var folder = Path.Combine(Path.GetTempPath(), "slidemerge-server-tests", "crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var settings = TestServer.Settings(MoneyInvariantTests.LoadRules);
        var settingsFile = Path.Combine(folder, "server.json");
        File.WriteAllText(settingsFile, System.Text.Json.JsonSerializer.Serialize(settings, ServerSettings.FileOptions));
        var data = Path.Combine(folder, "data");
        var keys = ProtocolSettings.FindDefault();
        var confirmedRewards = new ConcurrentDictionary<(long Player, int Showing), int>();
        var confirmedOrders = new ConcurrentDictionary<long, int>();
        var players = new List<(WireClient Client, long Id)>();
        try
        {
            using (var first = await StartAsync(data, settingsFile))
            {
                for (var i = 0; i < 8; i++)
                {
                    var c = new WireClient(first.BaseUrl, keys, TimeProvider.System);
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
                var deadline = DateTime.UtcNow.AddSeconds(30);
                while (confirmedRewards.Count < 80 && DateTime.UtcNow < deadline) await Task.Delay(20);
                Volatile.Write(ref killed, true);
                first.Process.Kill(entireProcessTree: true);
                await first.Process.WaitForExitAsync();
                stop.Cancel();
                await Task.WhenAll(load);
                Assert.Empty(faults);
            }
            Assert.True(confirmedRewards.Count >= 80, $"only {confirmedRewards.Count} rewards went through before the kill");

            using var second = await StartAsync(data, settingsFile);
            using var db = new SqliteConnection($"Data Source={Path.Combine(data, "game.db")};Mode=ReadOnly;Pooling=False");
            db.Open();
            Assert.Equal("ok", db.Scalar<string>("PRAGMA integrity_check"));
            var paid = db.Query("SELECT player_id, showing_id, amount FROM rewards", r => (r.GetInt64(0), r.GetInt32(1), r.GetInt32(2)))
                .ToDictionary(r => (r.Item1, r.Item2), r => r.Item3);
            foreach (var (showing, amount) in confirmedRewards) Assert.Equal(amount, paid[showing]);

            foreach (var (client, id) in players)
            {
                var p = new WireClient(second.BaseUrl, keys, TimeProvider.System) { Token = client.Token };
                var user = await p.UserAsync();
                var rewards = paid.Where(x => x.Key.Item1 == id).Sum(x => (long)x.Value);
                var orders = db.Scalar<long>("SELECT COUNT(*) FROM withdrawals WHERE player_id = $1", null, id);
                var ledger = db.Scalar<long>("SELECT coalesce(SUM(delta), 0) FROM ledger WHERE player_id = $1 AND purse = 'hongbao'", null, id);
                Assert.True(orders >= confirmedOrders.GetValueOrDefault(id), "a confirmed withdrawal was lost");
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
            SqliteConnection.ClearAllPools();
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
