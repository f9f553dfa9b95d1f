using System.Diagnostics;
using System.Globalization;
using SlideMerge.Engine.Scenes;

namespace SlideMerge.Soak;

/// <summary>
/// The soak's measurements: resident memory and the managed heap every ten seconds, the renderer's
/// textures and the scene's objects at the start of each round, the time between frames minute by minute.
/// </summary>
public sealed class SoakFigures
{
    /// <summary>A minute's median resident memory may be this far from the median of the minute once the game had warmed up.</summary>
    public const double RssToleranceMb = 10;

    /// <summary>A minute's mean frame time may be this much above the steadiest minute's.</summary>
    public const double FrameToleranceFraction = 0.25;

    /// <summary>
    /// The figures are compared from the first round start after this many whole rounds, and not before the
    /// first minute. The first rounds are the first time each flow runs: the runtime compiles its methods
    /// (and again, optimised, once they are called often), the collector and malloc grow their pools to what
    /// the play needs. Every later round is the same play again, so growth from then on is growth.
    /// </summary>
    public const int WarmRounds = 2;

    /// <summary>When the game counts as warmed up, in seconds since the start; null until then.</summary>
    public double? WarmSeconds { get; private set; }

    /// <summary>
    /// One measurement. Besides what is checked (resident memory, textures, scene objects) it says where the
    /// memory is, so a failed run shows what grew: <see cref="ResidentMemory"/>, the managed heap in use and
    /// committed, malloc's bytes in use and kept free, the methods compiled so far, the font atlas's builds.
    /// </summary>
    public sealed record Sample(double Seconds, double RssMb, double HeapMb, int Textures, int? SceneObjects)
    {
        public ResidentMemory Resident { get; init; } = ResidentMemory.Unknown;
        public double GcCommittedMb { get; init; }
        public double MallocInUseMb { get; init; } = double.NaN;
        public double MallocFreeMb { get; init; } = double.NaN;
        public long JitMethods { get; init; }
        public int FontBuilds { get; init; }
    }

    public sealed record Minute(int Index, int Frames, double MeanMs, double P99Ms, double MaxMs);

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly List<double> frameMs = new();
    private double lastFrame = double.NaN, lastSample = double.NegativeInfinity;

    public List<Sample> Samples { get; } = new();
    public List<Minute> Minutes { get; } = new();

    public double Seconds => clock.Elapsed.TotalSeconds;

    /// <summary>The scene at the first round start once warmed up, and at the latest one.</summary>
    public SceneCensus? FirstCensus { get; private set; }
    public SceneCensus? LastCensus { get; private set; }

    private void Census(SceneCensus census)
    {
        FirstCensus ??= census;
        LastCensus = census;
    }

    /// <summary>Once a frame, after it was drawn.</summary>
    /// <summary>Once a frame, after it was drawn; <paramref name="sceneRoot"/> only at a round start, with the rounds played so far.</summary>
    public void Frame(Func<int> textures, Func<SceneObject>? sceneRoot, Func<int>? fontBuilds = null, IReadOnlyCollection<string>? comeAndGo = null, int roundsPlayed = 0)
    {
        var now = clock.Elapsed.TotalMilliseconds;
        if (!double.IsNaN(lastFrame)) frameMs.Add(now - lastFrame);
        lastFrame = now;
        if (now / 60_000 >= Minutes.Count + 1) CloseMinute();
        if (sceneRoot == null && now - lastSample < 10_000) return;
        lastSample = now;
        // A full collection first, so what is measured is what is held, not what the collector has not yet reached.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        int? objects = null;
        if (sceneRoot != null)
        {
            var census = SceneCensus.Of(sceneRoot(), comeAndGo);
            objects = census.Total;
            if (WarmSeconds == null && roundsPlayed >= WarmRounds && now >= 60_000) WarmSeconds = now / 1000;
            if (WarmSeconds != null) Census(census);
        }
        var (mallocInUse, mallocFree) = NativeHeap.Read();
        Samples.Add(new Sample(now / 1000, self.WorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0, textures(), objects)
        {
            Resident = ResidentMemory.OfThisProcess(),
            GcCommittedMb = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0,
            MallocInUseMb = mallocInUse,
            MallocFreeMb = mallocFree,
            JitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(),
            FontBuilds = fontBuilds?.Invoke() ?? 0,
        });
        // The collection's own pause is not a frame of the game.
        lastFrame = clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>A minute's resident memory: the median of its samples, counted in minutes from <paramref name="from"/>.</summary>
    public sealed record RssLevel(int Minute, int Samples, double MedianMb);

    /// <summary>The minutes from <paramref name="from"/> on with at least three samples (a run's last part-minute may have fewer); the first always.</summary>
    public static List<RssLevel> RssLevels(IReadOnlyList<Sample> samples, double from)
    {
        var levels = samples.Where(x => x.Seconds >= from).GroupBy(x => (int)((x.Seconds - from) / 60))
            .Select(g => new RssLevel(g.Key, g.Count(), Median(g.Select(x => x.RssMb))))
            .OrderBy(l => l.Minute).ToList();
        return levels.Where((l, i) => i == 0 || l.Samples >= 3).ToList();
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private void CloseMinute()
    {
        if (frameMs.Count == 0)
        {
            Minutes.Add(new Minute(Minutes.Count + 1, 0, 0, 0, 0));
            return;
        }
        var sorted = frameMs.Order().ToArray();
        Minutes.Add(new Minute(Minutes.Count + 1, sorted.Length, sorted.Average(), sorted[(int)Math.Min(sorted.Length - 1, sorted.Length * 0.99)], sorted[^1]));
        frameMs.Clear();
    }

    /// <summary>Prints the figures and the verdict; true when the run held steady.</summary>
    public bool Report(TextWriter o, int rounds, IReadOnlyList<string> stalls)
    {
        // The last part-minute, if the run stopped inside one.
        if (frameMs.Count > 0) CloseMinute();
        var c = CultureInfo.InvariantCulture;
        var after = WarmSeconds is { } warm ? Samples.Where(s => s.Seconds >= warm).ToList() : [];
        var baseline = after.FirstOrDefault();
        var last = Samples.LastOrDefault();
        o.WriteLine(string.Create(c, $"soak: {Seconds / 60:0.0} min, {rounds} rounds played, {stalls.Count} steps not ready in time"));
        foreach (var s in stalls.Take(20)) o.WriteLine("soak:   stalled: " + s);
        o.WriteLine("soak: minute  frames  mean ms  p99 ms  max ms   rss MB  (anon   code   file)  heap MB (committed)  malloc MB (free)  jit methods  textures  font builds  scene objects");
        foreach (var m in Minutes)
        {
            var inMinute = Samples.Where(s => s.Seconds < m.Index * 60 && s.Seconds >= (m.Index - 1) * 60).ToList();
            var end = inMinute.LastOrDefault();
            var counts = inMinute.Where(s => s.SceneObjects != null).Select(s => s.SceneObjects!.Value).ToList();
            o.WriteLine(string.Create(c,
                $"soak: {m.Index,6}  {m.Frames,6}  {m.MeanMs,7:0.00}  {m.P99Ms,6:0.0}  {m.MaxMs,6:0.0}  {end?.RssMb,7:0.0}  ({end?.Resident.AnonMb,5:0.0}  {end?.Resident.CodeMb,5:0.0}  {end?.Resident.FileMb,5:0.0})  {end?.HeapMb,7:0.0}  ({end?.GcCommittedMb,7:0.0})  {end?.MallocInUseMb,9:0.0}  ({end?.MallocFreeMb,4:0.0})  {end?.JitMethods,11}  {end?.Textures,8}  {end?.FontBuilds,11}  {(counts.Count == 0 ? "-" : $"{counts.Min()}-{counts.Max()}"),13}"));
        }
        if (baseline == null || last == null)
        {
            o.WriteLine($"soak: FAILED: the run ended before {WarmRounds} rounds were played and the first minute was over; nothing to compare");
            return false;
        }
        var ok = true;
        // Compared minute by minute, each minute by its median: one sample can catch the collector with a fresh
        // region committed or malloc in the middle of a burst of requests, some 4 MB up or down that the next
        // sample no longer shows. Growth moves the median of every minute after it.
        var levels = RssLevels(after, baseline.Seconds);
        var first = levels[0];
        var rssDrift = levels.Max(l => Math.Abs(l.MedianMb - first.MedianMb));
        var rssOk = rssDrift <= RssToleranceMb;
        o.WriteLine(string.Create(c,
            $"soak: resident memory {first.MedianMb:0.0} MB in the minute once warmed up ({WarmRounds} rounds played, from {baseline.Seconds / 60:0.0} min), {levels[^1].MedianMb:0.0} MB in the last, minute medians at most {rssDrift:0.0} MB away (limit {RssToleranceMb:0}): {(rssOk ? "ok" : "FAILED")}"));
        o.WriteLine(string.Create(c,
            $"soak:   single samples from {after.Min(x => x.RssMb):0.0} to {after.Max(x => x.RssMb):0.0} MB; every 10 s: {string.Join(' ', after.Where(x => x.SceneObjects == null).Select(x => x.RssMb.ToString("0.0", c)))}"));
        ok &= rssOk;
        o.WriteLine(string.Create(c, $"soak: managed heap {baseline.HeapMb:0.0} MB once warmed up, {last.HeapMb:0.0} MB at the end"));
        var texOk = last.Textures <= baseline.Textures;
        o.WriteLine($"soak: textures {baseline.Textures} once warmed up, {last.Textures} at the end: {(texOk ? "ok" : "FAILED")}");
        ok &= texOk;
        var objects = after.Where(s => s.SceneObjects != null).Select(s => (s.Seconds, Count: s.SceneObjects!.Value)).ToList();
        if (objects.Count >= 2)
        {
            // The same screen at every round start (the ad SDK's banner and feed ad are not counted: they come and go on their own timer).
            var early = objects.Where(x => x.Seconds < objects[0].Seconds + 120).Max(x => x.Count);
            var lateMax = objects.Where(x => x.Seconds >= last.Seconds - 120).Max(x => x.Count);
            var objOk = lateMax <= early;
            o.WriteLine($"soak: scene objects at a round start: at most {early} in the two minutes once warmed up, at most {lateMax} in the last two: {(objOk ? "ok" : "FAILED")}");
            ok &= objOk;
            if (FirstCensus != null && LastCensus != null)
                foreach (var (path, before, now) in LastCensus.GrownSince(FirstCensus).Take(20))
                    o.WriteLine($"soak:   more objects at {path}: {before} at the first round once warmed up, {now} at the last");
        }
        else
        {
            o.WriteLine("soak: FAILED: fewer than two rounds once warmed up");
            ok = false;
        }
        var steady = Minutes.Skip(1).Where(m => m.Frames > 0).ToList();
        if (steady.Count > 0)
        {
            var best = steady.Min(m => m.MeanMs);
            var worst = steady.Max(m => m.MeanMs);
            var frameOk = worst <= best * (1 + FrameToleranceFraction);
            o.WriteLine(string.Create(c,
                $"soak: frame time per minute (after the first) {best:0.00} to {worst:0.00} ms (limit +{FrameToleranceFraction * 100:0}%): {(frameOk ? "ok" : "FAILED")}"));
            ok &= frameOk;
        }
        o.WriteLine(ok ? "soak: passed" : "soak: FAILED");
        return ok;
    }
}
