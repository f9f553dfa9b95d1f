using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using SlideMerge.HostSim;
using SlideMerge.Protocol;
using SlideMerge.Server;
using SlideMerge.Server.Operator.Admin;
using SlideMerge.Server.Settings;
using SlideMerge.Server.Storage;

namespace SlideMerge.Lab;

/// <summary>How one lab run is set up.</summary>
public sealed record LabOptions
{
    public int Players { get; init; } = 200;
    public int Days { get; init; } = 3;
    public int Seed { get; init; } = 1;
    public string? SettingsFile { get; init; }
    public string? Database { get; init; }
    public string OutputFolder { get; init; } = "lab-report";
    public int CheatsPerKind { get; init; } = 2;

    /// <summary>The profiles the players take in turn; null: drawn from <see cref="PlayerProfile.All"/> by their shares.</summary>
    public IReadOnlyList<PlayerProfile>? Profiles { get; init; }
    public int Workers { get; init; } = Math.Max(2, Environment.ProcessorCount - 2);
    public TextWriter Log { get; init; } = Console.Error;

    /// <summary>Game time a lab step moves every player on, in seconds.</summary>
    public double StepSeconds { get; init; } = 2;

    /// <summary>
    /// Servers already running in processes of their own (the scale bench's instances, all on the PostgreSQL
    /// database of <see cref="Database"/>), instead of one the lab starts: the players are spread over them, and
    /// the servers read the lab's time from <see cref="ClockFile"/>. Null: the lab starts its own server.
    /// </summary>
    public IReadOnlyList<string>? Servers { get; init; }

    /// <summary>The clock file the <see cref="Servers"/> were started with ("--lab-clock"), made by "scripts/lab.sh clock".</summary>
    public string? ClockFile { get; init; }

    /// <summary>The ad network's folder whose published keys the <see cref="Servers"/>' settings name.</summary>
    public string? NetworkFolder { get; init; }

    /// <summary>
    /// A load rather than days: every player in session at once from the first morning, for this many seconds of the
    /// machine's time (after every player has logged in); no cheats. Null: the days, in their waves.
    /// </summary>
    public double? LoadSeconds { get; init; }

    /// <summary>Called with the server and the report before the server stops (the tests check the report against the store).</summary>
    public Func<GameServer, EconomyReport, Task>? Inspect { get; init; }

    public const int MaxPlayers = 1000, MaxDays = 14, MaxLoadSeconds = 300;
}

/// <summary>
/// A lab run: the real server in this process on the lab's clock (or servers of their own on the lab's clock file),
/// the players in their load contexts, the cheats beside them; the days played in waves of sessions, each day's
/// economy read back from the server's store.
/// </summary>
public sealed class LabRun
{
    /// <summary>The first simulated day starts at this midnight (UTC, the server's local time here).</summary>
    public static readonly DateTimeOffset Start = new(2026, 6, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly LabOptions options;

    public LabRun(LabOptions options) => this.options = options;

    public sealed record Member(int Index, string Account, string Imei, PlayerHabits Habits, PlayerContext Context);

    public async Task<EconomyReport> RunAsync()
    {
        var log = options.Log;
        // A worker waits in a player's step for its replies, and a reply comes in on a pool thread: with the workers
        // holding every pool thread of a few cores, the replies would wait for the pool to grow, one thread at a time.
        ThreadPool.GetMinThreads(out var poolThreads, out var ioThreads);
        if (poolThreads < options.Workers * 2 + Environment.ProcessorCount) ThreadPool.SetMinThreads(options.Workers * 2 + Environment.ProcessorCount, ioThreads);
        var folder = Path.Combine(Path.GetTempPath(), "slidemerge-lab-" + Guid.NewGuid().ToString("N"));
        var external = options.Servers is { Count: > 0 };
        using var clockFile = external ? LabClockFile.OpenWriter(options.ClockFile ?? throw new ArgumentException("servers of their own need the lab's clock file")) : null;
        if (clockFile is not null && clockFile.Time > Start)
            throw new InvalidDataException($"the clock file {clockFile.Path} is past the lab's first midnight ({clockFile.Time:u}); make a fresh one (scripts/lab.sh clock FILE) and start the servers on it");
        var clock = new LabClock(Start, clockFile);
        clock.MoveTo(Start);
        var settings = options.SettingsFile is null ? ServerSettings.LoadDefault() : ServerSettings.Load(options.SettingsFile);
        var networkFolder = external ? options.NetworkFolder ?? throw new ArgumentException("servers of their own need the ad network's folder") : Path.Combine(folder, "adnet");
        var machine = Stopwatch.StartNew();
        var members = new List<Member>();
        await using var target = external
            ? await Target.OfAsync(options.Servers!, options.Database ?? throw new ArgumentException("servers of their own share a PostgreSQL database"), clock, settings).ConfigureAwait(false)
            : Target.Of(await GameServer.StartAsync(new ServerOptions
            {
                DataDirectory = folder,
                Database = options.Database,
                TimeProvider = clock,
                Settings = settings,
                AdNetworkKeysFile = Path.Combine(networkFolder, SimAdNetwork.PublishedFileName),
                // LAB_TRACE set: the server's refusals are told too.
                ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Error)
                    .AddFilter("SlideMerge.Server.Wire", Environment.GetEnvironmentVariable("LAB_TRACE") is null ? LogLevel.Error : LogLevel.Information),
            }).ConfigureAwait(false));
        try
        {
            // The lab's own network makes the keys once; every player's network reads them from the folder. The cheats
            // use it for the videos they did open.
            using var network = new SimAdNetwork(networkFolder) { CallbackUrl = new Uri(new Uri(target.Urls[0]), RewardCallback.Route) };
            var before = Memory.Take();
            var random = new Random(options.Seed);
            for (var i = 0; i < options.Players; i++)
            {
                var habits = PlayerHabits.Draw(options.Profiles is { Count: > 0 } profiles ? profiles[i % profiles.Count] : PlayerProfile.Pick(random), random);
                var account = string.Create(CultureInfo.InvariantCulture, $"lab{options.Seed}p{i:D4}");
                var imei = string.Create(CultureInfo.InvariantCulture, $"86{options.Seed % 100:D2}{i:D11}");
                // Spread over the instances as a balancer would, each player's own first in its list.
                var home = i % target.Urls.Count;
                var setup = new Dictionary<string, object>
                {
                    ["ServerUrl"] = target.Urls[home], ["ServerUrls"] = target.Urls.Skip(home).Concat(target.Urls.Take(home)).ToArray(),
                    ["NetworkFolder"] = networkFolder, ["Account"] = account, ["Imei"] = imei,
                    ["Seed"] = options.Seed * 7919 + i, ["StartUnixMs"] = clock.UnixMs, ["SwipesPerRound"] = habits.SwipesPerRound,
                    ["OpensOffers"] = habits.OpensOffers, ["WatchesStamina"] = habits.WatchesStamina,
                    ["SignsIn"] = habits.SignsIn, ["Doubles"] = habits.Doubles, ["Spins"] = habits.Spins, ["ClaimsTasks"] = habits.ClaimsTasks,
                    ["TriesOffers"] = habits.TriesOffers, ["JoinsQq"] = habits.JoinsQq, ["Withdraws"] = habits.Withdraws,
                    ["Qq"] = string.Create(CultureInfo.InvariantCulture, $"{options.Seed % 90 + 10}{i:D7}"),
                };
                members.Add(new Member(i, account, imei, habits, new PlayerContext(account, JsonSerializer.Serialize(setup))));
            }
            var loaded = Memory.Take();
            var perPlayer = Memory.PerPlayer(before, loaded, members.Count);
            log.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"lab: {members.Count} players loaded in {machine.Elapsed.TotalSeconds:0.0} s; memory per player {perPlayer.ManagedMb:0.0} MB managed, {perPlayer.ResidentMb:0.0} MB resident"));
            // The replay cheat needs a withdrawal to replay: the lab gives its accounts the smallest amount, as an operator's credit.
            var cheats = new Cheats(target.Urls[0], target.Protocol, clock, network, options.LoadSeconds is null ? options.CheatsPerKind : 0,
                options.Seed, settings, target.CreditAsync);
            Memory played = loaded;
            LoadFigures? load = null;
            var days = options.LoadSeconds is null ? options.Days : 1;
            if (options.LoadSeconds is { } seconds)
            {
                load = await PlayLoadAsync(members, clock, target, seconds).ConfigureAwait(false);
                played = Memory.Take();
                clock.MoveTo(Start.AddDays(1));
            }
            for (var day = 0; load is null && day < days; day++)
            {
                var dayClock = Stopwatch.StartNew();
                PlayDay(day, members, clock, new Random(options.Seed * 31 + day));
                // Every player in session is stepped at once: the memory the day's play took is measured at its end.
                if (day == 0) played = Memory.Take();
                // The cheats' hour: nobody plays after the evening's wave.
                clock.MoveTo(Start.AddDays(day).AddHours(23));
                if (options.CheatsPerKind > 0) await cheats.PlayAsync().ConfigureAwait(false);
                clock.MoveTo(Start.AddDays(day + 1));
                log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"lab: day {day + 1} played in {dayClock.Elapsed.TotalSeconds:0} s"));
            }
            var profileOf = new Dictionary<long, string>();
            foreach (var m in members)
                if (PlayerIdOf(m.Context.Figures()) is > 0 and var id) profileOf[id] = m.Habits.Profile.Name;
            foreach (var (player, kind) in cheats.Players) profileOf[player] = kind;
            foreach (var tally in cheats.Tallies.Values)
                foreach (var player in tally.Players)
                    profileOf[player] = tally.Kind;
            var atEnd = Memory.PerPlayer(before, played, members.Count);
            var report = new EconomyReport
            {
                Rows = await EconomyReport.ReadAsync(target.Store, Start, days, profileOf, new HashSet<string>(Cheats.Kinds, StringComparer.Ordinal))
                    .ConfigureAwait(false),
                RefusalsByHour = await EconomyReport.ReadHoursAsync(target.Store, Start, days, profileOf,
                    new HashSet<string>(Cheats.Kinds, StringComparer.Ordinal)).ConfigureAwait(false),
                Mismatches = await target.Store.PurseMismatchesAsync().ConfigureAwait(false),
                Players = members.Count,
                Days = days,
                MachineSeconds = machine.Elapsed.TotalSeconds,
                ManagedMbPerPlayer = atEnd.ManagedMb,
                ResidentMbPerPlayer = atEnd.ResidentMb,
                Faults = members.Where(m => m.Context.FirstFault != null).Select(m => $"{m.Account} x{m.Context.Faults}: {m.Context.FirstFault}").ToList(),
                Cheats = cheats.Tallies.Values.ToList(),
                LoggedIn = members.Count(m => PlayerIdOf(m.Context.Figures()) > 0),
                ConsoleUrl = target.Urls[0] + "admin/console/",
                ProfileOf = profileOf,
                PlayerTotals = Totals(members.Select(m => m.Context.Figures())),
                Load = load,
            };
            report.Write(options.OutputFolder);
            // The console's Economy page as the server draws it for these days, kept beside the report: the server
            // stops with the lab, the picture stays.
            File.WriteAllText(Path.Combine(options.OutputFolder, "economy.html"), await EconomyHtmlAsync(target.Store, days).ConfigureAwait(false));
            if (options.Inspect is { } inspect && target.Server is { } server) await inspect(server, report).ConfigureAwait(false);
            return report;
        }
        finally
        {
            foreach (var m in members) m.Context.Dispose();
            try { Directory.Delete(folder, true); }
            catch (DirectoryNotFoundException) { }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The load: every player in session from the first morning, step after step, until each has logged in and
    /// played a minute of game time (every player's context has then compiled the game's paths of a round: bounded by
    /// five minutes of the machine's time; the figures say whether it got there) and then for
    /// <paramref name="seconds"/> of it, or until the evening.
    /// What the players sent and the server paid is counted over the measured part only.
    /// </summary>
    private async Task<LoadFigures> PlayLoadAsync(List<Member> members, LabClock clock, Target target, double seconds)
    {
        var step = TimeSpan.FromSeconds(options.StepSeconds);
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = options.Workers };
        var t = Start.AddHours(8);
        clock.MoveTo(t);
        var end = Start.AddHours(22);
        var maxSteps = (int)((end - t) / step);
        var n = 0;
        void Steps(Func<bool> more)
        {
            for (; n < maxSteps && more(); n++)
            {
                var until = t + step;
                clock.MoveTo(until);
                var ms = until.ToUnixTimeMilliseconds();
                Parallel.ForEach(members, parallel, m => m.Context.Step(ms));
                t = until;
            }
        }

        var login = Stopwatch.StartNew();
        var warm = TimeSpan.FromMinutes(5);
        Steps(() => login.Elapsed < warm && members.Any(m => PlayerIdOf(m.Context.Figures()) == 0));
        var played = t + TimeSpan.FromMinutes(1);
        Steps(() => login.Elapsed < warm && t < played);
        var warmedUp = t >= played;
        var loginSeconds = login.Elapsed.TotalSeconds;
        // The scale bench takes the servers' CPU from this line to the load's last.
        options.Log.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"lab: counting from here ({loginSeconds:0} s of logins and warm-up{(warmedUp ? "" : ", not warmed up")})"));
        long Sent() => Totals(members.Select(m => m.Context.Figures())).GetValueOrDefault("requests");
        async Task<int> PaidAsync() =>
            (await target.Store.EconomyVideosAsync(Start.ToUnixTimeSeconds(), Start.AddDays(1).ToUnixTimeSeconds()).ConfigureAwait(false)).Count(v => v.Paid is > 0);
        var (sentBefore, paidBefore, gameBefore) = (Sent(), await PaidAsync().ConfigureAwait(false), t);
        using var self = Process.GetCurrentProcess();
        var cpuBefore = self.TotalProcessorTime;
        var machine = Stopwatch.StartNew();
        Steps(() => machine.Elapsed < TimeSpan.FromSeconds(seconds));
        var elapsed = machine.Elapsed.TotalSeconds;
        self.Refresh();
        // How much of its cores the lab used: all of them means the players' frames, not the servers, set the pace.
        var cpuCores = (self.TotalProcessorTime - cpuBefore).TotalSeconds / Math.Max(elapsed, 0.001);
        var figures = new LoadFigures(target.Urls.Count, members.Count, Math.Round(loginSeconds, 1), Math.Round(elapsed, 2),
            (t - gameBefore).TotalSeconds, Sent() - sentBefore, await PaidAsync().ConfigureAwait(false) - paidBefore, options.Workers, Math.Round(cpuCores, 2), Environment.ProcessorCount,
            warmedUp);
        options.Log.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"lab: load of {members.Count} players on {figures.Instances} instance(s): {figures.CallsPerSecond:0} calls/s, {figures.VideosPaidPerSecond:0.0} videos paid/s over {elapsed:0.0} s"));
        return figures;
    }

    /// <summary>
    /// One simulated day: from midnight to midnight in steps, each step moving every player in session on by the
    /// step's game time, side by side on the workers; hours with nobody in session are skipped.
    /// </summary>
    private void PlayDay(int day, List<Member> members, LabClock clock, Random random)
    {
        var midnight = Start.AddDays(day);
        var sessions = members.SelectMany(m => m.Habits.Sessions(random)
            .Select(s => (Member: m, From: midnight.AddHours(s.Start), To: midnight.AddHours(s.End)))).OrderBy(s => s.From).ToList();
        // The day's play ends where the cheats' hour begins; no session runs past it (the evening's wave ends before).
        var end = midnight.AddHours(23);
        var step = TimeSpan.FromSeconds(options.StepSeconds);
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = options.Workers };
        var t = midnight;
        // Bounded by the day's steps: at most a day's worth, each one moving time on.
        var maxSteps = (int)(TimeSpan.FromDays(1) / step) + 2;
        for (var n = 0; n < maxSteps && t < end; n++)
        {
            var now = t;
            // A session's end waits, a few minutes at most, for its player to finish what is on the screen.
            var active = sessions.Where(s => s.From <= now && (now < s.To || now < s.To + SessionGrace && !s.Member.Context.AtRest))
                .Select(s => s.Member).Distinct().ToList();
            if (active.Count == 0)
            {
                var next = sessions.Where(s => s.From > now).Select(s => s.From).DefaultIfEmpty(end).Min();
                clock.MoveTo(next);
                t = next;
                continue;
            }
            var until = t + step;
            clock.MoveTo(until);
            var ms = until.ToUnixTimeMilliseconds();
            Parallel.ForEach(active, parallel, m => m.Context.Step(ms));
            t = until;
        }
        clock.MoveTo(end);
    }

    /// <summary>How long past its end a session goes on for a player to finish a video, a double, a withdrawal.</summary>
    private static readonly TimeSpan SessionGrace = TimeSpan.FromMinutes(3);

    private static async Task<string> EconomyHtmlAsync(GameStore store, int days)
    {
        using var css = typeof(GameServer).Assembly.GetManifestResourceStream("SlideMerge.Server.Operator.Console.Assets.console.css");
        var style = css is null ? "" : new StreamReader(css).ReadToEnd();
        var first = Start.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var last = Start.AddDays(days - 1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var view = await SlideMerge.Server.Operator.Console.EconomyPage.RenderAsync(store, store.Clock, first, last, "hour")
            .ConfigureAwait(false);
        return "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>SlideMerge lab: economy</title><style>" + style
            + "</style></head><body><header><span class=\"brand\">SlideMerge lab</span></header><main>" + view + "</main></body></html>";
    }

    /// <summary>What the players did by their own taps, summed: rounds, videos closed, envelopes taken, sign-ins, stalls.</summary>
    private static Dictionary<string, long> Totals(IEnumerable<string> figures)
    {
        var totals = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var f in figures)
        {
            using var json = JsonDocument.Parse(f);
            foreach (var p in json.RootElement.EnumerateObject())
                if (p.Name != "playerId" && p.Value.ValueKind == JsonValueKind.Number)
                    totals[p.Name] = totals.GetValueOrDefault(p.Name) + p.Value.GetInt64();
        }
        return totals;
    }

    private static long PlayerIdOf(string figures)
    {
        using var json = JsonDocument.Parse(figures);
        return json.RootElement.GetProperty("playerId").GetInt64();
    }
}

/// <summary>The memory of this process at one moment: the managed heap after a full collection, and the resident set.</summary>
public sealed record Memory(double ManagedMb, double ResidentMb)
{
    public static Memory Take()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var managed = GC.GetTotalMemory(true) / 1048576.0;
        return new Memory(managed, Resident());
    }

    public static Memory PerPlayer(Memory before, Memory after, int players) =>
        players == 0 ? new Memory(0, 0) : new((after.ManagedMb - before.ManagedMb) / players, (after.ResidentMb - before.ResidentMb) / players);

    private static double Resident()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), NumberStyles.None, CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException)
        {
        }
        return Environment.WorkingSet / 1048576.0;
    }
}



/// <summary>What a load run measured: the players' requests and the videos the servers paid over the measured seconds.</summary>
public sealed record LoadFigures(int Instances, int Players, double LoginSeconds, double Seconds, double GameSeconds, long Requests,
    int VideosPaid, int Workers, double CpuCores, int Cores, bool WarmedUp)
{
    public double CallsPerSecond => Seconds <= 0 ? 0 : Requests / Seconds;

    public double VideosPaidPerSecond => Seconds <= 0 ? 0 : VideosPaid / Seconds;
}

/// <summary>
/// What the lab plays against: the server it started itself, or servers of their own on one PostgreSQL database,
/// whose store the lab opens beside them to read the report (on the lab's clock, as theirs).
/// </summary>
internal sealed class Target : IAsyncDisposable
{
    private readonly AdminClient admin;
    private readonly Database? db;

    private Target(IReadOnlyList<string> urls, GameStore store, ProtocolSettings protocol, AdminClient admin, GameServer? server, Database? db)
    {
        (Urls, Store, Protocol, this.admin, Server, this.db) = (urls, store, protocol, admin, server, db);
    }

    /// <summary>The servers' addresses, each ending with "/".</summary>
    public IReadOnlyList<string> Urls { get; }

    public GameStore Store { get; }
    public ProtocolSettings Protocol { get; }

    /// <summary>The server the lab started, if it did.</summary>
    public GameServer? Server { get; }

    public static Target Of(GameServer server) => new([server.BaseUrl], server.Store, server.Protocol, server.Admin, server, null);

    public static async Task<Target> OfAsync(IReadOnlyList<string> urls, string database, LabClock clock, ServerSettings settings)
    {
        var list = urls.Select(u => u.EndsWith('/') ? u : u + "/").ToList();
        foreach (var u in list)
            if (!Uri.TryCreate(u, UriKind.Absolute, out var uri) || !uri.IsLoopback)
                throw new ArgumentException("the lab's servers are on this machine (loopback addresses only), not " + u);
        var db = new PostgresDatabase(database);
        try
        {
            // The instances made the admin token once in their shared database (unless the settings give one), as they do in service.
            var token = settings.AdminToken.Length > 0 ? settings.AdminToken : await db.SharedSecretAsync("admin").ConfigureAwait(false);
            return new Target(list, new GameStore(db, new ServerClock(clock), settings), ProtocolSettings.FindDefault(),
                new AdminClient(new Uri(list[0]), token), null, db);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>An operator's credit (the replay cheat's funding).</summary>
    public async Task CreditAsync(long player, long units) => await admin.CreditAsync(player, hongbao: units).ConfigureAwait(false);

    public async ValueTask DisposeAsync()
    {
        if (Server is not null) await Server.DisposeAsync().ConfigureAwait(false);
        else
        {
            admin.Dispose();
            db?.Dispose();
        }
    }
}
