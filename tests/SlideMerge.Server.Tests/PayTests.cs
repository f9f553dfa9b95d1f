/*
 * Tests the pay endpoints over the wire: configuration and price lists, withdrawals from both
 * purses, the order history, offer settlement and QQ binding. Each test starts its own server with
 * a manual clock, funds a player through the admin interface, sends requests and then reads the
 * purse or the table counts to see what moved. Amounts in requests are decimal text, while purses
 * hold units, 10000 to 1. Time passes only when a test or a watched video moves the clock, which
 * matters because an identical body sent twice is answered as one request.
 */
using SlideMerge.Protocol;

namespace SlideMerge.Server.Tests;

public sealed class PayTests
{
    private static readonly ClientInfo Info = WireClient.Client;

    /// <summary>
    /// Type "1" draws on the hongbao purse and type "3", in the next helper, on the try-play
    /// balance. The position is fixed, so repeating a call with the same amount needs a clock step
    /// to become a new request.
    /// </summary>
    private static C_Withdraw Wallet(string money) => new(Info) { money = money, pay_type = "2", tx_type = "1", pos = 1 };
    private static C_Withdraw TryPlay(string money) => new(Info) { money = money, pay_type = "2", tx_type = "3", pos = 2 };

    /// <summary>
    /// Type 1 lists the wallet's entries and type 2 the try-play ones; another type is refused with
    /// 30007.
    /// </summary>
    private static async Task<List<S_MoneyList_Data_Data>> ListAsync(WireClient p, int type) =>
        (await p.OkAsync("pay/money/list", new C_MoneyList(Info) { money_type = type })).As<List<S_MoneyList_Data_Data>>()!;

    [Fact]
    public async Task PayConfigAndListsComeFromTheSettingsWithTheNewPlayerEntry()
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000301");
        var config = (await p.OkAsync("pay/config", new C_Cash(Info))).As<S_Cash_Config>()!;
        Assert.Equal((15, true), (config.withdraw_interval, config.withdraw_need_ad));

        var wallet = await ListAsync(p, 1);
        Assert.True(wallet.Count > 1);
        // The forced first withdrawal looks for exactly one entry of 0.3 with limit 1 and no other entry of limit 1.
        var newPlayer = Assert.Single(wallet, e => e.limit == 1);
        Assert.Equal(0.3f, newPlayer.price);
        Assert.All(wallet, e => Assert.Equal(1, e.money_type));
        Assert.Contains(wallet, e => e.price > 0.3f);
        Assert.All(await ListAsync(p, 2), e => Assert.Equal(2, e.money_type));
        Assert.NotEmpty(await ListAsync(p, 2));
        Assert.Equal(30007, (await p.PostAsync("pay/money/list", new C_MoneyList(Info) { money_type = 3 })).Errcode);
    }

    /// <summary>
    /// Traces one limited entry through its life: refused without a QQ number, paid once, then gone
    /// from the list and refused again.
    /// </summary>
    [Fact]
    public async Task TheWalletWithdrawalWaitsForAQqNumberThenTakesTheMoneyAndUsesUpItsEntry()
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000302");
        await t.Server.Admin.CreditAsync(p.PlayerId, hongbao: 3500);

        // The refusal for the missing QQ number must leave the purse at 3500.
        Assert.Equal(60003, (await p.PostAsync("pay/withdraw", Wallet("0.3"))).Errcode);
        Assert.Equal(3500, (await p.UserAsync()).hongbao);
        await p.OkAsync("user/bind/qq", new C_BindQQ(Info) { qq_list = "123456789" });
        // Each try below is a new request a second after the last (one body sent twice would be answered once).
        t.Clock.Advance(TimeSpan.FromSeconds(1));
        // The withdrawal video the pay configuration asks for.
        await p.WatchVideoAsync("qianbaotixian");

        var done = (await p.OkAsync("pay/withdraw", Wallet("0.3"))).As<S_Withdraw>()!;
        // The price 0.3 is 3000 units, so 3500 leaves 500.
        Assert.Equal(500, done.user!.hongbao);
        Assert.DoesNotContain(await ListAsync(p, 1), e => e.price == 0.3f);
        await t.Server.Admin.CreditAsync(p.PlayerId, hongbao: 10000);
        t.Clock.Advance(TimeSpan.FromSeconds(1));
        // The purse now holds 10500, enough for another 0.3, so 30003 can only come from the
        // entry's used-up limit.
        Assert.Equal(30003, (await p.PostAsync("pay/withdraw", Wallet("0.3"))).Errcode);
        Assert.Equal(10500, (await p.UserAsync()).hongbao);
    }

    [Fact]
    public async Task TheTryPlayWithdrawalAnswers70001UntilAQqNumberIsBound()
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000303");
        await t.Server.Admin.CreditAsync(p.PlayerId, hongbao: 0, balance: 6000);
        // The try-play purse has its own code for a missing QQ number; the wallet answers 60003 in
        // the same situation.
        Assert.Equal(70001, (await p.PostAsync("pay/withdraw", TryPlay("0.5"))).Errcode);
        await p.OkAsync("user/bind/qq", new C_BindQQ(Info) { qq_list = "10000" });
        t.Clock.Advance(TimeSpan.FromSeconds(1));
        // Point 1019 is the withdrawal video of the try-play purse.
        await p.WatchVideoAsync("qianbaotixian", 1019);
        // The price 0.5 is 5000 units, so 6000 leaves 1000.
        Assert.Equal(1000, (await p.OkAsync("pay/withdraw", TryPlay("0.5"))).As<S_Withdraw>()!.user!.balance);
        var list = await ListAsync(p, 2);
        Assert.Equal(1, list.Single(e => e.price == 0.5f).limit);
    }

    /// <summary>
    /// Money must be plain ASCII digits with digits on both sides of the point: signs, spaces,
    /// exponents, commas and non-Latin digits give 30002. An unknown purse gives 30001 and a bad
    /// pay type 30006. The purse holds only 2000 units, yet 5 and 50 answer 30004 and not 30005, so
    /// the demand for videos is checked before the balance.
    /// </summary>
    [Theory]
    [InlineData("1", "0.31", "2", 30002)]
    [InlineData("1", "abc", "2", 30002)]
    [InlineData("1", "0.3'; DROP TABLE players;--", "2", 30002)]
    [InlineData("1", "-0.3", "2", 30002)]
    [InlineData("1", "0.3\u0000", "2", 30002)]
    [InlineData("1", " 0.3", "2", 30002)]
    [InlineData("1", "0.3 ", "2", 30002)]
    [InlineData("1", "+0.3", "2", 30002)]
    [InlineData("1", ".3", "2", 30002)]
    [InlineData("1", "5.", "2", 30002)]
    [InlineData("1", "0,3", "2", 30002)]
    [InlineData("1", "3e-1", "2", 30002)]
    [InlineData("1", "\u0660.\u0663", "2", 30002)]
    [InlineData("1", "0.3\n", "2", 30002)]
    [InlineData("1", "", "2", 30002)]
    [InlineData("2", "0.3", "2", 30001)]
    [InlineData("1", "0.3", "2; DELETE FROM withdrawals", 30006)]
    [InlineData("1", "0.3", "", 30006)]
    [InlineData("1", "5", "2", 30004)]
    [InlineData("1", "50", "2", 30004)]
    public async Task AWithdrawalThatDoesNotFitTheRulesIsRefusedAndMovesNothing(string txType, string money, string payType, int code)
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000304");
        await p.OkAsync("user/bind/qq", new C_BindQQ(Info) { qq_list = "123456" });
        await t.Server.Admin.CreditAsync(p.PlayerId, hongbao: 2000);
        var reply = await p.PostAsync("pay/withdraw", new C_Withdraw(Info) { money = money, pay_type = payType, tx_type = txType, pos = 1 });
        Assert.Equal(code, reply.Errcode);
        Assert.Equal(2000, (await p.UserAsync()).hongbao);
        // Neither the purse nor the withdrawals table may show a trace of the refused request.
        Assert.Equal(0, (await t.Server.Store.TableCountsAsync())["withdrawals"]);
    }

    /// <summary>
    /// Walks one entry through its two hurdles in the order the server checks them, first the day's
    /// videos and then the balance.
    /// </summary>
    [Fact]
    public async Task AWithdrawalBeyondTheBalanceIsRefusedAndOneWithItsVideosGoesThrough()
    {
        await using var t = await TestServer.StartAsync(s => s.Pay.Wallet.Single(e => e.Price == 1m).DayAdCount = 2);
        using var p = await t.PlayerAsync("860000000000305");
        await p.OkAsync("user/bind/qq", new C_BindQQ(Info) { qq_list = "123456" });
        await t.Server.Admin.CreditAsync(p.PlayerId, hongbao: 9999);
        var needs = await p.PostAsync("pay/withdraw", Wallet("1"));
        Assert.Equal(30004, needs.Errcode);
        // The message has to name the number of videos the entry asks for, here 2.
        Assert.Contains("2", needs.Errmsg);
        await p.WatchVideoAsync("tili");
        // This second video completes the count of two and is also the withdrawal video that the
        // pay rules demand.
        await p.WatchVideoAsync("qianbaotixian");
        t.Clock.Advance(TimeSpan.FromSeconds(1));
        // The price is 10000 units and the purse holds 9999, so a single missing unit is enough
        // for a refusal.
        Assert.Equal(30005, (await p.PostAsync("pay/withdraw", Wallet("1"))).Errcode);
        await t.Server.Admin.CreditAsync(p.PlayerId, hongbao: 1);
        t.Clock.Advance(TimeSpan.FromSeconds(1));
        // No further video was watched, so the refused attempt above cannot have used up the
        // withdrawal video.
        Assert.Equal(0, (await p.OkAsync("pay/withdraw", Wallet("1"))).As<S_Withdraw>()!.user!.hongbao);
    }

    [Fact]
    public async Task OrdersComeNewestFirstInPagesAndAForeignSortIsRefused()
    {
        // The entry of 1 is withdrawn eleven times below, which a finite limit could stop.
        await using var t = await TestServer.StartAsync(s => s.Pay.Wallet.Single(e => e.Price == 1m).Limit = -1);
        using var p = await t.PlayerAsync("860000000000306");
        await p.OkAsync("user/bind/qq", new C_BindQQ(Info) { qq_list = "123456" });
        // The loop spends 3000 + 11 * 10000 = 113000 units, so the purse never runs short.
        await t.Server.Admin.CreditAsync(p.PlayerId, hongbao: 200000);
        for (var i = 0; i < 6; i++) await p.WatchVideoAsync("tili");
        for (var i = 0; i < 12; i++)
        {
            await p.WatchVideoAsync("qianbaotixian");
            // The first order alone is 0.3, which makes the oldest one recognisable at the end of
            // the last page.
            await p.OkAsync("pay/withdraw", Wallet(i == 0 ? "0.3" : "1"));
            // A minute satisfies the 15-second withdrawal interval and gives each order its own
            // time, which the strict ordering below needs.
            t.Clock.Advance(TimeSpan.FromMinutes(1));
        }
        var page1 = (await p.OkAsync("pay/order/list", new C_Order(Info))).As<S_Order_Data>()!.data!;
        // The total counts the twelve orders, while the request without a limit returns a page of
        // ten.
        Assert.Equal(12, page1.total);
        Assert.Equal(10, page1.result!.Count);
        Assert.True(page1.result.Zip(page1.result.Skip(1)).All(x => string.CompareOrdinal(x.First.created_time, x.Second.created_time) > 0));
        Assert.All(page1.result, r => Assert.Equal(("已到账", "红包提现", p.PlayerId), (r.status_str, r.tx_type_str, (long)r.uid)));
        var page2 = (await p.OkAsync("pay/order/list", new C_Order(Info) { sort = "created_time:desc", page = 2, limit = 10 }))
            .As<S_Order_Data>()!.data!;
        Assert.Equal(2, page2.result!.Count);
        Assert.Equal(0.3f, page2.result[^1].money);

        // Sort text outside the accepted forms is refused with 30008 and a limit of zero with
        // 30009; the row count afterwards shows that nothing was lost.
        Assert.Equal(30008, (await p.PostAsync("pay/order/list", new C_Order(Info) { sort = "created_time desc; DROP TABLE withdrawals" })).Errcode);
        Assert.Equal(30009, (await p.PostAsync("pay/order/list", new C_Order(Info) { limit = 0 })).Errcode);
        Assert.Equal(12, (await t.Server.Store.TableCountsAsync())["withdrawals"]);
    }

    [Fact]
    public async Task OffersClickedLongEnoughAgoAreSettledIntoTheTryPlayBalanceOnce()
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000307");
        var offers = (await p.OkAsync("traffic/mission", new C_Mission(Info))).As<S_Mission>()!.list!;
        Assert.Equal(t.Server.Settings.Offers.Count, offers.Count);
        var offer = t.Server.Settings.Offers[0];

        // A platform code that does not belong to the offer is refused, so this request does not
        // count as a click.
        Assert.Equal(31001, (await p.PostAsync("traffic/mission/click",
            new C_MissionClick(Info) { mission_id = offer.Id, platform_code = "x' OR '1'='1" })).Errcode);
        // Clicking twice must not earn twice: the final balance equals a single reward.
        await p.OkAsync("traffic/mission/click", new C_MissionClick(Info) { mission_id = offer.Id, platform_code = offer.PlatformCode });
        await p.OkAsync("traffic/mission/click", new C_MissionClick(Info) { mission_id = offer.Id, platform_code = offer.PlatformCode });

        // Asking for the balance is what settles due offers; right after the click there is
        // nothing due.
        await p.OkAsync("user/balance", new C_UserBalance(Info));
        Assert.Equal(0, (await p.UserAsync()).balance);
        // Waiting exactly the configured seconds is enough. Of the two balance requests that
        // follow, only one may pay.
        t.Clock.Advance(TimeSpan.FromSeconds(offer.SettleAfterSeconds));
        await p.OkAsync("user/balance", new C_UserBalance(Info));
        await p.OkAsync("user/balance", new C_UserBalance(Info));
        Assert.Equal(offer.RewardUnits, (await p.UserAsync()).balance);
    }

    /// <summary>
    /// Both ends of the range are included, 10000 and 100000000000; text with anything besides
    /// digits is refused, as is an empty one.
    /// </summary>
    [Theory]
    [InlineData("9999", false)]
    [InlineData("10000", true)]
    [InlineData("100000000000", true)]
    [InlineData("100000000001", false)]
    [InlineData("12345abc", false)]
    [InlineData("123456; DROP TABLE qq_binds", false)]
    [InlineData("", false)]
    public async Task AQqNumberBindsOnlyInItsRange(string qq, bool ok)
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000308");
        var reply = await p.PostAsync("user/bind/qq", new C_BindQQ(Info) { qq_list = qq });
        Assert.Equal(ok ? 0 : 32001, reply.Errcode);
        Assert.Equal(ok ? 1 : 0, (await t.Server.Store.TableCountsAsync())["qq_binds"]);
    }
}
