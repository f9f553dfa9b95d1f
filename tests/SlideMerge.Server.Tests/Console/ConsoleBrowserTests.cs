/*
 * Drives the operator's web pages through Selenium and compares what they show with the server's
 * store and with the answers a game client gets over HTTP. A test usually prepares players with
 * WireClient, signs in, acts through a form, waits for an element or the flash message, and then
 * checks the store or sends the next game request. The pages change after a click, so reads follow
 * a wait. The browser is shared by the class, which works because xUnit runs the tests of one
 * class one after another. Amounts are in units, 10,000 to a yuan.
 */
using OpenQA.Selenium;
using SlideMerge.Protocol;
using SlideMerge.TestKit.Browser;

namespace SlideMerge.Server.Tests.Console;

/// <summary>One Chromium for the class; each test has a server of its own (and so a console origin of its own).</summary>
public sealed class BrowserFixture : IDisposable
{
    /// <summary>
    /// Started when xUnit constructs the fixture, before the first test, and closed by Dispose
    /// after the last one.
    /// </summary>
    public ConsoleBrowser Browser { get; } = ConsoleBrowser.Start();

    public void Dispose() => Browser.Dispose();
}

/// <summary>The operator's console in a real browser, against a real server the test fills through the wire form.</summary>
public sealed class ConsoleBrowserTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    private static readonly ClientInfo Info = WireClient.Client;
    private ConsoleBrowser B => fixture.Browser;

    /// <summary>
    /// The page is appended as it stands, so it may carry an id or a query, as in "players/5" or
    /// "players?q=abc", and the base address has to end in a slash.
    /// </summary>
    private static string Console(TestServer t, string page = "") => t.BaseUrl + "admin/console/" + page;

    /// <summary>
    /// The page asked for survives the sign-in: callers go straight on to its elements once #nav
    /// shows that the token was accepted.
    /// </summary>
    private void SignIn(TestServer t, string page = "")
    {
        B.Open(Console(t, page));
        B.SignIn(t.Server.AdminToken);
        B.WaitFor("#nav");
    }

    /// <summary>No address the browser went to, and no line the server logged, carries the token.</summary>
    private void AssertTokenStayedOut(TestServer t, IEnumerable<string> urls)
    {
        Assert.All(urls, u => Assert.DoesNotContain(t.Server.AdminToken, u, StringComparison.Ordinal));
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains(t.Server.AdminToken, StringComparison.Ordinal));
    }

    [Fact]
    public async Task SignedInOnceTheOperatorFindsAPlayerAndReadsTheLedgerLineOfAWatchedVideo()
    {
        await using var t = await TestServer.StartAsync(s =>
        {
            // Equal bounds take the chance out of the reward, so the video pays exactly 377 and
            // the ledger line can be compared as "+377".
            s.Rewards.MinUnits = s.Rewards.MaxUnits = 377;
            s.SignIn.AdsNeeded = 1;
        });
        using var p = await t.PlayerAsync("860000000000901");
        // A second player gives the search something to leave out: both rows are listed first,
        // then one.
        using var other = await t.PlayerAsync("860000000000902");
        var (showing, _) = await p.WatchVideoAsync();
        // Watching alone books nothing; this request turns the showing into money, and the
        // showing's id later identifies the ledger line.
        await p.OkAsync("cash/give/reward", new C_Reward(Info) { id = showing });
        // Today's sign-in, paid through its own showing.
        var row = (await p.OkAsync("user/day/sign", new C_Sign(Info))).As<S_Sign>()!.sign!.sign_id;
        var (signShowing, signAmount) = await p.WatchVideoAsync("day_sign_hb");
        await p.OkAsync("cash/give/reward", new C_Sign_In(Info) { id = signShowing, sign_id = row });
        // Two offers clicked, the first one settled into the balance.
        var (settled, waiting) = (t.Server.Settings.Offers[0], t.Server.Settings.Offers[1]);
        await p.OkAsync("traffic/mission/click", new C_MissionClick(Info) { mission_id = settled.Id, platform_code = settled.PlatformCode });
        // The first offer's settling time passes before the second is clicked. When the balance is
        // read, the first is due and the second still waits, which gives the page one offer in
        // each state.
        t.Clock.Advance(TimeSpan.FromSeconds(settled.SettleAfterSeconds));
        await p.OkAsync("traffic/mission/click", new C_MissionClick(Info) { mission_id = waiting.Id, platform_code = waiting.PlatformCode });
        await p.OkAsync("user/balance", new C_UserBalance(Info));
        await p.OkAsync("user/bind/qq", new C_BindQQ(Info) { qq_list = "123456789" });
        // 3000 units are 0.3 yuan, just what is withdrawn below. The two cancel out, and the purse
        // ends at 377 plus the sign-in amount.
        await t.Server.Admin.CreditAsync(p.PlayerId, hongbao: 3000);
        t.Clock.Advance(TimeSpan.FromSeconds(1));
        await p.WatchVideoAsync("qianbaotixian");
        var order = (await p.OkAsync("pay/withdraw", new C_Withdraw(Info) { money = "0.3", pay_type = "2", tx_type = "1", pos = 1 }))
            .As<S_Withdraw>()!;
        var nickname = (await t.Server.Store.GetPlayerAsync(p.PlayerId))!.Nickname;
        var urls = new List<string>();

        B.Open(Console(t));
        B.WaitFor("#login-form");
        // Read before signing in, so the token found later must come from the form.
        Assert.Null(B.StoredToken);
        B.Screenshot("server-console-sign-in");
        B.SignIn(t.Server.AdminToken);
        B.WaitFor($"#players tr[data-player='{other.PlayerId}']");
        B.WaitFor($"#players tr[data-player='{p.PlayerId}']");
        Assert.Equal(t.Server.AdminToken, B.StoredToken);
        urls.Add(B.Driver.Url);

        var search = B.WaitFor("#search input[name=q]");
        search.SendKeys(nickname);
        search.Submit();
        B.WaitForText("p.count", "1 player");
        var rows = B.Driver.FindElements(By.CssSelector("#players tbody tr"));
        Assert.Equal(p.PlayerId.ToString(), Assert.Single(rows).GetDomAttribute("data-player"));
        B.Screenshot("server-console-players");
        urls.Add(B.Driver.Url);

        rows[0].FindElement(By.LinkText(nickname)).Click();
        var line = B.WaitFor($"#ledger tr[data-ref='showing:{showing}']");
        var cells = line.FindElements(By.TagName("td")).Select(c => c.Text).ToList();
        // The first two cells are skipped; the other four must match exactly and in this order, so
        // an added or moved column fails here.
        Assert.Equal(["hongbao", "+377", "video", $"showing:{showing}"], cells.Skip(2));
        Assert.Equal(377 + signAmount, order.user!.hongbao);
        // The space after the number keeps the start of a longer number from passing. The purse is
        // checked twice, in the game's withdrawal answer and on the page, and both must give the
        // same sum.
        Assert.StartsWith($"{377 + signAmount:N0} ", B.WaitFor("#purse-hongbao .amount").Text);
        Assert.StartsWith($"{settled.RewardUnits:N0} ", B.WaitFor("#purse-balance .amount").Text);
        // The page compares each purse with the sum of its ledger lines and prints the result, so
        // a booking that changed only one of them would show here.
        Assert.All(B.Driver.FindElements(By.CssSelector(".purse")), purse => Assert.Contains("matches the ledger", purse.Text));
        Assert.Contains("377 (video)", B.WaitFor($"#showings tr[data-showing='{showing}']").Text);
        Assert.Contains($"+{signAmount}", B.WaitFor($"#ledger tr[data-ref='showing:{signShowing}']").Text);
        Assert.Contains($"+{settled.RewardUnits}", B.WaitFor($"#ledger tr[data-ref='mission:{settled.Id}']").Text);
        Assert.Contains("已到账", Assert.Single(B.Driver.FindElements(By.CssSelector("#withdrawals tbody tr"))).Text);
        Assert.Contains(row.ToString(), B.WaitFor("#signins tbody tr").Text);
        var offers = B.Driver.FindElements(By.CssSelector("#offers tbody tr")).Select(r => r.Text).ToList();
        Assert.Equal(2, offers.Count);
        // The space after the id keeps an offer 1 from matching the row of an offer 12. The word
        // "waiting" is what tells the two states apart.
        Assert.Contains(offers, o => o.StartsWith($"{settled.Id} ", StringComparison.Ordinal) && !o.Contains("waiting"));
        Assert.Contains(offers, o => o.StartsWith($"{waiting.Id} ", StringComparison.Ordinal) && o.Contains("waiting"));
        Assert.Contains("123456789", B.WaitFor("#qq").Text);
        // Newest first: the withdrawal's line heads the ledger.
        Assert.Contains("withdraw", B.WaitFor("#ledger tbody tr").Text);
        B.Screenshot("server-console-player", 1700);
        urls.Add(B.Driver.Url);

        // A new page of the console in the same tab needs no second sign-in.
        B.Open(Console(t, "queue"));
        B.WaitFor("#queue-form");
        urls.Add(B.Driver.Url);
        // The addresses were collected at four stops: the list, the search, the player and the
        // queue.
        AssertTokenStayedOut(t, urls);
    }

    [Fact]
    public async Task ADeviceCheckQueuedInTheConsoleAnswersTheGamesNextRequestAndAClearedPathAnswersNormally()
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000903");
        SignIn(t, "queue");

        var form = B.WaitFor("#queue-form");
        form.FindElement(By.Name("path")).SendKeys("cash/key");
        form.FindElement(By.CssSelector("select[name=answer] option[value='60001']")).Click();
        // Two checks are ticked, and the answer to the game must list these two and no others.
        foreach (var check in new[] { "root", "vpn" })
            form.FindElement(By.CssSelector($"input[name=check][value='{check}']")).Click();
        form.FindElement(By.CssSelector("button[type=submit]")).Click();
        B.WaitForText("#flash", "Queued for cash/key.");
        Assert.Contains("60001 device check", B.WaitFor("#queue tr[data-path='cash/key']").Text);
        B.Screenshot("server-console-queue");

        // The form takes the path without a leading slash, while the answer's api field carries
        // one.
        var risk = await p.PostAsync("cash/key", new C_key(Info) { num = 2 });
        Assert.Equal(60001, risk.Errcode);
        var asked = risk.As<S_60001>()!;
        Assert.Equal(["root", "vpn"], asked.check!);
        Assert.Equal("/cash/key", asked.api);
        // The count was left alone, so the entry served one request and the same call now
        // succeeds.
        Assert.Equal(0, (await p.PostAsync("cash/key", new C_key(Info) { num = 2 })).Errcode);

        // An outage queued for three requests, then cleared from the page before any came.
        B.Open(Console(t, "queue"));
        // An empty queue is drawn as a paragraph with this id and a filled one with table rows, so
        // this wait proves that the used entry is gone.
        B.WaitFor("p#queue");
        form = B.WaitFor("#queue-form");
        form.FindElement(By.Name("path")).SendKeys("cash/check");
        form.FindElement(By.CssSelector("select[name=answer] option[value='http']")).Click();
        var count = form.FindElement(By.Name("count"));
        // SendKeys appends to what a field holds, so without Clear the 3 would be added to the
        // number already there.
        count.Clear();
        count.SendKeys("3");
        form.FindElement(By.CssSelector("button[type=submit]")).Click();
        B.WaitFor("#queue tr[data-path='cash/check']", r => r.Text.Contains("HTTP 503"));
        B.WaitFor("#queue tr[data-path='cash/check'] button.js-clear").Click();
        B.WaitForText("#flash", "Cleared cash/check.");
        // None of the three planned failures may remain, so the first request after clearing must
        // already succeed.
        Assert.Equal(0, (await p.PostAsync("cash/check", new C_Check(Info))).Errcode);
        AssertTokenStayedOut(t, [B.Driver.Url]);
    }

    /// <summary>Fills the queue form: the path, the answer chosen by its option, then the other fields by name.</summary>
    private void Queue(string path, string answer, params (string Field, string Value)[] fields)
    {
        var form = B.WaitFor("#queue-form");
        form.FindElement(By.Name("path")).SendKeys(path);
        form.FindElement(By.CssSelector($"select[name=answer] option[value='{answer}']")).Click();
        foreach (var (field, value) in fields)
        {
            var input = form.FindElement(By.Name(field));
            input.Clear();
            input.SendKeys(value);
        }
        form.FindElement(By.CssSelector("button[type=submit]")).Click();
        // The path in the message ties the wait to this submission. Callers queue a different path
        // each time; with the same path twice, the earlier message could end the wait too soon.
        B.WaitForText("#flash", $"Queued for {path}.");
    }

    [Fact]
    public async Task EveryKindOfAnswerTheQueueFormOffersReachesTheGameAsChosen()
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000907");
        using var q = await t.PlayerAsync("860000000000908");
        SignIn(t, "queue");
        // One domain per line, code first and then the name; the game gets them back below as
        // pairs in the same order.
        Queue("cash/check", "60002", ("domains", "a1 x.example\nb2 y.example"));
        Queue("user/info", "99997", ("errmsg", "已在别处登录"));
        Queue("pay/config", "code", ("errcode", "12345"), ("errmsg", "自定义"));
        Queue("traffic/mission", "http", ("httpStatus", "502"));
        Queue("cash/pos/config", "empty");
        // Bound to player q, so the same path must go on working for p.
        Queue("cash/key", "60003", ("playerId", q.PlayerId.ToString()));
        // Counted before any game request, because each answer that is served takes its entry off
        // the list.
        Assert.Equal(6, B.Driver.FindElements(By.CssSelector("#queue tbody tr")).Count);

        var network = await p.PostAsync("cash/check", new C_Check(Info));
        Assert.Equal(60002, network.Errcode);
        Assert.Equal([("a1", "x.example"), ("b2", "y.example")], network.As<List<S_60002_Item>>()!.Select(d => (d.code, d.domain)));
        var elsewhere = await p.PostAsync("user/info", new C_Cash(Info));
        Assert.Equal((99997, "已在别处登录"), (elsewhere.Errcode, elsewhere.Errmsg));
        var custom = await p.PostAsync("pay/config", new C_Cash(Info));
        Assert.Equal((12345, "自定义"), (custom.Errcode, custom.Errmsg));
        // Raw posts, because an HTTP failure or an empty body holds no protocol answer to decode.
        using (var outage = await p.PostRawAsync("traffic/mission", WireClient.Form(p.Param(new C_Mission(Info), "traffic/mission"))))
            Assert.Equal(System.Net.HttpStatusCode.BadGateway, outage.StatusCode);
        using (var empty = await p.PostRawAsync("cash/pos/config", WireClient.Form(p.Param(new C_Config(Info), "cash/pos/config"))))
            Assert.Equal("", await empty.Content.ReadAsStringAsync());
        // Only the chosen player's request is answered with the script.
        Assert.Equal(0, (await p.PostAsync("cash/key", new C_key(Info) { num = 1 })).Errcode);
        // p asks first on purpose: its request must neither receive the entry nor use it up, or q
        // would get a normal answer here.
        Assert.Equal(60003, (await q.PostAsync("cash/key", new C_key(Info) { num = 1 })).Errcode);

        B.Open(Console(t, "queue"));
        // All six entries have been served, so the page must show the empty queue again.
        B.WaitFor("p#queue");
    }

    [Fact]
    public async Task AWrongTokenIsRefusedAndKeptNowhere()
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000904");
        B.Open(Console(t));
        B.SignIn("not-the-token");
        B.WaitForText("#login-error", "The server refused the token.");
        // A refused token must not stay in the tab, or the next page would send it again.
        Assert.Null(B.StoredToken);
        Assert.Empty(B.Driver.FindElement(By.Id("view")).Text);
        Assert.Empty(B.Driver.FindElements(By.CssSelector("#players")));

        // A token that was good once and is wrong now (another server on this address): back to the sign-in, nothing shown.
        B.Script("sessionStorage.setItem('slidemerge.adminToken', arguments[0]);", "0123456789abcdef");
        B.Open(Console(t, "players/" + p.PlayerId));
        B.WaitForText("#login-error", "The server refused the token.");
        Assert.Null(B.StoredToken);
        Assert.Empty(B.Driver.FindElements(By.CssSelector("#ledger")));

        // Signing out forgets the token.
        B.SignIn(t.Server.AdminToken);
        B.WaitFor("#ledger, p#ledger");
        B.WaitFor("#sign-out").Click();
        B.WaitFor("#login-form");
        Assert.Null(B.StoredToken);
    }

    [Fact]
    public async Task TextFromADeviceIsShownAsTextAndRunsNothing()
    {
        await using var t = await TestServer.StartAsync();
        // Two ways to run if the text were inserted as HTML: the image fails to load and fires
        // onerror, which sets pwned to 1, and the script element sets it to 2.
        const string hostile = "<img src=x onerror=\"pwned=1\"><script>pwned=2</script>";
        using var p = t.Client();
        var guest = WireClient.Guest("860000000000905");
        guest.channel = hostile;
        var login = (await p.OkAsync("auth/guestlogin", guest)).As<S_LoginData>()!;
        p.Token = login.jwt;
        var pre = (await p.OkAsync("cash/add/pre", new C_Pre(Info) { request_id = "r" })).As<S_Pre>()!;
        // This ad code begins with a quote and a bracket, which would end an attribute and its
        // tag. If it were inserted unescaped, an element with the id "bold" would appear, and the
        // search for #bold below looks for it.
        await p.OkAsync("cash/send/time", new C_Time(Info) { id = pre.id, video_point = hostile, ad_code = "\"><b id=bold>x</b>" });

        SignIn(t, "players/" + login.user!.id);
        var facts = B.WaitFor("dl.facts");
        Assert.Contains(hostile, facts.Text);
        Assert.Contains(hostile, B.WaitFor($"#showings tr[data-showing='{pre.id}']").Text);
        Assert.Empty(B.Driver.FindElements(By.CssSelector("#view img, #view script, #bold")));
        // Both snippets write window.pwned, so null means that neither ran. The element search
        // before it also catches markup that was inserted but did not run.
        Assert.Null(B.Script("return window.pwned === undefined ? null : window.pwned;"));

        // The same text now comes in through the address, a second way into the page; it must be
        // escaped to stay a single query value.
        B.Open(Console(t, "players?q=" + Uri.EscapeDataString(hostile)));
        B.WaitForText("p.count", "1 player matching");
        // The live value is read, so the box must hold the text character for character, quotes
        // and brackets included.
        Assert.Equal(hostile, B.WaitFor("#search input[name=q]").GetDomProperty("value"));
        Assert.Empty(B.Driver.FindElements(By.CssSelector("#view img, #view script")));
        Assert.Null(B.Script("return window.pwned === undefined ? null : window.pwned;"));
    }

    [Fact]
    public async Task TheCreditFormBooksALedgerLineAndADebitPastZeroIsRefusedWithoutAChange()
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000906");
        SignIn(t, "players/" + p.PlayerId);

        // Fills both amounts and submits, but does not wait for the result; the caller must wait
        // for the flash before it reads the store.
        void Book(string hongbao, string balance)
        {
            var form = B.WaitFor("#credit");
            foreach (var (name, value) in new[] { ("hongbao", hongbao), ("balance", balance) })
            {
                var field = form.FindElement(By.Name(name));
                field.Clear();
                field.SendKeys(value);
            }
            form.FindElement(By.CssSelector("button[type=submit]")).Click();
        }

        Book("2500", "0");
        B.WaitForText("#flash", "Credit booked.");
        B.WaitFor("#ledger tbody tr", r => r.Text.Contains("+2500") && r.Text.Contains("admin"));
        Assert.Equal(2500, (await t.Server.Store.GetPlayerAsync(p.PlayerId))!.Hongbao);

        // A debit below 0 and a credit past the largest purse: refused by the store and by the database's own check.
        Book("100", "-1");
        B.WaitForText("#flash", "Refused (400)");
        Assert.Contains("below 0", B.WaitFor("#flash").Text);
        // Reopening the page removes the old refusal; otherwise the next wait for "Refused (400)"
        // would end at once on the earlier message.
        B.Open(Console(t, "players/" + p.PlayerId));
        // 2147483647 is the largest 32-bit integer, so adding it to the 2500 already held goes
        // past that range.
        Book("2147483647", "0");
        B.WaitForText("#flash", "Refused (400)");
        var player = (await t.Server.Store.GetPlayerAsync(p.PlayerId))!;
        Assert.Equal((2500, 0), (player.Hongbao, player.Balance));
        // The one line is the first credit; a refused booking must leave no trace in the ledger.
        Assert.Single(await t.Server.Store.QueryAsync("SELECT id FROM ledger WHERE player_id = $1", r => r.GetInt64(0), p.PlayerId));
    }

    /// <summary>A player with 60 yuan and two withdrawals waiting for review (50 and 5 yuan, autoApprove off).</summary>
    private static async Task<(TestServer T, WireClient P, long First, long Second)> TwoWaitingAsync()
    {
        // The caller takes over the server and the client and has to dispose of both.
        var t = await TestServer.StartAsync(s =>
        {
            s.Pay.WalletNeedsQq = false;
            s.Pay.AutoApprove = false;
            foreach (var e in s.Pay.Wallet) (e.Limit, e.DayAdCount) = (-1, 0);
        });
        var p = await t.PlayerAsync("860000000000907");
        // 60 yuan are 600,000 units. The two requests take 500,000 and 50,000, which leaves
        // 50,000.
        await t.Server.Admin.CreditAsync(p.PlayerId, hongbao: 600000);
        foreach (var money in new[] { "50", "5" })
        {
            // Each withdrawal is preceded by a video of its own at the withdrawal position.
            await p.WatchVideoAsync("qianbaotixian");
            await p.OkAsync("pay/withdraw", new C_Withdraw(Info) { money = money, pay_type = "2", tx_type = "1", pos = 1 });
            t.Clock.Advance(TimeSpan.FromSeconds(20));
        }
        var pending = await t.Server.Store.PendingWithdrawalsAsync();
        Assert.Equal(2, pending.Count);
        // Callers rely on the order: First is the 50 yuan request and Second the 5 yuan one, so
        // rejecting Second must give back 50,000 units.
        return (t, p, pending[0].Id, pending[1].Id);
    }

    private static void Decide(ConsoleBrowser b, long order, string decision, string reason)
    {
        // The form is looked up inside the order's own row, so the reason and the button cannot
        // land on another order. The method returns right after the click, and the caller waits
        // for the outcome.
        var form = b.WaitFor($"#pending tr[data-order='{order}'] form");
        form.FindElement(By.Name("reason")).SendKeys(reason);
        form.FindElement(By.CssSelector($"button[value='{decision}']")).Click();
    }

    /// <summary>
    /// Leaves out credits by the operator and video rewards, so what remains here is the
    /// withdrawals and their returns, in the order they were booked.
    /// </summary>
    private static Task<List<string>> LedgerRefsAsync(TestServer t, WireClient p) =>
        t.Server.Store.QueryAsync("SELECT ref FROM ledger WHERE player_id = $1 AND reason <> 'admin' AND reason <> 'video' ORDER BY id",
            r => r.GetString(0), p.PlayerId);

    [Fact]
    public async Task AWaitingWithdrawalApprovedInTheConsolePaysAndOneRejectedGivesTheMoneyBack()
    {
        var (t, p, first, second) = await TwoWaitingAsync();
        // In these two declarations the underscores are real variables, held only so that the
        // server and the client are disposed of when the test ends.
        await using var _ = t;
        using var __ = p;
        // The money leaves the purse when the player asks, not when the operator approves: 600,000
        // − 500,000 − 50,000 = 50,000.
        Assert.Equal(50000, (await t.Server.Store.GetPlayerAsync(p.PlayerId))!.Hongbao);
        SignIn(t, "withdrawals");
        B.WaitFor($"#pending tr[data-order='{first}']");
        B.Screenshot("server-console-withdrawals", 1100);

        Decide(B, first, "approve", "videos and account look right");
        B.WaitForText("#flash", $"Approved withdrawal {first}.");
        B.WaitFor($"#decisions tr[data-decision='{first}']", r => r.Text.Contains("approved") && r.Text.Contains("admin"));
        Assert.Empty(B.Driver.FindElements(By.CssSelector($"#pending tr[data-order='{first}']")));
        // Approving books nothing more, so the purse and the ledger stay as they were; a second
        // deduction would show in either.
        Assert.Equal(50000, (await t.Server.Store.GetPlayerAsync(p.PlayerId))!.Hongbao);
        Assert.Equal([$"withdrawal:{first}", $"withdrawal:{second}"], await LedgerRefsAsync(t, p));

        Decide(B, second, "reject", "same QQ as five other players");
        B.WaitForText("#flash", $"Rejected withdrawal {second}.");
        B.WaitFor($"#decisions tr[data-decision='{second}']", r => r.Text.Contains("rejected") && r.Text.Contains("same QQ as five other players"));
        B.WaitForText("#pending", "No withdrawal is waiting.");
        // 50,000 + 50,000 for the rejected 5 yuan. The money comes back as a ledger line of its
        // own, and the line of the request stays.
        Assert.Equal(100000, (await t.Server.Store.GetPlayerAsync(p.PlayerId))!.Hongbao);
        Assert.Equal([$"withdrawal:{first}", $"withdrawal:{second}", $"withdrawal-return:{second}"], await LedgerRefsAsync(t, p));

        // The player's page: the purse still matches its ledger, both orders with their state, both decisions.
        B.Open(Console(t, "players/" + p.PlayerId));
        Assert.Contains("matches the ledger", B.WaitFor("#purse-hongbao").Text);
        Assert.Contains("已到账", B.WaitFor($"#withdrawals tr[data-order='{first}']").Text);
        Assert.Contains("已退回", B.WaitFor($"#withdrawals tr[data-order='{second}']").Text);
        Assert.Equal(2, B.Driver.FindElements(By.CssSelector("#decisions tbody tr[data-decision]")).Count);
        // And the game's records say the same.
        var shown = (await p.OkAsync("pay/order/list", new C_Order(Info))).As<S_Order_Data>()!.data!.result!;
        // Newest first, so the rejected second order comes before the approved first one.
        Assert.Equal(["已退回", "已到账"], shown.Select(o => o.status_str));
    }

    [Fact]
    public async Task TwoTabsApprovingOneWithdrawalAtOnceTakeOneDecision()
    {
        var (t, p, first, _) = await TwoWaitingAsync();
        await using var _t = t;
        using var _p = p;
        // A second browser has its own session storage and so needs its own sign-in.
        using var other = ConsoleBrowser.Start();
        // Both pages are made ready before either button is pressed, so each still shows the order
        // as waiting when the clicks come.
        foreach (var b in new[] { B, other })
        {
            b.Open(Console(t, "withdrawals"));
            b.SignIn(t.Server.AdminToken);
            b.WaitFor($"#pending tr[data-order='{first}'] form").FindElement(By.Name("reason")).SendKeys("looks right");
        }
        // Both press at the same moment, each in its own browser.
        var presses = new[] { B, other }.Select(b => Task.Run(() =>
            b.WaitFor($"#pending tr[data-order='{first}'] button[value='approve']").Click())).ToArray();
        // A click blocks its thread, so each browser gets a task, and both must have returned
        // before the messages are read.
        await Task.WhenAll(presses);
        var flashes = new[] { B, other }.Select(b =>
        {
            // The message of success and the one of refusal both name the order, so the wait ends
            // whichever this browser got.
            b.WaitFor("#flash", f => f.Text.Contains($"withdrawal {first}", StringComparison.OrdinalIgnoreCase)
                                     || f.Text.Contains($"Withdrawal {first}", StringComparison.Ordinal));
            return b.WaitFor("#flash").Text;
        }).ToList();
        // Either browser may win. The checks therefore count one approval and one refusal without
        // saying whose is whose.
        Assert.Single(flashes, f => f == $"Approved withdrawal {first}.");
        Assert.Single(flashes, f => f.Contains("was decided already", StringComparison.Ordinal));
        Assert.Single(await t.Server.Store.DecisionsAsync(p.PlayerId));
        // Still the amount left after the two requests: the losing click must neither deduct again
        // nor trigger a return, which the ledger lines below confirm.
        Assert.Equal(50000, (await t.Server.Store.GetPlayerAsync(p.PlayerId))!.Hongbao);
        Assert.Single(await LedgerRefsAsync(t, p), r => r == $"withdrawal:{first}");
        Assert.DoesNotContain(await LedgerRefsAsync(t, p), r => r.StartsWith("withdrawal-return:", StringComparison.Ordinal));
    }
}
