using SlideMerge.Lab;

namespace SlideMerge.Server.Tests.Lab;

/// <summary>
/// The economy lab run small on the suite's backend: a few players of the game's own code for one simulated day, each
/// with every habit (doubles, the wheel, the tasks, the offers, the QQ group, withdrawals), and one cheat of each kind.
/// The report is read back against the server's own ledger, showings and withdrawals before the server stops.
/// </summary>
public sealed class SmallLab : IAsyncLifetime
{
    /// <summary>A player who does everything the game offers, so a day of three shows every habit.</summary>
    public static readonly PlayerProfile EveryHabit = new("every habit", (10, 12), (3, 3), (20, 30), 1, 1, 1, 1, 1, 1, 1, 1, 1);

    public EconomyReport Report { get; private set; } = null!;

    /// <summary>
    /// Per honest player, from the server's player page: the ledger's hongbao sum, the units credited to it, the purse,
    /// the paid showings, and the withdrawals in yuan.
    /// </summary>
    public Dictionary<long, (long Ledger, long Credited, long Purse, int PaidVideos, List<decimal> Withdrawn)> Honest { get; } = new();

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
                Players = 3, Days = 1, Seed = 5, CheatsPerKind = 1, Database = database.ConnectionString, OutputFolder = folder, Profiles = [EveryHabit],
                Log = TextWriter.Null, Workers = 3,
                Inspect = async (server, report) =>
                {
                    foreach (var (player, profile) in report.ProfileOf)
                    {
                        var page = (await server.Store.PlayerPageDataAsync(player, 10_000))!;
                        if (Cheats.Kinds.Contains(profile))
                            CheatPurses[profile] = CheatPurses.GetValueOrDefault(profile) + page.Player.Hongbao + page.Player.Balance;
                        else
                            Honest[player] = (page.LedgerHongbao, page.Ledger.Where(l => l.Purse == "hongbao" && l.Delta > 0).Sum(l => l.Delta), page.Player.Hongbao,
                                page.Showings.Count(s => s.TypeCode == 100 && s.Credited is > 0),
                                [.. page.Withdrawals.Where(w => w.Status != Storage.OrderStatus.Failed).Select(w => decimal.Parse(w.Price, System.Globalization.CultureInfo.InvariantCulture))]);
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
        Assert.Equal(lab.Honest.Values.Sum(h => h.Credited), honest.Sum(x => x.UnitsCredited));
        Assert.All(lab.Honest.Values, h => Assert.Equal(h.Ledger, h.Purse));
        Assert.Equal(3, honest.Sum(x => x.Players));
    }

    [Fact]
    public void TheHabitsPastTheBoardHappenByTapsAndTheReportCountsThemFromTheServer()
    {
        var r = lab.Report;
        var honest = r.Rows.Where(x => !x.Cheat).ToList();
        long Tapped(string what) => r.PlayerTotals.GetValueOrDefault(what);
        // What the players' own taps finished is what the server paid or recorded: a double is a paid combo video, a
        // spin a paid wheel video, a claim a paid task video, an offer tried an offer click.
        Assert.Equal(Tapped("doubles"), honest.Sum(x => x.Doubles));
        Assert.Equal(Tapped("spins"), honest.Sum(x => x.Spins));
        Assert.Equal(Tapped("taskClaims"), honest.Sum(x => x.TaskClaims));
        Assert.Equal(Tapped("offersTried"), honest.Sum(x => x.OffersTried));
        Assert.True(Tapped("doubles") > 0 && Tapped("spins") > 0 && Tapped("offersTried") > 0,
            string.Join(", ", r.PlayerTotals.Select(k => $"{k.Key} {k.Value}")));
        // Every withdrawal the game told its player was made is an order on the server, and the report's yuan are theirs.
        var orders = lab.Honest.Values.SelectMany(h => h.Withdrawn).ToList();
        Assert.True(orders.Count > 0, "no honest player withdrew");
        Assert.Equal(Tapped("withdrawals"), orders.Count);
        Assert.Equal(0, Tapped("withdrawalsRefused"));
        Assert.Equal(orders.Sum(), honest.Sum(x => x.YuanWithdrawn + x.YuanPendingReview));
    }

    [Fact]
    public void TheRefusalsByHourAreTheCheatsAttemptsInTheCheatsHour()
    {
        var r = lab.Report;
        Assert.DoesNotContain(r.RefusalsByHour, h => !h.Cheat);
        var cheatsHour = LabRun.Start.AddHours(23).ToUnixTimeSeconds();
        Assert.All(r.RefusalsByHour, h => Assert.Equal(cheatsHour, h.Hour));
        // Each cheat with an account to refuse: its refused attempts, under its rule and code, in the hour it made them.
        foreach (var tally in r.Cheats.Where(c => c.Kind is not ("burst" or "replay")))
        {
            var hours = r.RefusalsByHour.Where(h => h.Profile == tally.Kind).ToList();
            Assert.Equal(tally.Attempts - tally.Allowed, hours.Sum(h => h.Count));
            Assert.All(hours, h => Assert.Equal((tally.Rule, tally.Code), (h.Rule, h.Code)));
        }
        Assert.Contains("refusals per hour:", r.Table(), StringComparison.Ordinal);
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
