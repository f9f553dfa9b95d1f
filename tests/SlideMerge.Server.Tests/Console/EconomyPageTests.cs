using System.Globalization;
using OpenQA.Selenium;
using SlideMerge.Protocol;
using SlideMerge.TestKit.Browser;

namespace SlideMerge.Server.Tests.Console;

/// <summary>
/// The console's Economy page in a real browser: its charts are drawn from the server's own rows, bucket by bucket,
/// and the date range picks the rows.
/// </summary>
public sealed class EconomyPageTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    private static readonly ClientInfo Info = WireClient.Client;
    private ConsoleBrowser B => fixture.Browser;

    private static double[] Bars(IWebElement chart, string series) =>
        [.. chart.FindElements(By.CssSelector($"rect.bar[data-series='{series}']"))
            .Select(b => double.Parse(b.GetAttribute("data-value")!, CultureInfo.InvariantCulture))];

    [Fact]
    public async Task TheChartsCountEachHoursVideosCreditsAndRefusalsAndTheRangePicksTheDays()
    {
        await using var t = await TestServer.StartAsync(s => s.Rewards.MinUnits = s.Rewards.MaxUnits = 400);
        using var p = await t.PlayerAsync("860000000009101");
        // 10:15 on the 7th: two paid videos. 12:15: a double long past their window, refused, and one more paid video.
        // 14:15: two more doubles with no first reward in their window. The next day: one more, at 10:15.
        for (var i = 0; i < 2; i++)
        {
            var (id, _) = await p.WatchVideoAsync();
            await p.OkAsync("cash/give/reward", new C_Reward(Info) { id = id });
        }
        t.Clock.Advance(TimeSpan.FromHours(2));
        var (lonely, _) = await p.WatchVideoAsync("lianjihongbao", 11001);
        Assert.Equal(22006, (await p.PostAsync("cash/give/reward", new C_Reward(Info) { id = lonely })).Errcode);
        var (third, _) = await p.WatchVideoAsync();
        await p.OkAsync("cash/give/reward", new C_Reward(Info) { id = third });
        t.Clock.Advance(TimeSpan.FromHours(2));
        await RefusedDoubleAsync();
        await RefusedDoubleAsync();
        // The next day, one more paid video: outside a range that ends on the 7th.
        t.Clock.Advance(TimeSpan.FromHours(20));
        var (nextDay, _) = await p.WatchVideoAsync();
        await p.OkAsync("cash/give/reward", new C_Reward(Info) { id = nextDay });
        t.Clock.Advance(TimeSpan.FromHours(1));
        await RefusedDoubleAsync();

        async Task RefusedDoubleAsync()
        {
            var (id, _) = await p.WatchVideoAsync("lianjihongbao", 11001);
            Assert.Equal(22006, (await p.PostAsync("cash/give/reward", new C_Reward(Info) { id = id })).Errcode);
        }

        B.Open(t.BaseUrl + "admin/console/economy?from=2026-03-07&to=2026-03-07&by=hour");
        B.SignIn(t.Server.AdminToken);
        var credits = B.WaitFor("#chart-credits");
        var hourly = Bars(credits, "credited");
        Assert.Equal(24, hourly.Length);
        Assert.Equal(800, hourly[10]);
        Assert.Equal(400, hourly[12]);
        Assert.Equal(1200, hourly.Sum());
        var videos = B.WaitFor("#chart-videos");
        Assert.Equal((2, 2), (Bars(videos, "shown")[10], Bars(videos, "paid")[10]));
        // The double was shown and not paid.
        Assert.Equal((2, 1), (Bars(videos, "shown")[12], Bars(videos, "paid")[12]));
        // The refusals of the day by the hour they came in, under their rule; the next day's is not in the range.
        var refusedHourly = Bars(B.WaitFor("#chart-refusals-time"), "combo");
        Assert.Equal(24, refusedHourly.Length);
        Assert.Equal((1, 2, 3), (refusedHourly[12], refusedHourly[14], refusedHourly.Sum()));
        Assert.Equal([3.0], Bars(B.WaitFor("#chart-refusals"), "refusals"));
        B.WaitForText("#economy-refusals", "combo");
        B.WaitForText("#economy-totals", "1,200");
        B.Screenshot("server-console-economy");

        // Both days, by the day: the form's own fields pick them.
        var form = B.WaitFor("#economy-range");
        var to = form.FindElement(By.Name("to"));
        B.Script("arguments[0].value = '2026-03-08'; arguments[1].value = 'day';", to, form.FindElement(By.Name("by")));
        form.Submit();
        B.WaitFor("#chart-credits", c => Bars(c, "credited").Length == 2);
        Assert.Equal([1200.0, 400.0], Bars(B.WaitFor("#chart-credits"), "credited"));
        Assert.Equal([1200.0, 400.0], Bars(B.WaitFor("#chart-per-player"), "per player"));
        Assert.Equal([3.0, 1.0], Bars(B.WaitFor("#chart-refusals-time"), "combo"));
        Assert.Equal([4.0], Bars(B.WaitFor("#chart-refusals"), "refusals"));
    }
}
