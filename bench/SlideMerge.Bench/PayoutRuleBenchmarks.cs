using System.Globalization;
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging;
using SlideMerge.HostSim;
using SlideMerge.Server;
using SlideMerge.Server.Settings;

namespace SlideMerge.Bench;

/// <summary>
/// The money chain of one paid video with the payout rules on against off, in one run, on the embedded default
/// (SQLite): 32 players at once, each paid video a check, a key, the close flow's uploads and the credit, and
/// with the rules on the ad network's signed callback too (the server checks its ECDSA signature and keeps it).
/// One operation is one paid video; the goal is "on" within 10 % of "off".
///   dotnet run -c Release --project bench/SlideMerge.Bench -- --filter '*PayoutRuleBenchmarks*' --job short
/// On a shared machine whose load drifts between the two cases, the alternating run is steadier: both servers
/// side by side, rounds of "off" and "on" taken in turn (ABBA), each pair's ratio, and the median of them:
///   dotnet run -c Release --project bench/SlideMerge.Bench -- payout-rules [ROUNDS]
/// </summary>
public class PayoutRuleBenchmarks
{
    public const int Players = 32;
    public const int VideosPerPlayer = 25;

    [Params("off", "on")]
    public string Rules { get; set; } = "off";

    private GameServer? server;
    private SimAdNetwork? network;
    private HttpClient? http;
    private ServerBenchClient[] clients = [];
    private string folder = "";

    /// <summary>Every payout rule off: the server believes the client, as it did before the rules.</summary>
    public static void Off(ServerSettings s)
    {
        var r = s.Rules;
        r.AdVouching.Enabled = r.VideoRecord.Enabled = r.Combo.Enabled = r.Wheel.Enabled = r.DailyTasks.Enabled = false;
        r.Withdrawals.EnforceInterval = r.Withdrawals.EnforceNeedAd = r.Accounts.Enabled = false;
        r.UnpaidPoints.Clear();
    }

    [GlobalSetup]
    public async Task SetupAsync()
    {
        folder = Path.Combine(Path.GetTempPath(), "slidemerge-bench", Guid.NewGuid().ToString("N"));
        var settings = ServerSettings.LoadDefault();
        settings.Ads.DailyVideoCap = 0;
        settings.Risk.Rules.Clear();
        if (Rules == "off") Off(settings);
        else
        {
            // On, with the limits a benchmark cannot keep: no second's wait per video (each still needs its own
            // check), and a minute's limit that is counted but never reached.
            settings.Rules.VideoRecord.MinVideoSeconds = 0;
            settings.Rules.VideoRecord.PaidPerMinute = 1_000_000;
        }
        var networkFolder = Path.Combine(folder, "adnet");
        server = await GameServer.StartAsync(new ServerOptions
        {
            DataDirectory = Path.Combine(folder, "data"),
            Settings = settings,
            AdNetworkKeysFile = Path.Combine(networkFolder, SimAdNetwork.PublishedFileName),
            ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Error),
        });
        if (Rules == "on")
            network = new SimAdNetwork(networkFolder) { CallbackUrl = new Uri(new Uri(server.BaseUrl), SlideMerge.Protocol.RewardCallback.Route) };
        http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Players * 2 }) { BaseAddress = new Uri(server.BaseUrl) };
        clients = new ServerBenchClient[Players];
        for (var i = 0; i < Players; i++)
        {
            clients[i] = new ServerBenchClient(http, server.Protocol);
            await clients[i].LoginAsync("86910000000" + i.ToString("D4", CultureInfo.InvariantCulture));
        }
    }

    [Benchmark(OperationsPerInvoke = Players * VideosPerPlayer, Description = "one paid video (its whole chain)")]
    public Task PaidVideo() =>
        Task.WhenAll(clients.Select(c => Task.Run(async () =>
        {
            for (var n = 0; n < VideosPerPlayer; n++) await c.MoneyChainAsync(network).ConfigureAwait(false);
        })));

    /// <summary>The alternating run: prints each round and the medians, and gives the median ratio of "on" to "off".</summary>
    public static async Task<double> AlternatingAsync(int rounds, TextWriter output)
    {
        var off = new PayoutRuleBenchmarks { Rules = "off" };
        var on = new PayoutRuleBenchmarks { Rules = "on" };
        await off.SetupAsync();
        await on.SetupAsync();
        try
        {
            async Task<double> RoundAsync(PayoutRuleBenchmarks b)
            {
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                await b.PaidVideo();
                return Players * VideosPerPlayer / System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
            }

            for (var i = 0; i < 2; i++)
            {
                await RoundAsync(off);
                await RoundAsync(on);
            }
            var offRates = new List<double>();
            var onRates = new List<double>();
            var ratios = new List<double>();
            output.WriteLine("| round | off (paid videos/s) | on (paid videos/s) | on / off |");
            output.WriteLine("|---|---|---|---|");
            for (var r = 1; r <= rounds; r++)
            {
                // ABBA: the order turns each round, so a load that grows or falls during a pair weighs on both alike.
                double a, b;
                if (r % 2 == 1)
                {
                    a = await RoundAsync(off);
                    b = await RoundAsync(on);
                }
                else
                {
                    b = await RoundAsync(on);
                    a = await RoundAsync(off);
                }
                offRates.Add(a);
                onRates.Add(b);
                ratios.Add(b / a);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {r} | {a:N0} | {b:N0} | {b / a:0.000} |"));
            }
            static double Median(List<double> xs)
            {
                var sorted = xs.Order().ToList();
                return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
            }
            var ratio = Median(ratios);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| median | {Median(offRates):N0} | {Median(onRates):N0} | {ratio:0.000} |"));
            return ratio;
        }
        finally
        {
            await on.CleanupAsync();
            await off.CleanupAsync();
        }
    }

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        http?.Dispose();
        network?.Dispose();
        if (server is not null) await server.DisposeAsync();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
