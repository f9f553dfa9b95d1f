using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SlideMerge.Server.Storage;
using Xunit.Abstractions;

namespace SlideMerge.Server.Tests;

/// <summary>
/// The server's database under tests/SlideMerge.StoreWriter, a process whose workers move money through the
/// server's own storage code, killed (SIGKILL) at random moments hundreds of times. After every kill the
/// database opens afresh and passes its integrity check, every change the writer acknowledged is there, and
/// the books hold: each purse is the sum of its ledger, nothing is negative, each credit and each withdrawal
/// has exactly one ledger line of its amount. Four lanes, each its own database, run side by side.
/// </summary>
public sealed class StoreCrashTests(ITestOutputHelper output)
{
    private const int Lanes = 4;

    // On PostgreSQL the kill takes the client, whose open transactions the database server rolls back itself
    // (the tests' cluster runs without fsync, so its own crashes prove nothing here): fewer kills show that.
    private static int KillsPerLane => TestDatabase.OnPostgres ? 40 : 75;

    /// <summary>What one life of the writer was doing when it died: its workers' marks in the state file.</summary>
    private sealed record Landing(bool Early, bool InWork, bool Committing);

    [Fact]
    public async Task AStoreKilledHundredsOfTimesMidTransactionKeepsEveryAcknowledgedChangeAndBalancedBooks()
    {
        var watch = Stopwatch.StartNew();
        var lanes = await Task.WhenAll(Enumerable.Range(0, Lanes).Select(lane => Task.Run(() => LaneAsync(lane))));
        var landings = lanes.SelectMany(l => l.Landings).ToList();
        var acks = lanes.Sum(l => l.Acks);
        var late = landings.Where(l => !l.Early).ToList();
        var inWork = late.Count(l => l.InWork);
        var committing = late.Count(l => l.Committing);
        output.WriteLine($"{TestDatabase.Backend}: {landings.Count} kills ({landings.Count - late.Count} during start-up) in {watch.Elapsed.TotalSeconds:0.0} s; " +
            $"{inWork} inside a transaction's work, {committing} inside a commit; {acks} acknowledged changes checked after every kill");
        Assert.Equal(Lanes * KillsPerLane, landings.Count);
        // The kills land where it matters: a good share of them with a transaction half done or committing.
        Assert.True(inWork + committing >= late.Count / 3, $"only {inWork + committing} of {late.Count} kills landed inside a transaction");
        Assert.True(committing > 0 || TestDatabase.OnPostgres, "no kill landed inside a commit");
    }

    private async Task<(List<Landing> Landings, int Acks)> LaneAsync(int lane)
    {
        var folder = TestServer.NewFolder("slidemerge-store-crash");
        Directory.CreateDirectory(folder);
        var data = Path.Combine(folder, "data");
        var stateFile = Path.Combine(folder, "state");
        await using var database = await TestDatabase.CreateAsync();
        var random = new Random(20261224 + lane);
        var credits = new Dictionary<long, (long Player, long Amount)>();
        var orders = new Dictionary<long, (long Player, long Units)>();
        var landings = new List<Landing>();
        try
        {
            for (var life = 0; life < KillsPerLane; life++)
            {
                // One life in eight (and the first, on a fresh database) dies while it starts: in the runtime's
                // start, the schema's creation or the players' logins.
                var early = life == 0 || random.Next(8) == 0;
                var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SlideMerge.StoreWriter.dll"));
                info.ArgumentList.Add(data);
                info.ArgumentList.Add(stateFile);
                info.ArgumentList.Add((lane * 1000 + life).ToString(CultureInfo.InvariantCulture));
                if (database.ConnectionString is { } cs) info.Environment["SLIDEMERGE_STORE_WRITER_DATABASE"] = cs;
                using var writer = Process.Start(info)!;
                var errors = writer.StandardError.ReadToEndAsync();
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
                var lines = new List<string>();
                if (early)
                {
                    await Task.Delay(random.Next(30, 400));
                }
                else
                {
                    // Killed after a random number of acknowledgements, a random moment into what follows.
                    var wanted = random.Next(1, 40);
                    while (lines.Count(l => l != "ready") < wanted)
                    {
                        var line = await writer.StandardOutput.ReadLineAsync(limit.Token)
                            ?? throw new InvalidOperationException($"lane {lane} life {life}: the writer ended by itself: {await errors}");
                        lines.Add(line);
                    }
                    Thread.SpinWait(random.Next(0, 50_000));
                }
                writer.Kill();
                await writer.WaitForExitAsync(limit.Token);
                // What the writer printed before it died was said after its commit: it counts as acknowledged.
                lines.AddRange((await writer.StandardOutput.ReadToEndAsync(limit.Token)).Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.True((await errors).Length == 0, $"lane {lane} life {life}: the writer failed before the kill: {await errors}");
                var marks = File.Exists(stateFile) ? File.ReadAllBytes(stateFile) : [];
                landings.Add(new Landing(early, marks.Contains((byte)1), marks.Contains((byte)2)));
                foreach (var line in lines.Where(l => l != "ready"))
                {
                    var f = line.Split(' ');
                    var (kind, player, id, amount) = (f[0], long.Parse(f[1], CultureInfo.InvariantCulture), long.Parse(f[2], CultureInfo.InvariantCulture),
                        long.Parse(f[3], CultureInfo.InvariantCulture));
                    if (kind == "credit") Assert.True(credits.TryAdd(id, (player, amount)), $"showing {id} was acknowledged as credited twice");
                    else orders.Add(id, (player, amount));
                }
                await CheckAsync(data, database, credits, orders, $"lane {lane} after kill {life}");
            }
            return (landings, credits.Count + orders.Count);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Opens the database as a server starting after the crash would, and checks it against what was acknowledged.</summary>
    private static async Task CheckAsync(string data, TestDatabase database, Dictionary<long, (long Player, long Amount)> credits,
        Dictionary<long, (long Player, long Units)> orders, string when)
    {
        var file = Path.Combine(data, "game.db");
        if (database.ConnectionString is null && !File.Exists(file))
        {
            Assert.True(credits.Count + orders.Count == 0, $"{when}: the database file is gone after changes were acknowledged");
            return;
        }
        using var store = database.ConnectionString is { } cs ? new PostgresDatabase(cs) : null;
        // A fresh, unpooled connection each time: the first open after the kill is the one that recovers the file.
        await using DbConnection c = store is not null ? await store.OpenAsync() : await OpenSqliteAsync(file);
        if (store is null) Assert.Equal("ok", await c.ScalarAsync<string>("PRAGMA integrity_check"));
        var hasSchema = store is null
            ? await c.ScalarAsync<long>("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'ledger'") == 1
            : await c.ScalarAsync<long>("SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = 'ledger'") == 1;
        if (!hasSchema)
        {
            Assert.True(credits.Count + orders.Count == 0, $"{when}: the schema is gone after changes were acknowledged");
            return;
        }
        if (store is null) Assert.Empty(await c.QueryAsync("PRAGMA foreign_key_check", r => r.GetString(0)));

        var ledger = await c.QueryAsync("SELECT player_id, purse, reason, ref, delta FROM ledger",
            r => (Player: r.GetInt64(0), Purse: r.GetString(1), Reason: r.GetString(2), Ref: r.GetString(3), Delta: r.GetInt64(4)));
        foreach (var (id, hongbao, balance) in await c.QueryAsync("SELECT id, hongbao, balance FROM players", r => (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2))))
        {
            Assert.True(hongbao >= 0 && balance >= 0, $"{when}: player {id} holds {hongbao} / {balance}");
            Assert.Equal(ledger.Where(l => l.Player == id && l.Purse == GameStore.Hongbao).Sum(l => l.Delta), hongbao);
            Assert.Equal(ledger.Where(l => l.Player == id && l.Purse == GameStore.Balance).Sum(l => l.Delta), balance);
        }

        // Every credit paid once, by one ledger line of its amount, and only for a recorded showing of its player.
        var rewards = await c.QueryAsync("SELECT r.showing_id, r.player_id, r.amount, s.player_id, s.status FROM rewards r LEFT JOIN showings s ON s.id = r.showing_id",
            r => (Showing: r.GetInt64(0), Player: r.GetInt64(1), Amount: r.GetInt64(2), Owner: r.IsDBNull(3) ? -1 : r.GetInt64(3), Status: r.IsDBNull(4) ? -1 : r.GetInt32(4)));
        var paid = ledger.Where(l => l.Reason == "video").ToDictionary(l => l.Ref, l => (l.Player, l.Delta));
        Assert.Equal(rewards.Count(r => r.Amount > 0), ledger.Count(l => l.Reason == "video"));
        foreach (var r in rewards)
        {
            Assert.True(r.Owner == r.Player && r.Status == ShowingStatus.Recorded, $"{when}: reward of showing {r.Showing} without its recorded showing");
            if (r.Amount > 0) Assert.Equal((r.Player, r.Amount), paid["showing:" + r.Showing]);
        }
        var withdrawals = await c.QueryAsync("SELECT id, player_id, units FROM withdrawals", r => (Id: r.GetInt64(0), Player: r.GetInt64(1), Units: r.GetInt64(2)));
        var taken = ledger.Where(l => l.Reason == "withdraw").ToDictionary(l => l.Ref, l => (l.Player, l.Delta));
        Assert.Equal(withdrawals.Count, taken.Count);
        foreach (var w in withdrawals) Assert.Equal((w.Player, -w.Units), taken["withdrawal:" + w.Id]);

        // And nothing acknowledged is missing, from this life or any before it.
        var stored = rewards.ToDictionary(r => r.Showing, r => (r.Player, r.Amount));
        foreach (var (showing, credit) in credits)
            Assert.True(stored.TryGetValue(showing, out var s) && s == credit, $"{when}: the acknowledged credit of showing {showing} is lost");
        var storedOrders = withdrawals.ToDictionary(w => w.Id, w => (w.Player, w.Units));
        foreach (var (order, w) in orders)
            Assert.True(storedOrders.TryGetValue(order, out var s) && s == w, $"{when}: the acknowledged withdrawal {order} is lost");
    }

    private static async Task<SqliteConnection> OpenSqliteAsync(string file)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
        await c.OpenAsync();
        return c;
    }
}
