using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Npgsql;
using SlideMerge.HostSim;
using SlideMerge.Protocol;
using SlideMerge.Server.Settings;

namespace SlideMerge.Bench;

/// <summary>
/// The load generator of bench/scale/scale-bench.sh, a process of its own on cores of its own. Closed loop: each
/// worker is one player (or one plain client) that sends its next request when the last one is answered, for a
/// bounded time, to loopback addresses only. Prints one JSON line.
///
///   scale-settings FILE NETWORK_FOLDER       the servers' settings: every payout rule on, limits a load can meet
///   scale-load --mode chain|info|post --urls U1,U2 --workers N --seconds S [--path write] [--network DIR] [--db CONN]
///   scale-invariants --db CONN               the invariants alone, after a load of another client (the lab's players)
/// </summary>
internal static class ScaleLoad
{
    private static readonly ClientInfo Info = new("desktop", "1.0.01");
    private const int MaxSeconds = 60, MaxWorkers = 1024;

    public static int Settings(string file, string networkFolder)
    {
        using var network = new SimAdNetwork(networkFolder);
        var settings = ServerSettings.LoadDefault();
        settings.Risk.Rules.Clear();
        // The rules stay on and run every statement they run in service; only the limits a load generator
        // cannot keep are moved: no second's wait per video (each still needs its own check), a minute's limit
        // and a day's cap that are counted but never reached.
        settings.Rules.VideoRecord.MinVideoSeconds = 0;
        settings.Rules.VideoRecord.PaidPerMinute = 1_000_000;
        settings.Ads.DailyVideoCap = 1_000_000;
        settings.Rules.AdVouching.KeysFile = network.PublishedKeysPath;
        settings.Rules.AdVouching.WaitMs = 2000;
        // A bench run logs in a few hundred guests from one address.
        settings.Rules.Accounts.NewGuestsPerAddress = 100_000;
        settings.Rules.Accounts.NewGuestsPerDevice = 100_000;
        File.WriteAllText(file, JsonSerializer.Serialize(settings, SlideMerge.Protocol.SettingsFile.Options));
        return 0;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        string Arg(string name, string? fallback = null)
        {
            var at = Array.IndexOf(args, name);
            return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback ?? throw new ArgumentException("missing " + name);
        }

        var mode = Arg("--mode");
        var urls = Arg("--urls").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(u => new Uri(u.EndsWith('/') ? u : u + "/")).ToArray();
        foreach (var u in urls)
            if (!u.IsLoopback) throw new ArgumentException("loopback addresses only: " + u);
        var workers = int.Parse(Arg("--workers"), CultureInfo.InvariantCulture);
        var seconds = double.Parse(Arg("--seconds"), CultureInfo.InvariantCulture);
        if (workers is < 1 or > MaxWorkers || seconds is <= 0 or > MaxSeconds) throw new ArgumentOutOfRangeException(nameof(args));
        var db = Arg("--db", "");

        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = workers, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = TimeSpan.FromSeconds(20),
        };
        var keys = ProtocolSettings.FindDefault();
        var dead = new ConcurrentDictionary<int, bool>();
        var acked = new ConcurrentBag<(long Player, int Showing, int Amount)>();
        long requests = 0, chains = 0, errors = 0;
        var firstErrors = new ConcurrentQueue<string>();

        void Failed(Exception e)
        {
            Interlocked.Increment(ref errors);
            if (firstErrors.Count < 5) firstErrors.Enqueue(e.GetType().Name + ": " + e.Message);
        }

        // Every worker's setup (the login) happens before the clock starts.
        var clients = new ServerBenchClient[workers];
        var networks = urls.Select(u => mode == "chain"
            ? new SimAdNetwork(Arg("--network")) { CallbackUrl = new Uri(u, RewardCallback.Route) }
            : null).ToArray();
        var at = new int[workers];
        var param = new string?[workers];
        var madeAt = new TimeSpan[workers];
        if (mode is "chain" or "info")
        {
            var run = Guid.NewGuid().ToString("N")[..8];
            await Parallel.ForAsync(0, workers, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (w, _) =>
            {
                at[w] = w % urls.Length;
                var client = new ServerBenchClient(http, keys, urls[at[w]]);
                await client.LoginAsync($"86{run}{w:D5}").ConfigureAwait(false);
                clients[w] = client;
            });
        }

        var body = Encoding.ASCII.GetBytes(new string('x', 600));
        var stop = Stopwatch.StartNew();
        var deadline = TimeSpan.FromSeconds(seconds);

        async Task WorkerAsync(int w)
        {
            while (stop.Elapsed < deadline)
            {
                var url = at[w];
                try
                {
                    switch (mode)
                    {
                        case "chain":
                            {
                                var client = clients[w].At(urls[url]);
                                var (n, showing, amount) = await client.PaidVideoAsync(networks[url]!).ConfigureAwait(false);
                                // The credit was answered: it is acknowledged, whatever happens to the player's page after it.
                                acked.Add((client.PlayerId, showing, amount));
                                await client.CallAsync("user/info", new C_Cash(Info)).ConfigureAwait(false);
                                Interlocked.Add(ref requests, n + 1);
                                Interlocked.Increment(ref chains);
                                break;
                            }
                        case "info":
                            {
                                // The same signed body is sent again while its time stamp is fresh (user/info is no money
                                // path): the generator then spends its cores on sending, as it does for the echo, and the
                                // server still decrypts, checks and answers every copy. Every 64th answer is opened.
                                var client = clients[w].At(urls[url]);
                                if (param[w] is null || stop.Elapsed - madeAt[w] > TimeSpan.FromSeconds(2))
                                    (param[w], madeAt[w]) = (client.Param(new C_Cash(Info), "user/info"), stop.Elapsed);
                                var reply = await client.PostParamAsync("user/info", param[w]!).ConfigureAwait(false);
                                if (Interlocked.Increment(ref requests) % 64 == 0) client.Open(reply);
                                break;
                            }
                        default:
                            {
                                using var content = new ByteArrayContent(body);
                                using var response = await http.PostAsync(new Uri(urls[url], Arg("--path") + "?p=" + w), content).ConfigureAwait(false);
                                response.EnsureSuccessStatusCode();
                                await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                                Interlocked.Increment(ref requests);
                                break;
                            }
                    }
                }
                catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
                {
                    // The instance is gone (or cut the connection): this worker's player goes on at the next one. What
                    // was not answered was not acknowledged.
                    Failed(e);
                    if (urls.Length > 1)
                    {
                        dead[url] = true;
                        for (var k = 1; k <= urls.Length; k++)
                            if (!dead.ContainsKey((url + k) % urls.Length)) { at[w] = (url + k) % urls.Length; break; }
                    }
                    else await Task.Delay(50).ConfigureAwait(false);
                }
                catch (InvalidOperationException e)
                {
                    Failed(e);
                }
            }
        }

        await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(() => WorkerAsync(w)))).ConfigureAwait(false);
        var elapsed = stop.Elapsed.TotalSeconds;
        foreach (var n in networks) n?.Dispose();

        var line = new Dictionary<string, object?>
        {
            ["mode"] = mode, ["instances"] = urls.Length, ["workers"] = workers, ["seconds"] = Math.Round(elapsed, 2),
            ["requests"] = requests, ["rps"] = Math.Round(requests / elapsed, 1), ["chains"] = chains,
            ["chains_per_s"] = Math.Round(chains / elapsed, 1), ["errors"] = errors, ["first_errors"] = firstErrors.ToArray(),
        };
        if (mode == "chain" && db.Length > 0) line["invariants"] = await InvariantsAsync(db, acked).ConfigureAwait(false);
        Console.WriteLine(JsonSerializer.Serialize(line));
        return 0;
    }

    /// <summary>The invariants of a run whose credits this process did not see acknowledged (the lab's players': the lab checks its own).</summary>
    public static async Task<int> CheckAsync(string db)
    {
        var line = await InvariantsAsync(db, []).ConfigureAwait(false);
        Console.WriteLine(JsonSerializer.Serialize(line));
        return line["ok"] is true ? 0 : 1;
    }

    /// <summary>
    /// What must hold after every run, in SQL: every purse equals its ledger, no ledger line twice for one showing,
    /// every acknowledged credit stored with the amount it was acknowledged with.
    /// </summary>
    private static async Task<Dictionary<string, object>> InvariantsAsync(string db, IEnumerable<(long Player, int Showing, int Amount)> acked)
    {
        await using var c = new NpgsqlConnection(db);
        await c.OpenAsync().ConfigureAwait(false);
        async Task<long> Count(string sql)
        {
            await using var cmd = new NpgsqlCommand(sql, c);
            return Convert.ToInt64(await cmd.ExecuteScalarAsync().ConfigureAwait(false), CultureInfo.InvariantCulture);
        }

        var purses = await Count("""
            SELECT COUNT(*) FROM players p WHERE p.hongbao <> coalesce((SELECT SUM(delta) FROM ledger l WHERE l.player_id = p.id AND l.purse = 'hongbao'), 0)
                OR p.balance <> coalesce((SELECT SUM(delta) FROM ledger l WHERE l.player_id = p.id AND l.purse = 'balance'), 0)
            """).ConfigureAwait(false);
        var twice = await Count(
            "SELECT COUNT(*) FROM (SELECT 1 FROM ledger WHERE ref <> '' GROUP BY player_id, purse, ref HAVING COUNT(*) > 1) d").ConfigureAwait(false);
        var stored = new Dictionary<(long, int), int>();
        await using (var cmd = new NpgsqlCommand("SELECT player_id, showing_id, amount FROM rewards", c))
        await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
            while (await r.ReadAsync().ConfigureAwait(false)) stored[(r.GetInt64(0), (int)r.GetInt64(1))] = r.GetInt32(2);
        var list = acked.ToList();
        var lost = list.Count(a => !stored.TryGetValue((a.Player, a.Showing), out var amount) || amount != a.Amount);
        return new Dictionary<string, object>
        {
            ["ok"] = purses == 0 && twice == 0 && lost == 0, ["acknowledged"] = list.Count, ["credits_stored"] = stored.Count,
            ["purse_not_ledger"] = purses, ["credited_twice"] = twice, ["acknowledged_lost"] = lost,
        };
    }
}
