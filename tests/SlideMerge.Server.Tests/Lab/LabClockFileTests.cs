using System.Buffers.Binary;
using System.Text;
using SlideMerge.HostSim;
using SlideMerge.Lab;
using SlideMerge.Server.Settings;

namespace SlideMerge.Server.Tests.Lab;

/// <summary>
/// The lab's clock file: servers in processes of their own read the lab's time from it, so the rules run on the
/// time of the lab's players' manual clocks. Off unless given, refused under a service manager, never backwards.
/// </summary>
public sealed class LabClockFileTests : IDisposable
{
    private static readonly DateTimeOffset Midnight = LabRun.Start;
    private readonly string folder = TestServer.NewFolder("slidemerge-lab-tests");

    public LabClockFileTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    private string File(string name = "clock") => Path.Combine(folder, name);

    /// <summary>What something other than the lab might leave in the file: the ticks at their place, written over.</summary>
    private static void WriteOver(string path, long ticks)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
        var bytes = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, ticks);
        stream.Position = 8;
        stream.Write(bytes);
    }

    [Fact]
    public void AServersClockFollowsTheFileForwardAndNeverBack()
    {
        using var lab = LabClockFile.Create(File(), Midnight);
        using var server = LabClockFile.Open(File());
        Assert.Equal(Midnight, server.GetUtcNow());
        // A simulated day is a server day.
        Assert.Equal(TimeZoneInfo.Utc, server.LocalTimeZone);

        lab.MoveTo(Midnight.AddHours(9).AddMilliseconds(125));
        Assert.Equal(Midnight.AddHours(9).AddMilliseconds(125), server.GetUtcNow());
        // The lab's writer does not go back; a file written over with an earlier time, or with no time at all, leaves
        // the server's clock where it was.
        lab.MoveTo(Midnight.AddHours(1));
        Assert.Equal(Midnight.AddHours(9).AddMilliseconds(125), lab.Time);
        foreach (var ticks in new[] { Midnight.AddHours(2).UtcTicks, 0L, -1L, long.MaxValue })
        {
            WriteOver(File(), ticks);
            Assert.Equal(Midnight.AddHours(9).AddMilliseconds(125), server.GetUtcNow());
        }
        lab.MoveTo(Midnight.AddDays(1).AddHours(8));
        Assert.Equal(Midnight.AddDays(1).AddHours(8), server.GetUtcNow());
        Assert.Equal(server.GetUtcNow().UtcTicks, server.GetTimestamp());

        // A file made before the servers start (scripts/lab.sh clock) is moved on by the lab that opens it later.
        using var later = LabClockFile.OpenWriter(File());
        later.MoveTo(Midnight.AddDays(2));
        Assert.Equal(Midnight.AddDays(2), server.GetUtcNow());
        // A server that stopped keeps its last time rather than failing a late look at the clock.
        server.Dispose();
        Assert.Equal(Midnight.AddDays(2), server.GetUtcNow());
    }

    public static TheoryData<string, byte[]?, string> Unusable()
    {
        var ticks = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(ticks, Midnight.UtcTicks);
        return new()
        {
            { "missing", null, "no such file" },
            { "empty", [], "0 bytes, not a lab clock file" },
            { "one byte short", [.. "SMLABCLK"u8, .. ticks[..7]], "15 bytes, not a lab clock file" },
            { "another file", [.. Encoding.ASCII.GetBytes("{\"a\": 123456}\n\0\0")], "does not start with \"SMLABCLK\"" },
            { "no time", [.. "SMLABCLK"u8, 0, 0, 0, 0, 0, 0, 0, 0], "holds no time" },
        };
    }

    [Theory]
    [MemberData(nameof(Unusable))]
    public void AMissingOrCorruptFileIsAClearErrorThatNamesIt(string what, byte[]? content, string words)
    {
        var path = File(what.Replace(' ', '-'));
        if (content is not null) System.IO.File.WriteAllBytes(path, content);
        var e = Assert.Throws<InvalidDataException>(() => LabClockFile.Open(path));
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
        Assert.Contains(words, e.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidDataException>(() => LabClockFile.OpenWriter(path));
    }

    public static TheoryData<string, bool, bool, string> Refused() => new()
    {
        { "under a service manager", true, false, "started as a service reads the system clock" },
        { "with a clock of the program's own", false, true, "a server has one clock" },
        { "a corrupt file", false, false, "not a lab clock file" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task AStartWithTheLabsClockIsRefusedUnderAServiceManagerOrBesideAnotherClockAndMakesNothing(
        string what, bool underServiceManager, bool ownClock, string words)
    {
        using var lab = LabClockFile.Create(File(), Midnight);
        if (what == "a corrupt file") System.IO.File.WriteAllBytes(File(), new byte[LabClockFile.Length]);
        var data = Path.Combine(folder, "data");
        var e = await Assert.ThrowsAnyAsync<Exception>(() => GameServer.StartAsync(new ServerOptions
        {
            DataDirectory = data, LabClockFile = File(), AsService = !ownClock, UnderServiceManager = underServiceManager,
            TimeProvider = ownClock ? new LabClock(Midnight) : TimeProvider.System,
        }));
        Assert.True(e is InvalidOperationException or InvalidDataException, what + ": " + e);
        Assert.Contains(words, e.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public async Task AServerStartedAsAProgramOfItsOwnOnTheLabsClockCountsItsDaysOnIt()
    {
        using var lab = LabClockFile.Create(File(), Midnight.AddHours(23).AddMinutes(59));
        await using var database = await TestDatabase.CreateAsync();
        // As the command line starts it ("--lab-clock FILE"), on a machine whose service manager did not.
        await using var server = await GameServer.StartAsync(new ServerOptions
        {
            DataDirectory = Path.Combine(folder, "data"), Database = database.ConnectionString, LabClockFile = File(), AsService = true,
            UnderServiceManager = false, Settings = TestServer.Settings(),
        });
        Assert.Equal("2026-06-01", server.Store.Clock.Today);
        lab.MoveTo(Midnight.AddDays(1).AddMinutes(1));
        Assert.Equal("2026-06-02", server.Store.Clock.Today);
        Assert.Equal(Midnight.AddDays(1).AddMinutes(1).ToUnixTimeSeconds(), server.Store.Clock.UnixSeconds);
        // A player whose phone shows the lab's time is let in: the request's time stamp is checked on the lab's clock.
        using var client = new WireClient(server.BaseUrl, server.Protocol, new LabClock(Midnight.AddDays(1).AddMinutes(1)), null);
        await client.GuestLoginAsync("861234500000001");
        Assert.True(client.PlayerId > 0);
    }
}

/// <summary>
/// The lab as the scale bench's load: its players against two server processes on one PostgreSQL database, on the
/// lab's clock file; one instance is killed before the lab starts, and the players whose instance it was go on at
/// the other.
/// </summary>
public sealed class LabAgainstInstancesTests
{
    [PostgresFact]
    public async Task PlayersSpreadOverTheInstancesMoveOnWhenTheirsIsGoneAndPlayTheDayOnTheLabsClock()
    {
        var folder = TestServer.NewFolder("slidemerge-lab-tests");
        Directory.CreateDirectory(folder);
        await using var database = await TestDatabase.CreateAsync();
        try
        {
            using var network = new SimAdNetwork(Path.Combine(folder, "adnet"));
            var settings = ServerSettings.LoadDefault();
            settings.Rules.AdVouching.KeysFile = network.PublishedKeysPath;
            var settingsFile = Path.Combine(folder, "server.json");
            System.IO.File.WriteAllText(settingsFile, System.Text.Json.JsonSerializer.Serialize(settings, ServerSettings.FileOptions));
            var clockFile = Path.Combine(folder, "clock");
            LabClockFile.Create(clockFile, LabRun.Start).Dispose();
            var servers = await Task.WhenAll(Enumerable.Range(0, 2).Select(i => ServerProcess.StartAsync(
                ["--data", Path.Combine(folder, "data" + i), "--settings", settingsFile, "--lab-clock", clockFile, .. database.Arguments])));
            try
            {
                await servers[1].KillAsync();
                var report = await new LabRun(new LabOptions
                {
                    Players = 4, Days = 1, Seed = 9, CheatsPerKind = 1, Database = database.ConnectionString, SettingsFile = settingsFile,
                    Servers = [.. servers.Select(s => s.BaseUrl)], ClockFile = clockFile, NetworkFolder = network.Folder,
                    OutputFolder = Path.Combine(folder, "report"), Log = TextWriter.Null, Workers = 4,
                }).RunAsync();

                Assert.Equal((4, 4, 0), (report.Players, report.LoggedIn, report.Faults.Count));
                Assert.Equal(0, report.HonestRefused);
                Assert.Empty(report.Mismatches);
                // Players 1 and 3 were the killed instance's: each moved on once, at its first request.
                Assert.Equal(2, report.PlayerTotals.GetValueOrDefault("moves"));
                // The videos were stamped on the lab's first day: the instances kept the lab's time, not the machine's.
                Assert.True(report.Rows.Where(r => !r.Cheat && r.Day == 1).Sum(r => r.VideosPaid) > 0, "no video paid on the lab's day");
                // The cheats met their rules at the instances as at the lab's own server (the replay funded through the admin API).
                Assert.All(report.Cheats, c => Assert.True(c.StoppedByItsRule, $"{c.Kind}: {c.Attempts} attempts"));
            }
            finally
            {
                foreach (var s in servers) s.Dispose();
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}

/// <summary>The lab as a load (--seconds): every player at once, its figures as the scale bench's line.</summary>
public sealed class LabLoadTests
{
    [Fact]
    public async Task ALoadRunLogsEveryPlayerInRefusesNoneAndGivesItsFiguresAsOneLine()
    {
        var folder = TestServer.NewFolder("slidemerge-lab-tests");
        await using var database = await TestDatabase.CreateAsync();
        try
        {
            var report = await new LabRun(new LabOptions
            {
                Players = 3, Seed = 11, Database = database.ConnectionString, OutputFolder = folder, Log = TextWriter.Null, Workers = 3,
                LoadSeconds = 1,
            }).RunAsync();
            var load = Assert.IsType<LoadFigures>(report.Load);
            Assert.Equal((3, 1, 1), (load.Players, load.Instances, report.Days));
            // The count starts after the warm-up's minute of play, and goes on for whole steps of game time.
            Assert.True(load.GameSeconds >= 2 && load.GameSeconds % 2 == 0, $"{load.GameSeconds} game seconds");
            Assert.True(report.Sound, $"logged in {report.LoggedIn}, honest refused {report.HonestRefused}, purses off {report.Mismatches.Count}");
            // No cheats in a load.
            Assert.DoesNotContain(report.Cheats, c => c.Attempts > 0);
            var line = System.Text.Json.JsonDocument.Parse(System.Text.Json.JsonSerializer.Serialize(report.LoadLine())).RootElement;
            Assert.Equal(load.Requests, line.GetProperty("requests").GetInt64());
            Assert.Equal(0, line.GetProperty("honest_refused").GetInt64());
            Assert.Equal(Math.Round(load.VideosPaid / load.Seconds, 2), line.GetProperty("videos_paid_per_s").GetDouble());
            using var json = System.Text.Json.JsonDocument.Parse(System.IO.File.ReadAllText(Path.Combine(folder, "economy.json")));
            Assert.Equal(load.Requests, json.RootElement.GetProperty("load").GetProperty("requests").GetInt64());
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
