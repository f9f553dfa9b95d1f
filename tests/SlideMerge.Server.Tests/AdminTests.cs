/*
 * Exercises the admin API through a test server: access by token, scripted replies, credits,
 * player state and reset. A queued reply is matched to a path, and optionally to one player, and
 * is used up by the requests it answers, after which the path works normally. The tests therefore
 * queue first, send the game request next, and then check both the scripted answer and that the
 * purse or table stayed untouched. Each test has its own server, so scripts, players and clock
 * changes do not carry over. Delays and risk rules are driven by the server's manual clock and
 * settings.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using SlideMerge.Protocol;
using SlideMerge.Server.Wire;

namespace SlideMerge.Server.Tests;

public sealed class AdminTests
{
    private static readonly ClientInfo Info = WireClient.Client;

    /// <summary>
    /// The three cases are no header, an empty header and a wrong value; all must give 401.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("wrong")]
    public async Task TheAdminApiWantsItsToken(string? token)
    {
        await using var t = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(t.BaseUrl) };
        using var request = new HttpRequestMessage(HttpMethod.Post, "admin/reset");
        // Null leaves the header out entirely, which differs from sending it empty.
        if (token is not null) request.Headers.Add("X-Admin-Token", token);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        // A refused call must not put the real token in the log either.
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains(t.Server.AdminToken, StringComparison.Ordinal));
    }

    [Fact]
    public async Task AQueuedDeviceCheckAnswersTheNextRequestsThenThePathWorksAgain()
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000501");
        // Count 2 makes one entry answer two requests, so the third is the first to reach the real
        // handler.
        await t.Server.Admin.QueueAsync(new QueuedReply { Path = "cash/key", Count = 2, Errcode = 60001, Check = ["root", "vpn"], Api = "/cash/key" });

        for (var i = 0; i < 2; i++)
        {
            var risk = await p.PostAsync("cash/key", new C_key(Info) { num = 5 });
            Assert.Equal(60001, risk.Errcode);
            var check = risk.As<S_60001>()!;
            Assert.Equal(["root", "vpn"], check.check!);
            Assert.Equal("/cash/key", check.api);
        }
        // The two scripted requests created no keys: the script replaces the handler, it does not
        // merely change its answer.
        Assert.Equal(0, (await t.Server.Store.TableCountsAsync())["ad_keys"]);
        // The report the game sends for a 60001 is accepted.
        var report = new C_60001(Info) { root = 0, vpn = 0, api = "/cash/key", sList = ["root", "vpn"] };
        Assert.Equal(0, (await p.PostAsync("user/device", report)).Errcode);
        // With the script used up, the same request is carried out and returns the five keys it
        // asked for.
        Assert.Equal(5, (await p.OkAsync("cash/key", new C_key(Info) { num = 5 })).As<List<string>>()!.Count);
    }

    /// <summary>
    /// The scripts are JSON as an operator would write it, without a path. Some carry no errmsg,
    /// which tests the message the server supplies; the last has a code of its own and free data.
    /// </summary>
    public static TheoryData<string, int> ScriptedCodes => new()
    {
        { """{"errcode":60002,"domains":[{"code":"a1","domain":"x.example"}]}""", 60002 },
        { """{"errcode":99997}""", 99997 },
        { """{"errcode":99998,"errmsg":"封号"}""", 99998 },
        { """{"errcode":99996}""", 99996 },
        { """{"errcode":12345,"errmsg":"自定义","data":{"k":1}}""", 12345 },
    };

    [Theory]
    [MemberData(nameof(ScriptedCodes))]
    public async Task AQueuedCodeComesBackWithItsMessageAndDataAndTheRequestIsNotCarriedOut(string script, int code)
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000502");
        // Goes through the JSON names of QueuedReply, so the members in the script must bind as
        // they would in a call to the admin API.
        var reply = JsonNode.Parse(script)!.Deserialize<QueuedReply>()!;
        reply.Path = "pay/withdraw";
        await t.Server.Admin.QueueAsync(reply);
        // Credit, QQ number and video prepare a withdrawal that would succeed. Without them an
        // untouched purse could come from an ordinary refusal and not from the script.
        await t.Server.Admin.CreditAsync(p.PlayerId, 5000);
        await p.OkAsync("user/bind/qq", new C_BindQQ(Info) { qq_list = "123456" });
        await p.WatchVideoAsync("qianbaotixian");

        var answer = await p.PostAsync("pay/withdraw", new C_Withdraw(Info) { money = "0.3", pay_type = "2", tx_type = "1", pos = 1 });
        Assert.Equal(code, answer.Errcode);
        // Holds for scripts without errmsg too, so the server must fill in a message; where the
        // script has one, it must come back unchanged.
        Assert.False(string.IsNullOrEmpty(answer.Errmsg));
        if (reply.Errmsg is { } message) Assert.Equal(message, answer.Errmsg);
        if (code == 60002) Assert.Equal("x.example", answer.As<List<S_60002_Item>>()!.Single().domain);
        if (code == 12345) Assert.Equal(1, answer.Data.GetProperty("k").GetInt32());
        // 0.3 yuan would have taken 3000 of the 5000 units, so an unchanged purse shows that the
        // withdrawal was not carried out.
        Assert.Equal(5000, (await p.UserAsync()).hongbao);
        // The same request now goes through, so the script was used up and the video watched
        // earlier still counts for it.
        Assert.Equal(0, (await p.PostAsync("pay/withdraw", new C_Withdraw(Info) { money = "0.3", pay_type = "2", tx_type = "1", pos = 1 })).Errcode);
    }

    [Fact]
    public async Task QueuedHttpStatusEmptyBodyDropAndDelayShapeTheTransport()
    {
        await using var t = await TestServer.StartAsync();
        using var client = t.Client();
        // Four entries for one path are used in the order queued, one per request, so the requests
        // below must keep this order.
        await t.Server.Admin.QueueAsync(
            new QueuedReply { Path = "traffic/permission", HttpStatus = 503 },
            new QueuedReply { Path = "traffic/permission", EmptyBody = true },
            new QueuedReply { Path = "traffic/permission", Drop = true },
            new QueuedReply { Path = "traffic/permission", DelayMs = 300 });
        // Built by hand because the raw calls need a ready form; the same one serves all the
        // requests in this test.
        var form = new Dictionary<string, string> { ["a"] = "1", ["c"] = "c", ["v"] = "v", ["param"] = client.Param(new C_Permission(Info), "traffic/permission") };

        using (var failed = await client.PostRawAsync("traffic/permission", form)) Assert.Equal(HttpStatusCode.ServiceUnavailable, failed.StatusCode);
        using (var empty = await client.PostRawAsync("traffic/permission", form))
        {
            Assert.Equal(HttpStatusCode.OK, empty.StatusCode);
            Assert.Equal("", await empty.Content.ReadAsStringAsync());
        }
        // A dropped request gets no answer at all, not even a status line.
        await Assert.ThrowsAsync<HttpRequestException>(async () => (await client.PostRawAsync("traffic/permission", form)).Dispose());
        // The delay runs on the server's clock: 290 ms of it and more than the delay in real time bring no
        // reply; the clock moved on, the reply comes.
        var arrived = t.Log.Count("traffic/permission");
        // Started without awaiting, since the reply cannot come until the test moves the clock
        // further down.
        var delayed = client.PostFormAsync("traffic/permission", form);
        // Real time, only to bound the wait for the request to appear in the server's log to 10 s.
        var watch = Stopwatch.StartNew();
        while (t.Log.Count("traffic/permission") == arrived && watch.ElapsedMilliseconds < 10_000) await Task.Delay(5);
        // The log line may come before the server starts its delay. Moving the clock too early
        // would let the 290 ms pass uncounted, so the server gets a moment to begin waiting.
        await Task.Delay(200);
        t.Clock.AdvanceMs(290);
        // With the pause above this makes 600 ms of real time, twice the 300 ms delay, so a reply
        // timed by the real clock would have arrived and failed the next check.
        await Task.Delay(400);
        Assert.False(delayed.IsCompleted, "a delayed reply came before its time on the server's clock");
        // Moves on in steps of 10 ms, due at 300 ms, with room up to 2000 ms on the server's clock
        // in case the delay began late.
        for (var moved = 290; !delayed.IsCompleted && moved < 2000; moved += 10)
        {
            t.Clock.AdvanceMs(10);
            // Gives the reply up to 20 ms of real time to travel before the next step.
            await Task.WhenAny(delayed, Task.Delay(20));
        }
        Assert.Equal(0, (await delayed).Errcode);
        // All four entries are used up, so the fifth request gets the plain answer.
        Assert.Equal(0, (await client.PostFormAsync("traffic/permission", form)).Errcode);
    }

    [Fact]
    public async Task AReplyQueuedForOnePlayerLeavesTheOthersAlone()
    {
        await using var t = await TestServer.StartAsync();
        using var a = await t.PlayerAsync("860000000000503");
        using var b = await t.PlayerAsync("860000000000504");
        // Player a asks first on purpose: its request must neither receive the reply meant for b
        // nor use it up.
        await t.Server.Admin.QueueAsync(new QueuedReply { Path = "user/info", PlayerId = b.PlayerId, Errcode = 99997 });
        Assert.Equal(0, (await a.PostAsync("user/info", new C_Cash(Info))).Errcode);
        Assert.Equal(99997, (await b.PostAsync("user/info", new C_Cash(Info))).Errcode);
    }

    [Fact]
    public async Task ABadScriptIsRefusedWith400()
    {
        await using var t = await TestServer.StartAsync();
        // A path with nothing to do is no script, and neither is a code without a path. The admin
        // client turns the 400 into an exception that keeps the status.
        var error = await Assert.ThrowsAsync<HttpRequestException>(() => t.Server.Admin.QueueAsync(new QueuedReply { Path = "user/info" }));
        Assert.Equal(HttpStatusCode.BadRequest, error.StatusCode);
        error = await Assert.ThrowsAsync<HttpRequestException>(() => t.Server.Admin.QueueAsync(new QueuedReply { Path = "", Errcode = 1 }));
        Assert.Equal(HttpStatusCode.BadRequest, error.StatusCode);
    }

    // Each a call the admin API must refuse with 400 and a reason naming the mistake, changing nothing.
    public static TheoryData<string, string, string, string> Refusals => new()
    {
        { "POST", "admin/queue", """{"path":"cash/nope","errcode":1}""", "\"cash/nope\" is not a path of the game server" },
        { "POST", "admin/queue", """{"path":"/user/inf","errcode":1}""", "is not a path of the game server" },
        { "POST", "admin/queue", """{"path":"user/info","errCode":60001}""", "errCode" },
        { "POST", "admin/queue", """[{"path":"user/info","errcode":1},{"path":"user/info","errcode":1,"delay":5}]""", "delay" },
        { "POST", "admin/queue", """{"path":"user/ping","errcode":60002,"domains":[{"code":"a","host":"x.example"}]}""", "host" },
        { "POST", "admin/queue", """[{"path":"user/info","errcode":1},null]""", "null" },
        { "POST", "admin/queue", """{"path":"user/info",""", "not a queued reply" },
        { "DELETE", "admin/queue?path=no/such", "", "\"no/such\" is not a path of the game server" },
        { "POST", "admin/players/{id}/credit", """{"hongbao":50,"hong_bao":50}""", "hong_bao" },
        { "POST", "admin/players/{id}/credit", """[1]""", "not a credit" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task UnknownPathsAndMembersAreRefusedWith400AndAReason(string method, string path, string body, string reason)
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000508");
        // A valid script for another path gives the queue a known length of one, so both an
        // addition and a removal by the refused call would show.
        await t.Server.Admin.QueueAsync(new QueuedReply { Path = "user/log", Errcode = 1 });
        using var http = new HttpClient { BaseAddress = new Uri(t.BaseUrl) };
        using var request = new HttpRequestMessage(new HttpMethod(method), path.Replace("{id}", p.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        request.Headers.Add("X-Admin-Token", t.Server.AdminToken);
        // The DELETE case has an empty body and is sent with no content at all.
        if (body.Length > 0) request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString();
        // The cases list only a telling part of the message, such as the name of the unknown
        // member.
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // Nothing of a refused call took effect: the earlier script is still the only one, and no money moved.
        using var queue = new HttpRequestMessage(HttpMethod.Get, "admin/queue");
        queue.Headers.Add("X-Admin-Token", t.Server.AdminToken);
        using var queued = await http.SendAsync(queue);
        // Still one entry: a list with a valid first item and a bad second one adds nothing, and
        // the refused DELETE removes nothing.
        Assert.Equal(1, JsonDocument.Parse(await queued.Content.ReadAsStringAsync()).RootElement.GetArrayLength());
        Assert.Equal(0, (await p.UserAsync()).hongbao);
    }

    [Fact]
    public async Task PlayerStateShowsTheBooksAndResetEmptiesEverything()
    {
        // Equal bounds fix the reward at 100 units, so with the credit of 50 the purse must be
        // exactly 150.
        await using var t = await TestServer.StartAsync(s => s.Rewards.MinUnits = s.Rewards.MaxUnits = 100);
        using var p = await t.PlayerAsync("860000000000505");
        var (id, _) = await p.WatchVideoAsync();
        await p.OkAsync("cash/give/reward", new C_Reward(Info) { id = id });
        await t.Server.Admin.CreditAsync(p.PlayerId, 50);

        var state = await t.Server.Admin.PlayerAsync(p.PlayerId);
        Assert.Equal(150, state.GetProperty("player").GetProperty("hongbao").GetInt64());
        // The ledger total is reported next to the purse, and the two must agree.
        Assert.Equal(150, state.GetProperty("ledger").GetProperty("hongbao").GetInt64());
        Assert.Equal(1, state.GetProperty("rewards").GetInt64());
        Assert.Equal(1, (await t.Server.Admin.PlayersAsync()).GetArrayLength());

        await t.Server.Admin.ResetAsync();
        Assert.All((await t.Server.Store.TableCountsAsync()).Values, n => Assert.Equal(0, n));
        // The player's token outlives the reset but its player does not, which the game sees as
        // 99996.
        Assert.Equal(99996, (await p.PostAsync("user/info", new C_Cash(Info))).Errcode);
        // A new player after the reset never gets the old player's id, so an old token names nobody.
        using var fresh = await t.PlayerAsync("860000000000505");
        Assert.NotEqual(p.PlayerId, fresh.PlayerId);
    }

    [Fact]
    public async Task ACreditThatWouldGoBelowZeroIsRefused()
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000506");
        // The purse is empty, so taking a single unit is already too much; the call is refused and
        // the purse stays at zero.
        var error = await Assert.ThrowsAsync<HttpRequestException>(() => t.Server.Admin.CreditAsync(p.PlayerId, -1));
        Assert.Equal(HttpStatusCode.BadRequest, error.StatusCode);
        Assert.Equal(0, (await p.UserAsync()).hongbao);
    }

    [Fact]
    public async Task TheRiskRuleAnswersEveryNthRewardRequestOfAPlayerAndTheRepeatIsPaid()
    {
        await using var t = await TestServer.StartAsync(s =>
        {
            s.Rewards.MinUnits = s.Rewards.MaxUnits = 100;
            // Every third request by a player to this path gets the device check in place of the
            // reward.
            s.Risk.Rules = [new() { Path = "cash/give/reward", Every = 3, Code = 60001, Check = ["usb"], Api = "/cash/give/reward" }];
        });
        using var p = await t.PlayerAsync("860000000000507");
        var codes = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            var (id, _) = await p.WatchVideoAsync();
            var reply = await p.PostAsync("cash/give/reward", new C_Reward(Info) { id = id });
            // Records only the first answer of each round; the repeat is checked on its own and
            // does not enter the list.
            codes.Add(reply.Errcode);
            if (reply.Errcode == 60001)
            {
                Assert.Equal(["usb"], reply.As<S_60001>()!.check!);
                t.Clock.Advance(TimeSpan.FromSeconds(1));
                // The same showing id is sent again and paid, so the device check must not have
                // used the showing up.
                Assert.Equal(0, (await p.PostAsync("cash/give/reward", new C_Reward(Info) { id = id })).Errcode);
            }
        }
        // Requests one and two pass and the third is stopped. Its repeat and the fourth round
        // pass, as neither is the next multiple of three.
        Assert.Equal([0, 0, 60001, 0], codes);
        // Four rounds at 100 each: the interrupted reward is paid once, neither lost nor doubled.
        Assert.Equal(400, (await p.UserAsync()).hongbao);
    }
}
