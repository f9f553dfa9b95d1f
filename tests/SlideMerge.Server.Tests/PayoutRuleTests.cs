/*
 * Checks the payout rules by playing videos, credits and withdrawals through the wire against a
 * fresh server per case. RuleKit bundles the server, the player and the common moves; a Case names
 * the settings, an arranging step and the expected code. The arranging step returns the last
 * request as a delegate, so RunAsync can note the purse and the refusal count between the
 * preparation and that request. Server time is a manual clock moved by the moves themselves, and
 * the tables are built so that the rule under test is the one that decides.
 */
using System.Globalization;
using SlideMerge.HostSim;
using SlideMerge.Protocol;
using SlideMerge.Server.Settings;
using SlideMerge.Server.Tests.Console;

namespace SlideMerge.Server.Tests;

/// <summary>
/// A player of one server on the suite's backend, speaking the wire as a client on another machine would, with
/// the moves of the honest game and of a hostile client at hand.
/// </summary>
public sealed class RuleKit(TestServer t, WireClient p) : IAsyncDisposable
{
    private static readonly ClientInfo Info = WireClient.Client;

    /// <summary>
    /// The kit owns both the server and the client and disposes of them together.
    /// </summary>
    public TestServer T { get; } = t;
    public WireClient P { get; } = p;

    /// <summary>The amount the last watched video announced.</summary>
    public int Announced { get; private set; }

    /// <summary>
    /// Starts a server and logs one player in. The case's own change runs last and can therefore
    /// override the fixed amounts.
    /// </summary>
    public static async Task<RuleKit> StartAsync(Action<ServerSettings>? change, string imei)
    {
        var t = await TestServer.StartAsync(s =>
        {
            // Amounts fixed, so a payout is told by its size.
            s.Rewards.MinUnits = s.Rewards.MaxUnits = 300;
            // Amounts set for single points are removed too, leaving the fixed 300 for a video
            // whatever its point.
            s.Rewards.PerPoint.Clear();
            s.SignIn.AdsNeeded = 1;
            change?.Invoke(s);
        });
        return new RuleKit(t, await t.PlayerAsync(imei));
    }

    /// <summary>The honest video: check, play, the network's callback, the close flow's uploads.</summary>
    public async Task<int> WatchAsync(string name = "qipao", int? point = null)
    {
        var (id, reward) = await P.WatchVideoAsync(name, point);
        Announced = reward;
        return id;
    }

    /// <summary>A video as a client without the network's key sends it: every upload right, and no callback.</summary>
    public async Task<int> UnvouchedAsync(string name = "qipao")
    {
        // The clock still moves by a full video length after the check, so the time rule is
        // satisfied and only the network's word is missing.
        var key = await P.KeyAsync();
        await P.OkAsync("cash/check", new C_Check(Info));
        T.Clock.Advance(P.VideoLength);
        return await UploadsAsync(key, name, P.AddAd(0, key, name));
    }

    /// <summary>The close flow's uploads for a key, with the given ad record (its id is filled in).</summary>
    public async Task<int> UploadsAsync(string key, string name, C_AddAd record)
    {
        // The steps depend on each other: the first upload yields the showing id that the next two
        // and the later credit must name, and the second announces the amount.
        var pre = (await P.OkAsync("cash/add/pre", new C_Pre(Info) { request_id = "r-" + key })).As<S_Pre>()!;
        Announced = (await P.OkAsync("cash/send/time", new C_Time(Info) { id = pre.id, video_point = name, ad_code = "code-" + pre.id }))
            .As<S_Time>()!.reward;
        record.id = pre.id;
        record.ad_code = "code-" + pre.id;
        // The record is expected to be accepted here; cases in which the record itself should be
        // refused go through RecordAsync instead.
        var add = await P.PostAsync("cash/add/ad", record);
        Assert.True(add.Errcode == 0, $"cash/add/ad answered {add.Errcode} {add.Errmsg}");
        return pre.id;
    }

    /// <summary>
    /// A credit names nothing but the showing, so whatever the server decides has to come from what
    /// it recorded earlier.
    /// </summary>
    public Task<WireReply> CreditAsync(int id) => P.PostAsync("cash/give/reward", new C_Reward(Info) { id = id });

    /// <summary>A credit that may wait for a callback: the server's clock is moved on until it answers.</summary>
    public async Task<WireReply> CreditWaitingAsync(int id)
    {
        // The request is started without being awaited, because the server's waiting time runs on
        // the manual clock and would not end unless this loop moves it.
        var credit = CreditAsync(id);
        // At most 200 steps of half a second pass, which is 100 seconds of server time in about
        // four real seconds.
        for (var i = 0; i < 200 && !credit.IsCompleted; i++)
        {
            T.Clock.Advance(TimeSpan.FromMilliseconds(500));
            // The short real delay gives the server a chance to react to each step before the
            // clock moves again.
            await Task.WhenAny(credit, Task.Delay(20));
        }
        return await credit;
    }

    /// <summary>
    /// The position is fixed, so two calls differ by their amount or their time; cases with two
    /// withdrawals close together use 5 and then 10.
    /// </summary>
    public Task<WireReply> WithdrawAsync(string money = "0.3", string txType = "1") =>
        P.PostAsync("pay/withdraw", new C_Withdraw(Info) { money = money, pay_type = "2", tx_type = txType, pos = 1 });

    public async Task<long> HongbaoAsync() => (await P.UserAsync()).hongbao;

    /// <summary>The number of refusals the console's player page and "/metrics" show for a rule (they must agree).</summary>
    public async Task<long> RefusalsShownAsync(string rule, int code)
    {
        using var http = new HttpClient { BaseAddress = new Uri(T.BaseUrl) };
        http.DefaultRequestHeaders.Add("X-Admin-Token", T.Server.AdminToken);
        var page = await http.GetStringAsync("admin/console/view/players/" + P.PlayerId.ToString(CultureInfo.InvariantCulture));
        var scrape = await http.GetStringAsync("metrics");
        // The metric carries a rule and a code but no player, so it matches this player's stored
        // count only while nobody else on the server is refused under that rule.
        var counted = OperatorEndpointTests.Sample(scrape, "slidemerge_rule_refusals_total", ("rule", rule),
            ("errcode", code.ToString(CultureInfo.InvariantCulture)));
        // A missing row means no refusals and counts as zero. The row is found by rule alone while
        // the metric also needs the code, so a case should meet only one code of its rule.
        var line = (await T.Server.Store.RuleRefusalsAsync(P.PlayerId)).SingleOrDefault(r => r.Rule == rule);
        Assert.Equal(line?.Count ?? 0, (long)counted);
        if (line is not null) Assert.Contains($"<tr data-rule=\"{rule}\"", page);
        return line?.Count ?? 0;
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, while its server is still running.
        P.Dispose();
        await T.DisposeAsync();
    }
}

/// <summary>
/// One table per payout rule: each case plays a sequence through the wire and ends with one request, which is
/// paid (errcode 0, the purse grows by the announced amount) or refused with the rule's code (nothing moves, and
/// the refusal shows on the console's player page and in "/metrics").
/// </summary>
public sealed class PayoutRuleTests
{
    private static readonly ClientInfo Info = WireClient.Client;

    /// <summary>A sequence: the settings, the moves before the last request, and the last request.</summary>
    public sealed record Case(string Name, Action<ServerSettings>? Settings, Func<RuleKit, Task<Func<Task<WireReply>>>> Arrange, int Code,
        string? Rule = null)
    {
        /// <summary>
        /// The test runner shows this text for the case, so the sequence's name appears in the
        /// results.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Runs one case: arrange, take the purse and the refusal count, send the last request, then
    /// compare. Each case has its own server, so a table can reuse one device number.
    /// </summary>
    private static async Task RunAsync(Case c, string imei)
    {
        await using var k = await RuleKit.StartAsync(c.Settings, imei);
        // Arranging may itself pay rewards or move money, so the figures to compare with are read
        // only after it.
        var last = await c.Arrange(k);
        var before = await k.HongbaoAsync();
        var refusalsBefore = c.Rule is null ? 0 : await k.RefusalsShownAsync(c.Rule, c.Code);
        var reply = await last();
        Assert.True(reply.Errcode == c.Code, $"{c.Name}: expected {c.Code}, got {reply.Errcode} {reply.Errmsg}");
        var after = await k.HongbaoAsync();
        // Only replies that carry a reward are tied to the announced amount. A paid withdrawal or
        // an accepted record is judged by its code alone.
        if (c.Code == 0 && reply.Data.ValueKind == System.Text.Json.JsonValueKind.Object && reply.Data.TryGetProperty("reward", out _))
            Assert.Equal(before + k.Announced, after);
        if (c.Code != 0)
        {
            Assert.Equal(before, after);
            Assert.False(string.IsNullOrEmpty(reply.Errmsg));
            // The count must rise by exactly one, so the last request is recorded as a single
            // refusal under the expected rule.
            if (c.Rule is { } rule) Assert.Equal(refusalsBefore + 1, await k.RefusalsShownAsync(rule, c.Code));
        }
    }

    // ---- 1: the ad network's word, the record's own word, the time and the rate ----

    public static TheoryData<Case> Vouching() =>
    [
        new("honest: the network vouches, the video pays", null, async k =>
        {
            var id = await k.WatchAsync();
            return () => k.CreditAsync(id);
        }, 0),
        new("no callback: the credit waits its time and pays nothing", null, async k =>
        {
            // The credit is sent before any callback exists, so it has to sit out its waiting
            // time, and CreditWaitingAsync moves the clock for that.
            var id = await k.UnvouchedAsync();
            return () => k.CreditWaitingAsync(id);
        }, 22001, "ad_vouching"),
        new("a callback signed by another network's key", null, async k =>
        {
            var key = await k.P.KeyAsync();
            // The forger has keys of its own in a separate folder but calls the real callback
            // address.
            using var forger = new SimAdNetwork(Path.Combine(k.T.Folder, "forger")) { CallbackUrl = k.T.Network.CallbackUrl };
            var forged = forger.CallbackFor(key, k.P.PlayerId.ToString(CultureInfo.InvariantCulture), "1001",
                k.T.Clock.GetUtcNow().ToUnixTimeMilliseconds());
            // Signed with the forger's key but naming the real network's key id: the signature does not check out.
            var query = forger.SignedQuery(forged);
            // The text is cut just after "&key_id=", which is eight characters long, and the real
            // network's key id is appended in place of the forger's.
            query = query[..(query.LastIndexOf("&key_id=", StringComparison.Ordinal) + 8)] + k.T.Network.CurrentKeyId.ToString(CultureInfo.InvariantCulture);
            using (var http = new HttpClient())
            using (var answer = await http.GetAsync(new UriBuilder(k.T.Network.CallbackUrl!) { Query = query }.Uri))
                Assert.Equal(System.Net.HttpStatusCode.Forbidden, answer.StatusCode);
            // Sent under the forger's own key id the callback is refused as well.
            Assert.False(await forger.SendAsync(forged));
            // From here on the video is played properly, so the missing voucher is the one thing
            // that can stop the credit.
            await k.P.OkAsync("cash/check", new C_Check(Info));
            k.T.Clock.Advance(k.P.VideoLength);
            var id = await k.UploadsAsync(key, "qipao", k.P.AddAd(0, key));
            return () => k.CreditWaitingAsync(id);
        }, 22001, "ad_vouching"),
        new("a callback whose point was changed after signing", null, async k =>
        {
            var key = await k.P.KeyAsync();
            // The signature covers point 1009. Changing it to 1001 in the query below breaks the
            // signature, and the callback is answered with 403.
            var query = k.T.Network.SignedQuery(k.T.Network.CallbackFor(key, k.P.PlayerId.ToString(CultureInfo.InvariantCulture), "1009",
                k.T.Clock.GetUtcNow().ToUnixTimeMilliseconds()));
            using (var http = new HttpClient())
            using (var answer = await http.GetAsync(new UriBuilder(k.T.Network.CallbackUrl!) { Query = query.Replace("reward_item=1009", "reward_item=1001") }.Uri))
                Assert.Equal(System.Net.HttpStatusCode.Forbidden, answer.StatusCode);
            await k.P.OkAsync("cash/check", new C_Check(Info));
            k.T.Clock.Advance(k.P.VideoLength);
            var id = await k.UploadsAsync(key, "qipao", k.P.AddAd(0, key));
            return () => k.CreditWaitingAsync(id);
        }, 22001, "ad_vouching"),
        new("a callback for the withdrawal video credited as a bubble", null, async k =>
        {
            // A valid callback exists but names point 1009, while the uploads say qipao. The
            // credit need not wait and gets 22002 for the mismatch, not 22001 for a missing
            // voucher.
            var id = await k.WatchAsync("qipao", 1009);
            return () => k.CreditAsync(id);
        }, 22002, "ad_vouching"),
        new("another player's callback: the key is not theirs", null, async k =>
        {
            using var other = await k.T.PlayerAsync("860000000007999");
            // The key is requested by this player; the other client then vouches for it under its
            // own user id.
            var key = await k.P.KeyAsync();
            // The other player's user id on this player's key is not kept.
            Assert.False(await other.VouchAsync(key, 1001));
            await k.P.OkAsync("cash/check", new C_Check(Info));
            k.T.Clock.Advance(k.P.VideoLength);
            var id = await k.UploadsAsync(key, "qipao", k.P.AddAd(0, key));
            return () => k.CreditWaitingAsync(id);
        }, 22001, "ad_vouching"),
        new("a stale callback (two hours old)", null, async k =>
        {
            var key = await k.P.KeyAsync();
            // The signature is in order and only the timestamp is two hours behind the server's
            // clock, so age is the reason for the refusal.
            var stale = k.T.Network.CallbackFor(key, k.P.PlayerId.ToString(CultureInfo.InvariantCulture), "1001",
                k.T.Clock.GetUtcNow().AddHours(-2).ToUnixTimeMilliseconds());
            Assert.False(await k.T.Network.SendAsync(stale));
            await k.P.OkAsync("cash/check", new C_Check(Info));
            k.T.Clock.Advance(k.P.VideoLength);
            var id = await k.UploadsAsync(key, "qipao", k.P.AddAd(0, key));
            return () => k.CreditWaitingAsync(id);
        }, 22001, "ad_vouching"),
        new("honest after the network rotated its key", null, async k =>
        {
            // The server was started while the old key was current; the video after the rotation
            // is signed with the new one and still has to pay.
            var before = k.T.Network.CurrentKeyId;
            Assert.NotEqual(before, k.T.Network.Rotate());
            var id = await k.WatchAsync();
            return () => k.CreditAsync(id);
        }, 0),
        new("honest: the callback comes while the credit waits", null, async k =>
        {
            var key = await k.P.KeyAsync();
            await k.P.OkAsync("cash/check", new C_Check(Info));
            k.T.Clock.Advance(k.P.VideoLength);
            var id = await k.UploadsAsync(key, "qipao", k.P.AddAd(0, key));
            return async () =>
            {
                // The 300 milliseconds are real time and the manual clock stands still, so the
                // credit cannot time out. It must still be pending until the callback arrives and
                // releases it.
                var credit = k.CreditAsync(id);
                await Task.Delay(300);
                Assert.False(credit.IsCompleted);
                Assert.True(await k.P.VouchAsync(key, 1001));
                return await credit;
            };
        }, 0),
        new("switched off: a video pays without the network", s => s.Rules.AdVouching.Enabled = false, async k =>
        {
            // With the rule off the credit is answered at once, so no clock needs to be moved for
            // it.
            var id = await k.UnvouchedAsync();
            return () => k.CreditAsync(id);
        }, 0),
    ];

    [Theory]
    [MemberData(nameof(Vouching))]
    public Task AVideoPaysOnlyWithTheAdNetworksWord(Case c) => RunAsync(c, "860000000007001");

    /// <summary>
    /// Covers repetition at both ends: the network may deliver a callback twice and the client may
    /// ask for its credit twice. Each repeat is answered as a success, yet one voucher row exists
    /// and the purse holds a single amount.
    /// </summary>
    [Fact]
    public async Task OneCallbackSentTwiceIsKeptOnceAndPaysOneShowingOnce()
    {
        await using var k = await RuleKit.StartAsync(null, "860000000007002");
        var key = await k.P.KeyAsync();
        var callback = k.T.Network.CallbackFor(key, k.P.PlayerId.ToString(CultureInfo.InvariantCulture), "1001",
            k.T.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        await k.P.OkAsync("cash/check", new C_Check(Info));
        k.T.Clock.Advance(k.P.VideoLength);
        Assert.True(await k.T.Network.SendAsync(callback));
        Assert.True(await k.T.Network.SendAsync(callback));
        var id = await k.UploadsAsync(key, "qipao", k.P.AddAd(0, key));
        Assert.Equal(0, (await k.CreditAsync(id)).Errcode);
        Assert.Equal(0, (await k.CreditAsync(id)).Errcode);
        Assert.Equal(1, (await k.T.Server.Store.TableCountsAsync())["ad_vouchers"]);
        Assert.Equal(k.Announced, await k.HongbaoAsync());
    }

    /// <summary>
    /// In these cases the last request is usually the ad record and not the credit, since a bad
    /// record is turned away when it is uploaded.
    /// </summary>
    public static TheoryData<Case> Records() =>
    [
        new("honest: the check, a video's time, a complete and rewarded record", null, async k =>
        {
            var id = await k.WatchAsync();
            return () => k.CreditAsync(id);
        }, 0),
        new("a record that says not rewarded", null, async k =>
        {
            var key = await k.P.KeyAsync();
            await k.P.PlayAsync(key, 1001);
            var record = k.P.AddAd(0, key);
            // The video was played and vouched for properly; this one field makes the record
            // unacceptable.
            record.reward_status = 0;
            return () => RecordAsync(k, key, record);
        }, 22003, "video_complete"),
        new("a record that says not complete, with no time watched", null, async k =>
        {
            var key = await k.P.KeyAsync();
            await k.P.PlayAsync(key, 1001);
            var record = k.P.AddAd(0, key);
            (record.complete_status, record.video_time) = (0, 0);
            return () => RecordAsync(k, key, record);
        }, 22003, "video_complete"),
        new("a record right after the check", null, async k =>
        {
            // The clock is not moved between the check and the record, so no watching time has
            // passed even though the network vouches.
            var key = await k.P.KeyAsync();
            await k.P.OkAsync("cash/check", new C_Check(Info));
            Assert.True(await k.P.VouchAsync(key, 1001));
            return () => RecordAsync(k, key, k.P.AddAd(0, key));
        }, 22004, "video_seconds"),
        new("a record without any check", null, async k =>
        {
            var key = await k.P.KeyAsync();
            Assert.True(await k.P.VouchAsync(key, 1001));
            // Thirty seconds would be long enough for a video, but without a check there is no
            // starting point to measure them from.
            k.T.Clock.Advance(TimeSpan.FromSeconds(30));
            return () => RecordAsync(k, key, k.P.AddAd(0, key));
        }, 22004, "video_seconds"),
        new("two records on one check", null, async k =>
        {
            // Both keys are vouched for, but only the first is played. Its record uses up the
            // single check, which leaves the second record without one.
            var first = await k.P.KeyAsync();
            var second = await k.P.KeyAsync();
            await k.P.PlayAsync(first, 1001);
            Assert.True(await k.P.VouchAsync(second, 1001));
            await k.UploadsAsync(first, "qipao", k.P.AddAd(0, first));
            return () => RecordAsync(k, second, k.P.AddAd(0, second));
        }, 22004, "video_seconds"),
        new("switched off: an incomplete record right away is kept", s => s.Rules.VideoRecord.Enabled = false, async k =>
        {
            // The record is incomplete and no check or time precedes it, so it would break both
            // record rules if they were on.
            var key = await k.P.KeyAsync();
            Assert.True(await k.P.VouchAsync(key, 1001));
            var record = k.P.AddAd(0, key);
            record.complete_status = 0;
            return () => RecordAsync(k, key, record);
        }, 0),
    ];

    /// <summary>The uploads before the record, then the record as the last request.</summary>
    private static async Task<WireReply> RecordAsync(RuleKit k, string key, C_AddAd record)
    {
        // Sends the same uploads as UploadsAsync but returns the last reply without judging it.
        // The point name is always qipao, and the announced amount is not stored in the kit.
        var pre = (await k.P.OkAsync("cash/add/pre", new C_Pre(Info) { request_id = "r-" + key })).As<S_Pre>()!;
        await k.P.OkAsync("cash/send/time", new C_Time(Info) { id = pre.id, video_point = "qipao", ad_code = "code-" + pre.id });
        record.id = pre.id;
        record.ad_code = "code-" + pre.id;
        return await k.P.PostAsync("cash/add/ad", record);
    }

    [Theory]
    [MemberData(nameof(Records))]
    public Task AVideoIsRecordedOnlyAsWatchedToItsEnd(Case c) => RunAsync(c, "860000000007003");

    /// <summary>
    /// Videos of two seconds let ten or eleven of them fit into one minute of server time; the
    /// limit is ten paid videos.
    /// </summary>
    public static TheoryData<Case> Rate() =>
    [
        new("honest: ten videos in a minute all pay", null, async k =>
        {
            k.P.VideoLength = TimeSpan.FromSeconds(2);
            for (var i = 0; i < 9; i++) Assert.Equal(0, (await k.CreditAsync(await k.WatchAsync())).Errcode);
            var id = await k.WatchAsync();
            return () => k.CreditAsync(id);
        }, 0),
        new("the eleventh video within the minute, all watched before any credit", null, async k =>
        {
            k.P.VideoLength = TimeSpan.FromSeconds(2);
            var ids = new List<int>();
            // Eleven videos take 22 seconds and are all recorded before the first credit. The
            // refusal of the last one shows that the limit counts payments and is applied when
            // crediting.
            for (var i = 0; i < 11; i++) ids.Add(await k.WatchAsync());
            foreach (var id in ids.Take(10)) Assert.Equal(0, (await k.CreditAsync(id)).Errcode);
            return () => k.CreditAsync(ids[10]);
        }, 22005, "video_rate"),
        new("the check tells the player after ten paid videos", null, async k =>
        {
            k.P.VideoLength = TimeSpan.FromSeconds(2);
            for (var i = 0; i < 10; i++) Assert.Equal(0, (await k.CreditAsync(await k.WatchAsync())).Errcode);
            // Here the check is the last request: once ten videos are paid, the player is told
            // before watching another.
            return () => k.P.PostAsync("cash/check", new C_Check(Info));
        }, 22005, "video_rate"),
        new("honest: the eleventh a minute later", null, async k =>
        {
            k.P.VideoLength = TimeSpan.FromSeconds(2);
            for (var i = 0; i < 10; i++) Assert.Equal(0, (await k.CreditAsync(await k.WatchAsync())).Errcode);
            // After 60 seconds even the tenth credit has left the window, so the next video can be
            // checked and paid.
            k.T.Clock.Advance(TimeSpan.FromSeconds(60));
            var id = await k.WatchAsync();
            return () => k.CreditAsync(id);
        }, 0),
    ];

    [Theory]
    [MemberData(nameof(Rate))]
    public Task PaidVideosAreLimitedPerMinute(Case c) => RunAsync(c, "860000000007004");

    // ---- 2: the double ----

    public static TheoryData<Case> Combos() =>
    [
        new("honest: the bubble, then its double", null, async k =>
        {
            // A double's point is the first reward's point plus 10000: 1001 is doubled by 11001
            // and 1003 by 11003.
            Assert.Equal(0, (await k.CreditAsync(await k.WatchAsync("qipao", 1001))).Errcode);
            var id = await k.WatchAsync("lianjihongbao", 11001);
            return () => k.CreditAsync(id);
        }, 0),
        new("a double with no first reward", null, async k =>
        {
            var id = await k.WatchAsync("lianjihongbao", 11001);
            return () => k.CreditAsync(id);
        }, 22006, "combo"),
        new("a second double of one first reward", null, async k =>
        {
            Assert.Equal(0, (await k.CreditAsync(await k.WatchAsync("qipao", 1001))).Errcode);
            Assert.Equal(0, (await k.CreditAsync(await k.WatchAsync("lianjihongbao", 11001))).Errcode);
            // The first reward exists but has been doubled already, which has its own code, 22007;
            // a missing or unsuitable first reward gives 22006.
            var id = await k.WatchAsync("lianjihongbao", 11001);
            return () => k.CreditAsync(id);
        }, 22007, "combo"),
        new("the double of another place", null, async k =>
        {
            Assert.Equal(0, (await k.CreditAsync(await k.WatchAsync("qipao", 1001))).Errcode);
            // Point 11003 belongs to a first reward at 1003, and only 1001 was paid.
            var id = await k.WatchAsync("lianjihongbao", 11003);
            return () => k.CreditAsync(id);
        }, 22006, "combo"),
        new("a double after a newer first reward took the chain", null, async k =>
        {
            Assert.Equal(0, (await k.CreditAsync(await k.WatchAsync("qipao", 1001))).Errcode);
            // Only the latest first reward can be doubled: paying 1003 replaces 1001, so 11001 no
            // longer has a partner.
            Assert.Equal(0, (await k.CreditAsync(await k.WatchAsync("clearance", 1003))).Errcode);
            var id = await k.WatchAsync("lianjihongbao", 11001);
            return () => k.CreditAsync(id);
        }, 22006, "combo"),
        new("a double past its window", null, async k =>
        {
            Assert.Equal(0, (await k.CreditAsync(await k.WatchAsync("qipao", 1001))).Errcode);
            // One second more than the configured window puts the first reward out of reach,
            // whatever time the next video adds.
            k.T.Clock.Advance(TimeSpan.FromSeconds(k.T.Server.Settings.Rules.Combo.WindowSeconds + 1));
            var id = await k.WatchAsync("lianjihongbao", 11001);
            return () => k.CreditAsync(id);
        }, 22006, "combo"),
        new("honest: each first reward doubled once", null, async k =>
        {
            Assert.Equal(0, (await k.CreditAsync(await k.WatchAsync("qipao", 1001))).Errcode);
            Assert.Equal(0, (await k.CreditAsync(await k.WatchAsync("lianjihongbao", 11001))).Errcode);
            // A new first reward opens a new chain, even though the previous chain has already
            // been doubled.
            Assert.Equal(0, (await k.CreditAsync(await k.WatchAsync("clearance", 1003))).Errcode);
            var id = await k.WatchAsync("lianjihongbao", 11003);
            return () => k.CreditAsync(id);
        }, 0),
        new("switched off: a double pays alone", s => s.Rules.Combo.Enabled = false, async k =>
        {
            var id = await k.WatchAsync("lianjihongbao", 11001);
            return () => k.CreditAsync(id);
        }, 0),
    ];

    [Theory]
    [MemberData(nameof(Combos))]
    public Task ADoublePaysOnceAfterItsFirstReward(Case c) => RunAsync(c, "860000000007005");

    // ---- 3: the wheel ----

    private static void NoTreeStamina(ServerSettings s) => s.Rules.Wheel.TreeStamina = 0;

    /// <summary>
    /// Wheel videos draw on two sources: ten spins for each supplement video, and the tree's
    /// stamina, which starts at ten and grows by five with a stamina video. Cases about spins set
    /// the stamina to zero so that it cannot cover for them.
    /// </summary>
    public static TheoryData<Case> Wheel() =>
    [
        new("honest: ten spins after the supplement video", NoTreeStamina, async k =>
        {
            // The supplement video is recorded but never credited; its vouched record is enough to
            // grant the spins.
            await k.WatchAsync("xingyun_supplement");
            for (var i = 0; i < 9; i++) Assert.Equal(0, (await k.CreditAsync(await k.WatchAsync("xingyun"))).Errcode);
            var id = await k.WatchAsync("xingyun");
            return () => k.CreditAsync(id);
        }, 0),
        new("a spin with no supplement video (the tree's stamina spent)", NoTreeStamina, async k =>
        {
            var id = await k.WatchAsync("xingyun");
            return () => k.CreditAsync(id);
        }, 22008, "wheel"),
        new("the eleventh spin of one supplement", NoTreeStamina, async k =>
        {
            await k.WatchAsync("xingyun_supplement");
            // Ten paid spins use up the grant, so the eleventh video is refused although it was
            // watched and vouched for.
            for (var i = 0; i < 10; i++) Assert.Equal(0, (await k.CreditAsync(await k.WatchAsync("xingyun"))).Errcode);
            var id = await k.WatchAsync("xingyun");
            return () => k.CreditAsync(id);
        }, 22008, "wheel"),
        new("a supplement the network never vouched for", NoTreeStamina, async k =>
        {
            // The supplement's record is accepted, but without the network's word it grants no
            // spins. The spin video after it is vouched for, so the refusal concerns the wheel.
            await k.UnvouchedAsync("xingyun_supplement");
            var id = await k.WatchAsync("xingyun");
            return () => k.CreditAsync(id);
        }, 22008, "wheel"),
        new("yesterday's spins", NoTreeStamina, async k =>
        {
            await k.WatchAsync("xingyun_supplement");
            // Spins belong to the day they were granted on, so a day later the unused ten are
            // gone.
            k.T.Clock.Advance(TimeSpan.FromDays(1));
            var id = await k.WatchAsync("xingyun");
            return () => k.CreditAsync(id);
        }, 22008, "wheel"),
        new("honest: the tree's water videos on its starting stamina", null, async k =>
        {
            // No supplement is watched here: nine videos in the loop and one at the end match the
            // starting stamina of ten.
            for (var i = 0; i < 9; i++) Assert.Equal(0, (await k.CreditAsync(await k.WatchAsync("xingyun"))).Errcode);
            var id = await k.WatchAsync("xingyun");
            return () => k.CreditAsync(id);
        }, 0),
        new("an eleventh wheel video with no spins and no stamina left", null, async k =>
        {
            for (var i = 0; i < 10; i++) Assert.Equal(0, (await k.CreditAsync(await k.WatchAsync("xingyun"))).Errcode);
            var id = await k.WatchAsync("xingyun");
            return () => k.CreditAsync(id);
        }, 22008, "wheel"),
        new("honest: a stamina video gives the tree five more", null, async k =>
        {
            await k.WatchAsync("tili");
            // Ten to start with plus five from the stamina video make fifteen: fourteen here and
            // the last request.
            for (var i = 0; i < 14; i++) Assert.Equal(0, (await k.CreditAsync(await k.WatchAsync("xingyun"))).Errcode);
            var id = await k.WatchAsync("xingyun");
            return () => k.CreditAsync(id);
        }, 0),
        new("switched off: a spin pays without spins", s =>
        {
            // Stamina is set to zero as well, so the payment can only come from the rule being
            // off.
            NoTreeStamina(s);
            s.Rules.Wheel.Enabled = false;
        }, async k =>
        {
            var id = await k.WatchAsync("xingyun");
            return () => k.CreditAsync(id);
        }, 0),
    ];

    [Theory]
    [MemberData(nameof(Wheel))]
    public Task WheelSpinsComeFromRecordedSupplementVideos(Case c) => RunAsync(c, "860000000007006");

    // ---- 4: the daily tasks and the unpaid points ----

    public static TheoryData<Case> Tasks() =>
    [
        new("honest: each of the three rows once", null, async k =>
        {
            // The three task rows are told apart by their points, 1014, 1015 and 1016, and each
            // pays once a day.
            Assert.Equal(0, (await k.CreditAsync(await k.WatchAsync("renwuhongbao", 1014))).Errcode);
            Assert.Equal(0, (await k.CreditAsync(await k.WatchAsync("renwuhongbao", 1015))).Errcode);
            var id = await k.WatchAsync("renwuhongbao", 1016);
            return () => k.CreditAsync(id);
        }, 0),
        new("a row claimed twice in a day", null, async k =>
        {
            Assert.Equal(0, (await k.CreditAsync(await k.WatchAsync("renwuhongbao", 1014))).Errcode);
            var id = await k.WatchAsync("renwuhongbao", 1014);
            return () => k.CreditAsync(id);
        }, 22009, "daily_task"),
        new("the unpaid task point, under the paying name", null, async k =>
        {
            // The name is one that pays, but the network vouches for point 1102. The refusal shows
            // that the vouched point decides, not the name the client uploads.
            var id = await k.WatchAsync("renwuhongbao", 1102);
            return () => k.CreditAsync(id);
        }, 22010, "unpaid_point"),
        new("honest: the row again the next day", null, async k =>
        {
            Assert.Equal(0, (await k.CreditAsync(await k.WatchAsync("renwuhongbao", 1014))).Errcode);
            // The claim is counted per day, so the same row is open again after the clock moves by
            // one.
            k.T.Clock.Advance(TimeSpan.FromDays(1));
            var id = await k.WatchAsync("renwuhongbao", 1014);
            return () => k.CreditAsync(id);
        }, 0),
        new("without the network's word: a fourth task video in a day", s => s.Rules.AdVouching.Enabled = false, async k =>
        {
            // Without vouching no callback names a point, so the rows cannot be told apart and the
            // limit becomes three task videos a day in total.
            for (var i = 0; i < 3; i++) Assert.Equal(0, (await k.CreditAsync(await k.UnvouchedAsync("renwuhongbao"))).Errcode);
            var id = await k.UnvouchedAsync("renwuhongbao");
            return () => k.CreditAsync(id);
        }, 22009, "daily_task"),
        new("switched off: a row twice", s => s.Rules.DailyTasks.Enabled = false, async k =>
        {
            Assert.Equal(0, (await k.CreditAsync(await k.WatchAsync("renwuhongbao", 1014))).Errcode);
            var id = await k.WatchAsync("renwuhongbao", 1014);
            return () => k.CreditAsync(id);
        }, 0),
    ];

    [Theory]
    [MemberData(nameof(Tasks))]
    public Task DailyTaskRowsPayOnceADayAndUnpaidPointsNever(Case c) => RunAsync(c, "860000000007007");

    // ---- 5: withdrawals ----

    private static void Withdrawals(ServerSettings s)
    {
        // QQ numbers, entry limits and daily video counts are taken out of the way, which leaves
        // the interval and the withdrawal video to decide.
        s.Pay.WalletNeedsQq = false;
        foreach (var e in s.Pay.Wallet) (e.Limit, e.DayAdCount) = (-1, 0);
    }

    /// <summary>
    /// 200000 units are worth 20, and the cases withdraw at most 5 + 10, so a refusal is never
    /// about the balance.
    /// </summary>
    private static async Task FundAsync(RuleKit k) => await k.T.Server.Admin.CreditAsync(k.P.PlayerId, hongbao: 200000);

    /// <summary>
    /// Each refused case meets one of the two demands and breaks the other, so the code shows which
    /// rule answered.
    /// </summary>
    public static TheoryData<Case> Withdrawing() =>
    [
        new("honest: a video, a withdrawal, the interval, a video, a withdrawal", Withdrawals, async k =>
        {
            await FundAsync(k);
            await k.WatchAsync("qianbaotixian");
            Assert.Equal(0, (await k.WithdrawAsync("5")).Errcode);
            await k.WatchAsync("qianbaotixian");
            // Fifteen seconds is the interval that the pay configuration announces to the client.
            k.T.Clock.Advance(TimeSpan.FromSeconds(15));
            return () => k.WithdrawAsync("10");
        }, 0),
        new("a second withdrawal 0.3 s after the first", Withdrawals, async k =>
        {
            await FundAsync(k);
            // Two videos are watched beforehand, one for each withdrawal, so only the short gap
            // can cause the refusal.
            await k.WatchAsync("qianbaotixian");
            await k.WatchAsync("qianbaotixian");
            Assert.Equal(0, (await k.WithdrawAsync("5")).Errcode);
            k.T.Clock.Advance(TimeSpan.FromMilliseconds(300));
            return () => k.WithdrawAsync("10");
        }, 33001, "withdraw_interval"),
        new("the captured body re-stamped a second later", Withdrawals, async k =>
        {
            await FundAsync(k);
            await k.WatchAsync("qianbaotixian");
            await k.WatchAsync("qianbaotixian");
            // The cipher's key depends on the local hour. It is noted before the clock moves, so
            // the captured body can still be opened if the hour changes.
            var hour = k.T.Clock.GetLocalNow().Hour;
            var captured = k.P.Param(new C_Withdraw(Info) { money = "5", pay_type = "2", tx_type = "1", pos = 1 }, "pay/withdraw");
            Assert.Equal(0, (await k.P.PostFormAsync("pay/withdraw", WireClient.Form(captured))).Errcode);
            k.T.Clock.Advance(TimeSpan.FromSeconds(1));
            // The stamp is not signed: the copy carries the first signature under a new time, so it is no replay.
            var body = System.Text.Json.Nodes.JsonNode.Parse(k.P.Envelope.Cipher.Decrypt(captured, k.P.Keys, hour))!.AsObject();
            body["timestamp"] = k.T.Clock.GetUtcNow().ToUnixTimeSeconds();
            var restamped = k.P.Encrypt(body.ToJsonString());
            // The altered body gets past the replay check as a new request, and the interval rule
            // is what stops it; a recognised replay would have repeated the first answer.
            return () => k.P.PostFormAsync("pay/withdraw", WireClient.Form(restamped));
        }, 33001, "withdraw_interval"),
        new("a withdrawal with no withdrawal video", Withdrawals, async k =>
        {
            await FundAsync(k);
            // A video was watched and vouched for, but it is not the withdrawal video and so does
            // not count.
            await k.WatchAsync("qipao");
            return () => k.WithdrawAsync("5");
        }, 33002, "withdraw_ad"),
        new("one withdrawal video for two withdrawals", Withdrawals, async k =>
        {
            await FundAsync(k);
            await k.WatchAsync("qianbaotixian");
            Assert.Equal(0, (await k.WithdrawAsync("5")).Errcode);
            // The interval is satisfied, so the refusal shows that the first withdrawal used up
            // the only video.
            k.T.Clock.Advance(TimeSpan.FromSeconds(15));
            return () => k.WithdrawAsync("10");
        }, 33002, "withdraw_ad"),
        new("a withdrawal video the network never vouched for", Withdrawals, async k =>
        {
            await FundAsync(k);
            // The record exists but lacks the network's word, and a withdrawal needs a vouched
            // video just as a credit does.
            await k.UnvouchedAsync("qianbaotixian");
            return () => k.WithdrawAsync("5");
        }, 33002, "withdraw_ad"),
        new("honest: the try-play purse after its own video", s =>
        {
            Withdrawals(s);
            s.Pay.TryPlayNeedsQq = false;
        }, async k =>
        {
            // The money goes to the try-play balance only: 20000 units, of which the withdrawal of
            // 1 takes 10000.
            await k.T.Server.Admin.CreditAsync(k.P.PlayerId, hongbao: 0, balance: 20000);
            await k.WatchAsync("qianbaotixian", 1019);
            return () => k.WithdrawAsync("1", "3");
        }, 0),
        new("switched off: back to back without videos", s =>
        {
            Withdrawals(s);
            // Both demands are switched off together, because the case breaks both: no video is
            // watched and the gap is 0.3 seconds.
            s.Rules.Withdrawals.EnforceInterval = s.Rules.Withdrawals.EnforceNeedAd = false;
        }, async k =>
        {
            await FundAsync(k);
            Assert.Equal(0, (await k.WithdrawAsync("5")).Errcode);
            k.T.Clock.Advance(TimeSpan.FromMilliseconds(300));
            return () => k.WithdrawAsync("10");
        }, 0),
    ];

    [Theory]
    [MemberData(nameof(Withdrawing))]
    public Task WithdrawalsKeepTheIntervalAndTheirVideo(Case c) => RunAsync(c, "860000000007008");
}
