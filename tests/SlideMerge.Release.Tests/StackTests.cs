using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Npgsql;
using SlideMerge.Protocol;
using SlideMerge.TestKit.Server;

namespace SlideMerge.Release.Tests;

/// <summary>The stack needs nginx: skipped, with the reason, where scripts/deps.sh could not install it.</summary>
public sealed class StackFactAttribute : FactAttribute
{
    public static string? Nginx =>
        Environment.GetEnvironmentVariable("SLIDEMERGE_NGINX") is { Length: > 0 } named ? named
        : File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx"
        : null;

    public StackFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the server stack runs on Linux";
        else if (Nginx is null) Skip = "nginx is not installed (./test.sh installs nginx-light as root; or set SLIDEMERGE_NGINX)";
    }
}

/// <summary>
/// The operator's stack (scripts/stack.sh: PostgreSQL, three instances, nginx in front) under a steady load of
/// game clients: a rolling restart fails no request, a kill -9 is routed around within seconds, and afterwards
/// the books balance.
/// </summary>
public sealed class StackTests : IDisposable
{
    private const int Workers = 12;
    private static readonly TimeSpan LoadLimit = TimeSpan.FromSeconds(150);

    private readonly string dir = Path.Combine(Path.GetTempPath(), "sm-stack-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, string?> environment;
    private readonly int[] ports;

    public StackTests()
    {
        Directory.CreateDirectory(dir);
        ports = FreePorts(4);
        // The load is about restarts, not the rules (they have their own tests): no daily cap on videos, no
        // per-video pace or record, no ad network vouching for each video, no cap on new guests per device.
        var rules = JsonNode.Parse(File.ReadAllText(Path.Combine(Repo.Root, "config", "server.json"),
            new System.Text.UTF8Encoding(false)), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        rules["ads"]!["dailyVideoCap"] = 0;
        rules["rules"]!["adVouching"]!["enabled"] = false;
        rules["rules"]!["videoRecord"]!["enabled"] = false;
        rules["rules"]!["accounts"]!["enabled"] = false;
        File.WriteAllText(Path.Combine(dir, "server.json"), rules.ToJsonString());
        environment = new Dictionary<string, string?>
        {
            ["SLIDEMERGE_STACK_DIR"] = Path.Combine(dir, "stack"),
            ["SLIDEMERGE_STACK_PROXY_PORT"] = ports[0].ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["SLIDEMERGE_STACK_PORTS"] = string.Join(' ', ports[1..]),
            ["SLIDEMERGE_SETTINGS"] = Path.Combine(dir, "server.json"),
            ["SLIDEMERGE_NGINX"] = StackFactAttribute.Nginx,
        };
    }

    public void Dispose()
    {
        Stack("stop", TimeSpan.FromMinutes(1));
        if (Environment.GetEnvironmentVariable("SLIDEMERGE_KEEP_STACK") == "1") return;
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    private Repo.Result Stack(string verb, TimeSpan limit) =>
        Repo.Run(Path.Combine(Repo.Root, "scripts", "stack.sh"), [verb], limit, environment);

    /// <summary>One request a worker made: when it ended, whether it got a proper answer, and what it was.</summary>
    private readonly record struct Outcome(TimeSpan Start, TimeSpan At, bool Ok, string What);

    [StackFact]
    public async Task RollingRestartFailsNothingAKilledInstanceIsRoutedAroundAndTheBooksBalance()
    {
        var start = Stack("start", TimeSpan.FromMinutes(3));
        Assert.True(start.ExitCode == 0, "stack.sh start: " + start.Output);
        var proxy = start.Stdout.Trim().Split('\n')[^1].Trim();
        Assert.Equal($"http://127.0.0.1:{ports[0]}/", proxy);

        var clock = Stopwatch.StartNew();
        var outcomes = new ConcurrentQueue<Outcome>();
        // Per player: what the server confirmed it paid, and what it announced for rewards whose answer never came.
        var confirmed = new ConcurrentDictionary<long, long>();
        var unconfirmed = new ConcurrentDictionary<long, long>();
        using var stop = new CancellationTokenSource(LoadLimit);
        var keys = ProtocolSettings.FindDefault();

        async Task<bool> Step(string what, Func<Task> request)
        {
            var started = clock.Elapsed;
            try
            {
                await request();
                outcomes.Enqueue(new Outcome(started, clock.Elapsed, true, what));
                return true;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or Xunit.Sdk.XunitException or InvalidDataException or System.Text.Json.JsonException or FormatException)
            {
                outcomes.Enqueue(new Outcome(started, clock.Elapsed, false, $"{what}: {e.GetType().Name}: {e.Message.Split('\n')[0]}{(e.InnerException is { } inner ? " (" + inner.Message + ")" : "")}"));
                return false;
            }
        }

        async Task Worker(int n)
        {
            using var client = new WireClient(proxy, keys, TimeProvider.System, handler: FromAddress(IPAddress.Parse($"127.0.0.{20 + n}")));
            while (!stop.IsCancellationRequested && !await Step("auth/guestlogin", () => client.GuestLoginAsync($"8619{n:D3}{Environment.ProcessId % 100000:D5}00")))
                await Task.Delay(200);
            for (var round = 0; round < 2000 && !stop.IsCancellationRequested; round++)
            {
                (int Id, int Reward) showing = default;
                if (!await Step("video", async () => showing = await client.WatchVideoAsync())) continue;
                var paid = false;
                await Step("cash/give/reward", async () =>
                {
                    var reply = await client.PostAsync("cash/give/reward", new C_Reward(WireClient.Client) { id = showing.Id });
                    if (client.LastStatus != HttpStatusCode.OK || reply.Errcode != 0)
                        throw new InvalidDataException($"HTTP {(int)client.LastStatus}, errcode {reply.Errcode} {reply.Errmsg}");
                    paid = true;
                });
                (paid ? confirmed : unconfirmed).AddOrUpdate(client.PlayerId, showing.Reward, (_, v) => v + showing.Reward);
                await Step("user/info", () => client.UserAsync());
                await Task.Delay(25);
            }
        }

        var load = Task.WhenAll(Enumerable.Range(0, Workers).Select(n => Task.Run(() => Worker(n))));
        await Task.Delay(3000);
        Assert.True(outcomes.Count(o => o.Ok) > 50, "the load never got going:\n" + string.Join('\n', outcomes.Take(20)));

        // Every instance in turn: out of rotation, SIGTERM, back up, healthy, back in rotation.
        var restartFrom = clock.Elapsed;
        var restart = await Task.Run(() => Stack("rolling-restart", TimeSpan.FromMinutes(3)));
        var restartTo = clock.Elapsed;
        Assert.True(restart.ExitCode == 0, "stack.sh rolling-restart: " + restart.Output);
        await Task.Delay(2000);

        // One instance killed outright: nothing of it finishes.
        var victim = int.Parse(File.ReadAllText(Path.Combine(dir, "stack", $"server-{ports[2]}.pid")).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        var killedAt = clock.Elapsed;
        Process.GetProcessById(victim).Kill();
        await Task.Delay(8000);
        await stop.CancelAsync();
        await load;
        var end = clock.Elapsed;

        var all = outcomes.ToArray();
        var failures = all.Where(o => !o.Ok).ToArray();
        var beforeKill = failures.Where(o => o.At < killedAt).ToArray();
        Assert.True(beforeKill.Length == 0, $"{beforeKill.Length} requests failed before the kill (rolling restart {restartFrom.TotalSeconds:0.0}-{restartTo.TotalSeconds:0.0} s):\n" +
            string.Join('\n', beforeKill.Take(10)) + "\nnginx's last errors:\n" + string.Join('\n', File.ReadLines(Path.Combine(dir, "stack", "nginx-error.log")).Where(l => !l.Contains("connect() failed", StringComparison.Ordinal) && !l.Contains("temporarily disabled", StringComparison.Ordinal)).Take(8)));
        var duringRestart = all.Count(o => o.At >= restartFrom && o.At <= restartTo);
        Assert.True(duringRestart > 100, $"only {duringRestart} requests ran during the rolling restart");
        // The kill: what was in flight on the killed instance may fail (a money request whose first copy died
        // there is answered "try again" once the others have waited for it), but what starts once nginx has
        // routed around it, within a few seconds, does not.
        var afterKill = failures.Where(o => o.At >= killedAt).ToArray();
        var startedLate = afterKill.Where(o => o.Start > killedAt + TimeSpan.FromSeconds(3)).ToArray();
        Assert.True(startedLate.Length == 0, $"{startedLate.Length} requests started over 3 s after the kill failed:\n" + string.Join('\n', startedLate.Take(10)));
        var lastFailure = afterKill.Length == 0 ? TimeSpan.Zero : afterKill.Max(o => o.Start) - killedAt;
        var servedAfter = all.Count(o => o.Ok && o.At > killedAt + TimeSpan.FromSeconds(3));
        Assert.True(servedAfter > 100, $"only {servedAfter} requests were answered after the kill");
        // nginx did meet the dead instance, and sent what it refused elsewhere: the kill was felt, not missed.
        var refusedByVictim = File.ReadLines(Path.Combine(dir, "stack", "nginx-error.log"))
            .Count(l => l.Contains("connect() failed", StringComparison.Ordinal) && l.Contains($"127.0.0.1:{ports[2]}/", StringComparison.Ordinal));
        Assert.True(refusedByVictim > 0, "nginx never tried the killed instance");
        // Each player came from an address of its own, and nginx saw it (so the instances were told it).
        var addresses = File.ReadLines(Path.Combine(dir, "stack", "nginx-access.log")).Select(l => l.Split(' ')[0]).Distinct().ToList();
        Assert.Equal(Enumerable.Range(0, Workers).Select(n => $"127.0.0.{20 + n}").Order(), addresses.Order());
        Console.WriteLine($"Stack: nginx met the killed instance {refusedByVictim} times and passed those requests on; " +
                          $"{all.Length} requests in {end.TotalSeconds:0} s; rolling restart {(restartTo - restartFrom).TotalSeconds:0.0} s with " +
                          $"{duringRestart} requests, none failed; kill -9: {afterKill.Length} failed (the last started {lastFailure.TotalMilliseconds:0} ms after it), then {servedAfter} answered");

        // The books, read from the database itself.
        var database = File.ReadAllText(Path.Combine(dir, "stack", "database"));
        await using var db = new NpgsqlConnection(database);
        await db.OpenAsync();
        async Task<List<object[]>> Rows(string sql)
        {
            await using var command = new NpgsqlCommand(sql, db);
            await using var reader = await command.ExecuteReaderAsync();
            var rows = new List<object[]>();
            while (await reader.ReadAsync())
            {
                var row = new object[reader.FieldCount];
                reader.GetValues(row);
                rows.Add(row);
            }
            return rows;
        }
        // Every purse is what its ledger lines add up to, and none is below zero.
        Assert.Empty(await Rows("""
            SELECT p.id, p.hongbao, p.balance FROM players p
            WHERE p.hongbao <> (SELECT coalesce(SUM(delta), 0) FROM ledger l WHERE l.player_id = p.id AND l.purse = 'hongbao')
               OR p.balance <> (SELECT coalesce(SUM(delta), 0) FROM ledger l WHERE l.player_id = p.id AND l.purse = 'balance')
               OR p.hongbao < 0 OR p.balance < 0
            """));
        // Every paid showing has exactly one ledger line of its amount, and no ledger line names a showing never paid.
        Assert.Empty(await Rows("""
            SELECT r.showing_id FROM rewards r
            WHERE r.amount > 0 AND (SELECT COUNT(*) FROM ledger l WHERE l.player_id = r.player_id AND l.ref = 'showing:' || r.showing_id AND l.delta = r.amount) <> 1
            """));
        Assert.Empty(await Rows("""
            SELECT l.id FROM ledger l WHERE l.ref LIKE 'showing:%'
              AND NOT EXISTS (SELECT 1 FROM rewards r WHERE 'showing:' || r.showing_id = l.ref AND r.player_id = l.player_id)
            """));
        // What each player was told it got is what was booked: every confirmed reward, and of those whose answer was
        // lost in the kill, at most what they announced.
        var paidPerPlayer = (await Rows("SELECT player_id, SUM(amount) FROM rewards GROUP BY player_id"))
            .ToDictionary(r => Convert.ToInt64(r[0], System.Globalization.CultureInfo.InvariantCulture), r => Convert.ToInt64(r[1], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(Workers, confirmed.Count);
        foreach (var (player, sum) in confirmed)
            Assert.InRange(paidPerPlayer.GetValueOrDefault(player), sum, sum + unconfirmed.GetValueOrDefault(player));
    }

    /// <summary>
    /// Connections from <paramref name="local"/>: each player comes from an address of its own, as players on the
    /// internet do, and the proxy passes that address on to the instances.
    /// </summary>
    private static SocketsHttpHandler FromAddress(IPAddress local) => new()
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    private static int[] FreePorts(int count)
    {
        var listeners = Enumerable.Range(0, count).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        foreach (var l in listeners) l.Start();
        var found = listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        foreach (var l in listeners) l.Stop();
        return found;
    }
}
