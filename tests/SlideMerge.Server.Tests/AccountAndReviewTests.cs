/*
 * Drives a real test server through a wire client to check two guards: the limit on new guest
 * accounts and the operator review of withdrawals. Each test starts its own server whose clock the
 * test moves by hand, so hour windows pass without waiting. The theories take their cases from
 * records that carry a settings change, the steps to run first and the expected outcome. The
 * review tests share helpers that loosen the wallet rules, place one withdrawal and read back its
 * row, its shown status and its ledger lines. Amounts are given in yuan and purses hold units,
 * 10000 to the yuan, so 50 yuan is 500000.
 */
using System.Globalization;
using System.Net;
using SlideMerge.Protocol;
using SlideMerge.Server.Settings;
using SlideMerge.Server.Storage;
using SlideMerge.Server.Tests.Console;

namespace SlideMerge.Server.Tests;

/// <summary>
/// New accounts per device and per address, players per QQ number, and the withdrawals that wait for an operator:
/// who approves or rejects them, once, with the money and the ledger right after either.
/// </summary>
public sealed class AccountAndReviewTests
{
    private static readonly ClientInfo Info = WireClient.Client;

    /// <summary>
    /// The IMEI, MAC and OAID together decide what a case tests. Cases that vary only the MAC get
    /// separate accounts on one IMEI, while repeating both values is a login to a known account.
    /// The address case keeps the default MAC and varies the IMEI, and still expects the address
    /// refusal 10004, not 10003.
    /// </summary>
    private static C_GuestLogin Device(string imei, string mac = "02:00:00:00:00:01", string oaid = "")
    {
        var m = WireClient.Guest(imei);
        (m.mac, m.oaid) = (mac, oaid);
        return m;
    }

    /// <summary>A sequence of guest logins from one client; the last one's errcode is the case's.</summary>
    public sealed record LoginCase(string Name, Action<ServerSettings>? Settings, C_GuestLogin[] Before, TimeSpan Wait, C_GuestLogin Last, int Code)
    {
        /// <summary>
        /// xUnit shows this as the argument in the test's display name; without it the record would
        /// print its whole contents.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// With the default settings three accounts pass on one device and the fourth gets 10003. The
    /// OAID case changes both IMEI and MAC every time, so only the shared OAID can link the four
    /// logins. The hour case waits 3601 s and the test adds one more, which puts all three earlier
    /// accounts outside the window.
    /// </summary>
    public static TheoryData<LoginCase> Logins() =>
    [
        new("honest: three accounts on one phone", null,
            [Device("861000000000001", "02:00:00:00:01:01"), Device("861000000000001", "02:00:00:00:01:02")], TimeSpan.Zero,
            Device("861000000000001", "02:00:00:00:01:03"), 0),
        new("a fourth account with one IMEI in the hour", null,
            [Device("861000000000002", "a"), Device("861000000000002", "b"), Device("861000000000002", "c")], TimeSpan.Zero,
            Device("861000000000002", "d"), 10003),
        new("honest: a known device logs in again past the limit", null,
            [Device("861000000000003", "a"), Device("861000000000003", "b"), Device("861000000000003", "c")], TimeSpan.Zero,
            Device("861000000000003", "a"), 0),
        new("a fourth account with one OAID", null,
            [Device("", "", "oaid-1"), Device("861000000000004", "x", "oaid-1"), Device("861000000000005", "y", "oaid-1")], TimeSpan.Zero,
            Device("861000000000006", "z", "oaid-1"), 10003),
        new("honest: the fourth an hour later", null,
            [Device("861000000000007", "a"), Device("861000000000007", "b"), Device("861000000000007", "c")], TimeSpan.FromSeconds(3601),
            Device("861000000000007", "d"), 0),
        new("the fourth new device from one address", s => s.Rules.Accounts.NewGuestsPerAddress = 3,
            [Device("861000000000011"), Device("861000000000012"), Device("861000000000013")], TimeSpan.Zero,
            Device("861000000000014"), 10004),
        new("switched off: ten accounts on one phone", s => s.Rules.Accounts.Enabled = false,
            [.. Enumerable.Range(0, 9).Select(i => Device("861000000000021", "m" + i))], TimeSpan.Zero,
            Device("861000000000021", "m9"), 0),
    ];

    [Theory]
    [MemberData(nameof(Logins))]
    public async Task NewGuestAccountsAreLimitedPerDeviceAndPerAddress(LoginCase c)
    {
        await using var t = await TestServer.StartAsync(c.Settings);
        using var client = t.Client();
        // Each earlier login must succeed, otherwise a refusal of the last one would prove nothing
        // about where the limit lies.
        foreach (var login in c.Before) Assert.Equal(0, (await client.PostAsync("auth/guestlogin", login)).Errcode);
        t.Clock.Advance(c.Wait + TimeSpan.FromSeconds(1));
        // Counted after the earlier logins and before the last, so the later comparison isolates
        // what the last login did.
        var players = (await t.Server.Store.TableCountsAsync())["players"];
        var reply = await client.PostAsync("auth/guestlogin", c.Last);
        Assert.Equal(c.Code, reply.Errcode);
        // An accepted login has no refusal to examine; the rest checks the message, the player
        // table and the metric.
        if (c.Code == 0) return;
        Assert.False(string.IsNullOrEmpty(reply.Errmsg));
        // A refused login leaves no player row behind.
        Assert.Equal(players, (await t.Server.Store.TableCountsAsync())["players"]);
        using var http = new HttpClient { BaseAddress = new Uri(t.BaseUrl) };
        var rule = c.Code == 10003 ? "device_accounts" : "address_accounts";
        // Exactly one refusal is counted, under the label of the rule that refused. The earlier
        // logins all passed, so they must have added nothing to it.
        Assert.Equal(1, OperatorEndpointTests.Sample(await http.GetStringAsync("metrics"), "slidemerge_rule_refusals_total", ("rule", rule)));
    }

    /// <summary>
    /// Loosens the wallet rules so that these tests can ask for 1, 10 or 50 yuan without a bound QQ
    /// number. The flagged QQ case depends on this: its player ends with no QQ, yet its withdrawal
    /// must be accepted and held. Settings of the review itself are left to each case.
    /// </summary>
    private static void Review(ServerSettings s)
    {
        s.Pay.WalletNeedsQq = false;
        foreach (var e in s.Pay.Wallet) (e.Limit, e.DayAdCount) = (-1, 0);
    }

    /// <summary>
    /// Watches a wallet video first, then asks for the money, and moves the server's clock 20 s on
    /// after the answer. The reply is returned unchecked, so the caller must look at its errcode.
    /// </summary>
    private static async Task<WireReply> WithdrawAsync(TestServer t, WireClient p, string money)
    {
        await p.WatchVideoAsync("qianbaotixian");
        var reply = await p.PostAsync("pay/withdraw", new C_Withdraw(Info) { money = money, pay_type = "2", tx_type = "1", pos = 1 });
        t.Clock.Advance(TimeSpan.FromSeconds(20));
        return reply;
    }

    /// <summary>
    /// Reads the row straight from the database, newest first, and throws if the player has no
    /// withdrawal. This shows the stored status, where StatusShownAsync shows what the game
    /// displays.
    /// </summary>
    private static async Task<WithdrawalRow> OrderAsync(TestServer t, WireClient p) =>
        (await t.Server.Store.ReadRawAsync(c => SqlExtensions.QueryAsync(c, $"SELECT {WithdrawalRow.Columns} FROM withdrawals WHERE player_id = $1 ORDER BY id DESC",
            WithdrawalRow.Read, null, p.PlayerId))).First();

    /// <summary>
    /// Takes the first entry of the list, which is unambiguous only because each test here places a
    /// single withdrawal per player.
    /// </summary>
    private static async Task<string> StatusShownAsync(WireClient p) =>
        (await p.OkAsync("pay/order/list", new C_Order(Info))).As<S_Order_Data>()!.data!.result![0].status_str!;

    /// <summary>A withdrawal that pays at once or waits: the case says which, and why it waits.</summary>
    public sealed record ReviewCase(string Name, Action<ServerSettings>? Settings, Func<TestServer, WireClient, Task> Before, string Money,
        bool Waits, string? Reason)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The amount cases sit on both sides of the 20 yuan threshold: 10 pays, 50 waits. The other
    /// waiting cases use 1 yuan, well below it, so the amount cannot be what holds them. The reason
    /// must match the stored text exactly.
    /// </summary>
    public static TheoryData<ReviewCase> Reviews() =>
    [
        new("honest: 10 yuan pays at once", Review, (_, _) => Task.CompletedTask, "10", false, null),
        new("50 yuan waits: above reviewAboveYuan", Review, (_, _) => Task.CompletedTask, "50", true, "above 20 yuan"),
        new("autoApprove off: 1 yuan waits", s =>
        {
            // Called explicitly because a case has one settings action, and this one needs the
            // loosened wallet rules as well as its own change.
            Review(s);
            s.Pay.AutoApprove = false;
        }, (_, _) => Task.CompletedTask, "1", true, "autoApprove is off"),
        new("a player the QQ rule flagged waits for 1 yuan", Review, async (t, p) =>
        {
            // Three other players take the QQ number, which fills it; the player under test is
            // then the fourth.
            for (var i = 0; i < 3; i++)
            {
                using var other = await t.PlayerAsync("86300000000000" + i.ToString(CultureInfo.InvariantCulture));
                await other.OkAsync("user/bind/qq", new C_BindQQ(Info) { qq_list = "77778888" });
            }
            // The refused bind stores no QQ number but still leaves the flag that makes the later
            // withdrawal wait.
            Assert.Equal(32002, (await p.PostAsync("user/bind/qq", new C_BindQQ(Info) { qq_list = "77778888" })).Errcode);
            Assert.Null((await t.Server.Store.GetPlayerAsync(p.PlayerId))!.Qq);
        }, "1", true, "flagged: qq_players"),
        new("a player refused five times by the payout rules waits for 1 yuan", Review, async (_, p) =>
        {
            // Each round watches a new video and has its reward refused with 22006, so five
            // separate refusals add up to the flag.
            for (var i = 0; i < 5; i++)
            {
                var (id, _) = await p.WatchVideoAsync("lianjihongbao", 11001);
                Assert.Equal(22006, (await p.PostAsync("cash/give/reward", new C_Reward(Info) { id = id })).Errcode);
            }
        }, "1", true, "flagged: many_refusals"),
        new("switched off: 50 yuan pays at once", s =>
        {
            // Zero turns the amount check off; it does not mean that every amount above zero
            // waits.
            Review(s);
            s.Rules.Review.ReviewAboveYuan = 0;
        }, (_, _) => Task.CompletedTask, "50", false, null),
    ];

    [Theory]
    [MemberData(nameof(Reviews))]
    public async Task ALargeWithdrawalOrOneOfAFlaggedPlayerWaitsWithItsMoneyHeld(ReviewCase c)
    {
        await using var t = await TestServer.StartAsync(c.Settings);
        using var p = await t.PlayerAsync("860000000009001");
        await c.Before(t, p);
        // 600000 units are 60 yuan, enough for the largest case of 50. The credit comes after the
        // case's own steps, and the purse is read after it, so the comparison below covers the
        // withdrawal alone.
        await t.Server.Admin.CreditAsync(p.PlayerId, hongbao: 600000);
        var before = (await p.UserAsync()).hongbao;
        var reply = await WithdrawAsync(t, p, c.Money);
        Assert.True(reply.Errcode == 0, $"{reply.Errcode} {reply.Errmsg}");
        // Paid or held, the money has left the purse.
        Assert.Equal(before - GameStore.Units(decimal.Parse(c.Money, CultureInfo.InvariantCulture)), (await p.UserAsync()).hongbao);
        var order = await OrderAsync(t, p);
        // Row, shown status and pending list must agree: a held order is Reviewing and is the one
        // pending entry, a paid one is Paid and the list is empty.
        Assert.Equal(c.Waits ? OrderStatus.Reviewing : OrderStatus.Paid, order.Status);
        Assert.Equal(c.Waits ? "审核中" : "已到账", await StatusShownAsync(p));
        var pending = await t.Server.Store.PendingWithdrawalsAsync();
        if (c.Waits) Assert.Equal(c.Reason, Assert.Single(pending).Reason);
        else Assert.Empty(pending);
    }

    /// <summary>
    /// Starts a server with one player who has 50 of 60 yuan held for review. The caller owns the
    /// server and the client and must dispose of both. The extra settings run after Review, so they
    /// can override it.
    /// </summary>
    private static async Task<(TestServer T, WireClient P, long Order)> PendingAsync(Action<ServerSettings>? more = null)
    {
        var t = await TestServer.StartAsync(s =>
        {
            Review(s);
            more?.Invoke(s);
        });
        var p = await t.PlayerAsync("860000000009002");
        await t.Server.Admin.CreditAsync(p.PlayerId, hongbao: 600000);
        Assert.Equal(0, (await WithdrawAsync(t, p, "50")).Errcode);
        return (t, p, (await OrderAsync(t, p)).Id);
    }

    /// <summary>
    /// Leaves out the lines with reason 'admin', where the test's own credit is booked, and keeps
    /// booking order so that a withdrawal comes before its return.
    /// </summary>
    private static Task<List<(string Purse, long Delta, string Reason, string Ref)>> LedgerAsync(TestServer t, WireClient p) =>
        t.Server.Store.ReadRawAsync(c => SqlExtensions.QueryAsync(c, "SELECT purse, delta, reason, ref FROM ledger WHERE player_id = $1 AND reason <> 'admin' ORDER BY id",
            r => (r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetString(3)), null, p.PlayerId));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AnOperatorApprovesOrRejectsOnceAndARejectionGivesTheMoneyBack(bool approve)
    {
        var (t, p, order) = await PendingAsync();
        // Declared before the client, so it is disposed of after it: the client goes first, then
        // the server it talks to.
        await using var _ = t;
        using var __ = p;
        // 600000 less the held 500000: the money is gone from the purse before anyone decides.
        Assert.Equal(100000, (await p.UserAsync()).hongbao);

        Assert.Equal(HttpStatusCode.OK, await t.Server.Admin.DecideAsync(order, approve, "checked the player's videos"));
        // Approval moves nothing, since the request already took the money; rejection puts the
        // 500000 back.
        Assert.Equal(approve ? 100000 : 600000, (await p.UserAsync()).hongbao);
        Assert.Equal(approve ? OrderStatus.Paid : OrderStatus.Failed, (await OrderAsync(t, p)).Status);
        Assert.Equal(approve ? "已到账" : "已退回", await StatusShownAsync(p));
        var lines = (await LedgerAsync(t, p)).Where(l => l.Reason != "video").ToList();
        // A rejection keeps the original line and adds an opposite one under a ref of its own, so
        // the two sum to zero and the history stays readable.
        Assert.Equal(approve
            ? [("hongbao", -500000, "withdraw", $"withdrawal:{order}")]
            : [("hongbao", -500000, "withdraw", $"withdrawal:{order}"), ("hongbao", 500000, "withdraw_rejected", $"withdrawal-return:{order}")],
            lines);
        var decision = Assert.Single(await t.Server.Store.DecisionsAsync(p.PlayerId));
        Assert.Equal((order, approve ? "approve" : "reject", "admin", "checked the player's videos"),
            (decision.WithdrawalId, decision.Decision, decision.Operator, decision.Reason));
        // The decision carries the server's clock, which has not moved since the call, so the
        // times match exactly.
        Assert.Equal(t.Clock.GetUtcNow().ToUnixTimeSeconds(), decision.Created);

        // Decided is decided: neither the same nor the other decision does anything more.
        Assert.Equal(HttpStatusCode.Conflict, await t.Server.Admin.DecideAsync(order, approve, "again"));
        Assert.Equal(HttpStatusCode.Conflict, await t.Server.Admin.DecideAsync(order, !approve, "changed my mind"));
        // An unknown order answers 404, distinct from the 409 for one already decided.
        Assert.Equal(HttpStatusCode.NotFound, await t.Server.Admin.DecideAsync(order + 1000, approve, "no such"));
        Assert.Equal(approve ? 100000 : 600000, (await p.UserAsync()).hongbao);
        Assert.Single(await t.Server.Store.DecisionsAsync(p.PlayerId));
        Assert.Empty(await t.Server.Store.PendingWithdrawalsAsync());
    }

    [Fact]
    public async Task OperatorsPressingAtOnceTakeOneDecisionAndTheMoneyMovesOnce()
    {
        var (t, p, order) = await PendingAsync();
        await using var _ = t;
        using var __ = p;
        // Twelve calls run together, even ones approving and odd ones rejecting. One must get OK
        // and the other eleven Conflict, whichever arrives first.
        var presses = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => t.Server.Admin.DecideAsync(order, i % 2 == 0, "press " + i)));
        Assert.Single(presses, s => s == HttpStatusCode.OK);
        Assert.All(presses.Where(s => s != HttpStatusCode.OK), s => Assert.Equal(HttpStatusCode.Conflict, s));
        var decision = Assert.Single(await t.Server.Store.DecisionsAsync(p.PlayerId));
        var user = await p.UserAsync();
        // The winner is not known beforehand, so the expected purse follows from the decision that
        // was stored.
        Assert.Equal(decision.Decision == "approve" ? 100000 : 600000, user.hongbao);
        // Sums all hongbao lines, the admin credit included: 600000 - 500000, plus 500000 if
        // rejected. A second return would show up here.
        var books = await t.Server.Store.ReadRawAsync(c => SqlExtensions.ScalarAsync<long>(c, "SELECT coalesce(SUM(delta), 0) FROM ledger WHERE player_id = $1 AND purse = 'hongbao'", null, p.PlayerId));
        Assert.Equal(user.hongbao, books);
    }

    [Fact]
    public async Task ADecisionIsKeptUnderTheNameOfTheOperatorsTokenAndNeedsAReason()
    {
        // The key in OperatorTokens is the name that is recorded; the value is what the request
        // header must carry.
        var (t, p, order) = await PendingAsync(s => s.OperatorTokens["alice"] = "alice-token-0123456789");
        await using var _ = t;
        using var __ = p;
        using var http = new HttpClient { BaseAddress = new Uri(t.BaseUrl) };
        http.DefaultRequestHeaders.Add("X-Admin-Token", "alice-token-0123456789");
        // An empty reason, a missing one, an unknown member, a number in place of text and a
        // reason of 501 characters are each refused.
        foreach (var body in new[] { """{"reason":""}""", """{}""", """{"reason":"ok","extra":1}""", """{"reason":5}""",
                     "{\"reason\":\"" + new string('x', 501) + "\"}" })
        {
            using var refused = await http.PostAsync($"admin/withdrawals/{order}/reject", new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        }
        // None of the refused bodies decided anything, so the order is still open for the valid
        // call that follows.
        Assert.Empty(await t.Server.Store.DecisionsAsync());
        using var taken = await http.PostAsync($"admin/withdrawals/{order}/reject",
            new StringContent("""{"reason":"five accounts on one QQ"}""", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, taken.StatusCode);
        Assert.Equal(("alice", "five accounts on one QQ"), (Assert.Single(await t.Server.Store.DecisionsAsync()).Operator, (await t.Server.Store.DecisionsAsync())[0].Reason));
        // A token that is no operator's decides nothing.
        using var stranger = new HttpClient { BaseAddress = new Uri(t.BaseUrl) };
        // The operator's token without its last character, so a match on the beginning alone would
        // be caught.
        stranger.DefaultRequestHeaders.Add("X-Admin-Token", "alice-token-012345678");
        using var nobody = await stranger.PostAsync($"admin/withdrawals/{order}/approve",
            new StringContent("""{"reason":"x"}""", System.Text.Encoding.UTF8, "application/json"));
        // The order is already decided, yet the answer is 401 and not 409: the token is judged
        // before the order.
        Assert.Equal(HttpStatusCode.Unauthorized, nobody.StatusCode);
    }
}
