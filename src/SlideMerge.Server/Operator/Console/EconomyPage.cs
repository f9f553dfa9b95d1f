/*
 * Turns a span of days into totals, bar charts and a table of refusals. RenderAsync settles the
 * span first, then cuts it into equal buckets of an hour or a day, and reads credits, videos,
 * withdrawals and refusals for the same start and end. Each record is added to the bucket of its
 * creation time, and the filled arrays, which share one index with the labels, go to Chart. Chart
 * draws SVG text into the same Html builder, with NiceCeiling choosing the top of the axis.
 */
using System.Globalization;
using System.Text;
using SlideMerge.Server.Storage;
using static SlideMerge.Server.Operator.Console.Html;

namespace SlideMerge.Server.Operator.Console;

/// <summary>
/// "Economy": what the server paid and refused over a span of days, from its own store, so it shows real traffic and
/// a lab's alike: credits, withdrawals, videos shown and paid, and the payout rules' refusals by rule, per hour or per
/// day; the units per active player, and the refusals by rule over the span. The charts are SVG drawn here: the
/// console loads nothing from elsewhere.
/// </summary>
public static class EconomyPage
{
    /// <summary>The longest span one page reads; a wider one is cut to it.</summary>
    public const int MaxDays = 62;

    /// <summary>Up to this many days the page counts by the hour unless told otherwise.</summary>
    public const int HourlyUpToDays = 3;

    /// <summary>
    /// The three texts come from the query string and may be missing or malformed; each then falls
    /// back to a default instead of an error.
    /// </summary>
    public static async Task<string> RenderAsync(GameStore store, ServerClock clock, string? from, string? to, string? by)
    {
        var today = DateOnly.FromDateTime(clock.LocalNow.UtcDateTime);
        // A missing or unreadable end means today, and a missing start means six days before the
        // end, seven days in all. Giving only an end therefore shows the week that closes on it.
        var last = Day(to) ?? today;
        var first = Day(from) ?? last.AddDays(-6);
        var h = new Html();
        h.Raw("<h1>Economy</h1>");
        // Must come before the length is measured, or a reversed span would count as negative and
        // pass the limit unnoticed.
        if (first > last) (first, last) = (last, first);
        // Both ends count, hence the + 1. The end is kept and the start moves: 1 January to 31
        // March in a common year is 90 days, so the start becomes 29 January, which makes 62. The
        // form below then shows the shortened dates.
        var cut = last.DayNumber - first.DayNumber + 1 > MaxDays;
        if (cut) first = last.AddDays(-(MaxDays - 1));
        var days = last.DayNumber - first.DayNumber + 1;
        // Only the exact words “hour” and “day” decide; anything else, null included, leaves it to
        // the length of the span.
        var hourly = by switch { "hour" => true, "day" => false, _ => days <= HourlyUpToDays };
        h.Raw("<form id=\"economy-range\" method=\"get\" action=\"/admin/console/economy\">")
            .Raw("<label>From <input type=\"date\" name=\"from\"").Raw(Attr("value", Iso(first))).Raw("></label>")
            .Raw("<label>To <input type=\"date\" name=\"to\"").Raw(Attr("value", Iso(last))).Raw("></label>")
            .Raw("<label>By <select name=\"by\">")
            .Raw("<option value=\"hour\"").Raw(hourly ? " selected" : "").Raw(">hour</option>")
            .Raw("<option value=\"day\"").Raw(hourly ? "" : " selected").Raw(">day</option></select></label>")
            .Raw(" <button type=\"submit\">Show</button></form>");
        if (cut) h.Raw("<p class=\"hint\">").Text($"A page shows at most {MaxDays} days: the span was cut to the last {MaxDays}.").Raw("</p>");

        // The server's days are its clock's local days; the span's edges are taken in the clock's zone.
        var zone = clock.Provider.LocalTimeZone;
        // Midnight of the date as Unix seconds. The offset is looked up for that date, so the two
        // ends of a span may have different ones.
        long Unix(DateOnly d) => new DateTimeOffset(d.ToDateTime(TimeOnly.MinValue), zone.GetUtcOffset(d.ToDateTime(TimeOnly.MinValue))).ToUnixTimeSeconds();
        var start = Unix(first);
        // Midnight after the last day, so that the whole last day falls inside the span.
        var end = Unix(last.AddDays(1));
        var step = hourly ? 3600L : 86400L;
        // Rounded up, so a remainder shorter than a step still gets a bucket. Three days of 24
        // hours by the hour give 259200 / 3600 = 72.
        var buckets = (int)((end - start + step - 1) / step);
        // The clamp keeps the index valid: a time outside the span lands in the first or last
        // bucket instead of throwing.
        int Bucket(long t) => (int)Math.Clamp((t - start) / step, 0, buckets - 1);

        var credits = await store.EconomyCreditsAsync(start, end);
        var videos = await store.EconomyVideosAsync(start, end);
        var withdrawals = await store.EconomyWithdrawalsAsync(start, end);
        var refusals = await store.EconomyRefusalEventsAsync(start, end);

        var credited = new double[buckets];
        var shown = new double[buckets];
        var paid = new double[buckets];
        var yuanOut = new double[buckets];
        // Sets, so a player with many credits or videos in a bucket counts once there.
        var players = new HashSet<long>[buckets];
        for (var i = 0; i < buckets; i++) players[i] = new HashSet<long>();
        // Only additions to the hongbao purse count as units credited; debits and the other purse
        // stay out of the bars.
        foreach (var c in credits.Where(c => c.Purse == GameStore.Hongbao && c.Delta > 0))
        {
            credited[Bucket(c.Created)] += c.Delta;
            players[Bucket(c.Created)].Add(c.PlayerId);
        }
        foreach (var v in videos)
        {
            shown[Bucket(v.Created)]++;
            // Paid goes by the time of the showing, as shown does, not by the time of the credit.
            // A bucket's paid bar can therefore not exceed its shown bar. A null or zero payment
            // counts as shown only.
            if (v.Paid is > 0) paid[Bucket(v.Created)]++;
            players[Bucket(v.Created)].Add(v.PlayerId);
        }
        // Failed orders are left out, so both paid and waiting ones add up. The price is stored as
        // text; one that does not parse adds 0 and does not stop the page.
        foreach (var w in withdrawals.Where(w => w.Status != OrderStatus.Failed))
            yuanOut[Bucket(w.Created)] += decimal.TryParse(w.Price, NumberStyles.Number, CultureInfo.InvariantCulture, out var y) ? (double)y : 0;
        // Refusals per bucket and rule, the rules most refused first; past six the rest are one series.
        var ruleOrder = refusals.GroupBy(r => r.Rule).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal).Select(g => g.Key).ToList();
        // With eight rules, the six most refused get a series each and the last two share
        // refusedOther.
        var charted = ruleOrder.Take(RefusalSeries).ToList();
        var refusedBy = charted.Select(_ => new double[buckets]).ToList();
        var refusedOther = new double[buckets];
        foreach (var r in refusals)
        {
            // IndexOf gives -1 for a rule outside the first six, and that sends the refusal to the
            // shared array.
            var i = charted.IndexOf(r.Rule);
            (i >= 0 ? refusedBy[i] : refusedOther)[Bucket(r.Created)]++;
        }
        // A bucket without players gives 0, since 0 / 0 in doubles would be NaN and spoil the
        // chart. 600 units over 3 players give 200.
        var perPlayer = Enumerable.Range(0, buckets).Select(i => players[i].Count == 0 ? 0 : credited[i] / players[i].Count).ToArray();
        // Counted over the whole span and not summed from the buckets, because a player seen on
        // three days must count once.
        var active = credits.Select(c => c.PlayerId).Concat(videos.Select(v => v.PlayerId)).Distinct().Count();

        string Label(int i) => hourly
            ? DateTimeOffset.FromUnixTimeSeconds(start + i * step).ToOffset(zone.BaseUtcOffset).ToString("MM-dd HH:00", CultureInfo.InvariantCulture)
            : DateTimeOffset.FromUnixTimeSeconds(start + i * step).ToOffset(zone.BaseUtcOffset).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var labels = Enumerable.Range(0, buckets).Select(Label).ToArray();

        var totalCredited = credited.Sum();
        h.Raw("<dl class=\"facts\" id=\"economy-totals\">")
            .Raw("<dt>Players active</dt><dd>").Text(active.ToString(CultureInfo.InvariantCulture)).Raw("</dd>")
            .Raw("<dt>Rewarded videos shown / paid</dt><dd>").Text($"{shown.Sum():0} / {paid.Sum():0}").Raw("</dd>")
            .Raw("<dt>Units credited</dt><dd>").Text(Units((long)totalCredited)).Raw("</dd>")
            .Raw("<dt>Withdrawals (paid and waiting)</dt><dd>").Text($"{yuanOut.Sum():0.00} 元").Raw("</dd>")
            .Raw("<dt>Units per active player</dt><dd>").Text(active == 0 ? "0" : (totalCredited / active).ToString("0", CultureInfo.InvariantCulture)).Raw("</dd>")
            .Raw("<dt>Refusals by the payout rules</dt><dd>").Text(refusals.Count.ToString(CultureInfo.InvariantCulture)).Raw("</dd>")
            .Raw("</dl>");

        var unit = hourly ? "hour" : "day";
        Chart(h, "chart-credits", $"Units credited per {unit}", labels, [("credited", credited, "#c62828")]);
        Chart(h, "chart-videos", $"Rewarded videos per {unit}", labels, [("shown", shown, "#90a4ae"), ("paid", paid, "#2e7d32")]);
        Chart(h, "chart-withdrawals", $"Yuan withdrawn per {unit} (paid and waiting for review)", labels, [("yuan", yuanOut, "#8d6e00")]);
        Chart(h, "chart-per-player", $"Units per active player per {unit}", labels, [("per player", perPlayer, "#5e35b1")]);

        (string, double[], string)[] refusalSeries =
        [
            .. charted.Select((rule, i) => (rule, refusedBy[i], RuleColors[i % RuleColors.Length])),
            .. (ruleOrder.Count > charted.Count ? [("other rules", refusedOther, "#9e9e9e")] : Array.Empty<(string, double[], string)>()),
        ];
        // With no refusals there is no series to draw, so one of zeros stands in and the chart
        // keeps its axis and legend.
        Chart(h, "chart-refusals-time", $"Refusals per {unit}, by rule", labels, refusalSeries.Length == 0 ? [("refusals", new double[buckets], "#455a64")] : refusalSeries,
            stacked: true);
        // Unlike the chart over time, this keeps every rule, in the same order. The counts are
        // doubles because Chart takes doubles.
        var byRule = refusals.GroupBy(r => r.Rule).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => (g.Key, (double)g.Count(), g.Select(r => r.PlayerId).Distinct().Count())).ToList();
        Chart(h, "chart-refusals", "Refusals by rule in the span",
            [.. byRule.Select(r => r.Key)], [("refusals", [.. byRule.Select(r => r.Item2)], "#455a64")]);
        h.Table("economy-refusals", ["Rule", "Refusals", "Players"],
            byRule.Select(r => ("", (IEnumerable<object?>)[r.Key, r.Item2.ToString("0", CultureInfo.InvariantCulture), r.Item3])), "No refusals in these days.");
        return h.ToString();
    }

    /// <summary>The refusals chart draws this many rules on their own; the rest share one series.</summary>
    public const int RefusalSeries = 6;

    private static readonly string[] RuleColors = ["#c62828", "#1565c0", "#2e7d32", "#ef6c00", "#6a1b9a", "#00838f"];

    /// <summary>
    /// A bar chart: a group of bars per label, one bar a series (or, <paramref name="stacked"/>, the series on top of
    /// each other in one bar), the axis from 0 to the largest value; each bar has its value in a title, so a pointer
    /// over it tells the number.
    /// </summary>
    private static void Chart(Html h, string id, string title, string[] labels, (string Name, double[] Values, string Color)[] series, bool stacked = false)
    {
        // Sizes in SVG units. The margins leave a plot of 884 by 168 for the bars, with axis
        // numbers at the left and labels and legend below.
        const int width = 960, height = 220, left = 64, bottom = 40, top = 12, right = 12;
        var plotW = width - left - right;
        var plotH = height - top - bottom;
        // Stacked bars need room for the sum at each label, side-by-side bars only for the largest
        // single value. DefaultIfEmpty matters when there are no labels or values, as Max throws
        // on an empty sequence.
        var max = stacked
            ? Enumerable.Range(0, labels.Length).Select(i => series.Sum(s => i < s.Values.Length ? s.Values[i] : 0)).DefaultIfEmpty(0).Max()
            : series.SelectMany(s => s.Values).DefaultIfEmpty(0).Max();
        var scale = NiceCeiling(max);
        var svg = new StringBuilder();
        // The invariant culture is needed throughout: a server culture with a decimal comma would
        // write coordinates that SVG reads wrongly.
        svg.Append(CultureInfo.InvariantCulture, $"<svg id=\"{E(id)}\" class=\"chart\" viewBox=\"0 0 {width} {height}\" width=\"{width}\" height=\"{height}\" role=\"img\" aria-label=\"{E(title)}\" xmlns=\"http://www.w3.org/2000/svg\">");
        svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"0\" y=\"0\" width=\"{width}\" height=\"{height}\" fill=\"#fff\"/>");
        // Five grid lines at the quarters of the scale, from the bottom up: a scale of 200 gives
        // 0, 50, 100, 150 and 200. SVG's y grows downwards, so heights are subtracted from the
        // plot's foot.
        for (var g = 0; g <= 4; g++)
        {
            var y = top + plotH - plotH * g / 4.0;
            svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"{left}\" x2=\"{width - right}\" y1=\"{y:0.#}\" y2=\"{y:0.#}\" stroke=\"#e0e0e0\"/>");
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{left - 6}\" y=\"{y + 4:0.#}\" text-anchor=\"end\" font-size=\"11\" fill=\"#666\">{E(Short(scale * g / 4))}</text>");
        }
        // At least 1, so that a chart without labels does not divide by zero.
        var n = Math.Max(labels.Length, 1);
        var groupW = plotW / (double)n;
        // Bars fill 80% of a group, leaving a tenth free on each side. Seven days give groups of
        // about 126, so one series draws bars of 101 and two draw bars of 50.5. Long hourly spans
        // would shrink below a pixel, hence the floor of 1.
        var barW = Math.Max(1, groupW * 0.8 / (stacked ? 1 : series.Length));
        // A label takes some 90 pixels ("03-07 22:00"): every so many bars gets one, so they never overlap.
        var labelEvery = Math.Max(1, (int)Math.Ceiling(n / (plotW / 90.0)));
        for (var i = 0; i < labels.Length; i++)
        {
            // Height already used in this label's stack; it stays 0 when the bars stand side by
            // side.
            var below = 0.0;
            for (var s = 0; s < series.Length; s++)
            {
                var v = i < series[s].Values.Length ? series[s].Values[i] : 0;
                // The scale is 0 when all values are, and dividing by it would put NaN into the
                // SVG.
                var barH = scale == 0 ? 0 : plotH * v / scale;
                var x = left + i * groupW + groupW * 0.1 + (stacked ? 0 : s * barW);
                var y = top + plotH - barH - below;
                if (stacked) below += barH;
                svg.Append(CultureInfo.InvariantCulture,
                    $"<rect class=\"bar\" data-series=\"{E(series[s].Name)}\" data-value=\"{v:0.##}\" x=\"{x:0.#}\" y=\"{y:0.#}\" width=\"{barW:0.#}\" height=\"{barH:0.#}\" fill=\"{series[s].Color}\">");
                svg.Append("<title>").Append(E($"{labels[i]} {series[s].Name}: {v.ToString("0.##", CultureInfo.InvariantCulture)}")).Append("</title></rect>");
            }
            // With 72 hourly bars, 72 / (884 / 90) is about 7.3, so every eighth bar is labelled,
            // starting with the first.
            if (i % labelEvery == 0)
                svg.Append(CultureInfo.InvariantCulture,
                    $"<text x=\"{left + i * groupW + groupW / 2:0.#}\" y=\"{height - bottom + 16}\" text-anchor=\"middle\" font-size=\"11\" fill=\"#444\">{E(labels[i])}</text>");
        }
        svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"{left}\" x2=\"{width - right}\" y1=\"{top + plotH}\" y2=\"{top + plotH}\" stroke=\"#999\"/>");
        var lx = left;
        foreach (var (name, _, color) in series)
        {
            svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{lx}\" y=\"{height - 14}\" width=\"10\" height=\"10\" fill=\"{color}\"/>");
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{lx + 14}\" y=\"{height - 5}\" font-size=\"11\" fill=\"#444\">{E(name)}</text>");
            // Text width is estimated at 7 a letter, plus 24 for the colour square and gaps: after
            // “shown” the next entry starts 59 further right.
            lx += 24 + name.Length * 7;
        }
        svg.Append("</svg>");
        h.Raw("<h2>").Text(title).Raw("</h2>").Raw(svg.ToString());
    }

    /// <summary>A round number at or above <paramref name="max"/> for the top of an axis (1, 2 or 5 times a power of ten).</summary>
    public static double NiceCeiling(double max)
    {
        // Zero has no usable logarithm; callers take a result of 0 to mean that there is nothing
        // to scale.
        if (max <= 0) return 0;
        // The power of ten at or below the value, then the first multiple that reaches it: 340
        // gives 100 and so 500, while 730 passes 500 and gives 1000.
        var power = Math.Pow(10, Math.Floor(Math.Log10(max)));
        foreach (var m in new[] { 1.0, 2.0, 5.0, 10.0 })
            if (m * power >= max) return m * power;
        return 10 * power;
    }

    /// <summary>
    /// Keeps axis numbers within the left margin: 9500 stays as it is, 12500 becomes “12.5k” and
    /// 2000000 becomes “2M”. The largest limit has to be tested first.
    /// </summary>
    private static string Short(double v) => v switch
    {
        >= 1_000_000 => (v / 1_000_000).ToString("0.#", CultureInfo.InvariantCulture) + "M",
        >= 10_000 => (v / 1000).ToString("0.#", CultureInfo.InvariantCulture) + "k",
        _ => v.ToString("0.##", CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Accepts just the form a date input sends and Iso writes; null or any other text gives null,
    /// and the caller picks the default.
    /// </summary>
    private static DateOnly? Day(string? text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;

    private static string Iso(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
