using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Npgsql;
using SlideMerge.Protocol;
using SlideMerge.Server;
using SlideMerge.Server.Settings;

namespace SlideMerge.Bench;

/// <summary>
/// The game server under 32 concurrent loopback clients, beside a bare Kestrel endpoint that answers a
/// fixed body to the same form, on each backend: SQLite (the embedded default), PostgreSQL with one server
/// instance, and PostgreSQL with two instances on one database (client i talks to instance i % 2). One
/// operation is one HTTP request, so the mean is the time per request of the whole group of clients; Req/s,
/// p50 and p99 come from the per-request times of the last iterations.
/// Run (PostgreSQL from a throw-away cluster with its durable defaults):
///   SLIDEMERGE_PG_MODE=durable scripts/postgres.sh run dotnet run -c Release --project bench/SlideMerge.Bench -- --filter '*ServerBenchmarks*' --job short
/// </summary>
[Config(typeof(LatencyConfig))]
public class ServerBenchmarks
{
    public const int Clients = 32;
    public const int RequestsPerClient = 500;
    public const int ChainsPerClient = 25;
    /// <summary>
    /// Must equal the number of timed calls in ServerBenchClient.RewardChainAsync: it scales
    /// OperationsPerInvoke, so a wrong count would skew the mean time and Req/s of the chain
    /// benchmark.
    /// </summary>
    private const int ChainCalls = 6;

    /// <summary>"sqlite", "postgresql" (one instance) or "postgresql x2" (two instances on one database).</summary>
    [Params("sqlite", "postgresql", "postgresql x2")]
    public string Backend { get; set; } = "sqlite";

    private readonly List<GameServer> servers = [];
    private WebApplication? bare;
    private readonly List<HttpClient> http = [];
    private HttpClient? bareHttp;
    private ServerBenchClient[] clients = [];
    private string[] userInfoParams = [];
    private string barePayload = "";
    private string folder = "";
    private string? schema;
    private readonly ConcurrentBag<long> ticks = [];
    private readonly ConcurrentBag<long> chainTicks = [];

    [GlobalSetup]
    public async Task SetupAsync()
    {
        this.folder = Path.Combine(Path.GetTempPath(), "slidemerge-bench", Guid.NewGuid().ToString("N"));
        var settings = ServerSettings.LoadDefault();
        settings.Ads.DailyVideoCap = 0;
        settings.Risk.Rules.Clear();
        // The chain here is the six calls of the close flow alone; PayoutRuleBenchmarks measures it with the
        // payout rules (the check before, the network's callback) against it without them.
        PayoutRuleBenchmarks.Off(settings);
        string? database = null;
        var instances = 1;
        if (Backend != "sqlite")
        {
            database = await NewSchemaAsync();
            instances = Backend.EndsWith("x2", StringComparison.Ordinal) ? 2 : 1;
        }
        for (var i = 0; i < instances; i++)
        {
            servers.Add(await GameServer.StartAsync(new ServerOptions
            {
                DataDirectory = Path.Combine(this.folder, "data" + i),
                Database = database,
                Settings = settings,
                ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Error),
            }));
        }

        var bareBuilder = WebApplication.CreateSlimBuilder();
        bareBuilder.WebHost.UseUrls("http://127.0.0.1:0");
        bareBuilder.Logging.ClearProviders();
        this.bare = bareBuilder.Build();
        var fixedBody = "{\"param\":\"" + new string('A', 160) + "\"}";
        this.bare.MapPost("/{**path}", (HttpContext http) =>
        {
            http.Response.ContentType = "application/json; charset=utf-8";
            return http.Response.WriteAsync(fixedBody);
        });
        await this.bare.StartAsync();

        foreach (var server in servers) this.http.Add(NewClient(server.BaseUrl));
        bareHttp = NewClient(this.bare.Urls.First() + "/");
        this.clients = new ServerBenchClient[Clients];
        for (var i = 0; i < Clients; i++)
        {
            this.clients[i] = new ServerBenchClient(this.http[i % this.http.Count], servers[0].Protocol);
            await this.clients[i].LoginAsync("86900000000" + i.ToString("D4", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>A fresh schema of the PostgreSQL database scripts/postgres.sh started, so every run starts empty.</summary>
    private async Task<string> NewSchemaAsync()
    {
        var url = Environment.GetEnvironmentVariable("SLIDEMERGE_PG_URL");
        if (string.IsNullOrEmpty(url))
            throw new InvalidOperationException("The PostgreSQL cases need SLIDEMERGE_PG_URL: run the benchmark through scripts/postgres.sh run.");
        this.schema = "bench_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(url))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {this.schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(url) { SearchPath = this.schema, MaxPoolSize = 100 }.ConnectionString;
    }

    /// <summary>
    /// Allows 64 connections per server, twice the number of clients, so no request has to queue
    /// for a connection.
    /// </summary>
    private static HttpClient NewClient(string baseUrl) => new(new SocketsHttpHandler { MaxConnectionsPerServer = Clients * 2 })
    {
        BaseAddress = new Uri(baseUrl),
    };

    /// <summary>Fresh bodies each iteration, well inside the server's time-stamp window; sending one body many times is legitimate.</summary>
    [IterationSetup]
    public void FreshBodies()
    {
        userInfoParams = this.clients.Select(c => c.Param(new C_Cash(new ClientInfo("desktop", "1.0.01")), "user/info")).ToArray();
        barePayload = userInfoParams[0];
        this.ticks.Clear();
        chainTicks.Clear();
    }

    [IterationCleanup]
    public void KeepLatencies() => LatencyConfig.Save(currentName + "-" + LatencyConfig.FileSafe(Backend), [.. this.ticks], [.. chainTicks]);

    private string currentName = "";

    [Benchmark(Baseline = true, OperationsPerInvoke = Clients * RequestsPerClient, Description = "bare Kestrel, fixed body")]
    public Task BareEndpoint()
    {
        currentName = "bare";
        var bare = new ServerBenchClient(bareHttp!, servers[0].Protocol);
        return RunAsync(_ => Timed(() => bare.PostParamAsync("user/info", barePayload)));
    }

    [Benchmark(OperationsPerInvoke = Clients * RequestsPerClient, Description = "user/info")]
    public Task UserInfo()
    {
        currentName = "user-info";
        return RunAsync(i => Timed(() => this.clients[i].PostParamAsync("user/info", userInfoParams[i])));
    }

    [Benchmark(OperationsPerInvoke = Clients * ChainsPerClient * ChainCalls, Description = "reward chain (6 calls)")]
    public Task RewardChain()
    {
        currentName = "reward-chain";
        return Task.WhenAll(Enumerable.Range(0, Clients).Select(i => Task.Run(async () =>
        {
            var calls = new List<long>(ChainsPerClient * ChainCalls);
            for (var n = 0; n < ChainsPerClient; n++)
            {
                var start = Stopwatch.GetTimestamp();
                await this.clients[i].RewardChainAsync(calls).ConfigureAwait(false);
                chainTicks.Add(Stopwatch.GetTimestamp() - start);
            }
            foreach (var t in calls) this.ticks.Add(t);
        })));
    }

    /// <summary>
    /// Each client sends its next request only after the previous one is answered, so at most 32
    /// are in flight. The task ends with the slowest client, and a failed request fails the whole
    /// benchmark.
    /// </summary>
    private Task RunAsync(Func<int, Task> one) =>
        Task.WhenAll(Enumerable.Range(0, Clients).Select(i => Task.Run(async () =>
        {
            for (var n = 0; n < RequestsPerClient; n++) await one(i).ConfigureAwait(false);
        })));

    private async Task Timed(Func<Task> call)
    {
        var start = Stopwatch.GetTimestamp();
        await call().ConfigureAwait(false);
        this.ticks.Add(Stopwatch.GetTimestamp() - start);
    }

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        foreach (var http in this.http) http.Dispose();
        bareHttp?.Dispose();
        foreach (var server in servers) await server.DisposeAsync();
        if (this.bare is not null) await this.bare.DisposeAsync();
        if (this.schema is not null)
        {
            await using var c = new NpgsqlConnection(Environment.GetEnvironmentVariable("SLIDEMERGE_PG_URL"));
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {this.schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
        try
        {
            Directory.Delete(this.folder, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Adds Req/s and the latency percentiles, read from what the benchmark process left in a temp folder.</summary>
public sealed class LatencyConfig : ManualConfig
{
    /// <summary>
    /// A fixed path, unlike the random data folder, so that the reporting process can find what the
    /// benchmark process wrote.
    /// </summary>
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "slidemerge-bench-latency");

    public LatencyConfig()
    {
        // The server runs with the server garbage collector, as every ASP.NET Core app does by default; the
        // benchmark process is a console app, so it has to ask for it. A mutator applies it to any job chosen.
        AddJob(Job.Default.WithGcServer(true).AsMutator());
        AddColumn(new ThroughputColumn());
        AddColumn(new PercentileColumn("p50", "calls", 0.50), new PercentileColumn("p99", "calls", 0.99));
        AddColumn(new PercentileColumn("chain p50", "chains", 0.50), new PercentileColumn("chain p99", "chains", 0.99));
    }

    public static void Save(string name, long[] calls, long[] chains)
    {
        // Without a name or any timed call nothing is written, and files from an earlier iteration
        // stay as they are.
        if (name.Length == 0 || calls.Length == 0) return;
        Directory.CreateDirectory(Folder);
        File.WriteAllLines(Path.Combine(Folder, name + ".calls"), calls.Select(t => t.ToString(CultureInfo.InvariantCulture)));
        File.WriteAllLines(Path.Combine(Folder, name + ".chains"), chains.Select(t => t.ToString(CultureInfo.InvariantCulture)));
    }

    public static string FileSafe(string text) => text.Replace(' ', '-');

    /// <summary>
    /// Rebuilds the name KeepLatencies saved under: UserInfo on "postgresql x2" with kind "calls"
    /// gives user-info-postgresql-x2.calls.
    /// </summary>
    private static string FileFor(BenchmarkCase c, string kind) =>
        Path.Combine(Folder, c.Descriptor.WorkloadMethod.Name switch
        {
            nameof(ServerBenchmarks.BareEndpoint) => "bare",
            nameof(ServerBenchmarks.UserInfo) => "user-info",
            _ => "reward-chain",
        } + "-" + FileSafe(c.Parameters[nameof(ServerBenchmarks.Backend)]?.ToString() ?? "") + "." + kind);

    private sealed class ThroughputColumn : IColumn
    {
        public string Id => "ReqPerSec";
        public string ColumnName => "Req/s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "HTTP requests per second of all 32 clients together";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
            // The mean is in nanoseconds per request, already divided by OperationsPerInvoke:
            // 50,000 ns gives 20,000 requests per second. A benchmark without a result shows "-".
            return mean is > 0 ? (1e9 / mean.Value).ToString("N0", CultureInfo.InvariantCulture) : "-";
        }
    }

    private sealed class PercentileColumn(string name, string kind, double quantile) : IColumn
    {
        public string Id => "Latency" + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 1;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => $"{name} latency in ms of one {(kind == "calls" ? "request" : "whole reward chain")} (last iteration)";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var file = FileFor(benchmarkCase, kind);
            if (!File.Exists(file)) return "-";
            var ticks = File.ReadAllLines(file).Select(l => long.Parse(l, CultureInfo.InvariantCulture)).Order().ToArray();
            // Benchmarks other than the reward chain save an empty chains file, so their chain
            // columns show "-".
            if (ticks.Length == 0) return "-";
            // Nearest-rank percentile on the sorted times: p50 of 800 chains is index 400 - 1 =
            // 399, and p99 of 10 values is ceil(9.9) - 1 = 9, the largest.
            var at = ticks[Math.Min(ticks.Length - 1, (int)Math.Ceiling(quantile * ticks.Length) - 1)];
            // Converts Stopwatch ticks to milliseconds, which assumes the reading process has the
            // same Stopwatch frequency as the one that measured.
            return (at * 1000.0 / Stopwatch.Frequency).ToString("0.00", CultureInfo.InvariantCulture);
        }
    }
}
