/*
 * Plays the ad requests of the game against a running test server: asking whether a video may
 * play, opening a showing, starting it, recording it with a one-time key and crediting its reward.
 * The id from cash/add/pre ties these steps together, and the tests check that skipped, repeated
 * or simultaneous steps never pay more than the announced amount. Others cover the daily cap, also
 * across two instances and a schema upgrade, the device rule that turns ads off, and the counts of
 * shows per ad kind. Time moves only through the test clock, so a new day is a call to Advance.
 */
using SlideMerge.Protocol;
using SlideMerge.Server.Storage;

namespace SlideMerge.Server.Tests;

public sealed class RewardedVideoTests
{
    /// <summary>
    /// Static because the theory data below is built from static properties, before a test instance
    /// exists.
    /// </summary>
    private static readonly ClientInfo Info = WireClient.Client;

    [Fact]
    public async Task TheChainRecordsTheShowingAndCreditsTheAnnouncedAmountOnce()
    {
        // Equal bounds leave one possible amount, so the test can name 377 instead of reading it
        // from the settings.
        await using var t = await TestServer.StartAsync(s => s.Rewards.MinUnits = s.Rewards.MaxUnits = 377);
        using var p = await t.PlayerAsync("860000000000101");

        var check = (await p.OkAsync("cash/check", new C_Check(Info))).As<S_Check>()!;
        Assert.Equal(1, check.watch_ad);
        var (id, announced) = await p.WatchVideoAsync("qipao");
        Assert.Equal(377, announced);
        await p.OkAsync("cash/give/division", new C_Division(Info) { id = id, ad_code = "code-" + id });

        var first = (await p.OkAsync("cash/give/reward", new C_Reward(Info) { id = id })).As<S_Reward>()!;
        Assert.Equal(377, first.user!.hongbao);
        Assert.Equal("377", first.reward);

        // The wheel asks again for the same showing, and a lost reply makes the game repeat: nothing more is paid.
        var again = (await p.OkAsync("cash/give/reward", new C_Reward(Info) { id = id })).As<S_Reward>()!;
        Assert.Equal(377, again.user!.hongbao);
        Assert.Equal(377, (await p.UserAsync()).hongbao);
        // The balance alone would not show a second reward row written with no effect, so the rows
        // are counted too.
        Assert.Equal(1, (await t.Server.Store.TableCountsAsync())["rewards"]);
    }

    [Fact]
    public async Task SimultaneousRequestsForOneShowingCreditItOnce()
    {
        await using var t = await TestServer.StartAsync(s => s.Rewards.MinUnits = s.Rewards.MaxUnits = 250);
        using var p = await t.PlayerAsync("860000000000102");
        var (id, _) = await p.WatchVideoAsync();
        // All 16 requests are started before any reply is awaited, so they can overlap in the
        // server. Those that lose the race must still get code 0, as the game can't tell a repeat
        // from a first try; the balance shows that one credit went through, 250 and not 16 × 250 =
        // 4000.
        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => p.PostAsync("cash/give/reward", new C_Reward(Info) { id = id })));
        Assert.All(replies, r => Assert.Equal(0, r.Errcode));
        Assert.Equal(250, (await p.UserAsync()).hongbao);
    }

    [Fact]
    public async Task StartOfPlayRepeatedKeepsTheAmountFirstAnnounced()
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000103");
        var pre = (await p.OkAsync("cash/add/pre", new C_Pre(Info) { request_id = "r1", ecpm = 3 })).As<S_Pre>()!;
        var amounts = new List<int>();
        // Only the start of play is repeated, five times on the one showing. An amount picked anew
        // per call could differ between replies, so they are collected and must come down to one
        // distinct value, which must also lie within the configured bounds.
        for (var i = 0; i < 5; i++)
            amounts.Add((await p.OkAsync("cash/send/time", new C_Time(Info) { id = pre.id, video_point = "qipao", ad_code = "c" })).As<S_Time>()!.reward);
        Assert.Single(amounts.Distinct());
        Assert.InRange(amounts[0], t.Server.Settings.Rewards.MinUnits, t.Server.Settings.Rewards.MaxUnits);
    }

    [Fact]
    public async Task AnAdKeyIsGoodOnceForItsOwnPlayerAndARepeatedRecordSpendsNothing()
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000104");
        using var other = await t.PlayerAsync("860000000000105");

        // Brings a new showing to the point where its ad record is accepted, and stops there so
        // that the caller can choose the key to record it with. The ad code is built from the
        // showing's id, which is how the assertion on the recorded code knows what to expect:
        // showing 12 has "code-12".
        async Task<int> Started(WireClient c)
        {
            // The phone asks first and the video plays, as before every record.
            await c.OkAsync("cash/check", new C_Check(Info));
            t.Clock.Advance(TimeSpan.FromSeconds(7));
            var pre = (await c.OkAsync("cash/add/pre", new C_Pre(Info) { request_id = "r" })).As<S_Pre>()!;
            await c.OkAsync("cash/send/time", new C_Time(Info) { id = pre.id, video_point = "qipao", ad_code = "code-" + pre.id });
            return pre.id;
        }

        var key = await p.KeyAsync();
        var first = await Started(p);
        var recorded = (await p.OkAsync("cash/add/ad", p.AddAd(first, key))).As<S_AddAd>()!;
        Assert.Equal(first, recorded.id);
        Assert.Equal("code-" + first, recorded.ad_code);
        // The same showing with the same, now spent, key is answered as a success: a repeat is
        // known by its showing before the spent key can get it refused.
        Assert.Equal(0, (await p.PostAsync("cash/add/ad", p.AddAd(first, key))).Errcode);

        var second = await Started(p);
        // A spent key on a new showing has its own code, 20004. A key that was never issued, an
        // empty one and one issued to another player all share 20003, so the reply does not tell
        // these three apart.
        Assert.Equal(20004, (await p.PostAsync("cash/add/ad", p.AddAd(second, key))).Errcode);
        Assert.Equal(20003, (await p.PostAsync("cash/add/ad", p.AddAd(second, "feedfacefeedfacefeedfacefeedface"))).Errcode);
        Assert.Equal(20003, (await p.PostAsync("cash/add/ad", p.AddAd(second, ""))).Errcode);
        var othersKey = await other.KeyAsync();
        Assert.Equal(20003, (await p.PostAsync("cash/add/ad", p.AddAd(second, othersKey))).Errcode);
        // Someone else's showing is not found, whatever key comes with it.
        Assert.Equal(20002, (await other.PostAsync("cash/add/ad", other.AddAd(second, othersKey))).Errcode);
        // The refusals spent nothing: the other player's key still records their own video.
        var theirs = await Started(other);
        Assert.Equal(0, (await other.PostAsync("cash/add/ad", other.AddAd(theirs, othersKey))).Errcode);
    }

    [Fact]
    public async Task AKeyRequestGetsFreshKeysUpToTheLimitAndRefusesACountBelowOne()
    {
        // A limit of 7 lies between the two requests below, so 5 is served in full and 50 is cut
        // down to 7 without an error.
        await using var t = await TestServer.StartAsync(s => s.Ads.MaxKeysPerRequest = 7);
        using var p = await t.PlayerAsync("860000000000106");
        var five = (await p.OkAsync("cash/key", new C_key(Info) { num = 5 })).As<List<string>>()!;
        var many = (await p.OkAsync("cash/key", new C_key(Info) { num = 50 })).As<List<string>>()!;
        Assert.Equal(5, five.Count);
        Assert.Equal(7, many.Count);
        // 5 + 7 = 12 distinct values: no key is repeated within a reply or handed out again by the
        // next request.
        Assert.Equal(12, five.Concat(many).Distinct().Count());
        // Too large a count is trimmed, but one below 1 is refused rather than answered with an
        // empty list.
        Assert.Equal(40006, (await p.PostAsync("cash/key", new C_key(Info) { num = 0 })).Errcode);
    }

    [Theory]
    [InlineData("tili")]
    [InlineData("qianbaotixian")]
    [InlineData("xingyun_supplement")]
    public async Task APlacementThatPaysNothingAnnounces0AndItsCreditIsRefused(string point)
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000107");
        // The whole chain up to the ad record succeeds for these placements; only the amount is 0.
        // The credit therefore fails with 21002, not with the 21001 that stands for a showing
        // without its ad record.
        var (id, announced) = await p.WatchVideoAsync(point);
        Assert.Equal(0, announced);
        Assert.Equal(21002, (await p.PostAsync("cash/give/reward", new C_Reward(Info) { id = id })).Errcode);
        Assert.Equal(0, (await p.UserAsync()).hongbao);
    }

    [Fact]
    public async Task ACreditBeforeTheAdRecordIsRefusedAndPaysNothing()
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000108");
        var pre = (await p.OkAsync("cash/add/pre", new C_Pre(Info) { request_id = "r" })).As<S_Pre>()!;
        // The showing exists but has neither started nor been recorded, so the answer is 21001 and
        // not the 20002 of an unknown id.
        Assert.Equal(21001, (await p.PostAsync("cash/give/reward", new C_Reward(Info) { id = pre.id })).Errcode);
        // The ad record in turn needs the start of play, so the steps can't be taken out of order
        // to reach the credit: without cash/send/time it is refused with 20005.
        Assert.Equal(20005, (await p.PostAsync("cash/add/ad", p.AddAd(pre.id, await p.KeyAsync()))).Errcode);
        await p.OkAsync("cash/send/time", new C_Time(Info) { id = pre.id, video_point = "qipao", ad_code = "code-" + pre.id });
        // The start of play has announced an amount by now, yet the credit still waits for the ad
        // record and is refused with the same code as before the start.
        Assert.Equal(21001, (await p.PostAsync("cash/give/reward", new C_Reward(Info) { id = pre.id })).Errcode);
        Assert.Equal(20002, (await p.PostAsync("cash/give/reward", new C_Reward(Info) { id = 999999 })).Errcode);
        Assert.Equal(0, (await p.UserAsync()).hongbao);
    }

    [Fact]
    public async Task TheDailyCapStopsNewVideosUntilTheNextDay()
    {
        await using var t = await TestServer.StartAsync(s => s.Ads.DailyVideoCap = 2);
        using var p = await t.PlayerAsync("860000000000109");
        await p.WatchVideoAsync();
        await p.WatchVideoAsync();
        // The check says why, in words the game shows.
        var check = await p.PostAsync("cash/check", new C_Check(Info));
        Assert.Equal((20001, "今日观看视频次数已达上限，请明天再来"), (check.Errcode, check.Errmsg));
        // The cap is held by cash/add/pre itself as well, so a client that skips the check gains
        // nothing.
        Assert.Equal(20001, (await p.PostAsync("cash/add/pre", new C_Pre(Info) { request_id = "r" })).Errcode);

        // A full day lands on the next date whatever the hour the clock started at, so the count
        // begins again.
        t.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(1, (await p.OkAsync("cash/check", new C_Check(Info))).As<S_Check>()!.watch_ad);
        await p.WatchVideoAsync();
    }

    // The day's count is one row per player and day that each start counts up: starts sent at once, to one
    // instance or (on PostgreSQL) to two sharing the database, still stop at the cap, and the next day counts anew.
    [Fact]
    public async Task StartsSentAtOnceToEveryInstanceStopAtTheDailyCap()
    {
        // More starts than the cap allows, so a fixed share must fail: 5 succeed and 12 - 5 = 7
        // are refused.
        const int cap = 5, sent = 12;
        var folder = TestServer.NewFolder();
        await using var database = await TestDatabase.CreateAsync();
        // One clock for both instances keeps them on the same day, and a single Advance moves them
        // together.
        var clock = TestServer.NewClock();
        // Without a connection string there is no database two servers could share, so no second
        // instance is started and both clients talk to the first.
        var shared = database.ConnectionString is not null;
        await using var first = await TestServer.StartAsync(s => s.Ads.DailyVideoCap = cap, folder: Path.Combine(folder, "a"), clock: clock, database: database);
        await using var second = shared
            ? await TestServer.StartAsync(s => s.Ads.DailyVideoCap = cap, folder: Path.Combine(folder, "b"), clock: clock, database: database)
            : null;
        try
        {
            using var p = await first.PlayerAsync("860000000000120");
            // This client takes over the token and player id of the first instead of logging in,
            // so that both spend the same player's daily count.
            using var other = (second ?? first).Client();
            (other.Token, other.PlayerId) = (p.Token, p.PlayerId);
            // Even numbers go through one client and odd ones through the other, 6 each. Since 6
            // is already above the cap of 5, instances that counted apart would let 5 + 5 = 10
            // starts through.
            var replies = await Task.WhenAll(Enumerable.Range(0, sent).Select(i =>
                (i % 2 == 0 ? p : other).PostAsync("cash/add/pre", new C_Pre(Info) { request_id = "r" + i })));
            // Grouping by code, in ascending order, gives exactly (0, 5) and (20001, 7). Any other
            // error, such as a failed write under contention, would add a third group and fail the
            // test.
            Assert.Equal([(0, cap), (20001, sent - cap)],
                replies.GroupBy(r => r.Errcode).Select(g => (g.Key, g.Count())).OrderBy(g => g.Key));
            // Asked through the other client, so with two instances the second must see the count
            // that both of them raised.
            Assert.Equal(20001, (await other.PostAsync("cash/check", new C_Check(Info))).Errcode);

            clock.Advance(TimeSpan.FromDays(1));
            Assert.Equal(1, (await other.OkAsync("cash/check", new C_Check(Info))).As<S_Check>()!.watch_ad);
            await p.OkAsync("cash/add/pre", new C_Pre(Info) { request_id = "next day" });
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    // A database of the server before the day's count was kept: the upgrade counts the videos already started, so
    // the cap refuses the same video it refused before the upgrade.
    [Fact]
    public async Task AnUpgradedDatabaseCountsTheVideosStartedBeforeTheUpgrade()
    {
        var folder = TestServer.NewFolder();
        await using var database = await TestDatabase.CreateAsync();
        var clock = TestServer.NewClock();
        try
        {
            // The block form disposes this server before the next one opens the same folder and
            // database; a plain declaration would keep it running to the end of the enclosing
            // scope.
            await using (var before = await TestServer.StartAsync(s => s.Ads.DailyVideoCap = 2, folder: folder, clock: clock, database: database))
            {
                using var p = await before.PlayerAsync("860000000000121");
                await p.WatchVideoAsync();
                // One video falls on the first day and two on the second, so the upgrade has
                // earlier days to count apart from the current one, which alone is at the cap of
                // 2.
                clock.Advance(TimeSpan.FromDays(1));
                await p.WatchVideoAsync();
                await p.WatchVideoAsync();
                // Back to the schema of one step earlier: no count of the days kept.
                var db = before.Server.Store.Db;
                // The number of steps is also the version of a fully migrated database. With 5
                // steps, SQLite is set back to version 4 and PostgreSQL loses the row of version
                // 5, so the next start runs only the last step.
                var steps = db.Backend == "sqlite" ? Schema.SqliteMigrations.Count : Schema.PostgresMigrations.Count;
                // Both statements run in the one transaction, so the table and the version go back
                // together or not at all.
                await db.WriteAsync(async (c, tx) =>
                {
                    // This undoes the last step only as long as that step is the one that makes
                    // video_days. When a step is added after it, the rollback here must go back
                    // further and undo that one too, or the table stays missing after the restart.
                    await c.ExecAsync("DROP TABLE video_days", tx);
                    await c.ExecAsync(db.Backend == "sqlite" ? $"PRAGMA user_version = {steps - 1}" : $"DELETE FROM schema_version WHERE version = {steps}", tx);
                });
            }
            // Starting on the same database runs the missing step. It is declared inside the try
            // so that the server is stopped before the finally block deletes its folder.
            await using var after = await TestServer.StartAsync(s => s.Ads.DailyVideoCap = 2, folder: folder, clock: clock, database: database);
            using var again = await after.PlayerAsync("860000000000121");
            // Only videos from before the upgrade can explain this refusal: the new server has
            // started none for this player.
            Assert.Equal(20001, (await again.PostAsync("cash/add/pre", new C_Pre(Info) { request_id = "third" })).Errcode);
            // On the next day two videos pass and the third is refused, so the rebuilt table also
            // goes on counting new starts.
            clock.Advance(TimeSpan.FromDays(1));
            await again.WatchVideoAsync();
            await again.WatchVideoAsync();
            Assert.Equal(20001, (await again.PostAsync("cash/add/pre", new C_Pre(Info) { request_id = "third" })).Errcode);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task TheDeviceRiskRuleSwitchesAdsOffForThatPlayer()
    {
        // The rule names a field of the device report and the value that turns ads off. Of the two
        // players below only the one reporting root as "1" matches it; the other shows that a
        // report with "0" is left alone.
        await using var t = await TestServer.StartAsync(s => s.Device.NoAdsWhen["root"] = "1");
        using var rooted = await t.PlayerAsync("860000000000110");
        using var clean = await t.PlayerAsync("860000000000111");
        var rootedRecord = (await rooted.OkAsync("user/device", new C_DeviceInfo(Info) { root = "1", vpn = "0" })).As<S_DeviceInfo>()!;
        var cleanRecord = (await clean.OkAsync("user/device", new C_DeviceInfo(Info) { root = "0", vpn = "0" })).As<S_DeviceInfo>()!;
        Assert.Equal(0, rootedRecord.watch_ad);
        Assert.Equal(1, rootedRecord.tag);
        Assert.Equal(1, cleanRecord.watch_ad);
        // This request carries none of the reported device details, so the answer must come from
        // what the server kept of the earlier report.
        Assert.Equal(0, (await rooted.OkAsync("cash/check", new C_Check(Info))).As<S_Check>()!.watch_ad);
        Assert.Equal(1, (await clean.OkAsync("cash/check", new C_Check(Info))).As<S_Check>()!.watch_ad);
    }

    [Fact]
    public async Task AdConfigurationHasEveryKindAndCountsTodaysShowsOfThisPlayer()
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000112");
        await p.WatchVideoAsync();
        await p.WatchVideoAsync();
        // Moves the show away from the time of the two videos, so that the time reported for kind
        // 102 can't be mistaken for theirs. The clock then stands still until the assertions,
        // which lets that time be compared exactly.
        t.Clock.Advance(TimeSpan.FromSeconds(40));
        // Shows other than rewarded videos use the same path with another body and need no
        // cash/add/pre first, since the type code and ad code come along with it.
        var show = (await p.OkAsync("cash/add/ad", new C_AddAd_other(Info)
        {
            platform_name = "sim", ecpm = 5, security_key = await p.KeyAsync(), ad_channel = "desktop", request_count = 1,
            ad_code = "native-1", type_code = 102, show_stime = 1,
        })).As<S_AddAd>()!;
        Assert.Equal(102, show.type_code);
        Assert.Equal(0, (await p.PostAsync("cash/update/one", new C_UpdateOne(Info) { id = show.id, ad_code = "native-1", click_count = 1 })).Errcode);
        // The id is right but the ad code is not the recorded one, so the update is refused: both
        // must match.
        Assert.Equal(20007, (await p.PostAsync("cash/update/one", new C_UpdateOne(Info) { id = show.id, ad_code = "other", click_count = 1 })).Errcode);

        var config = (await p.OkAsync("cash/pos/config", new C_Config(Info))).As<S_Config_data>()!;
        // Sorted first, as the order of the rules in the reply does not matter, only that each
        // kind is there once.
        Assert.Equal([100, 101, 102, 103, 104], config.ad_pos!.Select(r => r.ad_type).Order());
        Assert.Equal(t.Server.Settings.Ads.AdParam.AdChannel, config.ad_param!.ad_channel);
        Assert.Equal(2, config.ad_data![100].count);
        Assert.Equal(1, config.ad_data[102].count);
        Assert.Equal(t.Clock.GetUtcNow().ToUnixTimeSeconds(), config.ad_data[102].time);
        // Kinds without a show today are still present with a count of 0; a missing entry would
        // throw here.
        Assert.Equal(0, config.ad_data[103].count);
        Assert.Equal(0, config.ad_data[101].count);

        using var other = await t.PlayerAsync("860000000000113");
        var theirs = (await other.OkAsync("cash/pos/config", new C_Config(Info))).As<S_Config_data>()!;
        Assert.All(theirs.ad_data!.Values, d => Assert.Equal(0, d.count));
    }

    public static TheoryData<int, string, int> ShowKinds => new()
    {
        // Reported type code, ad code, the kind counted. The game reports banners as 102 and interstitials
        // as 101; the placement the ad code starts with tells them apart.
        { 102, "900000102_1", 102 },
        { 102, "900000103_4", 103 },
        { 101, "900000101_2", 101 },
        { 101, "900000104_7", 104 },
        // A code of no placement keeps the reported kind; a placement of another family does not move it.
        { 102, "native-1", 102 },
        { 101, "900000103_4", 101 },
        { 103, "900000102_1", 103 },
    };

    [Theory]
    [MemberData(nameof(ShowKinds))]
    public async Task EachShowIsCountedUnderItsOwnAdKindAndTheCountSurvivesANewLogin(int typeCode, string adCode, int kind)
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000114");
        // Two shows are sent, each with a key of its own because a key is good once.
        foreach (var key in new[] { await p.KeyAsync(), await p.KeyAsync() })
            await p.OkAsync("cash/add/ad", new C_AddAd_other(Info)
            {
                platform_name = "sim", ecpm = 5, security_key = key, ad_channel = "desktop", request_count = 1, ad_code = adCode,
                type_code = typeCode, show_stime = 1,
            });

        // A restart of the game is a new login; the day's counts are the server's and stay.
        using var again = await t.PlayerAsync("860000000000114");
        var config = (await again.OkAsync("cash/pos/config", new C_Config(Info))).As<S_Config_data>()!;
        // The expected map gives 2 to the one kind and 0 to the rest. For type 102 with code
        // "900000103_4" that is 101: 0, 102: 0, 103: 2, 104: 0, so a show counted under both kinds
        // fails as well. Kind 100, the rewarded videos, is left out.
        Assert.Equal(new[] { 101, 102, 103, 104 }.ToDictionary(k => k, k => k == kind ? 2 : 0),
            config.ad_data!.Where(e => e.Key != 100).ToDictionary(e => e.Key, e => e.Value.count));
    }

    [Fact]
    public async Task AShowReportedWithNoKeyCountsForTheFrequencyRulesAndPaysNothing()
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000115");
        var before = await p.UserAsync();
        foreach (var code in new[] { "900000104_1", "900000104_2", "900000103_1" })
        {
            // An empty key is accepted for these shows, while the record of a rewarded video with
            // an empty key is refused with 20003. The type code is the reported one, 101 or 102,
            // and the ad code's placement moves the count to 104 or 103.
            var reply = await p.PostAsync("cash/add/ad", new C_AddAd_other(Info)
            {
                platform_name = "sim", ecpm = 5, security_key = "", ad_channel = "desktop", request_count = 1, ad_code = code,
                type_code = code.StartsWith("900000104", StringComparison.Ordinal) ? 101 : 102, show_stime = 1,
            });
            Assert.Equal(0, reply.Errcode);
            // Its record takes the update the game sends after every show.
            Assert.Equal(0, (await p.PostAsync("cash/update", new C_Update(Info) { id = reply.As<S_AddAd>()!.id, ad_code = code })).Errcode);
        }
        // A key that is not this player's is still refused.
        Assert.Equal(20003, (await p.PostAsync("cash/add/ad", new C_AddAd_other(Info)
        {
            security_key = "feedfacefeedfacefeedfacefeedface", ad_code = "900000103_2", type_code = 102, show_stime = 1,
        })).Errcode);

        var config = (await p.OkAsync("cash/pos/config", new C_Config(Info))).As<S_Config_data>()!;
        // Two shows of placement 104 and one of 103 were accepted. The refused one also named
        // placement 103, so a count of 2 there would mean it was counted in spite of its key.
        Assert.Equal((2, 1), (config.ad_data![104].count, config.ad_data[103].count));
        var after = await p.UserAsync();
        Assert.Equal((before.hongbao, before.balance), (after.hongbao, after.balance));
    }

    /// <summary>
    /// Id 987654 belongs to no showing on a fresh server, hence the 20002 rows. The two 40006 rows
    /// also carry an id or key that the server never gave out, so they show that the click count
    /// and type code are judged before either is looked up.
    /// </summary>
    public static TheoryData<string, BaseModel, int> Refusals => new()
    {
        { "cash/send/time", new C_Time(Info) { id = 987654, video_point = "qipao" }, 20002 },
        { "cash/update", new C_Update(Info) { id = 987654, ad_code = "x" }, 20002 },
        { "cash/give/division", new C_Division(Info) { id = 987654, ad_code = "x" }, 20002 },
        { "cash/update/one", new C_UpdateOne(Info) { id = 987654, ad_code = "x", click_count = 1 }, 20002 },
        { "cash/update/one", new C_UpdateOne(Info) { id = 1, ad_code = "x", click_count = 101 }, 40006 },
        { "cash/add/ad", new C_AddAd_other(Info) { type_code = 100, security_key = "k" }, 40006 },
        { "cash/give/reward", new C_Sign_In(Info) { id = 987654, sign_id = 1 }, 20002 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task ARequestAboutAShowingThatDoesNotFitIsRefusedAndChangesNothing(string path, BaseModel model, int code)
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000120");
        // The baseline comes after the login, whose own rows are not part of the comparison.
        var before = await t.Server.Store.TableCountsAsync();
        Assert.Equal(code, (await p.PostAsync(path, model)).Errcode);
        Assert.Equal(before, await t.Server.Store.TableCountsAsync());
    }
}
