using SlideMerge.Protocol;
using SlideMerge.Server.Settings;

namespace SlideMerge.Server.Tests;

/// <summary>
/// A money request sent again with the same signature and time stamp (the body as it was, inside the
/// time-stamp window) is answered as the first one was and changes nothing more, on every path that moves money.
/// </summary>
public sealed class ReplayTests
{
    private static readonly ClientInfo Info = WireClient.Client;

    private static void Rules(ServerSettings s)
    {
        MoneyInvariantTests.LoadRules(s);
        s.SignIn.AdsNeeded = 1;
        foreach (var offer in s.Offers) offer.SettleAfterSeconds = 0;
    }

    /// <summary>
    /// One money path: <c>Prepare</c> readies the player and gives the request; <c>Meanwhile</c> changes the
    /// state after the first request in a way a carried-out repeat would show (more money to take, another
    /// offer to settle, a changed purse the reply would report).
    /// </summary>
    public sealed record Case(string Name, string Path, Func<TestServer, WireClient, Task<BaseModel>> Prepare,
        Func<TestServer, WireClient, Task> Meanwhile)
    {
        public override string ToString() => Name;
    }

    private static Task Credit(TestServer t, WireClient p) => t.Server.Admin.CreditAsync(p.PlayerId, 10000, 10000);

    private static readonly Case[] Cases =
    [
        new("withdrawal", "pay/withdraw",
            async (t, p) =>
            {
                await t.Server.Admin.CreditAsync(p.PlayerId, 200000);
                return new C_Withdraw(Info) { money = "0.05", pay_type = "2", tx_type = "1", pos = 1 };
            }, Credit),
        new("try-play withdrawal", "pay/withdraw",
            async (t, p) =>
            {
                await t.Server.Admin.CreditAsync(p.PlayerId, 0, 5000);
                return new C_Withdraw(Info) { money = "0.02", pay_type = "2", tx_type = "3", pos = 2 };
            }, Credit),
        new("video credit", "cash/give/reward",
            async (_, p) => new C_Reward(Info) { id = (await p.WatchVideoAsync()).Id }, Credit),
        new("wheel credit", "cash/give/reward",
            async (_, p) =>
            {
                // The spins come with a supplement video, as the wheel's exchange button plays it.
                await p.WatchVideoAsync("xingyun_supplement");
                return new C_Reward(Info) { id = (await p.WatchVideoAsync("xingyun")).Id };
            }, Credit),
        new("sign-in", "cash/give/reward",
            async (_, p) =>
            {
                await p.WatchVideoAsync();
                var sign = (await p.OkAsync("user/day/sign", new C_Sign(Info))).As<S_Sign>()!.sign!;
                return new C_Sign_In(Info) { id = (await p.WatchVideoAsync("day_sign_hb")).Id, sign_id = sign.sign_id };
            }, Credit),
        new("offer settlement", "user/balance",
            async (t, p) =>
            {
                var first = t.Server.Settings.Offers[0];
                await p.OkAsync("traffic/mission/click", new C_MissionClick(Info) { mission_id = first.Id, platform_code = first.PlatformCode });
                return new C_UserBalance(Info);
            },
            async (t, p) =>
            {
                var second = t.Server.Settings.Offers[1];
                await p.OkAsync("traffic/mission/click", new C_MissionClick(Info) { mission_id = second.Id, platform_code = second.PlatformCode });
            }),
        new("division", "cash/give/division",
            async (_, p) =>
            {
                var (id, _) = await p.WatchVideoAsync();
                return new C_Division(Info) { id = id, ad_code = "code-" + id };
            }, Credit),
    ];

    public static TheoryData<Case> MoneyPaths() => [.. Cases];

    /// <summary>Everything about the player that money requests change, as text.</summary>
    private static async Task<string> StateAsync(TestServer t, WireClient p) =>
        (await t.Server.Admin.PlayerAsync(p.PlayerId)).GetRawText() + " divisions="
        + await t.Server.Store.ScalarAsync<long>("SELECT coalesce(SUM(divisions), 0) FROM showings WHERE player_id = $1", p.PlayerId);

    [Theory]
    [MemberData(nameof(MoneyPaths))]
    public async Task ARepeatedMoneyRequestIsAnsweredAsTheFirstAndChangesNothingMore(Case c)
    {
        await using var t = await TestServer.StartAsync(Rules);
        using var p = await t.PlayerAsync("860000000000901");
        var model = await c.Prepare(t, p);
        var form = WireClient.Form(p.Param(model, c.Path));

        var first = await p.PostFormAsync(c.Path, form);
        Assert.True(first.Errcode == 0, $"{c.Name}: {first.Errcode} {first.Errmsg}");
        await c.Meanwhile(t, p);
        var before = await StateAsync(t, p);
        t.Clock.Advance(TimeSpan.FromSeconds(30));

        // Played back one after another and several at once, as a capture or a retrying client would.
        var again = await p.PostFormAsync(c.Path, form);
        var together = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => p.PostFormAsync(c.Path, form)));

        Assert.All(together.Prepend(again), r => Assert.Equal(first.Inner, r.Inner));
        Assert.Equal(before, await StateAsync(t, p));
        Assert.Contains(t.Log.Lines, l => l.Contains("Repeated " + c.Path, StringComparison.Ordinal));
    }

    [Fact]
    public async Task CopiesOfANewWithdrawalSentAtOncePayOnceAndTheNextWithdrawalOfTheSameAmountIsPaid()
    {
        await using var t = await TestServer.StartAsync(Rules);
        using var p = await t.PlayerAsync("860000000000902");
        await t.Server.Admin.CreditAsync(p.PlayerId, 2000);
        var withdraw = new C_Withdraw(Info) { money = "0.05", pay_type = "2", tx_type = "1", pos = 1 };
        var form = WireClient.Form(p.Param(withdraw, "pay/withdraw"));

        var copies = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => p.PostFormAsync("pay/withdraw", form)));
        Assert.All(copies, r => Assert.Equal((0, copies[0].Inner), (r.Errcode, r.Inner)));
        Assert.Equal(1500, (await p.UserAsync()).hongbao);
        Assert.Equal(1, (await t.Server.Store.TableCountsAsync())["withdrawals"]);

        // The player asking for the same amount again a second later is a new request, signed and stamped afresh.
        t.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1000, (await p.OkAsync("pay/withdraw", withdraw)).As<S_Withdraw>()!.user!.hongbao);
        Assert.Equal(2, (await t.Server.Store.TableCountsAsync())["withdrawals"]);
    }

    // The credit keeps its reply in the statement that pays it: the copies wait for the player's row, find the showing
    // paid, and answer with the first one's reply, which names the purse as that credit left it.
    [Fact]
    public async Task CopiesOfANewVideoCreditSentAtOncePayOnceAndAllGetTheFirstReply()
    {
        await using var t = await TestServer.StartAsync(Rules);
        using var p = await t.PlayerAsync("860000000000904");
        var id = (await p.WatchVideoAsync()).Id;
        var before = (await p.UserAsync()).hongbao;
        var form = WireClient.Form(p.Param(new C_Reward(Info) { id = id }, "cash/give/reward"));

        var copies = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => p.PostFormAsync("cash/give/reward", form)));
        Assert.All(copies, r => Assert.Equal((0, copies[0].Inner), (r.Errcode, r.Inner)));
        var reward = copies[0].As<S_Reward>()!;
        var after = (await p.UserAsync()).hongbao;
        Assert.Equal(after, reward.user!.hongbao);
        Assert.Equal(before + int.Parse(reward.reward!, System.Globalization.CultureInfo.InvariantCulture), after);
        Assert.Equal(1, await t.Server.Store.ScalarAsync<long>("SELECT COUNT(*) FROM rewards WHERE showing_id = $1", (long)id));
        Assert.Equal(after, await t.Server.Store.ScalarAsync<long>(
            "SELECT coalesce(SUM(delta), 0) FROM ledger WHERE player_id = $1 AND purse = 'hongbao'", p.PlayerId));
    }

    [Fact]
    public async Task ARefusedWithdrawalPlayedBackAfterTheMoneyArrivedIsStillRefused()
    {
        await using var t = await TestServer.StartAsync(Rules);
        using var p = await t.PlayerAsync("860000000000903");
        var form = WireClient.Form(p.Param(new C_Withdraw(Info) { money = "0.05", pay_type = "2", tx_type = "1", pos = 1 }, "pay/withdraw"));
        Assert.Equal(30005, (await p.PostFormAsync("pay/withdraw", form)).Errcode);
        await t.Server.Admin.CreditAsync(p.PlayerId, 2000);
        Assert.Equal(30005, (await p.PostFormAsync("pay/withdraw", form)).Errcode);
        Assert.Equal(2000, (await p.UserAsync()).hongbao);
        Assert.Equal(0, (await t.Server.Store.TableCountsAsync())["withdrawals"]);
    }
}
