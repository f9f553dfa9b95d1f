using System.Globalization;
using System.Text;
using System.Text.Json;
using SlideMerge.Server.Storage;

namespace SlideMerge.Lab;

/// <summary>One row of the day's economy: one simulated day and one profile (or one kind of cheat).</summary>
/// Doubles, spins and task claims are the paid videos of those points; offers tried the offers first opened that day.
public sealed record EconomyRow(int Day, string Profile, bool Cheat, int Players, int Active, int VideosShown, int VideosPaid, long UnitsCredited,
    decimal YuanWithdrawn, decimal YuanPendingReview, Dictionary<string, long> RefusalsByRule, int Doubles = 0, int Spins = 0, int TaskClaims = 0,
    int OffersTried = 0)
{
    public long Refusals => RefusalsByRule.Values.Sum();

    /// <summary>Units credited per active player.</summary>
    public double UnitsPerPlayer => Active == 0 ? 0 : (double)UnitsCredited / Active;

    /// <summary>Yuan out (withdrawn and waiting) per active player.</summary>
    public decimal YuanPerPlayer => Active == 0 ? 0 : (YuanWithdrawn + YuanPendingReview) / Active;

    /// <summary>Units credited per thousand videos shown.</summary>
    public double UnitsPerThousandVideos => VideosShown == 0 ? 0 : UnitsCredited * 1000.0 / VideosShown;
}

/// <summary>
/// The economy of a lab run, read from the server's own store: per simulated day and profile, the players active,
/// the videos shown and paid, the units credited, the yuan withdrawn and waiting for review, the refusals by rule;
/// honest players refused (the lab fails when any is), the cheats' takings, and the players whose purse is not
/// their ledger's sum (none, or the lab fails).
/// </summary>
public sealed class EconomyReport
{
    public required List<EconomyRow> Rows { get; init; }
    public required List<GameStore.PurseMismatch> Mismatches { get; init; }
    public required int Players { get; init; }
    public required int Days { get; init; }
    public required double MachineSeconds { get; init; }
    public required double ManagedMbPerPlayer { get; init; }
    public required double ResidentMbPerPlayer { get; init; }
    public required List<string> Faults { get; init; }
    public string? ConsoleUrl { get; init; }
    public List<CheatTally> Cheats { get; init; } = [];

    /// <summary>What the players did by their own taps over the run, summed (rounds, videos, envelopes, sign-ins, stalls).</summary>
    public IReadOnlyDictionary<string, long> PlayerTotals { get; init; } = new Dictionary<string, long>();

    /// <summary>Each player's profile, or the kind of cheat it is, by its id on the server.</summary>
    public IReadOnlyDictionary<long, string> ProfileOf { get; init; } = new Dictionary<long, string>();

    /// <summary>What a load run measured (the lab as the scale bench's load); null for days of play.</summary>
    public LoadFigures? Load { get; init; }

    /// <summary>Players of the game's own code that reached the main screen and have an account on the server.</summary>
    public int LoggedIn { get; init; }

    /// <summary>Refusals met by honest players over the run: must be none.</summary>
    public long HonestRefused => Rows.Where(r => !r.Cheat).Sum(r => r.Refusals);

    /// <summary>Units the cheats were credited over the run.</summary>
    public long CheatUnits => Rows.Where(r => r.Cheat).Sum(r => r.UnitsCredited);

    public decimal CheatYuan => Rows.Where(r => r.Cheat).Sum(r => r.YuanWithdrawn + r.YuanPendingReview);

    public bool Sound => HonestRefused == 0 && Mismatches.Count == 0 && LoggedIn == Players;

    /// <summary>The run's refusals by hour (Unix seconds of the hour's start), profile (or cheat) and rule with its code.</summary>
    public List<HourRefusals> RefusalsByHour { get; init; } = [];

    public sealed record HourRefusals(long Hour, string Profile, bool Cheat, string Rule, int Code, int Count);

    /// <summary>The points whose paid videos the report counts as doubles, spins and task claims.</summary>
    private const string DoublePoint = "lianjihongbao", SpinPoint = "xingyun", TaskPoint = "renwuhongbao";

    /// <summary>
    /// Reads the run's days from <paramref name="store"/>: <paramref name="profileOf"/> names each player's profile
    /// (a cheat's kind for a cheat, one of <paramref name="cheatKinds"/>); refusals are the store's own rows of them,
    /// each with its time.
    /// </summary>
    public static async Task<List<EconomyRow>> ReadAsync(GameStore store, DateTimeOffset start, int days, IReadOnlyDictionary<long, string> profileOf,
        IReadOnlySet<string> cheatKinds)
    {
        var rows = new List<EconomyRow>();
        var groups = profileOf.Values.Distinct().OrderBy(p => cheatKinds.Contains(p)).ThenBy(p => p, StringComparer.Ordinal).ToList();
        string Profile(long player) => profileOf.TryGetValue(player, out var p) ? p : "other";
        for (var day = 0; day < days; day++)
        {
            var from = start.AddDays(day).ToUnixTimeSeconds();
            var to = start.AddDays(day + 1).ToUnixTimeSeconds();
            var credits = await store.EconomyCreditsAsync(from, to).ConfigureAwait(false);
            var videos = await store.EconomyVideosAsync(from, to).ConfigureAwait(false);
            var withdrawals = await store.EconomyWithdrawalsAsync(from, to).ConfigureAwait(false);
            var refused = await store.EconomyRefusalEventsAsync(from, to).ConfigureAwait(false);
            var offers = await store.EconomyOfferClicksAsync(from, to).ConfigureAwait(false);
            foreach (var group in groups)
            {
                bool In(long player) => Profile(player) == group;
                var active = credits.Where(c => In(c.PlayerId)).Select(c => c.PlayerId)
                    .Concat(videos.Where(v => In(v.PlayerId)).Select(v => v.PlayerId)).Distinct().Count();
                var refusals = refused.Where(r => In(r.PlayerId)).GroupBy(r => r.Rule, StringComparer.Ordinal)
                    .ToDictionary(g => g.Key, g => (long)g.Count(), StringComparer.Ordinal);
                int Paid(string point) => videos.Count(v => In(v.PlayerId) && v.VideoPoint == point && v.Paid is > 0);
                rows.Add(new EconomyRow(day + 1, group, cheatKinds.Contains(group), profileOf.Values.Count(p => p == group), active,
                    videos.Count(v => In(v.PlayerId)), videos.Count(v => In(v.PlayerId) && v.Paid is > 0),
                    // What the game paid: an operator's credit (the lab's funding of a cheat's withdrawal) is not a payout.
                    credits.Where(c => In(c.PlayerId) && c.Purse == GameStore.Hongbao && c.Delta > 0 && c.Reason != "admin").Sum(c => c.Delta),
                    withdrawals.Where(w => In(w.PlayerId) && w.Status == OrderStatus.Paid).Sum(w => Yuan(w.Price)),
                    withdrawals.Where(w => In(w.PlayerId) && w.Status == OrderStatus.Reviewing).Sum(w => Yuan(w.Price)),
                    refusals, Paid(DoublePoint), Paid(SpinPoint), Paid(TaskPoint), offers.Count(o => In(o.PlayerId))));
            }
        }
        return rows;
    }

    /// <summary>The run's refusals by the hour they were made in, each with whose they were.</summary>
    public static async Task<List<HourRefusals>> ReadHoursAsync(GameStore store, DateTimeOffset start, int days,
        IReadOnlyDictionary<long, string> profileOf, IReadOnlySet<string> cheatKinds) =>
        [.. (await store.EconomyRefusalEventsAsync(start.ToUnixTimeSeconds(), start.AddDays(days).ToUnixTimeSeconds()).ConfigureAwait(false))
            .GroupBy(r => (Hour: r.Created - r.Created % 3600, Profile: profileOf.TryGetValue(r.PlayerId, out var p) ? p : "other", r.Rule, r.Code))
            .OrderBy(g => g.Key.Hour).ThenBy(g => g.Key.Profile, StringComparer.Ordinal).ThenBy(g => g.Key.Rule, StringComparer.Ordinal)
            .Select(g => new HourRefusals(g.Key.Hour, g.Key.Profile, cheatKinds.Contains(g.Key.Profile), g.Key.Rule, g.Key.Code, g.Count()))];

    private static decimal Yuan(string price) =>
        decimal.TryParse(price, NumberStyles.Number, CultureInfo.InvariantCulture, out var y) ? y : 0;

    private static readonly string[] Columns =
    [
        "day", "profile", "players", "active", "videos", "paid", "doubles", "spins", "tasks", "offers", "units", "yuan out", "yuan review",
        "units/player", "units/1k videos", "refusals", "by rule",
    ];

    private static string[] Cells(EconomyRow r) =>
    [
        r.Day.ToString(CultureInfo.InvariantCulture), (r.Cheat ? "cheat " : "") + r.Profile, N(r.Players), N(r.Active), N(r.VideosShown),
        N(r.VideosPaid), N(r.Doubles), N(r.Spins), N(r.TaskClaims), N(r.OffersTried), N(r.UnitsCredited), r.YuanWithdrawn.ToString("0.00", CultureInfo.InvariantCulture),
        r.YuanPendingReview.ToString("0.00", CultureInfo.InvariantCulture), r.UnitsPerPlayer.ToString("0", CultureInfo.InvariantCulture),
        r.UnitsPerThousandVideos.ToString("0", CultureInfo.InvariantCulture), N(r.Refusals),
        string.Join(' ', r.RefusalsByRule.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Key}={k.Value}")),
    ];

    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The table, a line a row, columns padded to their widest cell.</summary>
    public string Table()
    {
        var cells = Rows.Select(Cells).Prepend(Columns).ToList();
        var widths = Enumerable.Range(0, Columns.Length).Select(i => cells.Max(c => c[i].Length)).ToArray();
        var text = new StringBuilder();
        foreach (var row in cells)
            text.AppendLine(string.Join("  ", row.Select((c, i) => i == 1 || i == Columns.Length - 1 ? c.PadRight(widths[i]) : c.PadLeft(widths[i]))).TrimEnd());
        text.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"honest players refused: {HonestRefused}; cheats took {CheatUnits} units and {CheatYuan:0.00} yuan; purses unlike their ledger: {Mismatches.Count}"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"{Players} players, {Days} simulated days, {MachineSeconds:0} s of machine time; memory per player {ManagedMbPerPlayer:0.0} MB managed, {ResidentMbPerPlayer:0.0} MB resident"));
        foreach (var c in Cheats)
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"cheat {c.Kind,-12} attempts {c.Attempts,4}  refused {string.Join(' ', c.Refused.OrderBy(k => k.Key).Select(k => $"{k.Key}x{k.Value}")),-24} meant for {c.Rule} ({c.Code}): {(c.StoppedByItsRule ? "stopped" : "NOT STOPPED")}"));
        var taps = string.Join(", ", PlayerTotals.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => string.Create(CultureInfo.InvariantCulture, $"{k.Key} {k.Value}")));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"players logged in: {LoggedIn} of {Players}; player faults: {Faults.Count}; by their own taps: {taps}"));
        text.Append(HoursTable());
        if (ConsoleUrl is not null) text.AppendLine("the charts of these days: " + ConsoleUrl);
        return text.ToString();
    }

    /// <summary>Refusals per hour that had any, honest players' and cheats' apart, by rule and code; and per day.</summary>
    public string HoursTable()
    {
        var text = new StringBuilder();
        static string Rules(IEnumerable<HourRefusals> hs) => string.Join(' ', hs.GroupBy(h => (h.Rule, h.Code)).OrderBy(g => g.Key.Rule, StringComparer.Ordinal)
            .Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.Key.Rule}({g.Key.Code})={g.Sum(h => h.Count)}")));
        foreach (var (label, span) in new[] { ("hour", 3600L), ("day", 86400L) })
        {
            text.AppendLine($"refusals per {label}:");
            foreach (var g in RefusalsByHour.GroupBy(h => h.Hour - h.Hour % span).OrderBy(g => g.Key))
            {
                var at = DateTimeOffset.FromUnixTimeSeconds(g.Key).ToString(span == 3600 ? "MM-dd HH:00" : "MM-dd", CultureInfo.InvariantCulture);
                var honest = g.Where(h => !h.Cheat).ToList();
                text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {at}  {g.Sum(h => h.Count),5}  honest {honest.Sum(h => h.Count)}{(honest.Count > 0 ? " (" + Rules(honest) + ")" : "")}  cheats {Rules(g.Where(h => h.Cheat))}"));
            }
        }
        return text.ToString();
    }

    public string Csv()
    {
        var text = new StringBuilder();
        text.AppendLine(string.Join(',', Columns.Select(c => c.Replace(' ', '_'))));
        foreach (var r in Rows) text.AppendLine(string.Join(',', Cells(r).Select(Quote)));
        return text.ToString();
    }

    private static string Quote(string cell) => cell.Contains(',') || cell.Contains('"') || cell.Contains(' ') ? "\"" + cell.Replace("\"", "\"\"") + "\"" : cell;

    public string Json() => JsonSerializer.Serialize(new
    {
        load = Load is null ? null : LoadLine(),
        players = Players, days = Days, machineSeconds = MachineSeconds, managedMbPerPlayer = ManagedMbPerPlayer,
        residentMbPerPlayer = ResidentMbPerPlayer, honestRefused = HonestRefused, cheatUnits = CheatUnits, cheatYuan = CheatYuan,
        purseMismatches = Mismatches, faults = Faults, refusalsByHour = RefusalsByHour, playerTotals = PlayerTotals, consoleUrl = ConsoleUrl, loggedIn = LoggedIn,
        cheats = Cheats.Select(c => new { c.Kind, c.Rule, c.Code, c.Attempts, refused = c.Refused.ToDictionary(k => k.Key.ToString(CultureInfo.InvariantCulture), k => k.Value), stopped = c.StoppedByItsRule }),
        rows = Rows.Select(r => new
        {
            r.Day, r.Profile, r.Cheat, r.Players, r.Active, r.VideosShown, r.VideosPaid, r.UnitsCredited, r.YuanWithdrawn, r.YuanPendingReview,
            r.UnitsPerPlayer, r.UnitsPerThousandVideos, r.RefusalsByRule, r.Doubles, r.Spins, r.TaskClaims, r.OffersTried,
        }),
    }, new JsonSerializerOptions { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase });

    /// <summary>
    /// A load run's figures as one object, the scale bench's line: the players' calls and the videos the servers paid
    /// per second of the machine's time, and what must be none (honest players refused, purses off their ledger).
    /// </summary>
    public Dictionary<string, object?> LoadLine()
    {
        var l = Load ?? throw new InvalidOperationException("not a load run");
        return new Dictionary<string, object?>
        {
            ["mode"] = "lab", ["instances"] = l.Instances, ["players"] = l.Players, ["workers"] = l.Workers, ["seconds"] = l.Seconds,
            ["login_seconds"] = l.LoginSeconds, ["warmed_up"] = l.WarmedUp, ["game_seconds"] = l.GameSeconds, ["requests"] = l.Requests,
            ["rps"] = Math.Round(l.CallsPerSecond, 1), ["videos_paid"] = l.VideosPaid, ["videos_paid_per_s"] = Math.Round(l.VideosPaidPerSecond, 2),
            ["honest_refused"] = HonestRefused, ["logged_in"] = LoggedIn, ["purse_mismatches"] = Mismatches.Count, ["faults"] = Faults.Count,
            ["stalls"] = PlayerTotals.GetValueOrDefault("stalls"), ["moves"] = PlayerTotals.GetValueOrDefault("moves"),
            ["lab_cpu_cores"] = l.CpuCores, ["lab_cores"] = l.Cores,
        };
    }

    /// <summary>Writes economy.csv and economy.json into <paramref name="folder"/>.</summary>
    public void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "economy.csv"), Csv());
        File.WriteAllText(Path.Combine(folder, "economy.json"), Json());
    }
}
