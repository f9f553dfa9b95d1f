/*
 * Starts a real test server in each test and talks to it over HTTP, then judges it by status
 * codes, bodies and scraped text. Metrics are read back through Sample, which picks lines apart
 * with two generated patterns, and player searches through a third pattern that takes ids from the
 * table rows. ExecAsync drops tables underneath a running server to provoke failures. Since each
 * test has its own server, exact counts can be asserted, provided that the test makes its requests
 * before it scrapes.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using SlideMerge.Protocol;

namespace SlideMerge.Server.Tests.Console;

/// <summary>Health, metrics and the console's views over plain HTTP, on whichever backend the suite runs on.</summary>
public sealed partial class OperatorEndpointTests
{
    private static readonly ClientInfo Info = WireClient.Client;

    private static HttpClient Http(TestServer t, bool withToken = false)
    {
        var http = new HttpClient { BaseAddress = new Uri(t.BaseUrl) };
        // Set as a default header, so each request of this client carries the token; a client made
        // without it stands for an anonymous caller.
        if (withToken) http.DefaultRequestHeaders.Add("X-Admin-Token", t.Server.AdminToken);
        return http;
    }

    /// <summary>The value of the Prometheus sample of <paramref name="metric"/> whose labels include all of <paramref name="labels"/>; 0 when none.</summary>
    internal static double Sample(string scrape, string metric, params (string Name, string Value)[] labels)
    {
        // Matching samples are summed, so labels left out of the query are totalled over: asking
        // for reason "admin" alone adds up its purses and directions. With no labels given, the
        // whole metric is summed.
        var total = 0.0;
        foreach (var line in scrape.Split('\n'))
        {
            var m = SampleLine().Match(line);
            // Comment lines and samples without a label block do not match the pattern and are
            // skipped.
            if (!m.Success || m.Groups[1].Value != metric) continue;
            var found = LabelPair().Matches(m.Groups[2].Value).ToDictionary(l => l.Groups[1].Value, l => l.Groups[2].Value);
            if (labels.All(l => found.TryGetValue(l.Name, out var v) && v == l.Value))
                total += double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        }
        return total;
    }

    /// <summary>
    /// Groups are name, label block and value: from a{path="x",status="200"} 2 they are a,
    /// path="x",status="200" and 2. The greedy middle runs to the last closing brace followed by a
    /// space, so a brace inside a label value does not cut it short.
    /// </summary>
    [GeneratedRegex(@"^([a-zA-Z_:][a-zA-Z0-9_:]*)\{(.*)\} (\S+)")]
    private static partial Regex SampleLine();

    /// <summary>
    /// A backslash takes the next character with it, so an escaped quote does not end the value.
    /// The captured text keeps its escapes.
    /// </summary>
    [GeneratedRegex("([a-zA-Z_][a-zA-Z0-9_]*)=\"((?:[^\"\\\\]|\\\\.)*)\"")]
    private static partial Regex LabelPair();

    /// <summary>Breaks the server's database on purpose, on either backend.</summary>
    private static async Task ExecAsync(TestServer t, string sql)
    {
        await using var c = await t.Server.Store.Db.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    [Fact]
    public async Task HealthSaysTheDatabaseAnswersWithoutTheToken()
    {
        await using var t = await TestServer.StartAsync();
        using var http = Http(t);
        using var response = await http.GetAsync("healthz");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The whole body is compared, so adding a field to the health answer breaks this test.
        Assert.Equal($$"""{"status":"ok","database":"{{TestDatabase.Backend}}"}""", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task HealthAnswers503WhenTheDatabaseLostItsTables()
    {
        await using var t = await TestServer.StartAsync();
        // PostgreSQL refuses to drop a table that other objects depend on unless told to cascade.
        await ExecAsync(t, TestDatabase.OnPostgres ? "DROP TABLE players CASCADE" : "DROP TABLE players");
        using var http = Http(t);
        using var response = await http.GetAsync("healthz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        Assert.Contains("\"status\":\"unavailable\"", body);
        // This answer is given without a token, so connection details must stay out of it; the
        // failure is looked for in the log instead.
        Assert.DoesNotContain("Password", body, StringComparison.OrdinalIgnoreCase);
        Assert.Contains(t.Log.Lines, l => l.Contains("Health check", StringComparison.Ordinal));
    }

    [Fact]
    public async Task MetricsCountRequestsByAnswerFailuresAndCommittedMoneyMovesOfThisServerOnly()
    {
        // Equal bounds pin the reward to 377 units, which lets the money total be asserted
        // exactly.
        await using var t = await TestServer.StartAsync(s => s.Rewards.MinUnits = s.Rewards.MaxUnits = 377);
        await using var quiet = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000911");
        var (showing, _) = await p.WatchVideoAsync();
        await p.OkAsync("cash/give/reward", new C_Reward(Info) { id = showing });
        // The same showing is claimed a second time: it answers without an error but must not pay
        // again.
        await p.OkAsync("cash/give/reward", new C_Reward(Info) { id = showing });
        Assert.Equal(20002, (await p.PostAsync("cash/give/reward", new C_Reward(Info) { id = showing + 1000 })).Errcode);
        // The random path must be counted under the label "unknown"; otherwise each invented path
        // would add a series of its own.
        await p.PostAsync("no/such/path" + Guid.NewGuid().ToString("N"), new C_Check(Info));
        await t.Server.Admin.QueueAsync(new Wire.QueuedReply { Path = "cash/check", HttpStatus = 500 });
        using (var outage = await p.PostRawAsync("cash/check", WireClient.Form(p.Param(new C_Check(Info), "cash/check"))))
            Assert.Equal(HttpStatusCode.InternalServerError, outage.StatusCode);
        // A credit whose second half is refused rolls back as a whole: nothing of it may be counted.
        await t.Server.Admin.CreditAsync(p.PlayerId, hongbao: 50);
        using (var admin = Http(t, withToken: true))
        using (var refused = await admin.PostAsync($"admin/players/{p.PlayerId}/credit",
                   new StringContent("""{"hongbao":100,"balance":-1}""", System.Text.Encoding.UTF8, "application/json")))
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        // An endpoint that fails inside: its table is gone.
        await ExecAsync(t, "DROP TABLE qq_binds");
        // The failure inside the endpoint still reaches the client as an error code in a normal
        // reply, so the errors counter is what sets it apart.
        Assert.Equal(50000, (await p.PostAsync("user/bind/qq", new C_BindQQ(Info) { qq_list = "123456789" })).Errcode);

        using var http = Http(t);
        // A request is counted just after its answer is written, so the client can hold the answer to the
        // last one a moment before the counter moves: scrape until it has (a few seconds at most).
        var scrape = await http.GetStringAsync("metrics");
        // The wait is on the last request made. If the counter never moves, the loop gives up
        // after 50 tries of 100 ms and the assertion on the same sample below fails.
        for (var tries = 0; tries < 50 && Sample(scrape, "slidemerge_errors_total", ("path", "user/bind/qq"), ("kind", "endpoint")) == 0; tries++)
        {
            await Task.Delay(100);
            scrape = await http.GetStringAsync("metrics");
        }
        // Both claims of the one showing count here, while the money counters below show a single
        // move of 377.
        Assert.Equal(2, Sample(scrape, "slidemerge_requests_total", ("path", "cash/give/reward"), ("errcode", "0"), ("status", "200")));
        Assert.Equal(1, Sample(scrape, "slidemerge_requests_total", ("path", "cash/give/reward"), ("errcode", "20002")));
        Assert.Equal(1, Sample(scrape, "slidemerge_requests_total", ("path", "unknown"), ("errcode", "40404"), ("status", "404")));
        // The scripted reply carries no error code, so its label is "none".
        Assert.Equal(1, Sample(scrape, "slidemerge_requests_total", ("path", "cash/check"), ("errcode", "none"), ("status", "500")));
        Assert.Equal(1, Sample(scrape, "slidemerge_errors_total", ("path", "user/bind/qq"), ("kind", "endpoint")));
        // The scripted 500 was an outage on purpose, not a failure.
        Assert.Equal(0, Sample(scrape, "slidemerge_errors_total", ("path", "cash/check")));
        Assert.Equal(1, Sample(scrape, "slidemerge_money_moves_total", ("purse", "hongbao"), ("reason", "video"), ("direction", "credit")));
        Assert.Equal(377, Sample(scrape, "slidemerge_money_units_total", ("purse", "hongbao"), ("reason", "video"), ("direction", "credit")));
        Assert.Equal(1, Sample(scrape, "slidemerge_money_moves_total", ("reason", "admin")));
        // Only the first credit's 50 remains; had the refused one leaked its first half, this
        // would be 150.
        Assert.Equal(50, Sample(scrape, "slidemerge_money_units_total", ("reason", "admin")));

        using var other = Http(quiet);
        var quietScrape = await other.GetStringAsync("metrics");
        // The quiet server shares the process with the busy one, so zeros here show that counters
        // belong to a server and not to the process.
        Assert.Equal(0, Sample(quietScrape, "slidemerge_requests_total"));
        Assert.Equal(0, Sample(quietScrape, "slidemerge_money_moves_total"));
    }

    /// <summary>
    /// In an SQL LIKE pattern % and _ are wildcards. Unescaped, "50%_off" would also match the
    /// other player's "500 off" (% takes the 0, _ the space), and "5_%" would match both channels.
    /// "0%_O" shows that the search ignores case and matches inside the text.
    /// </summary>
    public static TheoryData<string, bool> Searches => new()
    {
        // search text, whether it finds the player whose channel is "50%_off" (and only it)
        { "50%_off", true },
        { "50%", true },
        { "0%_O", true },
        { "5_%", false },
        { "qq:", false },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public async Task ThePlayerSearchTakesItsTextLiterally(string search, bool findsIt)
    {
        await using var t = await TestServer.StartAsync();
        using var target = t.Client();
        var guest = WireClient.Guest("860000000000921");
        guest.channel = "50%_off";
        var login = (await target.OkAsync("auth/guestlogin", guest)).As<S_LoginData>()!;
        using var bystander = t.Client();
        var plain = WireClient.Guest("860000000000922");
        plain.channel = "500 off";
        await bystander.OkAsync("auth/guestlogin", plain);

        using var http = Http(t, withToken: true);
        // Escaping sends "50%" as "50%25"; a raw percent sign would be read as the start of an
        // escape sequence.
        var html = await http.GetStringAsync("admin/console/view/players?q=" + Uri.EscapeDataString(search));
        var shown = PlayerRow().Matches(html).Select(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        // The full list is compared, so the bystander showing up fails the test as surely as the
        // target missing.
        Assert.Equal(findsIt ? [login.user!.id] : [], shown);
    }

    [Fact]
    public async Task PlayersAreFoundByIdAndQqNumberAndEveryViewWantsTheToken()
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000923");
        using var q = await t.PlayerAsync("860000000000924");
        await q.OkAsync("user/bind/qq", new C_BindQQ(Info) { qq_list = "55667788" });

        using var http = Http(t, withToken: true);
        // One search box serves both kinds of number: the first search is a player's own id, the
        // second the QQ number bound to the other player.
        foreach (var (search, id) in new[] { (p.PlayerId.ToString(CultureInfo.InvariantCulture), p.PlayerId), ("55667788", q.PlayerId) })
        {
            var html = await http.GetStringAsync("admin/console/view/players?q=" + search);
            Assert.Equal([id], PlayerRow().Matches(html).Select(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)));
        }
        using (var missing = await http.GetAsync("admin/console/view/players/999999"))
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);

        using var anonymous = Http(t);
        // Even "anything" expects 401, so the token is asked for before the view's name matters
        // and the status tells an anonymous caller nothing about which views exist.
        foreach (var view in new[] { "players", $"players/{p.PlayerId}", "queue", "anything" })
        {
            using var response = await anonymous.GetAsync("admin/console/view/" + view);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.DoesNotContain(p.PlayerId.ToString(CultureInfo.InvariantCulture), await response.Content.ReadAsStringAsync());
        }
        // The page itself holds no data and comes without the token, under a policy that runs only the console's own script.
        using var page = await anonymous.GetAsync("admin/console/players/" + p.PlayerId);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("script-src 'self'", page.Headers.GetValues("Content-Security-Policy").Single());
        // The nickname is read from the store, so the check uses the player's real data and not a
        // guess at it.
        Assert.DoesNotContain((await t.Server.Store.GetPlayerAsync(p.PlayerId))!.Nickname, await page.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Tied to the attribute that the players view puts on each row. The searches that expect a
    /// player are what prove it still fits the markup, since an empty result alone would not.
    /// </summary>
    [GeneratedRegex("<tr data-player=\"(\\d+)\"")]
    private static partial Regex PlayerRow();
}
