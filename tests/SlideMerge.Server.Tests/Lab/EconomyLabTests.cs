using SlideMerge.Lab;

namespace SlideMerge.Server.Tests.Lab;

/// <summary>
/// The economy lab run small on the suite's backend: a few players of the game's own code for one simulated day,
/// one cheat of each kind. The report is read back against the server's own ledger and showings before the server
/// stops.
/// </summary>
public sealed class SmallLab : IAsyncLifetime
{
    public EconomyReport Report { get; private set; } = null!;

    /// <summary>Per honest player, from the server's player page: the ledger's hongbao sum and the paid showings.</summary>
    public Dictionary<long, (long Ledger, long Purse, int PaidVideos, int Withdrawals)> Honest { get; } = new();

    /// <summary>The units each cheat's accounts hold in their purses at the end.</summary>
    public Dictionary<string, long> CheatPurses { get; } = new(StringComparer.Ordinal);

    public async Task InitializeAsync()
    {
        await using var database = await TestDatabase.CreateAsync();
        var folder = TestServer.NewFolder("slidemerge-lab-tests");
        try
        {
            Report = await new LabRun(new LabOptions
            {
                Players = 3, Days = 1, Seed = 5, CheatsPerKind = 1, Database = database.ConnectionString, OutputFolder = folder,
                Log = TextWriter.Null, Workers = 3,
                Inspect = async (server, report) =>
                {
                    foreach (var (player, profile) in report.ProfileOf)
                    {
                        var page = (await server.Store.PlayerPageDataAsync(player, 10_000))!;
                        if (Cheats.Kinds.Contains(profile))
                            CheatPurses[profile] = CheatPurses.GetValueOrDefault(profile) + page.Player.Hongbao + page.Player.Balance;
                        else
                            Honest[player] = (page.LedgerHongbao, page.Player.Hongbao, page.Showings.Count(s => s.TypeCode == 100 && s.Credited is > 0), page.Withdrawals.Count);
                    }
                },
            }).RunAsync();
            Assert.True(File.Exists(Path.Combine(folder, "economy.csv")) && File.Exists(Path.Combine(folder, "economy.json")));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    public Task DisposeAsync() => Task.CompletedTask;
}

public sealed class EconomyLabTests(SmallLab lab) : IClassFixture<SmallLab>
{
    [Fact]
    public void EveryPlayerPlaysTheDayUnrefusedAndTheReportAddsUpToTheServersLedger()
    {
        var r = lab.Report;
        Assert.Equal((3, 3, 0), (r.Players, r.LoggedIn, r.Faults.Count));
        Assert.Empty(r.Mismatches);
        Assert.Equal(0, r.HonestRefused);
        Assert.Equal(3, lab.Honest.Count);
        var honest = r.Rows.Where(x => !x.Cheat).ToList();
        // The players really played: videos paid, and every unit the report counts is in the players' ledgers and purses.
        Assert.True(honest.Sum(x => x.VideosPaid) > 0, "no honest player was paid a video");
        Assert.Equal(lab.Honest.Values.Sum(h => h.PaidVideos), honest.Sum(x => x.VideosPaid));
        Assert.Equal(lab.Honest.Values.Sum(h => h.Ledger), honest.Sum(x => x.UnitsCredited));
        Assert.All(lab.Honest.Values, h => Assert.Equal(h.Ledger, h.Purse));
        Assert.Equal(0, lab.Honest.Values.Sum(h => h.Withdrawals));
        Assert.Equal(3, honest.Sum(x => x.Players));
    }

    public static TheoryData<string> Kinds() => [.. Cheats.Kinds];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachCheatMeetsTheRuleMeantForItAndTakesNothing(string kind)
    {
        var tally = lab.Report.Cheats.Single(c => c.Kind == kind);
        Assert.True(tally.StoppedByItsRule, $"{kind}: {tally.Attempts} attempts, refused {string.Join(", ", tally.Refused.Select(k => $"{k.Key}x{k.Value}"))}, meant {tally.Code}");
        // What a cheat holds is what the report says the game paid it: nothing, but for the wheel videos the tree's
        // stamina pays by design (the replay's one withdrawal took the lab's funding out again).
        var paid = lab.Report.Rows.Where(x => x.Profile == kind).Sum(x => x.UnitsCredited);
        Assert.Equal(paid, lab.CheatPurses.GetValueOrDefault(kind));
        Assert.Equal(tally.Allowed == 0, paid == 0);
        // The store counted the refusals under the rule, for the cheats that have an account to count them on.
        if (kind is not ("burst" or "replay"))
            Assert.Equal(tally.Attempts - tally.Allowed, lab.Report.Rows.Where(x => x.Profile == kind).Sum(x => x.RefusalsByRule.GetValueOrDefault(tally.Rule)));
    }
}

/// <summary>The lab's clock is for a server inside the lab: a server started as a program of its own keeps the system's.</summary>
public sealed class LabClockTests
{
    [Fact]
    public async Task AServerStartedAsAServiceRefusesAnyClockButTheSystems()
    {
        var folder = TestServer.NewFolder("slidemerge-lab-tests");
        try
        {
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => GameServer.StartAsync(new ServerOptions
            {
                DataDirectory = folder, TimeProvider = new LabClock(LabRun.Start), AsService = true,
            }));
            Assert.Contains("system clock", e.Message, StringComparison.Ordinal);
            // Nothing was made for a start that was refused.
            Assert.False(Directory.Exists(folder));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
