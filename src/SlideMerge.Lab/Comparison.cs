using System.Globalization;
using System.Text;

namespace SlideMerge.Lab;

/// <summary>Two lab runs of the same players under two settings files, what changed side by side.</summary>
public static class Comparison
{
    public sealed record Line(string What, string First, string Second, string Change);

    public static List<Line> Lines(EconomyReport a, EconomyReport b)
    {
        var lines = new List<Line>();
        void Add(string what, double x, double y, string format = "0.##")
        {
            var change = x == 0 ? (y == 0 ? "same" : "new") : ((y - x) / x).ToString("+0.#%;-0.#%;0%", CultureInfo.InvariantCulture);
            lines.Add(new Line(what, x.ToString(format, CultureInfo.InvariantCulture), y.ToString(format, CultureInfo.InvariantCulture), change));
        }
        static double PlayerDays(EconomyReport r) => r.Rows.Where(x => !x.Cheat).Sum(x => x.Active);
        static double Honest(EconomyReport r, Func<EconomyRow, double> f) => r.Rows.Where(x => !x.Cheat).Sum(f);
        Add("units per player-day", Honest(a, x => x.UnitsCredited) / Math.Max(1, PlayerDays(a)), Honest(b, x => x.UnitsCredited) / Math.Max(1, PlayerDays(b)), "0");
        Add("yuan per player-day", Honest(a, x => (double)(x.YuanWithdrawn + x.YuanPendingReview)) / Math.Max(1, PlayerDays(a)),
            Honest(b, x => (double)(x.YuanWithdrawn + x.YuanPendingReview)) / Math.Max(1, PlayerDays(b)), "0.000");
        Add("videos paid per player-day", Honest(a, x => x.VideosPaid) / Math.Max(1, PlayerDays(a)), Honest(b, x => x.VideosPaid) / Math.Max(1, PlayerDays(b)));
        Add("units per 1000 videos", Honest(a, x => x.UnitsCredited) * 1000 / Math.Max(1, Honest(a, x => x.VideosShown)),
            Honest(b, x => x.UnitsCredited) * 1000 / Math.Max(1, Honest(b, x => x.VideosShown)), "0");
        Add("honest players refused", a.HonestRefused, b.HonestRefused, "0");
        Add("cheats' units", a.CheatUnits, b.CheatUnits, "0");
        Add("cheats' yuan", (double)a.CheatYuan, (double)b.CheatYuan, "0.00");
        foreach (var kind in a.Cheats.Select(c => c.Kind).Union(b.Cheats.Select(c => c.Kind)))
        {
            string Stopped(EconomyReport r) => r.Cheats.FirstOrDefault(c => c.Kind == kind) is { } c ? (c.StoppedByItsRule ? "stopped" : "through") : "-";
            var (x, y) = (Stopped(a), Stopped(b));
            lines.Add(new Line("cheat " + kind, x, y, x == y ? "same" : "changed"));
        }
        var rules = a.Rows.Concat(b.Rows).SelectMany(r => r.RefusalsByRule.Keys).Distinct().Order(StringComparer.Ordinal);
        foreach (var rule in rules)
            Add("refusals " + rule, a.Rows.Sum(r => r.RefusalsByRule.GetValueOrDefault(rule)), b.Rows.Sum(r => r.RefusalsByRule.GetValueOrDefault(rule)), "0");
        return lines;
    }

    public static string Table(EconomyReport a, EconomyReport b, string firstName, string secondName)
    {
        var lines = Lines(a, b);
        var w0 = Math.Max(10, lines.Max(l => l.What.Length));
        var w1 = Math.Max(firstName.Length, lines.Max(l => l.First.Length));
        var w2 = Math.Max(secondName.Length, lines.Max(l => l.Second.Length));
        var text = new StringBuilder();
        text.AppendLine($"{"",-0}{"".PadRight(w0)}  {firstName.PadLeft(w1)}  {secondName.PadLeft(w2)}  change");
        foreach (var l in lines) text.AppendLine($"{l.What.PadRight(w0)}  {l.First.PadLeft(w1)}  {l.Second.PadLeft(w2)}  {l.Change}");
        return text.ToString();
    }
}
